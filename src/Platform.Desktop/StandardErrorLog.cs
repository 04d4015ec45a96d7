namespace Moatrun.Platform.Desktop;

/// <summary>Log lines on standard error, "name: level: message"; debug lines only when asked for.</summary>
public sealed class StandardErrorLog(bool verbose, string name, TextWriter? writer = null) : ILog
{
    private readonly TextWriter writer = writer ?? Console.Error;

    public bool Verbose { get; } = verbose;

    public void Debug(string message)
    {
        if (Verbose) Write("debug", message);
    }

    public void Warning(string message) => Write("warning", message);

    public void Error(string message) => Write("error", message);

    private void Write(string level, string message)
    {
        lock (writer) writer.WriteLine($"{name}: {level}: {message}");
    }
}
