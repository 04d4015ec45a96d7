using System.Text.Json;
using System.Text.RegularExpressions;
using Moatrun.Platform;

namespace Moatrun.Desktop.Tests;

/// <summary>
/// The real game as built: where its scene puts the switches and the LCD segments (read from the scene file the
/// game loads, so the tests follow the layout when it moves), and how to read its seven-segment digits off a
/// capture (which segments each digit lights is read from the digit pictures themselves).
/// </summary>
internal sealed partial class GameScene
{
    private readonly Dictionary<string, Rect> rects = new(StringComparer.Ordinal);
    private readonly Dictionary<char, int> digitMasks = new();

    // The seven segments of a digit picture: the point each segment's outline starts at, and a point inside it,
    // in the picture's own units (36 x 54, y down) after its italic slant.
    internal static readonly (string Start, float X, float Y)[] Segments =
    [
        ("M7,2", 20.2f, 5f),      // top
        ("M28,6.5", 31.2f, 16f),  // upper right
        ("M28,28.5", 29.3f, 38f), // lower right
        ("M7,46", 16.3f, 49f),    // bottom
        ("M4,28.5", 5.3f, 38f),   // lower left
        ("M4,6.5", 7.2f, 16f),    // upper left
        ("M7,24", 18.2f, 27f),    // middle
    ];

    public GameScene(string gameDll, string scene = "Moatrun")
    {
        Content = Path.Combine(Path.GetDirectoryName(gameDll)!, "content");
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "Scenes", scene + ".json")));
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray()) AddRects(o, new Rect(0, 0, 1280, 720));
        for (var d = '0'; d <= '9'; d++)
        {
            var svg = File.ReadAllText(Path.Combine(Content, "Image", "Number", d + ".svg"));
            var mask = 0;
            foreach (Match m in SubpathStart().Matches(svg))
            {
                var i = Array.FindIndex(Segments, s => s.Start == m.Value);
                if (i < 0) throw new InvalidDataException($"digit picture {d} has a segment the reader does not know: {m.Value}");
                mask |= 1 << i;
            }
            digitMasks[d] = mask;
        }
    }

    public string Content { get; }

    /// <summary>A top-level object's rectangle on the canvas (y up, origin bottom left).</summary>
    public Rect this[string name] => rects.TryGetValue(name, out var r) ? r : throw new KeyNotFoundException($"no object {name} in the scene");

    /// <summary>The names of the scene's objects that start with a prefix ("Light" for every beam piece).</summary>
    public IReadOnlyList<string> NamesStartingWith(string prefix)
        => rects.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();

    public (float X, float Y) Centre(string name)
    {
        var r = this[name];
        return (r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    // Objects below others are placed in their parent's rectangle; the first of a name wins.
    private void AddRects(JsonElement o, Rect parent)
    {
        var rect = o.TryGetProperty("rect", out var r) ? RootRect(r, parent) : parent;
        rects.TryAdd(o.GetProperty("name").GetString()!, rect);
        if (o.TryGetProperty("children", out var children))
            foreach (var c in children.EnumerateArray()) AddRects(c, rect);
    }

    private static Rect RootRect(JsonElement r, Rect parent)
    {
        float[] V(string key, float a, float b) => r.TryGetProperty(key, out var v) ? [v[0].GetSingle(), v[1].GetSingle()] : [a, b];
        var anchor = V("anchor", 0.5f, 0.5f);
        var pivot = V("pivot", 0.5f, 0.5f);
        var size = V("size", 100, 100);
        var pos = V("pos", 0, 0);
        var scale = r.TryGetProperty("scale", out var s) ? s.GetSingle() : 1f;
        var w = size[0] * scale;
        var h = size[1] * scale;
        return new Rect(parent.X + anchor[0] * parent.Width + pos[0] - pivot[0] * w, parent.Y + anchor[1] * parent.Height + pos[1] - pivot[1] * h, w, h);
    }

    /// <summary>The digit shown on a digit segment: '0' to '9', ' ' when dark, '?' for a pattern that is no digit.</summary>
    public char ReadDigit(Shot shot, string name)
    {
        var r = this[name];
        var mask = 0;
        for (var i = 0; i < Segments.Length; i++)
        {
            var cx = r.X + Segments[i].X * r.Width / 36;
            var cy = r.Top - Segments[i].Y * r.Height / 54;
            if (IsInk(shot, cx, cy)) mask |= 1 << i;
        }
        if (mask == 0) return ' ';
        foreach (var (d, m) in digitMasks)
            if (m == mask) return d;
        return '?';
    }

    /// <summary>The digits of a row of digit segments, e.g. "  57" or "12 4".</summary>
    public string ReadNumber(Shot shot, params string[] names) => string.Concat(names.Select(n => ReadDigit(shot, n)));

    /// <summary>The share of a segment's rectangle drawn in LCD ink.</summary>
    public double InkShare(Shot shot, string name)
    {
        var r = this[name];
        return shot.DarkShare(r.X, r.Y, r.Width, r.Height, InkLevel);
    }

    /// <summary>Lit segments are near-black; the ghosts of unlit ones and the printed backing are far lighter.</summary>
    public const int InkLevel = 90;

    private static bool IsInk(Shot shot, float cx, float cy)
    {
        // The darkest of the pixel and its neighbours: a segment's stroke is a few pixels wide at small windows.
        var (x, y) = shot.ToPixel(cx, cy);
        var darkest = 255;
        for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
                darkest = Math.Min(darkest, Shot.Brightness(shot.Pixel(x + dx, y + dy)));
        return darkest < InkLevel;
    }

    [GeneratedRegex(@"M[0-9.]+,[0-9.]+")]
    private static partial Regex SubpathStart();
}
