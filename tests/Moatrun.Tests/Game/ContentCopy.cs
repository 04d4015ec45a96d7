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
