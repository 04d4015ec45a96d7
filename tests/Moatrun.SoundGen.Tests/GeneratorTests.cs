/*
 * Runs the sound generator twice into separate temporary folders and compares the results byte for
 * byte, with each other and with the committed recordings. The folder name carries a fresh GUID,
 * so parallel runs do not meet, and Dispose removes it.
 */
namespace Moatrun.SoundGen.Tests;

public sealed class GeneratorTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "moatrun-soundgen-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Two_runs_write_the_same_bytes_as_the_committed_files()
    {
        string first = Path.Combine(_temp, "a");
        string second = Path.Combine(_temp, "b");
        SoundBank.WriteAll(first);
        SoundBank.WriteAll(second);

        var written = Directory.GetFiles(first).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        // Both sides are sorted ordinally because GetFiles promises no order. A missing file fails
        // here, and so does an extra one.
        Assert.Equal(Clips.Table.Select(c => c.Name + ".wav").Order(StringComparer.Ordinal), written);
        foreach (string file in written.OfType<string>())
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(first, file));
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, file))), $"{file} differs between runs");
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Repo.AudioDir, file))),
                $"{file} differs from the committed one: rerun the generator and commit its output");
            // The result is not needed: Parse throws on a malformed file, which fails the test.
            WavFile.Parse(bytes, file);
        }
    }

    public void Dispose()
    {
        // The folder may not exist if the generator failed early, and Directory.Delete would then
        // throw and add a second error.
        if (Directory.Exists(_temp))
        {
            Directory.Delete(_temp, recursive: true);
        }
    }
}
