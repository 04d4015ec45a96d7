namespace Moatrun.SoundGen.Tests;

/// <summary>The music repeats for as long as a game lasts: the join must be inaudible.</summary>
public class MusicLoopTests
{
    private static readonly WavFile Music = Clips.Committed(Clips.Music);

    /// <summary>The loop played twice in a row, the way the game hears it at the join.</summary>
    private static short[] Twice => [.. Music.Samples, .. Music.Samples];

    [Fact]
    public void Last_sample_runs_into_the_first_without_a_jump()
    {
        var twice = Twice;
        int seam = Music.Samples.Length;
        var steps = new List<double>();
        var bends = new List<double>();
        for (int i = 2; i < seam; i++)
        {
            steps.Add(Math.Abs(twice[i] - twice[i - 1]));
            bends.Add(Math.Abs(twice[i] - 2 * twice[i - 1] + twice[i - 2]));
        }

        double step = Math.Abs(twice[seam] - twice[seam - 1]);
        double bend = Math.Abs(twice[seam] - 2 * twice[seam - 1] + twice[seam - 2]);
        Assert.True(step <= Measure.Percentile(steps, 0.99), $"jump of {step} at the join");
        Assert.True(bend <= Measure.Percentile(bends, 0.99), $"kink of {bend} at the join");
    }

    [Fact]
    public void No_gap_and_no_burst_around_the_seam()
    {
        var twice = Twice;
        int seam = Music.Samples.Length;
        int n = Music.SampleRate / 100;
        var everywhere = Measure.WindowRms(Music.Samples, n, n / 2);
        double quiet = Measure.Percentile(everywhere, 0.01);
        double loud = Measure.Percentile(everywhere, 0.999);
        int reach = Music.SampleRate / 4;
        for (int start = seam - reach; start < seam + reach; start += n / 2)
        {
            double rms = Measure.Rms(twice, start, n);
            double at = (start - seam) / (double)Music.SampleRate;
            Assert.True(rms >= quiet, $"near-silence {Measure.Db(rms):0.0} dB at {at:0.000} s from the join");
            Assert.True(rms <= loud, $"burst {Measure.Db(rms):0.0} dB at {at:0.000} s from the join");
        }

        // Half a second either side of the join carries the same energy as a typical stretch.
        double before = Measure.Rms(twice, seam - Music.SampleRate / 2, Music.SampleRate / 2);
        double after = Measure.Rms(twice, seam, Music.SampleRate / 2);
        var halves = Measure.WindowRms(Music.Samples, Music.SampleRate / 2, Music.SampleRate / 4);
        Assert.InRange(before, Measure.Percentile(halves, 0.02), Measure.Percentile(halves, 0.98));
        Assert.InRange(after, Measure.Percentile(halves, 0.02), Measure.Percentile(halves, 0.98));
    }

    [Fact]
    public void Loop_is_exactly_what_the_track_plays_next()
    {
        // Render the arrangement three times through one mix: the third pass is what follows the
        // second, so a loop that matches it continues into itself with nothing cut and nothing missing.
        double[] three = DubTrack.RenderPasses(3);
        int len = DubTrack.LoopSamples;
        Assert.Equal(len, Music.Samples.Length);
        double peak = 0;
        for (int i = 2 * len; i < 3 * len; i++)
        {
            peak = Math.Max(peak, Math.Abs(three[i]));
        }

        double scale = Measure.Peak(Music.Samples) * 32768 / peak;
        double worst = 0;
        for (int i = 0; i < len; i++)
        {
            worst = Math.Max(worst, Math.Abs(Music.Samples[i] - three[2 * len + i] * scale));
        }

        Assert.True(worst <= 3, $"differs from the next pass by up to {worst:0.0} steps");
    }
}
