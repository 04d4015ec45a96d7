namespace Moatrun.Tests.Game;

/// <summary>A private copy of the game's content folder, for tests that need to change a file in it.</summary>
internal static class ContentCopy
{
    public static string Make(Action<string> change)
    {
        var src = Moatrun.Platform.ContentStore.DefaultRoot;
        var dst = Path.Combine(Path.GetTempPath(), "moatrun-content-" + Guid.NewGuid().ToString("N"));
        foreach (var dir in Directory.GetDirectories(src, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(dst, Path.GetRelativePath(src, dir)));
        foreach (var file in Directory.GetFiles(src, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(dst, Path.GetRelativePath(src, file)));
        change(dst);
        return dst;
    }
}

/// <summary>
/// The game's content without the title scene, for tests of the game scene that press MENU and mean to stay: with
/// nowhere to go, MENU brings the handheld back to its clock. Made once per test class, removed after it.
/// </summary>
public sealed class NoTitleContent : IDisposable
{
    public string Root { get; } = ContentCopy.Make(c => File.Delete(Path.Combine(c, "Scenes", "HS_Title.json")));

    public void Dispose() => Directory.Delete(Root, true);
}
