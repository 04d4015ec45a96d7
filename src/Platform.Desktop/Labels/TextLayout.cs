namespace Moatrun.Platform.Desktop.Labels;

/// <summary>
/// Places the characters of a label's runs: line breaks start new lines, a line that would run past the width
/// breaks at its last space (or, with none, before the character that does not fit, as Japanese text does), each
/// line is aligned left, centred or right, and the block is centred vertically in the rectangle. Built again only
/// when something it depends on changes; the arrays are reused.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Line height as a multiple of the largest size on the line.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>Where a smaller character sits on a line with a larger one: its bottom aligned near the baseline.</summary>
    private const float BaselineShare = 0.8f;

    private LaidOutGlyph[] glyphs = new LaidOutGlyph[16];
    private int[] lineStarts = new int[4];
    private float[] lineSizes = new float[4];
    private int lineCount;

    public int Count { get; private set; }
    public ReadOnlySpan<LaidOutGlyph> Glyphs => glyphs.AsSpan(0, Count);

    /// <summary>The largest character size used, for choosing the size the font is rasterised at.</summary>
    public float MaxSize { get; private set; }

    /// <summary>Height of the laid-out block.</summary>
    public float Height { get; private set; }

    public int LineCount => lineCount;

    // What the layout was built from; see IsFor.
    internal int Version = -1;
    internal float BuiltFontSize, BuiltScale, BuiltWidth, BuiltHeight, BuiltGrowth = 1f;
    internal TextAlign BuiltAlign;
    internal int BuiltGeneration = -1;
    internal object? BuiltRuns;

    /// <summary>Rises with every build, so that a drawing made from this layout can tell it is out of date.</summary>
    public int BuildNumber { get; private set; }

    /// <param name="runs">The label's runs.</param>
    /// <param name="scale">Multiplies every size (the object's scale on the canvas).</param>
    /// <param name="width">Width to wrap and align in; 0 or less: no wrapping, aligned on x = 0.</param>
    /// <param name="height">Height to centre in.</param>
    public void Build(IReadOnlyList<TextRun> runs, float scale, float width, float height, TextAlign align, IGlyphMetrics metrics,
        Action<int>? useCodepoint = null)
    {
        BuildNumber++;
        Count = 0;
        lineCount = 0;
        MaxSize = 0;
        var wrap = width > 0;
        StartLine(0);
        var penX = 0f;
        var lastSpace = -1; // index of the last space on the current line
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var size = run.Size * scale;
            if (run.LineBreak)
            {
                NoteSize(size);
                StartLine(Count);
                penX = 0;
                lastSpace = -1;
                continue;
            }
            foreach (var rune in run.Text.EnumerateRunes())
            {
                var cp = rune.Value;
                if (cp == '\t') cp = ' ';
                if (cp < ' ') continue;
                useCodepoint?.Invoke(cp);
                var adv = metrics.Advance(cp, size);
                var lineStart = lineStarts[lineCount - 1];
                if (wrap && cp != ' ' && penX + adv > width && Count > lineStart)
                {
                    if (lastSpace >= lineStart)
                    {
                        // Carry the word after the last space over to a new line; the space itself goes.
                        var moveFrom = lastSpace + 1;
                        var shift = moveFrom < Count ? glyphs[moveFrom].X : penX;
                        for (var i = moveFrom; i < Count; i++) glyphs[i].X -= shift;
                        penX -= shift;
                        RemoveAt(lastSpace);
                        StartLine(lastSpace);
                        for (var i = lastSpace; i < Count; i++) NoteSize(glyphs[i].Size);
                    }
                    else
                    {
                        // Japanese breaks anywhere, but never puts a small kana, a closing bracket or a stop at the
                        // start of a line: the characters before it go down with it.
                        var breakAt = Count;
                        while (breakAt > lineStart + 1 && Count - breakAt < MaxCarried
                            && NoLineStart(breakAt == Count ? cp : glyphs[breakAt].Codepoint))
                            breakAt--;
                        var shift = breakAt < Count ? glyphs[breakAt].X : penX;
                        for (var i = breakAt; i < Count; i++) glyphs[i].X -= shift;
                        penX -= shift;
                        StartLine(breakAt);
                        for (var i = breakAt; i < Count; i++) NoteSize(glyphs[i].Size);
                    }
                    lastSpace = -1;
                }
                if (cp == ' ') lastSpace = Count;
                Add(new LaidOutGlyph { Codepoint = cp, X = penX, Size = size, Color = run.Color });
                NoteSize(size);
                penX += adv;
            }
            // A run of nothing still sets the height of an empty line.
            if (run.Text.Length == 0) NoteSize(size);
        }
        Finish(width, height, align, metrics);
    }

    /// <summary>Moves every glyph by a canvas distance (a label drawn larger than its place grows around its anchor).</summary>
    internal void Shift(float dx, float dy)
    {
        for (var i = 0; i < Count; i++)
        {
            glyphs[i].X += dx;
            glyphs[i].Y += dy;
        }
    }

    /// <summary>How many characters at most go down to the next line with one that may not start it.</summary>
    private const int MaxCarried = 3;

    /// <summary>Characters a Japanese line never starts with: small kana, the long vowel mark, stops and closers.</summary>
    private static bool NoLineStart(int cp) => cp switch
    {
        'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ゎ' => true,
        'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ' or 'ヮ' or 'ヵ' or 'ヶ' => true,
        'ー' or '、' or '。' or '，' or '．' or '・' or '：' or '；' or '？' or '！' or 'ゝ' or 'ゞ' or 'ヽ' or 'ヾ' or '々' => true,
        '」' or '』' or '）' or '］' or '｝' or '〉' or '》' or '】' or '〕' or '〙' or '〛' => true,
        ')' or ']' or '}' or ',' or '.' or '!' or '?' or ':' or ';' => true,
        _ => false,
    };

    private void StartLine(int firstGlyph)
    {
        if (lineCount == lineStarts.Length)
        {
            Array.Resize(ref lineStarts, lineCount * 2);
            Array.Resize(ref lineSizes, lineCount * 2);
        }
        lineStarts[lineCount] = firstGlyph;
        lineSizes[lineCount] = 0;
        lineCount++;
    }

    private void NoteSize(float size)
    {
        if (size > lineSizes[lineCount - 1]) lineSizes[lineCount - 1] = size;
        if (size > MaxSize) MaxSize = size;
    }

    private void Add(LaidOutGlyph g)
    {
        if (Count == glyphs.Length) Array.Resize(ref glyphs, Count * 2);
        glyphs[Count++] = g;
    }

    private void RemoveAt(int index)
    {
        Array.Copy(glyphs, index + 1, glyphs, index, Count - index - 1);
        Count--;
    }

    private void Finish(float width, float height, TextAlign align, IGlyphMetrics metrics)
    {
        // An empty line takes the size of the line before it (or the first size met).
        var total = 0f;
        for (var l = 0; l < lineCount; l++)
        {
            if (lineSizes[l] <= 0) lineSizes[l] = l > 0 ? lineSizes[l - 1] : MaxSize;
            total += lineSizes[l] * LineSpacing;
        }
        Height = total;
        var y = (height - total) / 2;
        for (var l = 0; l < lineCount; l++)
        {
            var start = lineStarts[l];
            var end = l + 1 < lineCount ? lineStarts[l + 1] : Count;
            var lineHeight = lineSizes[l] * LineSpacing;
            // Trailing spaces do not count towards the width the line is aligned by.
            var last = end - 1;
            while (last >= start && glyphs[last].Codepoint == ' ') last--;
            var lineWidth = last >= start ? glyphs[last].X + metrics.Advance(glyphs[last].Codepoint, glyphs[last].Size) : 0;
            var dx = align switch
            {
                TextAlign.Center => (width - lineWidth) / 2,
                TextAlign.Right => width - lineWidth,
                _ => 0f,
            };
            for (var i = start; i < end; i++)
            {
                glyphs[i].X += dx;
                glyphs[i].Y = y + (lineSizes[l] - glyphs[i].Size) * BaselineShare + (lineHeight - lineSizes[l]) / 2;
            }
            y += lineHeight;
        }
    }
}
