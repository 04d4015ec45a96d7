namespace Moatrun.SoundGen.Tests;

/// <summary>The recordings the game plays by name, and how long each may last for its use.</summary>
public static class Clips
{
    public const string Music = "Acoustic_Dub";

    public static readonly (string Name, double MinSeconds, double MaxSeconds)[] Table =
    [
        ("obj", 0.02, 0.10),             // the step: very short
        ("got", 0.03, 0.15),             // ladder push, bonus tick
        ("hit", 0.01, 0.08),             // a switch click
        ("miss", 0.40, 0.70),            // about half a second
        ("gameover", 1.0, 2.0),          // a short jingle
        ("pipi", 0.12, 0.40),            // two quick beeps
        ("card-turn-over1", 0.15, 0.60), // a page turning
        (Music, 30, 120),                // loops for a whole game
    ];

    public static TheoryData<string, double, double> Durations()
    {
        var data = new TheoryData<string, double, double>();
        foreach (var (name, min, max) in Table)
        {
            data.Add(name, min, max);
        }

        return data;
    }

    public static TheoryData<string> All() => [.. Table.Select(c => c.Name)];

    public static TheoryData<string> Effects() => [.. Table.Select(c => c.Name).Where(n => n != Music)];

    public static WavFile Committed(string name) => WavFile.Read(Path.Combine(Repo.AudioDir, name + ".wav"));
}
