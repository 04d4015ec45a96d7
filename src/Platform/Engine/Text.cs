namespace Moatrun.Platform;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A label. The string may carry <c>&lt;size=N&gt;</c> and <c>&lt;color=name|#rrggbb&gt;</c> markup, closed by
/// <c>&lt;/size&gt;</c> and <c>&lt;/color&gt;</c>; line breaks start new lines.
/// </summary>
public sealed class Text : Component
{
    private string value = "";
    private List<TextRun>? runs;

    private float fontSize = 24;

    /// <summary>The size of unmarked text; sizes in the markup are absolute.</summary>
    public float FontSize
    {
        get => fontSize;
        set
        {
            if (value == fontSize) return;
            fontSize = value;
            // The runs carry the base size, so they are parsed again.
            runs = null;
            Version++;
            NoteDrawChange();
        }
    }

    private Color color = Color.Black;
    private TextAlign align = TextAlign.Center;
    private float minPixelSize;

    // The colour and the alignment are not part of the string's version: a host lays the label out again only
    // when the string or its size change, and compares these itself.
    public Color Color
    {
        get => color;
        set
        {
            if (value == color) return;
            color = value;
            NoteDrawChange();
        }
    }

    public TextAlign Align
    {
        get => align;
        set
        {
            if (value == align) return;
            align = value;
            NoteDrawChange();
        }
    }

    /// <summary>
    /// The smallest size, in window pixels, the label is drawn at: in a small window, or a view that shrinks the
    /// canvas, it is drawn larger than its size on the canvas (small print that must stay readable). 0: none.
    /// </summary>
    public float MinPixelSize
    {
        get => minPixelSize;
        set
        {
            if (value == minPixelSize) return;
            minPixelSize = value;
            NoteDrawChange();
        }
    }

    public string Value
    {
        get => value;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, this.value) || value == this.value) return;
            this.value = value;
            runs = null;
            Version++;
            NoteDrawChange();
        }
    }

    /// <summary>Changes whenever the string changes, so a host can cache what it drew.</summary>
    public int Version { get; private set; }

    /// <summary>The string split into runs of one size and colour, parsed once per change.</summary>
    public IReadOnlyList<TextRun> Runs => runs ??= RichText.Parse(value, FontSize);
}

/// <summary>A piece of a label with one size and colour. A null colour means the label's own colour.</summary>
public readonly record struct TextRun(string Text, float Size, Color? Color, bool LineBreak);

public static class RichText
{
    /// <summary>
    /// Splits marked-up text into runs. Unknown or malformed tags are kept as plain text, so a stray '&lt;' in a
    /// label never swallows what follows.
    /// </summary>
    public static List<TextRun> Parse(string s, float baseSize)
    {
        var result = new List<TextRun>();
        var sizes = new Stack<float>();
        var colors = new Stack<Color?>();
        float size = baseSize;
        Color? color = null;
        var sb = new System.Text.StringBuilder();

        void Flush(bool lineBreak)
        {
            if (sb.Length > 0 || lineBreak) result.Add(new TextRun(sb.ToString(), size, color, lineBreak));
            sb.Clear();
        }

        var i = 0;
        while (i < s.Length)
        {
            var ch = s[i];
            if (ch == '\n')
            {
                Flush(false);
                result.Add(new TextRun("", size, color, true));
                i++;
                continue;
            }
            if (ch == '\r') { i++; continue; }
            if (ch == '<')
            {
                var end = s.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = s.Substring(i + 1, end - i - 1).Trim();
                    if (TryApplyTag(tag, sizes, colors, ref size, ref color, baseSize, Flush))
                    {
                        i = end + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush(false);
        return result;
    }

    private static bool TryApplyTag(string tag, Stack<float> sizes, Stack<Color?> colors, ref float size, ref Color? color,
        float baseSize, Action<bool> flush)
    {
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var v = tag[5..].Trim('"', '\'', ' ');
            if (!float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n) || n <= 0)
                return false;
            flush(false);
            sizes.Push(size);
            size = n;
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            flush(false);
            size = sizes.Count > 0 ? sizes.Pop() : baseSize;
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var v = tag[6..].Trim('"', '\'', ' ');
            if (!Color.TryParseHex(v, out var c) && !Color.TryParseName(v, out c)) return false;
            flush(false);
            colors.Push(color);
            color = c;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            flush(false);
            color = colors.Count > 0 ? colors.Pop() : null;
            return true;
        }
        return false;
    }

    /// <summary>The text without markup, for searching and tests.</summary>
    public static string Plain(IReadOnlyList<TextRun> runs)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var r in runs)
        {
            if (r.LineBreak) sb.Append('\n');
            else sb.Append(r.Text);
        }
        return sb.ToString();
    }
}
