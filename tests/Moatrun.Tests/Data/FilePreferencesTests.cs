/*
 * Checks that FilePreferences keeps its JSON file whole and readable through restarts, damage, an
 * unwritable folder and a killed process. A restart is played by building a second FilePreferences
 * on the same folder, which can only know what the first one put on disk. The last test runs a
 * separate writer program instead, because only a real process can be killed in the middle of a
 * write.
 */
using System.Diagnostics;
using System.Text.Json;
using Moatrun.Platform;

namespace Moatrun.Tests.Data;

public sealed class FilePreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets its own path. Nothing
    /// is created here; the store has to cope with a folder that does not exist yet.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "moatrun-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        // One test puts a plain file at this path, so both kinds have to be cleared away.
        if (File.Exists(dir)) File.Delete(dir);
    }

    [Fact]
    public void Values_survive_a_restart_and_every_change_is_on_disk_at_once()
    {
        var log = new MemoryLog();
        var a = new FilePreferences(dir, log);
        Assert.Equal(3, a.GetInt("COIN", 3));
        a.SetInt("COIN", 7);
        a.SetString("NAME", "Wrigg ワリッグ");
        // A second reader sees the change without anything being closed or flushed.
        var b = new FilePreferences(dir, log);
        Assert.Equal(7, b.GetInt("COIN", 3));
        Assert.Equal("Wrigg ワリッグ", b.GetString("NAME", ""));
        Assert.True(b.HasKey("COIN"));
        Assert.False(b.HasKey("BGM"));
        // A missing folder on the first start is normal and must not be logged.
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The cases are a file cut short, one of NUL characters, valid JSON with the wrong root, a
    /// value of the wrong type, and a number too big for an int. The last three parse as JSON, so
    /// checking the syntax is not enough.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"COIN\": 5 ")]
    [InlineData("\0\0\0\0")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"ints\": { \"COIN\": \"five\" } }")]
    [InlineData("{ \"ints\": { \"COIN\": 99999999999 } }")]
    public void A_file_that_does_not_parse_is_kept_aside_and_the_defaults_are_used(string broken)
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, FilePreferences.FileName);
        File.WriteAllText(file, broken);
        var log = new MemoryLog();
        var prefs = new FilePreferences(dir, log);
        // In the cut-off case 5 is legible in the text, yet the default 3 must come back: nothing
        // is salvaged from a damaged file.
        Assert.Equal(3, prefs.GetInt("COIN", 3));
        Assert.NotNull(prefs.KeptAside);
        Assert.Equal(broken, File.ReadAllText(prefs.KeptAside!));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(prefs.KeptAside!));
        // The new file starts clean; the player's old one is still there to look at.
        prefs.SetInt("COIN", 4);
        Assert.Equal(4, new FilePreferences(dir, log).GetInt("COIN", 3));
        // Saving the new file must not overwrite or remove the copy kept aside.
        Assert.Equal(broken, File.ReadAllText(prefs.KeptAside!));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_the_values_in_memory_and_retries_at_the_next_change()
    {
        // A plain file where the folder should be: nothing can be created below it, even by root.
        File.WriteAllText(dir, "in the way");
        var log = new MemoryLog();
        var prefs = new FilePreferences(Path.Combine(dir, "moatrun"), log);
        prefs.SetInt("COIN", 5);
        prefs.SetInt("BGM", 1);
        Assert.Equal(5, prefs.GetInt("COIN", 3));
        Assert.True(prefs.HasUnsavedChanges);
        // Two changes failed to save but only one warning is allowed, so a blocked folder does not
        // fill the log.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);

        File.Delete(dir);
        // Changing a third key must write out the whole set, including the two values that failed
        // earlier; the fresh reader below therefore finds 5, 1 and 1.
        prefs.SetInt("LCD", 1);
        Assert.False(prefs.HasUnsavedChanges);
        var again = new FilePreferences(Path.Combine(dir, "moatrun"), log);
        Assert.Equal((5, 1, 1), (again.GetInt("COIN", 3), again.GetInt("BGM", 0), again.GetInt("LCD", 0)));
    }

    [Fact]
    public void A_process_killed_at_random_points_while_writing_leaves_the_old_or_the_new_value()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Moatrun.PrefsWriter.dll");
        Assert.True(File.Exists(writer), writer);
        // The dotnet command line sets this variable to its own path; otherwise the one on the
        // PATH is used.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        // A fixed seed repeats the same delays, though the point in the write where each kill
        // lands still varies with the machine.
        var random = new Random(1234);
        var file = Path.Combine(dir, FilePreferences.FileName);
        for (var round = 0; round < 30; round++)
        {
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(dir);
            using var p = Process.Start(psi)!;
            var lines = new List<string>();
            var started = new ManualResetEventSlim();
            p.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the output and must not become the last entry.
                if (e.Data == null) return;
                // Output events arrive on other threads, so the list is locked here and where it
                // is read.
                lock (lines) lines.Add(e.Data);
                started.Set();
            };
            p.BeginOutputReadLine();
            // Waiting for the first line guarantees that lines[^1] exists after the kill.
            Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the writer did not start");
            Thread.Sleep(random.Next(5, 120));
            p.Kill();
            // The timed wait keeps a stuck process from hanging the test, but it may return before
            // the last output events have run. Without the second wait, the last line read could
            // be an older one.
            Assert.True(p.WaitForExit(10_000));
            p.WaitForExit(); // drains the output

            string last;
            lock (lines) last = lines[^1];
            var reported = int.Parse(last.Split(' ')[1]);
            if (!File.Exists(file))
            {
                // Killed before its first write: only possible when nothing was ever stored.
                Assert.Equal("start 0", last);
                continue;
            }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var counter = doc.RootElement.GetProperty("ints").GetProperty("COUNTER").GetInt32();
            // The kill may land after a write but before its report: if 17 was reported, the file
            // may hold 17 or 18. A lower number would mean that a reported write was lost.
            Assert.InRange(counter, reported, reported + 1);
            Assert.Equal(20_000, doc.RootElement.GetProperty("strings").GetProperty("PAD").GetString()!.Length);
        }
        // The folder is shared by all 30 rounds, so this also shows that no restarted writer found
        // a file it had to set aside.
        Assert.Empty(Directory.GetFiles(dir, "*.broken-*"));
    }
}
