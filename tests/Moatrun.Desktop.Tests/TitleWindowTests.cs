using System.Text.Json;
using Moatrun.Platform;
using Moatrun.Platform.Desktop.Overlays;

namespace Moatrun.Desktop.Tests;

/// <summary>
/// The title in a real window, played with the display's mouse: the program starts there, a character chosen in
/// the character window plays in the game, MENU brings the title back, and the ranking button opens the boards.
/// </summary>
[Collection("window")]
public sealed class TitleWindowTests(VirtualDisplay display) : IDisposable
{
    private const string Prefs = """{ "ints": { "PLAYCOUNT": 1 }, "strings": {} }""";

    private readonly string dir = Directory.CreateTempSubdirectory("moatrun-title-window-").FullName;

    /// <summary>The title at rest: the night sky at the top, the play button's light key risen into place.</summary>
    private static bool TitleUp(Shot s, TitleLayout t)
    {
        var sky = s.At(640, 704);
        var (px, py) = t.Centre("PlayButton");
        return Shot.Brightness(sky) < 90 && sky.Blue > sky.Green + 15 && Shot.Brightness(s.At(px, py + 30)) > 190;
    }

    /// <summary>The character window's light panel where the title shows only the dark sky beside the box.</summary>
    private static bool WindowUp(Shot s) => Shot.Brightness(s.At(60, 200)) > 190;

    /// <summary>How much of Shippo's tail, right of the face in its picture, is drawn in ink inside a body picture's rectangle.</summary>
    private static double TailInk(Shot s, Rect picture)
    {
        float ux = picture.Width / 56, uy = picture.Height / 56;
        return s.DarkShare(picture.X + 49.5f * ux, picture.Top - 42 * uy, 5 * ux, 10 * uy, GameScene.InkLevel);
    }

    [Fact]
    public void The_program_starts_at_the_title_Shippo_chosen_in_the_window_plays_and_MENU_brings_the_title_back_with_it()
    {
        using var game = new GameSession(display, dir, Prefs, scene: null);
        var title = new TitleLayout(game.Scene.Content);
        using (var first = game.CaptureUntil("title", s => TitleUp(s, title), seconds: 15))
        {
            Assert.True(TitleUp(first, title), "the program did not start at the title");
            Assert.True(TailInk(first, title["CharImage"]) < 0.1, "the character button shows a tail before Shippo is chosen");
        }

        Choose(game, title, 3);
        using (var chosen = game.Capture("chosen").Shot)
            Assert.True(TailInk(chosen, title["CharImage"]) > 0.3, "the character button does not show Shippo");

        // Play: the game starts with Shippo's body mark on the panel.
        var mark = game.Scene["Mark"];
        PressUntil(game, title.Centre("PlayButton"), "game", s => !TitleUp(s, title));
        using (var inGame = game.CaptureUntil("game", s => TailInk(s, mark) > 0.3, seconds: 15))
            Assert.True(TailInk(inGame, mark) > 0.3, "the game's body mark is not Shippo's");

        // MENU: back at the title, Shippo still chosen.
        PressUntil(game, game.Scene.Centre("MenuSwitch"), "back", s => TitleUp(s, title));
        using var back = game.Capture("back").Shot;
        Assert.True(TailInk(back, title["CharImage"]) > 0.3, "the title forgot Shippo");
    }

    private static readonly (float X, float Y) BoardsPanel = (640, 42);

    internal static bool BoardsUp(Shot s) => Shot.Brightness(s.At(BoardsPanel.X, BoardsPanel.Y)) > 200;

    [Fact]
    public void With_Arcade_chosen_the_ranking_button_opens_the_boards_screen_and_its_close_button_shuts_it()
    {
        using var game = new GameSession(display, dir, Prefs, scene: null);
        var title = new TitleLayout(game.Scene.Content);
        game.CaptureUntil("title", s => TitleUp(s, title), seconds: 15).Dispose();
        Choose(game, title, 6);

        using (var before = game.Capture("before").Shot)
            Assert.False(BoardsUp(before), "something light is already where the boards' screen goes");
        PressUntil(game, title.Centre("RankButton"), "boards", BoardsUp);

        var close = BoardsOverlay.CloseButton;
        PressUntil(game, (close.X + close.Width / 2, close.Y + close.Height / 2), "boards-closed", s => !BoardsUp(s));
        using var shut = game.Capture("title-again").Shot;
        Assert.True(TitleUp(shut, title), "the title is not there under the closed boards' screen");
    }

