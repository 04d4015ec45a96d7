namespace Moatrun.SoundGen;

/// <summary>One finished sound: its clip name (the file's stem), its rate and its mono samples in [-1, 1].</summary>
public sealed record Recording(string Name, int SampleRate, double[] Samples)
{
    public string FileName => Name + ".wav";

    public double Seconds => (double)Samples.Length / SampleRate;

    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            double v = Math.Round(Samples[i] * 32767);
            pcm[i] = (short)Math.Clamp(v, -32767, 32767);
        }

        return pcm;
    }
}

/// <summary>Level handling, so every effect sits at the same loudness and nothing reaches full scale.</summary>
public static class Level
{
    /// <summary>Highest sample magnitude any recording may reach: -1 dBFS.</summary>
    public static readonly double Ceiling = DMath.FromDb(-1);

    public static double Peak(double[] x)
    {
        double p = 0;
        foreach (double v in x)
        {
            p = Math.Max(p, Math.Abs(v));
        }

        return p;
    }

    /// <summary>Loudest RMS over any window of <paramref name="windowSeconds"/>: how loud a short
    /// effect feels, where a whole-file RMS would punish the short ones for their silence.</summary>
    public static double LoudestRms(double[] x, int sampleRate, double windowSeconds)
    {
        int n = Math.Min(x.Length, Math.Max(1, (int)(windowSeconds * sampleRate)));
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += x[i] * x[i];
        }

        double best = sum;
        for (int i = n; i < x.Length; i++)
        {
            sum += x[i] * x[i] - x[i - n] * x[i - n];
            best = Math.Max(best, sum);
        }

        return Math.Sqrt(Math.Max(0, best) / n);
    }

    /// <summary>Scales <paramref name="x"/> in place so its loudest 10 ms sit at
    /// <paramref name="targetDb"/>, unless that would push a peak over the ceiling.</summary>
    public static void ToLoudness(double[] x, int sampleRate, double targetDb)
    {
        double rms = LoudestRms(x, sampleRate, 0.010);
        double gain = DMath.FromDb(targetDb) / rms;
        gain = Math.Min(gain, Ceiling / Peak(x));
        Scale(x, gain);
    }

    public static void ToPeak(double[] x, double peakDb)
    {
        Scale(x, DMath.FromDb(peakDb) / Peak(x));
    }

    private static void Scale(double[] x, double gain)
    {
        for (int i = 0; i < x.Length; i++)
        {
            x[i] *= gain;
        }
    }
}
