using System.Globalization;
using Moatrun.SoundGen;

// Usage: Moatrun.SoundGen [output-folder]
// Without a folder the recordings go where the game loads them from, in the repository that holds
// the working directory (or, failing that, this tool's own build).
if (args.Length > 1 || args is ["-h" or "--help"])
{
    Console.WriteLine("usage: Moatrun.SoundGen [output-folder]   (default: src/Moatrun.Game/content/Audio of this repository)");
    return args.Length > 1 ? 2 : 0;
}

string? output = args.Length == 1 ? args[0] : DefaultOutput();
if (output is null)
{
    Console.Error.WriteLine("Moatrun.slnx not found above the working directory; name an output folder.");
    return 2;
}

foreach (var r in SoundBank.WriteAll(output))
{
    double peakDb = 20 * Math.Log10(Level.Peak(r.Samples));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{Path.Combine(output, r.FileName)}  {r.Seconds:0.000} s  {r.SampleRate} Hz  peak {peakDb:0.0} dBFS"));
}

return 0;

static string? DefaultOutput()
{
    foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Moatrun.slnx")))
            {
                return Path.Combine(dir.FullName, "src", "Moatrun.Game", "content", "Audio");
            }
        }
    }

    return null;
}
