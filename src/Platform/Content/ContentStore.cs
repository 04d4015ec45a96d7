using System.Buffers.Binary;

namespace Moatrun.Platform;

/// <summary>
/// The content folder: scene files, pictures, recordings, text assets. Lookups are by resource path relative to
/// the folder, without extension; each file is looked at once and then cached.
/// </summary>
public sealed class ContentStore
{
    private static readonly string[] PictureExtensions = [".svg", ".png"];
    private static readonly string[] AudioExtensions = [".wav", ".ogg", ".mp3", ".flac"];

    private readonly Dictionary<string, Picture> pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextAsset> texts = new(StringComparer.Ordinal);

    public ContentStore(string root)
    {
        Root = System.IO.Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>
    /// A host's check that a picture can be drawn, run once for each picture when it is first looked up (for the
    /// pictures a scene names, when the scene loads): null when it can, else why not. A host that draws pictures
    /// sets it, so that a broken file fails the scene at load with its name rather than drawing nothing later.
    /// </summary>
    public Func<Picture, string?>? PictureCheck { get; set; }

    /// <summary>The content folder that ships beside the running program.</summary>
    public static string DefaultRoot => System.IO.Path.Combine(AppContext.BaseDirectory, "content");

    public string SceneFile(string sceneName) => System.IO.Path.Combine(Root, "Scenes", sceneName + ".json");

    public bool HasScene(string sceneName) => IsSafeRelative(sceneName) && System.IO.File.Exists(SceneFile(sceneName));

    public Picture GetPicture(string path)
    {
        if (pictures.TryGetValue(path, out var p)) return p;
        var file = FindFile(path, PictureExtensions, "picture");
        p = new Picture(path, file);
        if (PictureCheck?.Invoke(p) is { } why) throw new ContentException($"picture '{path}' cannot be drawn: {file} {why}");
        pictures[path] = p;
        return p;
    }

    public AudioClip GetAudioClip(string path)
    {
        if (clips.TryGetValue(path, out var c)) return c;
        var file = FindFile(path, AudioExtensions, "recording");
        var length = ReadLength(file);
        var name = System.IO.Path.GetFileName(path);
        c = new AudioClip(name, path, file, length);
        clips[path] = c;
        return c;
    }

    public TextAsset GetText(string path)
    {
        if (texts.TryGetValue(path, out var t)) return t;
        var file = System.IO.Path.Combine(Root, path);
        if (!IsSafeRelative(path) || !System.IO.File.Exists(file))
            throw new ContentException($"text asset '{path}' not found (looked for {file})");
        t = new TextAsset(path, file, System.IO.File.ReadAllText(file));
        texts[path] = t;
        return t;
    }

    private string FindFile(string path, string[] extensions, string what)
    {
        if (!IsSafeRelative(path)) throw new ContentException($"{what} path '{path}' must stay inside the content folder");
        var stem = System.IO.Path.Combine(Root, path);
        foreach (var ext in extensions)
        {
            var f = stem + ext;
            if (System.IO.File.Exists(f)) return f;
        }
        throw new ContentException($"{what} '{path}' not found (looked for {stem}{string.Join("|", extensions)})");
    }

    internal static bool IsSafeRelative(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || System.IO.Path.IsPathRooted(path)) return false;
        foreach (var part in path.Split('/', '\\'))
            if (part is ".." or "") return false;
        return true;
    }

    /// <summary>
    /// Reads how long a recording plays. WAV headers are checked closely, since a broken file should fail when the
    /// scene loads rather than in the middle of a game; other formats are left to the audio device.
    /// </summary>
    private static float ReadLength(string file)
    {
        if (!file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
        {
            var info = new FileInfo(file);
            if (info.Length == 0) throw new ContentException($"recording {file} is empty");
            return 1f;
        }
        try
        {
            using var fs = System.IO.File.OpenRead(file);
            Span<byte> head = stackalloc byte[12];
            fs.ReadExactly(head);
            if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
                throw new ContentException($"recording {file} is not a RIFF/WAVE file");
            int channels = 0, rate = 0, bits = 0;
            long dataBytes = -1;
            Span<byte> chunk = stackalloc byte[8];
            Span<byte> fmt = stackalloc byte[16];
            while (fs.Position + 8 <= fs.Length)
            {
                fs.ReadExactly(chunk);
                var id = chunk[..4];
                var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                if (id.SequenceEqual("fmt "u8))
                {
                    fs.ReadExactly(fmt);
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                    rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                    fs.Seek(size - 16 + (size & 1), SeekOrigin.Current);
                }
                else if (id.SequenceEqual("data"u8))
                {
                    dataBytes = Math.Min(size, fs.Length - fs.Position);
                    break;
                }
                else
                {
                    fs.Seek(size + (size & 1), SeekOrigin.Current);
                }
            }
            if (channels <= 0 || rate <= 0 || bits <= 0 || dataBytes < 0)
                throw new ContentException($"recording {file} has no usable format or data chunk");
            return (float)(dataBytes / (double)(channels * rate * (bits / 8)));
        }
        catch (EndOfStreamException)
        {
            throw new ContentException($"recording {file} is cut short");
        }
    }
}

/// <summary>A content file is missing or unusable.</summary>
public sealed class ContentException(string message) : Exception(message);
