using System.Text.Json;

namespace Moatrun.Platform;

/// <summary>
/// The keys and pad buttons of the named switches. The scene files name a switch on its button (<c>"control":
/// "LEFT"</c>) and give its keys; a player's controls file changes them by that name. Reading the file checks every
/// entry against the switches of every scene: an entry that names no switch, a key or pad button that does not
/// exist, one that is kept for the program, or one another button of the same scene already has, is left out with a
/// message that names the file and the entry, and the rest are applied.
/// </summary>
public sealed class ControlMap
{
    /// <summary>
    /// Keys every scene keeps for itself: the back key, the manual, fullscreen, the screenshot, and Alt of Alt+Enter.
    /// </summary>
    public static readonly Key[] FixedKeys = [Key.Escape, Key.F1, Key.F11, Key.F12, Key.LeftAlt, Key.RightAlt];

    /// <summary>One button of one scene that has a key or a pad button; <c>Shown</c> is what a player calls one without a switch name.</summary>
    private sealed record SceneButton(string Scene, string Object, string? Control, string? Shown, Key Key, PadButton Pad);

    private sealed class Entry(string name, int order)
    {
        public readonly string Name = name;
        public readonly int Order = order;
        public string Control = "";
        public Key? Key;
        public PadButton? Pad;
        public string? Rejected;
    }

    private readonly Dictionary<string, (Key Key, PadButton Pad)> defaults;
    private readonly Dictionary<string, (Key? Key, PadButton? Pad)> overrides;

    private ControlMap(Dictionary<string, (Key, PadButton)> defaults, Dictionary<string, (Key?, PadButton?)> overrides, List<string> messages)
    {
        this.defaults = defaults;
        this.overrides = overrides;
        Messages = messages;
    }

    /// <summary>What reading the file found wrong, one line per entry left out (or one for a file that does not read).</summary>
    public IReadOnlyList<string> Messages { get; }

    /// <summary>The switch names of every scene, as the file spells them.</summary>
    public IEnumerable<string> Switches => defaults.Keys;

    /// <summary>The switch's key and pad button now, or false for a name no scene has.</summary>
    public bool TryGet(string control, out Key key, out PadButton pad)
    {
        key = Key.None;
        pad = PadButton.None;
        if (!defaults.TryGetValue(control, out var d)) return false;
        key = d.Key;
        pad = d.Pad;
        if (overrides.TryGetValue(control, out var o))
        {
            key = o.Key ?? key;
            pad = o.Pad ?? pad;
        }
        return true;
    }

    /// <summary>Gives a newly built button the player's key and pad button for its switch.</summary>
    internal void Apply(Button b)
    {
        if (b.Control == null || !overrides.TryGetValue(b.Control, out var o)) return;
        if (o.Key is { } k) b.Shortcut = k;
        if (o.Pad is { } p) b.GamepadButton = p;
    }

