namespace Moatrun.SoundGen;

/// <summary>Every recording the game plays, by clip name, and the one way they are written out.</summary>
public static class SoundBank
{
    public static IReadOnlyList<Recording> RenderAll() => [.. Effects.All(), DubTrack.Render()];

    /// <summary>Renders everything into <paramref name="directory"/> (created if needed) and
    /// returns the recordings written.</summary>
    public static IReadOnlyList<Recording> WriteAll(string directory)
    {
        Directory.CreateDirectory(directory);
        var all = RenderAll();
        foreach (var r in all)
        {
            File.WriteAllBytes(Path.Combine(directory, r.FileName), Wav.Encode(r));
        }

        return all;
    }
}
