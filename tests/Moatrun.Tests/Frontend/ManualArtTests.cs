using System.Globalization;
using System.Text.Json.Nodes;
using System.Xml.Linq;
using Moatrun.Platform;

namespace Moatrun.Tests.Frontend;

/// <summary>
/// The manual's labelled handheld is drawn from the game scene (tools/ManualArt/make_pages.py): a part moved in the
/// scene and not drawn again shows up here, before a reader finds the COIN button where the case has none.
/// </summary>
public class ManualArtTests
{
    [Theory]
    [InlineData("page1", "e")]
    [InlineData("page6", "j")]
    public void Every_part_of_the_labelled_handheld_sits_where_the_game_scene_puts_it(string page, string prefix)
    {
        var svg = XDocument.Load(Path.Combine(ContentStore.DefaultRoot, "Image", "Package", "Moatrun", page + ".svg"));
        var parts = svg.Descendants().Where(e => e.Attribute("id")?.Value.StartsWith(prefix + "-", StringComparison.Ordinal) == true)
            .ToDictionary(e => e.Attribute("id")!.Value[(prefix.Length + 1)..], Box);
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentStore.DefaultRoot, "Scenes", "Moatrun.json")))!["objects"]!.AsArray()
            .ToDictionary(o => (string)o!["name"]!, o => o!["rect"]);

        // The faceplate gives the drawing's scale and corner; every other part follows from its rectangle in the scene.
        var face = parts["Faceplate"];
        var s = face.W / 1280;
        Assert.Equal(720 * s, face.H, 0.01);
        string[] expected = ["Courtyard", "LeftSwitch", "RightSwitch", "GameAKey", "GameBKey", "TimeKey", "AclSwitch", "MenuSwitch", "CoinButton", "Player4", "Hashigo0"];
        Assert.Subset(parts.Keys.ToHashSet(), expected.ToHashSet());
        foreach (var (name, box) in parts)
        {
            var rect = scene[name]!;
            var pos = rect["pos"]?.AsArray() ?? [0, 0];
            var size = rect["size"]!.AsArray();
            double x = (double)pos[0]!, y = (double)pos[1]!, w = (double)size[0]!, h = (double)size[1]!;
            Assert.Equal(face.X + (640 + x - w / 2) * s, box.X, 0.01);
            Assert.Equal(face.Y + (360 - y - h / 2) * s, box.Y, 0.01);
            Assert.Equal(w * s, box.W, 0.01);
            Assert.Equal(h * s, box.H, 0.01);
        }
    }

    private readonly record struct Rect(double X, double Y, double W, double H);

    private static Rect Box(XElement e)
    {
        double Get(string name) => double.Parse(e.Attribute(name)!.Value, CultureInfo.InvariantCulture);
        return new Rect(Get("x"), Get("y"), Get("width"), Get("height"));
    }
}
