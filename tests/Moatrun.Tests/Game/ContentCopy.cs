using System.Text.Json.Nodes;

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

    /// <summary>A copy whose table <paramref name="file"/> has its array <paramref name="list"/> changed.</summary>
    public static string WithTable(string file, string list, Action<JsonArray> change)
        => Make(c =>
        {
            var path = Path.Combine(c, "Tables", file);
            var doc = JsonNode.Parse(File.ReadAllText(path))!;
            change(doc[list]!.AsArray());
            File.WriteAllText(path, doc.ToJsonString());
        });

    /// <summary>Runs <paramref name="body"/>, then removes the copy at <paramref name="root"/> whatever happened.</summary>
    public static void Use(string root, Action body)
    {
        try
        {
            body();
        }
        finally
        {
            Directory.Delete(root, true);
        }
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