    private static void Press(GameSession game, (float X, float Y) at) => game.Press(at.X, at.Y);

    /// <summary>
    /// Presses a point until the picture shows what the press does. A busy machine can run the window's frames so
    /// slowly that a short press falls between two of them and is never seen; a press that was seen is never
    /// repeated, since the picture has changed.
    /// </summary>
    internal static void PressUntil(GameSession game, (float X, float Y) at, string label, Func<Shot, bool> done)
    {
        for (var attempt = 0; ; attempt++)
        {
            Press(game, at);
            using var shot = game.CaptureUntil(label, done, seconds: 3);
            if (done(shot)) return;
            if (attempt == 5) Assert.Fail($"{label}: the press at {at} never took");
        }
    }

    /// <summary>A character's tile in the open window, read where neither its picture nor its name covers it.</summary>
    private static bool TileLit(Shot s, TitleLayout t, int character)
    {
        var (x, _) = t.Centre("Char" + character, windowOpen: true);
        var bottom = t.Open("Char" + character).Y;
        return Shot.Brightness(s.At(x - 60, bottom + 30)) > 200;
    }

    /// <summary>Opens the character window, chooses a character in it (its tile lights) and closes it again.</summary>
    internal static void Choose(GameSession game, TitleLayout t, int character)
    {
        PressUntil(game, t.Centre("CharButton"), "window-open", WindowUp);
        PressUntil(game, t.Centre("Char" + character, windowOpen: true), "chosen-" + character, s => TileLit(s, t, character));
        using (var chosen = game.Capture("tiles").Shot)
            for (var i = 0; i < 7; i++)
                Assert.Equal(i == character, TileLit(chosen, t, i));
        PressUntil(game, t.Centre("CloseButton", windowOpen: true), "window-closed", s => !WindowUp(s));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
            // Left for the system's temporary folder sweep.
        }
    }
}

/// <summary>
/// Where the title's scene file puts things once they have settled: the icons risen to their resting height and,
/// when asked, the character window open. Read from the scene file the game loads, children placed in their
/// parents' rectangles.
/// </summary>
internal sealed class TitleLayout
{
    private const float RestY = 54;
    private static readonly HashSet<string> Rising = ["CharButton", "BackButton", "ManualButton", "PlayButton"];

    private readonly Dictionary<string, (Rect Closed, Rect Open)> rects = new(StringComparer.Ordinal);

    public TitleLayout(string content)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "Scenes", "HS_Title.json")));
        var canvas = new Rect(0, 0, 1280, 720);
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray()) Add(o, canvas, canvas);
    }

    public Rect this[string name] => rects.TryGetValue(name, out var r) ? r.Closed : throw new KeyNotFoundException($"no object {name} on the title");

    /// <summary>An object's rectangle while the character window is open.</summary>
    public Rect Open(string name) => rects.TryGetValue(name, out var r) ? r.Open : throw new KeyNotFoundException($"no object {name} on the title");

    public (float X, float Y) Centre(string name, bool windowOpen = false)
    {
        if (!rects.TryGetValue(name, out var both)) throw new KeyNotFoundException($"no object {name} on the title");
        var r = windowOpen ? both.Open : both.Closed;
        return (r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private void Add(JsonElement o, Rect closedParent, Rect openParent)
    {
        var name = o.GetProperty("name").GetString()!;
        if (!o.TryGetProperty("rect", out var r)) return;
        float[] V(string key, float a, float b) => r.TryGetProperty(key, out var v) ? [v[0].GetSingle(), v[1].GetSingle()] : [a, b];
        var anchor = V("anchor", 0.5f, 0.5f);
        var pivot = V("pivot", 0.5f, 0.5f);
        var size = V("size", 100, 100);
        var pos = V("pos", 0, 0);
        if (Rising.Contains(name)) pos[1] = RestY;
        Rect Place(Rect parent, float y) => new(
            parent.X + parent.Width * anchor[0] + pos[0] - pivot[0] * size[0],
            parent.Y + parent.Height * anchor[1] + y - pivot[1] * size[1], size[0], size[1]);
        var closed = Place(closedParent, pos[1]);
        var open = Place(openParent, name == "CharacterWindow" ? 0 : pos[1]);
        rects[name] = (closed, open);
        if (o.TryGetProperty("children", out var children))
            foreach (var c in children.EnumerateArray()) Add(c, closed, open);
    }
}
