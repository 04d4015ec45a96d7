/*
 * Runs the test app as a child process on a private copy of the fixture content with one file
 * spoiled, and judges it by exit code and standard error. Each test calls CopyOfContent, damages a
 * file in the copy and only then calls Run. A broken picture the scene uses must end in exit code
 * 1, a broken font in 0, each with a single error line. xUnit builds a new instance per case, so
 * the folder holding the copy, the app's data and any cache is shared by the runs of one case
 * only.
 */
using Moatrun.Platform;

namespace Moatrun.Desktop.Tests;

/// <summary>
/// The fixture scene with one of its files broken, in a window: a picture that does not parse stops the scene at
/// load, naming the file and why; a font that cannot be used is named once and the built-in font stands in.
/// </summary>
[Collection("window")]
public sealed class BrokenContentTests(VirtualDisplay display) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("moatrun-broken-").FullName;

    private string CopyOfContent()
    {
        var root = Path.Combine(dir, "content");
        foreach (var f in Directory.GetFiles(FixtureScene.Content, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(FixtureScene.Content, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // Copy without the overwrite flag throws if the target exists, so CopyOfContent can be
            // called only once per test instance.
            File.Copy(f, to);
        }
        return root;
    }

    /// <summary>
    /// The child's lifetime of 45 seconds outlasts the 40 the tests wait. Without a cache folder
    /// the option is left out altogether.
    /// </summary>
    private ChildApp Run(string content, int frames, string? cache = null)
        => new(Tools.BuiltDll("TestAppDll"),
            ["--content", content, "--scene", "Fixture", "--data-dir", Path.Combine(dir, "data"), "--size", "640x360", "--frames", frames.ToString(),
                .. cache == null ? Array.Empty<string>() : ["--cache-dir", cache]],
            display.Display, lifetime: TimeSpan.FromSeconds(45));

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// File name, text to write, and the reason expected in the error. "(half a png)" is a marker
    /// the test swaps for real bytes, never written itself.
    /// </summary>
    public static TheoryData<string, string, string> BrokenPictures => new()
    {
        { "Stripes.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><rect width=\"5\"", "does not parse" },
        { "Stripes.svg", "<html><body><p>not a picture</p></body></html>", "is XML but not an SVG picture (its root element is <html>)" },
        { "Stripes.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\"></svg>", "has no drawable size" },
        { "Stripes.svg", "", "is empty" },
        { "Stripes.png", "PNG? no, just text", "is not a picture that can be read" },
        { "Stripes.png", "(half a png)", "does not decode" },
    };

    [Theory]
    [MemberData(nameof(BrokenPictures))]
    public void A_picture_that_does_not_parse_stops_the_scene_at_load_naming_the_file_and_why(string name, string body, string reason)
    {
        var content = CopyOfContent();
        var file = Path.Combine(content, "Image", name);
        if (name.EndsWith(".png", StringComparison.Ordinal))
        {
            // A sound Stripes.svg left beside the broken PNG could still supply the picture.
            File.Delete(Path.Combine(content, "Image", "Stripes.svg"));
            if (body == "(half a png)")
            {
                // 64 x 64 pixels of 3 bytes make 12288 values, wrapping at 256; keeping the first
                // half leaves a genuine PNG start with its end missing.
                var png = Png.Encode(64, 64, Enumerable.Range(0, 64 * 64 * 3).Select(i => (byte)(i * 7)).ToArray(), 3);
                File.WriteAllBytes(file, png[..(png.Length / 2)]);
            }
            else File.WriteAllText(file, body);
        }
        else File.WriteAllText(file, body);

        using var app = Run(content, 60);
        Assert.Equal(1, app.WaitForExit(40));
        var error = Assert.Single(Lines(app.StandardError), l => l.Contains("error"));
        Assert.Contains("Fixture.json", error);
        Assert.Contains("Stripes", error);
        Assert.Contains(file, error);
        Assert.Contains(reason, error);
    }

    // A start with the pictures' sizes kept from the last one reads no picture it knows again; a picture changed
    // since, even one never drawn, is read and its fault still stops the scene.
    [Theory]
    [InlineData("Stripes.svg")]
    [InlineData("Unused.svg")]
    public void A_picture_broken_after_a_start_that_kept_its_rasterisations_still_stops_the_scene(string name)
    {
        var content = CopyOfContent();
        var file = Path.Combine(content, "Image", name);
        if (name == "Unused.svg") File.Copy(Path.Combine(content, "Image", "Stripes.svg"), file);
        var cache = Path.Combine(dir, "cache");
        // The block disposes the first run before the picture is broken and the second run starts
        // on the same cache.
        using (var first = Run(content, 10, cache))
            Assert.Equal(0, first.WaitForExit(40));
        // Without kept sizes on disk the second run would prove nothing about a start from the
        // cache.
        Assert.NotEmpty(Directory.GetFiles(cache, "*.bounds", SearchOption.AllDirectories));

        File.WriteAllText(file, "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><rect width=\"5\"");
        using var second = Run(content, 60, cache);
        if (name == "Stripes.svg")
        {
            Assert.Equal(1, second.WaitForExit(40));
            var error = Assert.Single(Lines(second.StandardError), l => l.Contains("error"));
            Assert.Contains(file, error);
            Assert.Contains("does not parse", error);
        }
        else
        {
            // Not in the scene: nothing to stop.
            Assert.Equal(0, second.WaitForExit(40));
        }
    }

    /// <summary>
    /// The bytes come from functions, so they are made inside the test. The garbage begins 7, 38,
    /// 69, 100, which is no font signature; the cut font keeps its opening 300,000 bytes.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BrokenFonts => new()
    {
        { "garbage", () => Enumerable.Range(0, 5000).Select(i => (byte)(i * 31 + 7)).ToArray(), "not a TrueType or OpenType font" },
        { "a PNG renamed .ttf", () => Png.Encode(4, 4, new byte[48], 3), "it is a PNG picture" },
        { "a truncated font", () => File.ReadAllBytes(Path.Combine(FixtureScene.Content, "Fonts", "VL-PGothic-Regular.ttf"))[..300_000], "reaches past the end" },
    };

    [Theory]
    [MemberData(nameof(BrokenFonts))]
    public void A_font_that_cannot_be_used_is_named_once_and_the_built_in_font_stands_in(string what, Func<byte[]> make, string reason)
    {
        var content = CopyOfContent();
        var font = Path.Combine(content, "Fonts", "VL-PGothic-Regular.ttf");
        File.WriteAllBytes(font, make());
        using var app = Run(content, 120);
        Assert.True(app.WaitForExit(40) == 0, $"{what}: {app.StandardError}");
        // Lines mentioning raylib count too, so a complaint from the library beside the app's own
        // error fails the test.
        var errors = Lines(app.StandardError).Where(l => l.Contains("error") || l.Contains("raylib")).ToArray();
        var error = Assert.Single(errors);
        Assert.Contains(font, error);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Runs after each case; a folder that cannot be deleted because of an IOException is left
    /// behind rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
