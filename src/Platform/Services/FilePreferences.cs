using System.Globalization;
using System.Text.Json;

namespace Moatrun.Platform;

/// <summary>
/// The preference store on the desktop: one JSON file in a folder. Every change rewrites the file at once and
/// atomically (a temporary file, flushed to disk, renamed over the old one, the folder flushed), so a crash or a
/// power cut leaves either the old or the new file, never a broken one. A file that does not parse is moved aside
/// under a new name and the defaults are used; single values that do not read are dropped, with a copy of the
/// file kept aside. A folder that cannot be written leaves the values in memory and the write is tried again at
/// the next change. One running copy of the game owns the folder; another one on the same folder reads it but
/// saves nothing. A symbolic link in the file's place is written through to its target; anything else that is not
/// a regular file is left alone and nothing is saved.
/// </summary>
public sealed class FilePreferences : IPreferences, IDisposable
{
    public const string FileName = "preferences.json";
    private const string TempMarker = ".tmp-";

    /// <summary>More than any real store holds; a larger file is not read into memory.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly ILog log;
    private readonly SortedDictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly List<string> dropped = new();
    private DataFolderLock? folderLock;
    private bool writable = true;
    private bool failing;

    public FilePreferences(string folder, ILog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        if (!Claim()) return;
        RemoveStaleTemporaries(Folder, FileName);
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>Where an unreadable file, or a copy of a file with unreadable values, was kept at start-up.</summary>
    public string? KeptAside { get; private set; }

    /// <summary>Keys whose stored values could not be read, and start from their defaults.</summary>
    public IReadOnlyList<string> DroppedKeys => dropped;

    /// <summary>Why nothing is saved this run (another copy owns the folder, the file cannot be read), or null.</summary>
    public string? NotSaving { get; private set; }

    /// <summary>True when another running copy of the game owns the data folder.</summary>
    public bool FolderInUse { get; private set; }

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

    /// <summary>Lets go of the data folder, for another copy to take.</summary>
    public void Dispose()
    {
        folderLock?.Dispose();
        folderLock = null;
    }

    /// <summary>Takes the data folder for this copy; false when another copy has it.</summary>
    private bool Claim()
    {
        switch (DataFolderLock.TryTake(Folder, out folderLock, out var reason))
        {
            case DataFolderLock.Outcome.HeldElsewhere:
                FolderInUse = true;
                StopSaving("another copy of the game is using this data folder");
                log.Warning($"Another copy of the game is using {Folder}; this one shows the stored values but saves no settings or records.");
                // Its values are still worth showing; but its temporary files and its file are not ours to touch.
                ReadOnlyLoad();
                return false;
            case DataFolderLock.Outcome.Blocked:
                Blocked(reason!);
                ReadOnlyLoad();
                return false;
            default:
                // Unavailable: the folder cannot be written now; saving will say so, and try again.
                return true;
        }
    }

    /// <summary>The folder's lock cannot be had while something else stands in its place: nothing is saved this run.</summary>
    private void Blocked(string what)
    {
        StopSaving($"{DataFolderLock.FileName} in the data folder is {what}, not a file");
        log.Warning($"{Path.Combine(Folder, DataFolderLock.FileName)} is {what}, not a file: the game cannot claim {Folder} with it, and saves no settings or records this run; move it away to save again.");
    }

    private void StopSaving(string why)
    {
        writable = false;
        NotSaving = why;
    }

    /// <summary>The file the store lives in: the file itself, or where a symbolic link in its place leads.</summary>
    private string Target()
    {
        try
        {
            var info = new FileInfo(FilePath);
            if (info.LinkTarget == null) return FilePath;
            var final = info.ResolveLinkTarget(returnFinalTarget: true);
            return final?.FullName ?? FilePath;
        }
        catch (IOException)
        {
            // A loop of links: the file itself, which the checks below then report.
            return FilePath;
        }
    }

    private void ReadOnlyLoad()
    {
        var target = Target();
        if (UnixFiles.KindOf(target) != FileKind.Regular) return;
        var bytes = TryRead(target);
        if (bytes != null) Parse(bytes);
        if (dropped.Count > 0)
            log.Warning($"These stored values could not be read and start from their defaults: {string.Join(", ", dropped)}.");
    }

    private void Load()
    {
        var target = Target();
        var kind = UnixFiles.KindOf(target);
        if (kind == FileKind.Missing) return;
        if (kind != FileKind.Regular)
        {
            // Reading a named pipe would wait for a writer forever; a folder or a device is no store either.
            StopSaving($"{target} is {UnixFiles.Describe(kind)}");
            log.Warning($"The preferences at {target} are {UnixFiles.Describe(kind)}, not a file; they are left as they are and nothing will be saved this run.");
            return;
        }
        if (target != FilePath) RemoveStaleTemporaries(Path.GetDirectoryName(target)!, Path.GetFileName(target));
        // No store of ours grows that large: it is not read, and is kept aside as a file that does not read is.
        if (SizeOf(target) is { } size and > MaxFileBytes)
        {
            SetAside(target, $"are {size / (1024 * 1024)} MB, more than a preferences file ever holds ({MaxFileBytes / (1024 * 1024)} MB at most)");
            return;
        }
        var bytes = TryRead(target);
        if (bytes == null)
        {
            // We cannot see what is there, so we must not write over it either.
            return;
        }
        if (!Parse(bytes))
        {
            ints.Clear();
            strings.Clear();
            dropped.Clear();
            SetAside(target, "could not be read");
            return;
        }
        if (dropped.Count == 0) return;
        var copy = AsideName(target);
        try
        {
            File.Copy(target, copy);
            KeptAside = copy;
            log.Warning($"Some values in {target} could not be read and start from their defaults: {string.Join(", ", dropped)}; the file as it was is kept as {copy}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a copy, writing would lose the values for good: keep the file as it is.
            StopSaving($"{target} has values that could not be read, and no copy of it could be kept");
            log.Warning($"Some values in {target} could not be read ({string.Join(", ", dropped)}) and no copy could be kept ({e.Message}); nothing will be saved this run.");
        }
    }

    /// <summary>Moves a file that cannot be the store out of the way, so that this run and the next start from the defaults.</summary>
    private void SetAside(string target, string what)
    {
        var aside = AsideName(target);
        try
        {
            File.Move(target, aside);
            log.Warning($"The preferences at {target} {what}; kept them as {aside} and started from the defaults.");
            KeptAside = aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StopSaving($"{target} {what}, and could not be moved aside");
            log.Warning($"The preferences at {target} {what}, and could not be moved aside ({e.Message}); they are left as they are and nothing will be saved this run.");
        }
    }

    private static long? SizeOf(string file)
    {
        try
        {
            return new FileInfo(file).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private byte[]? TryRead(string file)
    {
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (fs.Length > MaxFileBytes) throw new IOException($"it is larger than {MaxFileBytes / (1024 * 1024)} MB");
            var bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StopSaving($"{file} could not be read");
            log.Warning($"Cannot read the preferences at {file} ({e.Message}); settings and records will not be saved this run.");
            return null;
        }
    }

    private static string AsideName(string target)
    {
        var stem = target + ".broken-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = stem;
        for (var n = 2; File.Exists(aside); n++) aside = stem + "~" + n;
        return aside;
    }

    /// <summary>
    /// Reads the file's values; false when it is not a JSON object at all. A value of the wrong kind, or a section
    /// that is not an object, is left out and its key noted in <see cref="dropped"/>.
    /// </summary>
    private bool Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        // Editors on some systems put a byte-order mark in front; the JSON is fine after it.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (root.TryGetProperty("ints", out var i))
            {
                if (i.ValueKind != JsonValueKind.Object) dropped.Add("ints");
                else
                {
                    foreach (var p in i.EnumerateObject())
                    {
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) ints[p.Name] = v;
                        else dropped.Add($"{p.Name} ({Shown(p.Value)})");
                    }
                }
            }
            if (root.TryGetProperty("strings", out var s))
            {
                if (s.ValueKind != JsonValueKind.Object) dropped.Add("strings");
                else
                {
                    foreach (var p in s.EnumerateObject())
                    {
                        if (p.Value.ValueKind == JsonValueKind.String) strings[p.Name] = p.Value.GetString()!;
                        else dropped.Add($"{p.Name} ({Shown(p.Value)})");
                    }
                }
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string Shown(JsonElement value)
    {
        var text = value.GetRawText();
        return text.Length <= 24 ? text : text[..21] + "...";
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
        if (folderLock == null && !ClaimLate()) return;
        var target = Target();
        var folder = Path.GetDirectoryName(target)!;
        var temp = target + TempMarker + Environment.ProcessId;
        try
        {
            var kind = UnixFiles.KindOf(target);
            if (kind is not (FileKind.Missing or FileKind.Regular))
                throw new IOException($"{target} is {UnixFiles.Describe(kind)}, not a file");
            Directory.CreateDirectory(folder);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Serialize());
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            // The rename is only on disk once the folder's entries are.
            UnixFiles.FlushFolder(folder);
            if (failing) log.Warning($"Preferences saved again to {target}.");
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failing) log.Warning($"Cannot save the preferences to {target} ({e.Message}); keeping them in memory and trying again at the next change.");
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

    /// <summary>
    /// The folder could not be claimed at start-up (it could not be written); it is claimed now, before the first
    /// write that may succeed. False when another copy took it meanwhile.
    /// </summary>
    private bool ClaimLate()
    {
        var outcome = DataFolderLock.TryTake(Folder, out folderLock, out var reason);
        if (outcome == DataFolderLock.Outcome.HeldElsewhere)
        {
            FolderInUse = true;
            StopSaving("another copy of the game is using this data folder");
            log.Warning($"Another copy of the game took {Folder} meanwhile; this one saves no settings or records from now on.");
            return false;
        }
        if (outcome == DataFolderLock.Outcome.Blocked)
        {
            Blocked(reason!);
            return false;
        }
        if (outcome == DataFolderLock.Outcome.Unavailable)
        {
            if (!failing) log.Warning($"Cannot save the preferences to {FilePath} ({reason}); keeping them in memory and trying again at the next change.");
            failing = true;
            return false;
        }
        RemoveStaleTemporaries(Folder, FileName);
        return true;
    }

    /// <summary>
    /// A process killed mid-write may leave its temporary file; it never holds anything the real file lacks. Only
    /// the copy that owns the folder tidies, so it never takes a file another copy is writing.
    /// </summary>
    private static void RemoveStaleTemporaries(string folder, string fileName)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var f in Directory.EnumerateFiles(folder, fileName + TempMarker + "*"))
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
