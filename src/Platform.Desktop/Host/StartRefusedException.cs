namespace Moatrun.Platform.Desktop.Host;

/// <summary>
/// A mistake the program finds while the window opens (in what it read meanwhile), which ends the run before the
/// first frame: its message is the line said, <see cref="ExitCode"/> the program's exit code.
/// </summary>
public sealed class StartRefusedException(string message, int exitCode) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
