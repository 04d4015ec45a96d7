/*
 * Checks the committed WAV files against what the game needs of them: exact name, length, peak,
 * quiet edges, even loudness, pitch shape and file size. The theories take their names and limits
 * from Clips.Table, so a new row there is tested without a change here. Samples come through
 * Clips.Committed, which parses the file strictly, so a malformed recording fails by exception
 * before anything is measured. The figures come from Measure and are relative to full scale.
 */
namespace Moatrun.SoundGen.Tests;

public class CommittedRecordingTests
{
    [Theory]
    [MemberData(nameof(Clips.Durations), MemberType = typeof(Clips))]
    public void Recording_is_there_by_its_exact_name_and_lasts_as_its_use_needs(string name, double min, double max)
    {
        // Clip names are case-sensitive in the game, so look at the real names, not a lenient lookup.
        var files = Directory.GetFiles(Repo.AudioDir).Select(Path.GetFileName).ToArray();
        Assert.Contains(name + ".wav", files);

        var wav = Clips.Committed(name);
        Assert.InRange(wav.Seconds, min, max);
    }

    [Theory]
    [MemberData(nameof(Clips.All), MemberType = typeof(Clips))]
    public void Peak_stays_below_full_scale_but_the_sound_is_not_faint(string name)
    {
        double peakDb = Measure.Db(Measure.Peak(Clips.Committed(name).Samples));
        // As amplitudes, the range runs from a tenth of full scale (-20 dB) to about 0.90 of it
        // (-0.9 dB).
        Assert.InRange(peakDb, -20, -0.9);
    }

    [Theory]
    [MemberData(nameof(Clips.Effects), MemberType = typeof(Clips))]
    public void Effect_starts_and_ends_in_silence_so_it_does_not_click(string name)
    {
        var x = Clips.Committed(name).Samples;
        // 330 of 32768 is about one percent, near -40 dB. The cast to int matters: Math.Abs on a
        // short throws for -32768.
        Assert.InRange(Math.Abs((int)x[0]), 0, 330);
        Assert.InRange(Math.Abs((int)x[^1]), 0, 330);
    }

    [Fact]
    public void Effects_sit_at_one_loudness()
    {
        // The loudest 10 ms is what the ear takes from a blip; whole-file RMS would rank by length.
        var levels = Clips.Table.Where(c => c.Name != Clips.Music).Select(c =>
        {
            var wav = Clips.Committed(c.Name);
            // Windows of 10 ms that step by a quarter of their length, so a short peak is not
            // missed by falling across a window edge.
            int n = wav.SampleRate / 100;
            return (c.Name, Db: Measure.Db(Measure.WindowRms(wav.Samples, n, n / 4).Max()));
        }).ToArray();

        string report = string.Join(", ", levels.Select(l => $"{l.Name} {l.Db:0.0} dB"));
        Assert.True(levels.Max(l => l.Db) - levels.Min(l => l.Db) <= 6, report);
    }

    [Theory]
    [InlineData("miss")]
    [InlineData("gameover")]
    public void Falling_sound_ends_well_below_where_it_starts(string name)
    {
        var wav = Clips.Committed(name);
        int len = wav.Samples.Length;
        double start = Measure.CrossingRate(wav.Samples, wav.SampleRate, 0, len / 8);
        // Compares the first eighth with the stretch from 5/8 to 7/8, leaving out the last eighth.
        double end = Measure.CrossingRate(wav.Samples, wav.SampleRate, len * 5 / 8, len / 4);
        Assert.True(start > 1.8 * end, $"start {start:0} crossings/s, end {end:0} crossings/s");
    }

    [Fact]
    public void PiPi_is_two_beeps_the_second_higher()
    {
        var wav = Clips.Committed("pipi");
        // Windows of 5 ms laid end to end (hop equals n), so window i starts at sample i * n;
        // Pitch relies on that.
        int n = wav.SampleRate / 200;
        var rms = Measure.WindowRms(wav.Samples, n, n);
        double threshold = rms.Max() * 0.1;
        var bursts = new List<(int Start, int End)>();
        for (int i = 0; i < rms.Length; i++)
        {
            if (rms[i] < threshold)
            {
                continue;
            }

            // A loud window right after the last burst extends it, otherwise a new burst starts:
            // loud windows 3, 4, 5 and 7 give (3, 5) and (7, 7).
            if (bursts.Count > 0 && bursts[^1].End == i - 1)
            {
                bursts[^1] = (bursts[^1].Start, i);
            }
            else
            {
                bursts.Add((i, i));
            }
        }

        Assert.Equal(2, bursts.Count);
        // End is inclusive, hence the + 1: burst (3, 5) covers three windows.
        double Pitch((int Start, int End) b) =>
            Measure.CrossingRate(wav.Samples, wav.SampleRate, b.Start * n, (b.End - b.Start + 1) * n);
        Assert.True(Pitch(bursts[1]) > 1.1 * Pitch(bursts[0]), $"{Pitch(bursts[0]):0} then {Pitch(bursts[1]):0} crossings/s");
    }

    [Fact]
    public void Music_file_stays_small()
    {
        long bytes = new FileInfo(Path.Combine(Repo.AudioDir, Clips.Music + ".wav")).Length;
        Assert.InRange(bytes, 1, 2_500_000);
    }
}
