namespace Moatrun.Platform;

/// <summary>A picture by resource path ("Image/Number/3"), backed by an SVG or PNG file.</summary>
public sealed class Picture
{
    internal Picture(string path, string file)
    {
        Path = path;
        File = file;
    }

    public string Path { get; }

    /// <summary>Full path of the file on disk.</summary>
    public string File { get; }

    public bool IsSvg => File.EndsWith(".svg", StringComparison.OrdinalIgnoreCase);

    public override string ToString() => Path;
}

/// <summary>A recording. Its name is the file name without the extension.</summary>
public sealed class AudioClip
{
    internal AudioClip(string name, string path, string file, float length)
    {
        Name = name;
        Path = path;
        File = file;
        Length = length;
    }

    public string Name { get; }
    public string Path { get; }
    public string File { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    public override string ToString() => Name;
}

/// <summary>A text file from the content folder.</summary>
public sealed class TextAsset
{
    internal TextAsset(string path, string file, string text)
    {
        Path = path;
        File = file;
        Text = text;
    }

    public string Path { get; }
    public string File { get; }
    public string Text { get; }
}
