using System.Text.Json;

namespace Moatrun.Platform;

/// <summary>
/// The preference store on the desktop: one JSON file in a folder. Every change rewrites the file at once and
/// atomically (a temporary file, flushed to disk, renamed over the old one), so a crash or a power cut leaves either
/// the old or the new file, never a broken one. A file that does not parse is moved aside under a new name and the
/// defaults are used; a folder that cannot be written leaves the values in memory and the write is tried again at
/// the next change.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    public const string FileName = "preferences.json";
    private const string TempMarker = ".tmp-";

    private readonly ILog log;
    private readonly SortedDictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly bool writable = true;
    private bool failing;

    public FilePreferences(string folder, ILog log)
    {
        this.log = log;
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        RemoveStaleTemporaries();
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // We cannot see what is there, so we must not write over it either.
            log.Warning($"Cannot read the preferences at {FilePath} ({e.Message}); settings and records will not be saved this run.");
            writable = false;
            return;
        }
        if (!TryParse(bytes))
        {
            ints.Clear();
            strings.Clear();
            var aside = FilePath + ".broken-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            for (var n = 2; File.Exists(aside); n++) aside = aside.Split('~')[0] + "~" + n;
            try
            {
                File.Move(FilePath, aside);
                log.Warning($"The preferences at {FilePath} could not be read; kept them as {aside} and started from the defaults.");
                KeptAside = aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"The preferences at {FilePath} could not be read nor moved aside ({e.Message}); they are left as they are and nothing will be saved this run.");
                writable = false;
            }
        }
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved at start-up, if it was.</summary>
    public string? KeptAside { get; }

    /// <summary>True when the last change could not be written.</summary>
    public bool HasUnsavedChanges => failing;

    public int GetInt(string key, int defaultValue) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue) => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ints[key] = value;
        strings.Remove(key);
        Save();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        strings[key] = value;
        ints.Remove(key);
        Save();
    }

    private bool TryParse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (root.TryGetProperty("ints", out var i))
            {
                if (i.ValueKind != JsonValueKind.Object) return false;
                foreach (var p in i.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v)) return false;
                    ints[p.Name] = v;
                }
            }
            if (root.TryGetProperty("strings", out var s))
            {
                if (s.ValueKind != JsonValueKind.Object) return false;
                foreach (var p in s.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String) return false;
                    strings[p.Name] = p.Value.GetString()!;
                }
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var (k, v) in ints) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in strings) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private void Save()
    {
        if (!writable) return;
        var temp = FilePath + TempMarker + Environment.ProcessId;
        try
        {
            Directory.CreateDirectory(Folder);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Serialize());
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            if (failing) log.Warning($"Preferences saved again to {FilePath}.");
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failing) log.Warning($"Cannot save the preferences to {FilePath} ({e.Message}); keeping them in memory and trying again at the next change.");
            failing = true;
            try
            {
                File.Delete(temp);
            }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the folder is not ours to write right now.
            }
        }
    }

    /// <summary>A process killed mid-write may leave its temporary file; it never holds anything the real file lacks.</summary>
    private void RemoveStaleTemporaries()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var f in Directory.EnumerateFiles(Folder, FileName + TempMarker + "*"))
            {
                try
                {
                    File.Delete(f);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Left for a later start.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder cannot be listed: nothing to tidy.
        }
    }
}
