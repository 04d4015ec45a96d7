/*
 * Gives the sound tests their tools: a strict WAV parser, the path of the committed recordings,
 * and level and pitch measurements. WavFile walks the chunks of a file and accepts only 16-bit
 * mono PCM, throwing InvalidDataException on other formats. Repo finds the repository from the
 * folder the tests run in. Measure works on the parsed samples and keeps no state.
 */
using System.Text;

namespace Moatrun.SoundGen.Tests;

/// <summary>A reader written from the RIFF layout, independent of the generator's writer, so a
/// fault in the writer shows up here instead of being read back by its own mirror image.</summary>
public sealed record WavFile(int SampleRate, short[] Samples)
{
    public double Seconds => (double)Samples.Length / SampleRate;

    public static WavFile Read(string path) => Parse(File.ReadAllBytes(path), path);

    public static WavFile Parse(byte[] bytes, string what)
    {
        // The length is tested first, so the two four-letter reads cannot run past the end of a
        // short file.
        if (bytes.Length < 12 || Ascii(bytes, 0) != "RIFF" || Ascii(bytes, 8) != "WAVE")
        {
            throw new InvalidDataException($"{what}: not a RIFF/WAVE file");
        }

        int? rate = null;
        short[]? samples = null;
        int pos = 12;
        // A chunk header takes 8 bytes; fewer than that left over ends the walk. Chunks with an
        // unknown id are stepped over.
        while (pos + 8 <= bytes.Length)
        {
            string id = Ascii(bytes, pos);
            int size = BitConverter.ToInt32(bytes, pos + 4);
            int body = pos + 8;
            if (body + size > bytes.Length)
            {
                throw new InvalidDataException($"{what}: chunk '{id}' runs past the end");
            }

            if (id == "fmt ")
            {
                short format = BitConverter.ToInt16(bytes, body);
                short channels = BitConverter.ToInt16(bytes, body + 2);
                short bits = BitConverter.ToInt16(bytes, body + 14);
                if (format != 1 || channels != 1 || bits != 16)
                {
                    throw new InvalidDataException($"{what}: format {format}, {channels} channels, {bits} bits; want PCM mono 16-bit");
                }

                rate = BitConverter.ToInt32(bytes, body + 4);
                // One 16-bit channel is 2 bytes per sample frame, so at 22050 Hz the byte rate
                // must read 44100.
                if (BitConverter.ToInt32(bytes, body + 8) != rate * 2 || BitConverter.ToInt16(bytes, body + 12) != 2)
                {
                    throw new InvalidDataException($"{what}: byte rate or block align disagree with the format");
                }
            }
            else if (id == "data")
            {
                samples = new short[size / 2];
                // BlockCopy counts bytes, not samples. An odd last byte is dropped: size 5 gives
                // two samples from 4 bytes.
                Buffer.BlockCopy(bytes, body, samples, 0, size - size % 2);
            }

            // RIFF chunks are padded to an even length and the pad byte is not counted in size: a
            // body of 5 bytes takes up 6.
            pos = body + size + (size & 1);
        }

        // The RIFF size leaves out its own first 8 bytes, the id and the size field.
        if (BitConverter.ToInt32(bytes, 4) != bytes.Length - 8)
        {
            throw new InvalidDataException($"{what}: RIFF size does not match the file");
        }

        return new WavFile(
            rate ?? throw new InvalidDataException($"{what}: no fmt chunk"),
            samples ?? throw new InvalidDataException($"{what}: no data chunk"));
    }

    private static string Ascii(byte[] b, int at) => Encoding.ASCII.GetString(b, at, 4);
}

public static class Repo
{
    /// <summary>
    /// Searched for once, when the type is initialised, then kept.
    /// </summary>
    public static string Root { get; } = Find();

    public static string AudioDir => Path.Combine(Root, "src", "Moatrun.Game", "content", "Audio");

    private static string Find()
    {
        // Climbs from the test binaries towards the root of the drive and stops at the nearest
        // folder that holds the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Moatrun.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("Moatrun.slnx not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>Measurements on 16-bit samples, in full-scale units.</summary>
public static class Measure
{
    /// <summary>
    /// Full scale (1.0) is 0 dB and 0.1 is -20 dB; silence gives negative infinity.
    /// </summary>
    public static double Db(double amplitude) => 20 * Math.Log10(amplitude);

    /// <summary>
    /// Widened to double before Math.Abs, which would throw on the short -32768. An empty array
    /// makes Max throw.
    /// </summary>
    public static double Peak(short[] x) => x.Max(s => Math.Abs((double)s)) / 32768;

    /// <summary>RMS of every window of <paramref name="n"/> samples, stepping by <paramref name="hop"/>.</summary>
    public static double[] WindowRms(IReadOnlyList<short> x, int n, int hop)
    {
        var result = new List<double>();
        // Only whole windows count: a tail shorter than n is left out, and fewer than n samples
        // give an empty result.
        for (int start = 0; start + n <= x.Count; start += hop)
        {
            result.Add(Rms(x, start, n));
        }

        return [.. result];
    }

    public static double Rms(IReadOnlyList<short> x, int start, int n)
    {
        double sum = 0;
        for (int i = start; i < start + n; i++)
        {
            double v = x[i] / 32768.0;
            sum += v * v;
        }

        return Math.Sqrt(sum / n);
    }

    /// <summary>
    /// Takes the nearest actual value without interpolating: with 101 values, p = 0.99 picks index
    /// 99. Needs at least one value.
    /// </summary>
    public static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[(int)Math.Clamp(Math.Round(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    /// <summary>Zero crossings per second over a stretch: twice the pitch of a buzzer tone.</summary>
    public static double CrossingRate(short[] x, int sampleRate, int start, int n)
    {
        int crossings = 0;
        for (int i = start + 1; i < start + n; i++)
        {
            // Zero counts as positive, so a wave that touches zero from above and rises again
            // makes no crossing. A 440 Hz tone gives about 880 per second.
            if ((x[i - 1] < 0) != (x[i] < 0))
            {
                crossings++;
            }
        }

        return crossings * (double)sampleRate / n;
    }
}
