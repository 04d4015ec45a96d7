namespace Moatrun.Platform.Desktop;

/// <summary>How the desktop host starts a run.</summary>
public sealed class DesktopOptions
{
    /// <summary>The first scene, or null to open the window with nothing in it.</summary>
    public string? Scene { get; init; }
    public required ComponentRegistry Components { get; init; }
    public string ContentRoot { get; init; } = ContentStore.DefaultRoot;

    /// <summary>Where the preferences live.</summary>
    public required string DataDir { get; init; }
    public bool Verbose { get; init; }
    public string Version { get; init; } = "0.0.0";

    /// <summary>Stop after this many frames (tests, screenshots); null runs until the window closes.</summary>
    public int? MaxFrames { get; init; }
}
