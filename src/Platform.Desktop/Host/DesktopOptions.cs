using Moatrun.Platform.Desktop.Overlays;

namespace Moatrun.Platform.Desktop.Host;

/// <summary>How the desktop host starts a run.</summary>
public sealed class DesktopOptions
{
    /// <summary>The first scene, or null to open the window with nothing in it.</summary>
    public string? Scene { get; init; }
    /// <summary>The game's components; or, made on another thread while the window opens, <see cref="ComponentsAhead"/>.</summary>
    public ComponentRegistry? Components { get; init; }
    public Task<ComponentRegistry>? ComponentsAhead { get; init; }
    public string ContentRoot { get; init; } = ContentStore.DefaultRoot;

    /// <summary>The boards service the game's boards are shared on; null keeps them on this computer.</summary>
    public Uri? BoardsService { get; init; }

    /// <summary>
    /// The boards service instead, when the program works it out while the window opens (from its build's settings);
    /// a <see cref="StartRefusedException"/> from it ends the run before the first frame, with its line and exit code.
    /// </summary>
    public Task<Uri?>? BoardsServiceAhead { get; init; }

    /// <summary>Where the preferences live.</summary>
    public required string DataDir { get; init; }
    public bool Verbose { get; init; }
    public string Version { get; init; } = "0.0.0";

    /// <summary>Stop after this many frames (tests, screenshots); null runs until the window closes.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>The window's title, also the name a sound server shows for the game; the program's assembly name when not given.</summary>
    public string? Title { get; init; }

    /// <summary>What every log line starts with ("name: level: message"); the title in lower case when not given.</summary>
    public string? LogName { get; init; }

    /// <summary>A PNG for the window's icon; none leaves the desktop's default.</summary>
    public string? Icon { get; init; }

    /// <summary>What the house advert shows inside its frame; null shows the frame around an empty screen.</summary>
    public IAdvertClip? AdvertClip { get; init; }

    /// <summary>The window's first size in screen units; by default the canvas size, shrunk to fit the screen.</summary>
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }

    /// <summary>
    /// Called every frame once everything is drawn and before the frame ends, so a screenshot taken here shows the
    /// frame; what it queues (keys, presses) reaches the next frame. Used for scripted runs.
    /// </summary>
    public Action<App, long>? AfterDraw { get; init; }

    /// <summary>
    /// Frames per second the loop is held to; 0 runs frame after frame without waiting, nor for the display's
    /// refresh (benchmarks). By default the host's own rate, in step with the display.
    /// </summary>
    public int? FrameRateCap { get; init; }

    /// <summary>
    /// Whether drawings that stay the same are kept in a layer painted only when they change (the default), or
    /// everything is drawn every frame (to compare, in benchmarks).
    /// </summary>
    public bool LayerCache { get; init; } = true;

    /// <summary>
    /// Whether a frame that changed a part of the picture is drawn and shown only there, where the GL driver can
    /// show a part of the window (the default); false draws and swaps every frame whole.
    /// </summary>
    public bool PresentInParts { get; init; } = true;

    /// <summary>Whether every frame is drawn whole, changed or not (benchmarks of the frame's full cost).</summary>
    public bool DrawEveryFrame { get; init; }

    /// <summary>The longest the window goes without being drawn again, in seconds, whatever happens.</summary>
    public const double DefaultRedrawAtLeastEvery = 1.0;

    /// <summary>
    /// Seconds the window goes at most without being drawn again, whatever happens (where frames are shown in parts,
    /// the whole picture is shown again instead), and the scene without its drawings being collected again, however
    /// still it stands; tests set it long, to see frames shown in parts alone, and the change counters alone at work.
    /// </summary>
    public double RedrawAtLeastEvery { get; init; } = DefaultRedrawAtLeastEvery;

    /// <summary>
    /// Seconds every frame advances the game by, whatever the wall clock says (tests and scripts, so that what
    /// happens at a frame number does not depend on how fast the machine is); null follows the wall clock.
    /// </summary>
    public float? FrameStep { get; init; }

    /// <summary>Where rasterised pictures are kept between runs, so a second start is quicker; null keeps none.</summary>
    public string? CacheDir { get; init; }

    /// <summary>The font for labels; by default the first .ttf or .otf in the content folder's Fonts.</summary>
    public string? FontFile { get; init; }
}
