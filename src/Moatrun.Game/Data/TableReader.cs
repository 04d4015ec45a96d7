using System.Text.Json;
using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// Reads one row of a JSON table in the content folder. Every failure names the file, the row and the field, and
/// stops the scene that reads the table from loading, as a broken scene file does.
/// </summary>
internal readonly struct TableReader
{
    private readonly string file;
    private readonly string row;
    private readonly JsonElement element;

    private TableReader(string file, string row, JsonElement element)
    {
        this.file = file;
        this.row = row;
        this.element = element;
    }

    /// <summary>This run's copy of a table, read by <paramref name="load"/> the first time it is asked for.</summary>
    public static T Cached<T>(App app, Func<App, T> load) where T : class
    {
        var holder = app.RunState<Holder<T>>();
        return holder.Table ??= load(app);
    }

    private sealed class Holder<T> where T : class
    {
        public T? Table;
    }

    /// <summary>Parses a table file and returns the array under <paramref name="listName"/>.</summary>
    public static JsonElement[] Rows(App app, string path, string listName)
    {
        var root = Root(app, path);
        if (!root.TryGetProperty(listName, out var list) || list.ValueKind != JsonValueKind.Array)
            throw new SceneLoadException($"{path}: the file needs an object with an array \"{listName}\".");
        var rows = new JsonElement[list.GetArrayLength()];
        var i = 0;
        foreach (var r in list.EnumerateArray()) rows[i++] = r;
        return rows;
    }

    /// <summary>Parses a table file, which must hold one object, and returns that object.</summary>
    public static JsonElement Root(App app, string path)
    {
        TextAsset asset;
        try
        {
            asset = app.Content.GetText(path);
        }
        catch (ContentException e)
        {
            throw new SceneLoadException($"{path}: the table is missing ({e.Message}).", e);
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(asset.Text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SceneLoadException($"{path}: not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new SceneLoadException($"{path}: the file needs an object.");
            return doc.RootElement.Clone();
        }
    }

    /// <summary>A reader for one row; <paramref name="row"/> is how messages name it ("row 3 (Shippo)").</summary>
    public static TableReader Of(string file, string row, JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new SceneLoadException($"{file}: {row}: a row must be an object.");
        return new TableReader(file, row, element);
    }

    public SceneLoadException Fail(string message) => new(row.Length == 0 ? $"{file}: {message}" : $"{file}: {row}: {message}");

    private JsonElement Field(string name)
    {
        if (!element.TryGetProperty(name, out var v)) throw Fail($"the field \"{name}\" is missing.");
        return v;
    }

    public string String(string name, bool allowEmpty = false)
    {
        var v = Field(name);
        if (v.ValueKind != JsonValueKind.String) throw Fail($"\"{name}\" must be a string.");
        var s = v.GetString()!;
        if (!allowEmpty && s.Length == 0) throw Fail($"\"{name}\" must not be empty.");
        return s;
    }

    /// <summary>A text: a string, or a list of strings that are its lines.</summary>
    public string Text(string name) => TextOf(Field(name), $"\"{name}\"");

    /// <summary>A text that may be left out, which is then empty.</summary>
    public string OptionalText(string name) => element.TryGetProperty(name, out var v) ? TextOf(v, $"\"{name}\"") : "";

    private string TextOf(JsonElement v, string what)
    {
        if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
        if (v.ValueKind != JsonValueKind.Array) throw Fail($"{what} must be a string or a list of lines.");
        return string.Join('\n', Strings(v, what, "line"));
    }

    /// <summary>A text in English and in Japanese: an object with the texts "en" and "ja".</summary>
    public Words Words(string name)
    {
        var v = Field(name);
        if (v.ValueKind != JsonValueKind.Object) throw Fail($"\"{name}\" must be an object with the texts \"en\" and \"ja\".");
        var r = new TableReader(file, $"{row}: \"{name}\"", v);
        return new Words(r.Text("en"), r.Text("ja"));
    }

    /// <summary>The object <paramref name="name"/>, read as a row of its own.</summary>
    public TableReader Object(string name)
    {
        var v = Field(name);
        if (v.ValueKind != JsonValueKind.Object) throw Fail($"\"{name}\" must be an object.");
        return new TableReader(file, row.Length == 0 ? name : $"{row}.{name}", v);
    }

    /// <summary>The array of objects <paramref name="name"/>, each read as a row of its own ("pages 3").</summary>
    public TableReader[] Objects(string name)
    {
        var v = Field(name);
        if (v.ValueKind != JsonValueKind.Array) throw Fail($"\"{name}\" must be an array of objects.");
        var result = new TableReader[v.GetArrayLength()];
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            var at = $"{(row.Length == 0 ? name : row + "." + name)} {i + 1}";
            if (e.ValueKind != JsonValueKind.Object) throw new SceneLoadException($"{file}: {at}: must be an object.");
            result[i++] = new TableReader(file, at, e);
        }
        return result;
    }

    /// <summary>The names this row gives, for checking that it gives no others.</summary>
    public IEnumerable<string> Names()
    {
        foreach (var p in element.EnumerateObject()) yield return p.Name;
    }

    public int Int(string name, int min, int max)
    {
        var v = Field(name);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n))
            throw Fail(IsWholeNumber(v) ? $"\"{name}\" is {v.GetRawText()}; it must be from {min} to {max}." : $"\"{name}\" must be a whole number.");
        if (n < min || n > max) throw Fail($"\"{name}\" is {n}; it must be from {min} to {max}.");
        return n;
    }

    /// <summary>A number written without a fraction or an exponent, however large: one out of range, not one of the wrong kind.</summary>
    private static bool IsWholeNumber(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) return false;
        var text = v.GetRawText();
        return text.AsSpan(text.StartsWith('-') ? 1 : 0).IndexOfAnyExceptInRange('0', '9') < 0;
    }

    public float Float(string name, float min, float max)
    {
        var v = Field(name);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)) throw Fail($"\"{name}\" must be a number.");
        var f = (float)d;
        if (f < min || f > max) throw Fail($"\"{name}\" is {d.ToString(System.Globalization.CultureInfo.InvariantCulture)}; it must be from {min.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {max.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
        return f;
    }

    public bool Bool(string name)
    {
        var v = Field(name);
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail($"\"{name}\" must be true or false."),
        };
    }

    public int[] IntArray(string name, int maxLength, int min, int max)
    {
        var v = Field(name);
        if (v.ValueKind != JsonValueKind.Array) throw Fail($"\"{name}\" must be an array of whole numbers.");
        var n = v.GetArrayLength();
        if (n > maxLength) throw Fail($"\"{name}\" has {n} entries; at most {maxLength} are allowed.");
        var result = new int[n];
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var x))
            {
                throw Fail(IsWholeNumber(e)
                    ? $"\"{name}\" entry {i + 1} is {e.GetRawText()}; it must be from {min} to {max}."
                    : $"\"{name}\" entry {i + 1} must be a whole number.");
            }
            if (x < min || x > max) throw Fail($"\"{name}\" entry {i + 1} is {x}; it must be from {min} to {max}.");
            result[i++] = x;
        }
        return result;
    }

    public string[] StringArray(string name)
    {
        var v = Field(name);
        if (v.ValueKind != JsonValueKind.Array) throw Fail($"\"{name}\" must be an array of strings.");
        return Strings(v, $"\"{name}\"", "entry");
    }

    private string[] Strings(JsonElement array, string what, string item)
    {
        var result = new string[array.GetArrayLength()];
        var i = 0;
        foreach (var e in array.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String) throw Fail($"{what} {item} {i + 1} must be a string.");
            result[i++] = e.GetString()!;
        }
        return result;
    }
}
