/*
 * Starts a headless app on the fixture content beside the test assembly, with Probe registered as
 * a component type and in-memory preferences unless the caller passes its own. A test that needs
 * its own scene files calls CopyContent, writes into the copy, hands its path to Start and deletes
 * it afterwards.
 */
using Moatrun.Platform;

namespace Moatrun.Tests.Engine;

internal static class Fixture
{
    public static string Content => Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");

    public static HeadlessApp Start(string scene = "First", string? content = null, IPreferences? prefs = null)
        => HeadlessApp.Start(scene, new HeadlessOptions
        {
            ContentRoot = content ?? Content,
            Components = Probe.Registry(),
            Preferences = prefs ?? new MemoryPreferences(),
        });

    /// <summary>A throw-away copy of the fixture content, for tests that write scene files of their own.</summary>
    public static string CopyContent()
    {
        var dir = Path.Combine(Path.GetTempPath(), "moatrun-fixture-" + Guid.NewGuid().ToString("N"));
        foreach (var f in Directory.EnumerateFiles(Content, "*", SearchOption.AllDirectories))
        {
            // Keeping the path relative to Content preserves subfolders such as Scenes, where
            // tests then add files.
            var to = Path.Combine(dir, Path.GetRelativePath(Content, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return dir;
    }
}
