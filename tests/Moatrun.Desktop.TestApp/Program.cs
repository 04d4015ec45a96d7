/*
 * Runs the desktop host on a scene chosen from the command line, for tests that drive a real
 * window. Main reads the arguments first: some land in locals that become DesktopOptions, others
 * in static fields of the probe components, which have to be set before the scene runs. It then
 * registers the component types, hands control to DesktopHost.Run and, when that returns, reports
 * the code and exits with it.
 */
using System.Globalization;
using Moatrun.Platform;
using Moatrun.Platform.Desktop.Host;

namespace Moatrun.Desktop.TestApp;

public static class Program
{
    /// <summary>
    /// Returns 2 for an unknown argument, before the host is started; otherwise the host's own
    /// code.
    /// </summary>
    public static int Main(string[] args)
    {
        string? content = null, scene = null, dataDir = null, title = null, cacheDir = null, icon = null;
        FrameScript? script = null;
        int? frames = null, width = null, height = null;
        var verbose = false;
        var layer = true;
        double? redrawEvery = null;
        float? frameStep = null;
        for (var i = 0; i < args.Length; i++)
        {
            // The next argument, or null at the end of the list. A case that uses it must also
            // advance i, or the value would be read as an option and rejected. For "--frames 200
            // --verbose", i skips 200 and lands on --verbose.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--content": content = value; i++; break;
                case "--scene": scene = value; i++; break;
                case "--data-dir": dataDir = value; i++; break;
                // One folder serves the three components that write captures.
                case "--capture-dir": CaptureOnKey.Folder = LayerProbe.Folder = StillProbe.Folder = value; i++; break;
                case "--title": title = value; i++; break;
                case "--frames": frames = int.Parse(value!, CultureInfo.InvariantCulture); i++; break;
                case "--size":
                    // "1280x720" gives width 1280 and height 720; the separator is a lower-case x.
                    var parts = value!.Split('x');
                    width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    i++;
                    break;
                // Invariant culture keeps "0.02" the same number on a machine whose locale uses a
                // decimal comma.
                case "--frame-step": frameStep = float.Parse(value!, CultureInfo.InvariantCulture); i++; break;
                case "--music": SoundProbe.Music = true; break;
                case "--effect-at": SoundProbe.EffectAt = int.Parse(value!, CultureInfo.InvariantCulture); i++; break;
                case "--stall-at": SoundProbe.StallAt = int.Parse(value!, CultureInfo.InvariantCulture); i++; break;
                case "--stall-ms": SoundProbe.StallMilliseconds = int.Parse(value!, CultureInfo.InvariantCulture); i++; break;
                case "--quit-at": SoundProbe.QuitAt = int.Parse(value!, CultureInfo.InvariantCulture); i++; break;
                case "--verbose": verbose = true; break;
                case "--no-layer": layer = false; break;
                case "--redraw-every": redrawEvery = double.Parse(value!, CultureInfo.InvariantCulture); i++; break;
                case "--cache-dir": cacheDir = value; i++; break;
                case "--icon": icon = value; i++; break;
                case "--script": script = FrameScript.Parse(value!); i++; break;
                default:
                    Console.Error.WriteLine($"unknown argument {args[i]}");
                    return 2;
            }
        }
        // RankingProbe asks for PlayData and GoogleServiceManager when pushed, so both are
        // registered along with the probes.
        var components = new ComponentRegistry()
            .Register<PressRecorder>()
            .Register<CaptureOnKey>()
            .Register<QuitOnBack>()
            .Register<AllocationProbe>()
            .Register<AudioProbe>()
            .Register<LayerProbe>()
            .Register<StillProbe>()
            .Register<PlayData>()
            .Register<QuitQuestion>()
            .Register<ProgramKeys>()
            .Register<GoogleServiceManager>()
            .Register<RankingProbe>()
            .Register<SoundProbe>();
        // Content root, data folder and redraw interval get defaults here when not given; the
        // other unset values are passed on as null. Runs without --data-dir share one temporary
        // folder, so give each test its own if stored data matters.
        var code = DesktopHost.Run(new DesktopOptions
        {
            Scene = scene,
            Components = components,
            ContentRoot = content ?? ContentStore.DefaultRoot,
            DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "moatrun-window-test"),
            Title = title,
            LogName = "moatrun",
            MaxFrames = frames,
            WindowWidth = width,
            WindowHeight = height,
            Verbose = verbose,
            LayerCache = layer,
            RedrawAtLeastEvery = redrawEvery ?? DesktopOptions.DefaultRedrawAtLeastEvery,
            FrameStep = frameStep,
            CacheDir = cacheDir,
            Icon = icon,
            AfterDraw = script == null ? null : script.Run,
        });
        // Written only after Run has returned, so a test reading the output can tell that the host
        // finished.
        Report.Line($"closed {code}");
        return code;
    }
}