    /// <summary>More than any controls file needs (every switch given a key and a pad button is under 2 KB); a larger one is not read.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>
    /// Reads the controls file at <paramref name="path"/>: a missing file gives the scenes' own keys; one that cannot
    /// be read, is not a file, is too large or is not JSON gives them too, with a message.
    /// </summary>
    public static ControlMap Load(ContentStore content, string path)
    {
        // What is there is looked at before it is opened: a named pipe would hold the start until something
        // writes to it, and a huge file would be read whole before anything said it is not a controls file.
        var kind = UnixFiles.KindOf(path);
        if (kind == FileKind.Missing) return Read(content, null, path);
        if (kind != FileKind.Regular) return Unread(content, path, $"is {UnixFiles.Describe(kind)}, not a file");
        string json;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (fs.Length > MaxFileBytes)
                return Unread(content, path, $"is {Size(fs.Length)}, larger than any controls file ({MaxFileBytes / 1024} KB at most)");
            using var reader = new StreamReader(fs, detectEncodingFromByteOrderMarks: true);
            json = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unread(content, path, $"cannot be read ({e.Message})");
        }
        return Read(content, json, path);
    }

    private static ControlMap Unread(ContentStore content, string path, string why)
    {
        var map = Read(content, null, path);
        ((List<string>)map.Messages).Add($"{path}: {why}; the built-in keys are used");
        return map;
    }

    private static string Size(long bytes) => bytes >= 1024 * 1024 ? $"{bytes / (1024 * 1024)} MB" : $"{bytes / 1024} KB";

    /// <summary>Checks the text of a controls file (null for none) against the content's scenes.</summary>
    public static ControlMap Read(ContentStore content, string? json, string fileName)
    {
        var buttons = new List<SceneButton>();
        var reserved = new Dictionary<string, List<Key>>();
        var sceneWords = new Dictionary<string, string>();
        ScanScenes(content, buttons, reserved, sceneWords);
        var defaults = new Dictionary<string, (Key, PadButton)>(StringComparer.OrdinalIgnoreCase);
        foreach (var b in buttons)
            if (b.Control != null) defaults.TryAdd(b.Control, (b.Key, b.Pad));
        var messages = new List<string>();
        var overrides = new Dictionary<string, (Key?, PadButton?)>(StringComparer.OrdinalIgnoreCase);
        if (json == null) return new ControlMap(defaults, overrides, messages);

        var entries = ParseEntries(json, fileName, defaults, messages);
        if (entries == null) return new ControlMap(defaults, overrides, messages);
        CheckClashes(entries, buttons, reserved, scene => sceneWords.GetValueOrDefault(scene, scene));
        foreach (var e in entries)
        {
            if (e.Rejected != null) messages.Add($"{fileName}: \"{Shown(e.Name)}\": {e.Rejected}; this entry is not applied");
            else overrides[e.Control] = (e.Key, e.Pad);
        }
        return new ControlMap(defaults, overrides, messages);
    }

    /// <summary>A key by its name ("A", "Enter", "F5", "D1" or just "1"), any case; null for none.</summary>
    public static Key? ParseKey(string name)
    {
        name = name.Trim();
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Key.D0 + (name[0] - '0');
        if (name.Length == 0 || !char.IsAsciiLetter(name[0]) || !Enum.TryParse<Key>(name, true, out var k) || k is Key.None or Key.Count) return null;
        return k;
    }

    /// <summary>A pad button by its name ("FaceDown", "DpadLeft"), any case; null for none.</summary>
    public static PadButton? ParsePad(string name)
    {
        name = name.Trim();
        if (name.Length == 0 || !char.IsAsciiLetter(name[0]) || !Enum.TryParse<PadButton>(name, true, out var p) || p is PadButton.None or PadButton.Count) return null;
        return p;
    }

    private static List<Entry>? ParseEntries(string json, string fileName, Dictionary<string, (Key, PadButton)> defaults, List<string> messages)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            messages.Add($"{fileName}: is not JSON{Where(json, e)}; the built-in keys are used");
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                messages.Add($"{fileName}: must hold one JSON object of switch names; the built-in keys are used");
                return null;
            }
            var entries = new List<Entry>();
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var e = new Entry(p.Name, entries.Count);
                entries.Add(e);
                var known = defaults.Keys.FirstOrDefault(k => string.Equals(k, p.Name.Trim(), StringComparison.OrdinalIgnoreCase));
                if (known == null)
                {
                    e.Rejected = $"no switch is called that (the switches: {string.Join(", ", defaults.Keys)})";
                    continue;
                }
                e.Control = known;
                if (!seen.Add(known))
                {
                    e.Rejected = $"{known} is given more than once; the first entry counts";
                    continue;
                }
                e.Rejected = ReadEntry(e, p.Value);
            }
            return entries;
        }
    }

    private static string? ReadEntry(Entry e, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) return "must be an object such as { \"key\": \"J\", \"pad\": \"DpadLeft\" }";
        var given = new HashSet<string>(StringComparer.Ordinal);
        foreach (var q in v.EnumerateObject())
        {
            // A setting written twice: which of the two was meant is not ours to guess.
            if (!given.Add(q.Name)) return $"\"{Shown(q.Name)}\" is given twice in this entry";
            switch (q.Name)
            {
                case "key":
                    if (q.Value.ValueKind != JsonValueKind.String) return "\"key\" must be a key name in quotes";
                    e.Key = ParseKey(q.Value.GetString()!);
                    if (e.Key == null)
                        return $"there is no key '{Shown(q.Value.GetString()!)}' (keys: {string.Join(", ", Enum.GetNames<Key>()[1..^1])})";
                    break;
                case "pad":
                    if (q.Value.ValueKind != JsonValueKind.String) return "\"pad\" must be a pad button name in quotes";
                    e.Pad = ParsePad(q.Value.GetString()!);
                    if (e.Pad == null)
                        return $"there is no pad button '{Shown(q.Value.GetString()!)}' (pad buttons: {string.Join(", ", Enum.GetNames<PadButton>()[1..^1])})";
                    break;
                default:
                    return $"unknown setting '{Shown(q.Name)}' (key, pad)";
            }
        }
        if (e.Key == null && e.Pad == null) return "gives neither a key nor a pad button";
        if (e.Key is { } k && Array.IndexOf(FixedKeys, k) >= 0) return $"key {KeyWord(k)} is kept for the program (Escape, F1, F11, F12, Alt)";
        return null;
    }

    /// <summary>A key as a player writes it: 1 rather than D1.</summary>
    private static string KeyWord(Key k) => k is >= Key.D0 and <= Key.D9 ? ((char)('0' + (k - Key.D0))).ToString() : k.ToString();

    /// <summary>
    /// Text from the file as a message can show it on one line: control characters (a NUL, a line break) written
    /// as JSON escapes, and a long one cut short.
    /// </summary>
    internal static string Shown(string text)
    {
        const int Longest = 40;
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, Longest) + 8);
        foreach (var c in text)
        {
            if (sb.Length >= Longest)
            {
                sb.Append("...");
                break;
            }
            if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append($"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Where a file that is not JSON goes wrong, as a line and a column to look at.</summary>
    private static string Where(string json, JsonException e)
    {
        if (e.LineNumber is not { } line || e.BytePositionInLine is not { } bytes) return "";
        // The parser counts bytes into the line; an editor counts characters.
        var start = 0;
        for (var n = 0; n < line && start >= 0; n++)
        {
            start = json.IndexOf('\n', start);
            if (start >= 0) start++;
        }
        if (start < 0) return $" (a mistake on line {line + 1})";
        var column = 0;
        var counted = 0L;
        while (start + column < json.Length && counted < bytes && json[start + column] != '\n')
        {
            counted += System.Text.Encoding.UTF8.GetByteCount(json.AsSpan(start + column, char.IsHighSurrogate(json[start + column]) ? 2 : 1));
            column += char.IsHighSurrogate(json[start + column]) ? 2 : 1;
        }
        return $" (a mistake on line {line + 1}, column {column + 1})";
    }

    /// <summary>
    /// Leaves out entries whose key or pad button another button of a scene would share. A button that keeps its
    /// own key wins over an entry; between two entries, the earlier in the file wins. Leaving one out gives its
    /// switch back its own keys, which may clash in turn, so this goes round until nothing clashes.
    /// </summary>
    private static void CheckClashes(List<Entry> entries, List<SceneButton> buttons, Dictionary<string, List<Key>> reserved, Func<string, string> words)
    {
        while (true)
        {
            var live = new Dictionary<string, Entry>(StringComparer.OrdinalIgnoreCase);
            foreach (var e in entries)
                if (e.Rejected == null) live[e.Control] = e;
            var changed = false;
            foreach (var scene in buttons.Select(b => b.Scene).Distinct())
            {
                var inScene = buttons.Where(b => b.Scene == scene).ToList();
                var sceneReserved = reserved.TryGetValue(scene, out var r) ? r : [];
                foreach (var b in inScene)
                    if (b.Control != null && live.TryGetValue(b.Control, out var e) && e.Key is { } k && sceneReserved.Contains(k))
                    {
                        e.Rejected = $"{words(scene)} keeps key {KeyWord(k)} for itself ({string.Join(", ", sceneReserved.Select(KeyWord))})";
                        changed = true;
                    }
                if (changed) break;
                changed = Clash(inScene, live, words(scene), b => KeyOf(b, live), e => e.Key != null, k => $"key {KeyWord(k)}")
                    || Clash(inScene, live, words(scene), b => PadOf(b, live), e => e.Pad != null, p => $"pad button {p}");
                if (changed) break;
            }
            if (!changed) return;
        }
    }

    private static Key KeyOf(SceneButton b, Dictionary<string, Entry> live)
        => b.Control != null && live.TryGetValue(b.Control, out var e) && e.Key is { } k ? k : b.Key;

    private static PadButton PadOf(SceneButton b, Dictionary<string, Entry> live)
        => b.Control != null && live.TryGetValue(b.Control, out var e) && e.Pad is { } p ? p : b.Pad;

    private static bool Clash<T>(List<SceneButton> inScene, Dictionary<string, Entry> live, string scene, Func<SceneButton, T> of,
        Func<Entry, bool> sets, Func<T, string> say) where T : struct, Enum
    {
        var changed = false;
        foreach (var group in inScene.GroupBy(of))
        {
            if (EqualityComparer<T>.Default.Equals(group.Key, default)) continue;
            var holders = group.ToList();
            if (holders.Count < 2) continue;
            // Which buttons hold it by an entry of the file, and which by their own.
            var byEntry = holders.Where(b => b.Control != null && live.TryGetValue(b.Control, out var e) && sets(e)).ToList();
            var own = holders.Where(b => !byEntry.Contains(b)).ToList();
            var keeper = own.Count > 0 ? own[0] : byEntry.OrderBy(b => live[b.Control!].Order).First();
            foreach (var b in byEntry)
            {
                if (string.Equals(keeper.Control, b.Control, StringComparison.OrdinalIgnoreCase)) continue;
                var e = live[b.Control!];
                if (e.Rejected != null) continue;
                e.Rejected = $"{say(group.Key)} is already {Name(keeper)}'s in {scene}";
                changed = true;
            }
        }
        return changed;
    }

    private static string Name(SceneButton b) => b.Control ?? b.Shown ?? b.Object;

    /// <summary>
    /// Every button with a key or pad button in the content's scene files. A file that does not read is passed over
    /// here: loading that scene says what is wrong with it.
    /// </summary>
    private static void ScanScenes(ContentStore content, List<SceneButton> buttons, Dictionary<string, List<Key>> reserved, Dictionary<string, string> words)
    {
        var folder = Path.Combine(content.Root, "Scenes");
        if (!Directory.Exists(folder)) return;
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var scene = Path.GetFileNameWithoutExtension(file);
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                if (doc.RootElement.ValueKind != JsonValueKind.Object) continue;
                if (doc.RootElement.TryGetProperty("shownAs", out var shown) && shown.ValueKind == JsonValueKind.String)
                    words[scene] = shown.GetString()!.Trim();
                if (doc.RootElement.TryGetProperty("reservedKeys", out var rk) && rk.ValueKind == JsonValueKind.Array)
                {
                    var list = new List<Key>();
                    foreach (var k in rk.EnumerateArray())
                        if (k.ValueKind == JsonValueKind.String && ParseKey(k.GetString()!) is { } key) list.Add(key);
                    reserved[scene] = list;
                }
                if (doc.RootElement.TryGetProperty("objects", out var objects) && objects.ValueKind == JsonValueKind.Array)
                    foreach (var o in objects.EnumerateArray()) Scan(scene, o, buttons);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
            }
        }
    }

    private static void Scan(string scene, JsonElement o, List<SceneButton> buttons)
    {
        if (o.ValueKind != JsonValueKind.Object) return;
        if (o.TryGetProperty("button", out var b) && b.ValueKind == JsonValueKind.Object)
        {
            var key = b.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String ? ParseKey(k.GetString()!) ?? Key.None : Key.None;
            var pad = b.TryGetProperty("gamepad", out var g) && g.ValueKind == JsonValueKind.String ? ParsePad(g.GetString()!) ?? PadButton.None : PadButton.None;
            var control = b.TryGetProperty("control", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString()!.Trim() : null;
            var shown = b.TryGetProperty("shownAs", out var w) && w.ValueKind == JsonValueKind.String ? w.GetString()!.Trim() : null;
            var name = o.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (key != Key.None || pad != PadButton.None || control != null)
                buttons.Add(new SceneButton(scene, name, string.IsNullOrEmpty(control) ? null : control, string.IsNullOrEmpty(shown) ? null : shown, key, pad));
        }
        if (o.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var child in children.EnumerateArray()) Scan(scene, child, buttons);
    }
}
