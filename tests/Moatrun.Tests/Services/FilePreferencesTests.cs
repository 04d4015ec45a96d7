/*
 * Checks the preference store against real files: what it saves, how it treats damaged, oversized
 * or odd files, and how it shares a folder with another copy. Most tests put something on disk,
 * open a FilePreferences over it, then compare values, log lines and the file set aside. A store
 * owns its folder from construction until Dispose, and a second one opened meanwhile reads but
 * does not save, so the order of opening and closing matters. Two tests run Moatrun.PrefsWriter as
 * a separate process: one kills it while it writes, the other opens the same folder beside it.
 */
using System.Diagnostics;
using System.Text.Json;
using Moatrun.Platform;

namespace Moatrun.Tests.Services;

public sealed class FilePreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so no two runs share this
    /// path. It is only a name here: some tests need the folder to be missing at first, and one
    /// puts a plain file there.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "moatrun-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The path may hold a folder, a plain file or nothing by now, so both kinds are looked for
        // before deleting.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        if (File.Exists(dir)) File.Delete(dir);
    }

    [Fact]
    public void Values_survive_a_restart_and_every_change_is_on_disk_at_once()
    {
        var log = new MemoryLog();
        using var a = new FilePreferences(dir, log);
        Assert.Equal(3, a.GetInt("COIN", 3));
        a.SetInt("COIN", 7);
        a.SetString("NAME", "Wrigg ワリッグ");
        // A second reader sees the change without anything being closed or flushed.
        var second = new MemoryLog();
        // The first store is still open, so 7 can only have come from the disk: SetInt wrote it
        // before returning.
        using var b = new FilePreferences(dir, second);
        Assert.Equal(7, b.GetInt("COIN", 3));
        Assert.Equal("Wrigg ワリッグ", b.GetString("NAME", ""));
        Assert.True(b.HasKey("COIN"));
        Assert.False(b.HasKey("BGM"));
        // Starting without a folder or file is an ordinary first run and must not log anything.
        Assert.Empty(log.Lines);
        // The first one still owns the folder, so the reader saves nothing.
        Assert.True(b.FolderInUse);
        Assert.Single(second.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Another copy"));
        // Gives up the folder early so that the next store can own it. The using statement
        // disposes this store again at the end, so Dispose has to bear a second call.
        a.Dispose();
        using var c = new FilePreferences(dir, log);
        Assert.False(c.FolderInUse);
        Assert.Null(c.NotSaving);
    }

    /// <summary>
    /// The array and the bare string are valid JSON, but their root is not an object, so they count
    /// as unreadable just like the cut-off text, the NUL characters and the empty file.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"COIN\": 5 ")]
    [InlineData("\0\0\0\0")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"COIN\"")]
    [InlineData("")]
    public void A_file_that_does_not_parse_is_kept_aside_and_the_defaults_are_used(string broken)
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, FilePreferences.FileName);
        File.WriteAllText(file, broken);
        var log = new MemoryLog();
        var prefs = new FilePreferences(dir, log);
        Assert.Equal(3, prefs.GetInt("COIN", 3));
        Assert.NotNull(prefs.KeptAside);
        Assert.Equal(broken, File.ReadAllText(prefs.KeptAside!));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(prefs.KeptAside!));
        // The new file starts clean; the player's old one is still there to look at.
        prefs.SetInt("COIN", 4);
        // The first store is still open and owns the folder. This one merely reads, and finding 4
        // shows the change reached the new file.
        Assert.Equal(4, new FilePreferences(dir, log).GetInt("COIN", 3));
        Assert.Equal(broken, File.ReadAllText(prefs.KeptAside!));
    }

    [Fact]
    public void A_file_far_larger_than_any_store_is_kept_aside_unread_and_the_next_change_is_saved()
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, FilePreferences.FileName);
        using (var fs = new FileStream(file, FileMode.CreateNew))
        {
            fs.Write("{ \"ints\": { \"COIN\": 5 } }"u8);
            // Stretches the file to 1 MB past the limit. The good JSON stays at its front, so
            // getting the default 3 below instead of 5 shows the contents were not used.
            fs.SetLength(FilePreferences.MaxFileBytes + 1024 * 1024);
        }
        var log = new MemoryLog();
        // The block closes this store before the next one opens; otherwise the next would warn
        // that the folder is in use and its log would not be empty.
        using (var prefs = new FilePreferences(dir, log))
        {
            Assert.Null(prefs.NotSaving);
            Assert.Equal(3, prefs.GetInt("COIN", 3));
            Assert.NotNull(prefs.KeptAside);
            // The full length shows that the file was set aside whole, not cut down to the limit.
            Assert.Equal(FilePreferences.MaxFileBytes + 1024 * 1024, new FileInfo(prefs.KeptAside!).Length);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("5 MB") && l.Message.Contains(prefs.KeptAside!));
            prefs.SetInt("COIN", 4);
        }
        // Set aside once: the next start reads the new file and says nothing.
        var next = new MemoryLog();
        using var again = new FilePreferences(dir, next);
        Assert.Equal(4, again.GetInt("COIN", 3));
        Assert.Empty(next.Lines);
    }

    [Fact]
    public void A_folder_where_the_lock_belongs_is_named_in_the_reason_nothing_is_saved_and_the_values_still_show()
    {
        // With a folder under the lock file's name the lock cannot be taken, so the store may read
        // the values but not save.
        Directory.CreateDirectory(Path.Combine(dir, DataFolderLock.FileName));
        File.WriteAllText(Path.Combine(dir, FilePreferences.FileName), "{ \"ints\": { \"COIN\": 5 } }");
        var log = new MemoryLog();
        using var prefs = new FilePreferences(dir, log);
        Assert.Equal(5, prefs.GetInt("COIN", 3));
        var lockPath = Path.Combine(dir, DataFolderLock.FileName);
        // The reason is what the window's title says.
        Assert.Equal("preferences.lock in the data folder is a folder, not a file", prefs.NotSaving);
        prefs.SetInt("COIN", 6);
        // The change to 6 must not reach the disk: the file still holds the 5 it started with.
        Assert.Contains("\"COIN\": 5", File.ReadAllText(Path.Combine(dir, FilePreferences.FileName)));
        var warning = Assert.Single(log.Lines);
        Assert.Contains(lockPath + " is a folder, not a file", warning.Message);
        // .NET reports opening a folder as a file as access denied, which would send the player
        // looking at permissions instead of at the folder.
        Assert.DoesNotContain("denied", warning.Message);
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
        // Neither of the two changes could be saved, yet one warning is enough: the failure is not
        // logged again for each change.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);

        File.Delete(dir);
        // The way is clear now, and this change has to write the whole store, not just its own
        // key. That is why COIN and BGM, whose own saves failed, are read back below with LCD.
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
        // The dotnet command sets DOTNET_HOST_PATH to its own executable, so the child runs on the
        // same host; without it, dotnet is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        // The fixed seed repeats the same delays on every run, though the point each kill hits
        // still depends on the machine.
        var random = new Random(1234);
        var file = Path.Combine(dir, FilePreferences.FileName);
        // The rounds share one folder, so each writer starts from whatever the last kill left
        // behind.
        for (var round = 0; round < 30; round++)
        {
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(dir);
            using var p = Process.Start(psi)!;
            var lines = new List<string>();
            // Set by the first line of output. The delay before the kill thus counts from a
            // running writer, and the list has a last line to read.
            var started = new ManualResetEventSlim();
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                // The handler runs on another thread, so the list is locked here and where it is
                // read.
                lock (lines) lines.Add(e.Data);
                started.Set();
            };
            p.BeginOutputReadLine();
            Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the writer did not start");
            Thread.Sleep(random.Next(5, 120));
            p.Kill();
            Assert.True(p.WaitForExit(10_000));
            // The overload with a timeout can return before the last lines have been handed over.
            // Without this call the last line could be out of date and the range check below would
            // fail wrongly.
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
            // A kill can fall between a save and its report, so the file may be one ahead: after
            // "wrote 57" it may hold 57 or 58. A lower number would be a lost save, a higher one
            // an unreported one.
            Assert.InRange(counter, reported, reported + 1);
            Assert.Equal(20_000, doc.RootElement.GetProperty("strings").GetProperty("PAD").GetString()!.Length);
        }
        // A writer that started on a damaged file would have set it aside, so such a copy would
        // betray a bad kill in an earlier round.
        Assert.Empty(Directory.GetFiles(dir, "*.broken-*"));
    }

    /// <summary>Broken values in an otherwise good file: what reads is kept, the rest is named and starts from its default.</summary>
    public static TheoryData<string, string, string[]> PartlyBrokenFiles => new()
    {
        { """{ "ints": { "COIN": 1.5, "BGM": 1 }, "strings": { "NAME": "Wrigg" } }""", "BGM=1 NAME=Wrigg", ["COIN"] },
        { """{ "ints": { "COIN": "42", "LCD": 1 } }""", "LCD=1", ["COIN"] },
        { """{ "ints": { "COIN": null, "VIBRATE": true, "LCD": 1 } }""", "LCD=1", ["COIN", "VIBRATE"] },
        { """{ "ints": { "PLAYCOUNT": 2147483648, "COIN": -2147483648 } }""", "COIN=-2147483648", ["PLAYCOUNT"] },
        { """{ "ints": 5, "strings": { "NAME": "Wrigg" } }""", "NAME=Wrigg", ["ints"] },
        { """{ "ints": { "BGM": 1 }, "strings": { "NAME": 5, "TAG": "x" } }""", "BGM=1 TAG=x", ["NAME"] },
        { """{ "ints": { "BGM": [1], "LCD": { "on": 1 } } }""", "", ["BGM", "LCD"] },
    };

    /// <summary>
    /// A value must be a JSON number that fits an int. 2147483648 is one above the largest and is
    /// dropped, -2147483648 is the smallest and is kept, and "42" in quotes is not converted. When
    /// a whole section has the wrong kind, the section itself is named, as with "ints": 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(PartlyBrokenFiles))]
    public void Only_the_values_that_do_not_read_are_dropped_and_the_file_is_kept_aside_as_it_was(string json, string survives, string[] droppedKeys)
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, FilePreferences.FileName);
        File.WriteAllText(file, json);
        var log = new MemoryLog();
        using var prefs = new FilePreferences(dir, log);
        // Dump follows the order of the keys given here, not that of the file, so the expected
        // texts are written in this order.
        Assert.Equal(survives, Dump(prefs, "BGM", "LCD", "COIN", "PLAYCOUNT", "VIBRATE", "NAME", "TAG"));
        // Only the text before the first space of each entry is compared; the order of the entries
        // counts.
        Assert.Equal(droppedKeys, prefs.DroppedKeys.Select(k => k.Split(' ')[0]));
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning).Message;
        foreach (var k in droppedKeys) Assert.Contains(k, warning);
        Assert.NotNull(prefs.KeptAside);
        Assert.Contains(prefs.KeptAside!, warning);
        Assert.Equal(json, File.ReadAllText(prefs.KeptAside!));
        // Saving goes on as usual, with what survived.
        prefs.SetInt("REFLECTOR", 1);
        prefs.Dispose();
        using var again = new FilePreferences(dir, new MemoryLog());
        Assert.Equal(1, again.GetInt("REFLECTOR", 0));
        Assert.Equal(survives, Dump(again, "BGM", "LCD", "COIN", "PLAYCOUNT", "VIBRATE", "NAME", "TAG"));
        // The save wrote just the readable values, so the next start finds nothing to drop.
        Assert.Empty(again.DroppedKeys);
    }

    [Fact]
    public void A_byte_order_mark_in_front_of_good_json_is_read_as_if_it_were_not_there()
    {
        Directory.CreateDirectory(dir);
        // The first three bytes are the UTF-8 byte order mark. System.Text.Json rejects it when
        // parsing raw bytes, so it has to be stepped over or good settings would be set aside as
        // broken.
        File.WriteAllBytes(Path.Combine(dir, FilePreferences.FileName),
            [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("""{ "ints": { "COIN": 42 }, "strings": { "NAME": "ワリッグ" } }""")]);
        var log = new MemoryLog();
        using var prefs = new FilePreferences(dir, log);
        Assert.Equal((42, "ワリッグ"), (prefs.GetInt("COIN", 3), prefs.GetString("NAME", "")));
        Assert.Null(prefs.KeptAside);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Gives the keys that are present as KEY=value, joined by spaces and in the order asked for;
    /// an absent key leaves no trace, so an empty store gives an empty text.
    /// </summary>
    private static string Dump(FilePreferences p, params string[] keys)
    {
        var parts = new List<string>();
        foreach (var k in keys)
        {
            if (!p.HasKey(k)) continue;
            // The NUL default tells the two kinds apart: getting it back means there is no string
            // under this key, so the value is read as an int.
            var s = p.GetString(k, "\0");
            parts.Add(k + "=" + (s != "\0" ? s : p.GetInt(k, 0).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        return string.Join(' ', parts);
    }

    [Fact]
    public void A_second_process_on_the_same_folder_reads_the_values_but_never_writes_nor_tidies()
    {
        using var writer = StartWriter();
        // The writer must have saved once before the second store opens, or that store could take
        // the folder first.
        writer.WaitFor("wrote ");
        var log = new MemoryLog();
        using (var second = new FilePreferences(dir, log))
        {
            Assert.True(second.FolderInUse);
            Assert.NotNull(second.NotSaving);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Another copy") && l.Message.Contains(dir));
            Assert.True(second.GetInt("COUNTER", 0) > 0);
            Assert.Equal(20_000, second.GetString("PAD", "").Length);
            for (var i = 0; i < 20; i++) second.SetInt("SECOND", i);
            // False although none of the 20 changes was saved: a store that does not own the
            // folder keeps none of them waiting for a retry.
            Assert.False(second.HasUnsavedChanges);
        }
        // The first one goes on writing undisturbed: none of its temporary files was taken from under it.
        var before = writer.Last;
        // Asks for progress well past the second store's visit: if the last report was 350, this
        // waits for one above 550.
        writer.WaitFor("wrote ", after: before + 200);
        // Killing the process also frees the folder, so the next store can own it.
        writer.Stop();
        Assert.Equal("", writer.Errors);
        using var after = new FilePreferences(dir, log);
        Assert.False(after.FolderInUse);
        Assert.False(after.HasKey("SECOND"));
        // At least, not equal: the writer keeps counting while its reports are being read.
        Assert.True(after.GetInt("COUNTER", 0) >= before + 200);
    }

    [Fact]
    public void A_symbolic_link_in_the_files_place_is_written_through_to_its_target()
    {
        var real = Directory.CreateDirectory(Path.Combine(dir, "real")).FullName;
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        var target = Path.Combine(real, "moatrun.json");
        File.WriteAllText(target, """{ "ints": { "COIN": 12 } }""");
        var link = Path.Combine(data, FilePreferences.FileName);
        // A relative target is resolved from the link's own folder, so from data it leads up and
        // into real, whatever the working directory is.
        File.CreateSymbolicLink(link, "../real/moatrun.json");
        using (var prefs = new FilePreferences(data, new MemoryLog()))
        {
            Assert.Equal(12, prefs.GetInt("COIN", 3));
            prefs.SetInt("COIN", 13);
        }
        // Moving a finished temporary file onto the link would replace the link itself, so an
        // unchanged target shows that the save went to the file behind it.
        Assert.Equal("../real/moatrun.json", new FileInfo(link).LinkTarget);
        Assert.Contains("\"COIN\": 13", File.ReadAllText(target));
        Assert.Empty(Directory.GetFiles(real, "*.tmp-*"));

        // A link to a file that is not there yet: the first save makes it.
        File.Delete(target);
        using (var prefs = new FilePreferences(data, new MemoryLog()))
            prefs.SetInt("COIN", 5);
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Contains("\"COIN\": 5", File.ReadAllText(target));

        // A target that does not parse is kept aside beside the target; the link stays and leads to the new file.
        File.WriteAllText(target, "{ broken");
        using (var prefs = new FilePreferences(data, new MemoryLog()))
        {
            // The broken file is set aside in the target's folder, not in the link's.
            Assert.Equal(real, Path.GetDirectoryName(prefs.KeptAside));
            prefs.SetInt("COIN", 6);
        }
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Contains("\"COIN\": 6", File.ReadAllText(target));
    }

    [Theory]
    [InlineData("pipe", "a named pipe")]
    [InlineData("folder", "a folder")]
    public async Task Something_other_than_a_file_in_its_place_is_left_alone_without_waiting_and_nothing_is_saved(string what, string named)
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, FilePreferences.FileName);
        // RunTool returns an empty text on success, so a failure shows the tool's own message in
        // the assertion.
        if (what == "pipe") Assert.Equal("", RunTool("mkfifo", file));
        else Directory.CreateDirectory(file);
        var log = new MemoryLog();
        // Opening a named pipe for reading waits for a writer: the store must not even try.
        var start = Task.Run(() =>
        {
            using var prefs = new FilePreferences(dir, log);
            prefs.SetInt("COIN", 4);
            return prefs.NotSaving;
        });
        // A store blocked on the pipe would never finish, so it races a 20-second delay and the
        // test fails instead of hanging the run.
        var finished = await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(20)));
        Assert.True(finished == start, "the store hung on " + named);
        // Awaiting also rethrows whatever the store threw inside the task.
        Assert.NotNull(await start);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(named) && l.Message.Contains(file));
        // Whatever stood there must still be there: the folder remains a folder, and the pipe is
        // checked on the next line.
        Assert.Equal(what == "folder", Directory.Exists(file));
        if (what == "pipe") Assert.Equal(FileKind.NamedPipe, UnixFiles.KindOf(file));
    }

    [Fact]
    public void An_empty_folder_name_is_refused_plainly()
    {
        Assert.Throws<ArgumentException>(() => new FilePreferences("", new MemoryLog()));
    }

    private static string RunTool(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting for the exit: a tool that fills the error pipe would
        // otherwise block and never exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? "" : $"{tool} exited with {p.ExitCode}: {err}";
    }

    private Writer StartWriter() => new(dir);

    /// <summary>The preference writer in a process of its own, writing a counter as fast as it can.</summary>
    private sealed class Writer : IDisposable
    {
        private readonly Process process;
        /// <summary>
        /// Passes lines from the output handler's thread to the test's thread; WaitFor blocks on it
        /// until a line comes.
        /// </summary>
        private readonly System.Collections.Concurrent.BlockingCollection<string> lines = new();
        private readonly System.Text.StringBuilder errors = new();

        public Writer(string dir)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Moatrun.PrefsWriter.dll");
            Assert.True(File.Exists(dll), dll);
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add(dir);
            process = Process.Start(psi)!;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null) lines.Add(e.Data);
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null) lock (errors) errors.AppendLine(e.Data);
            };
            process.BeginOutputReadLine();
            // Errors are drained as well, since a full error pipe would stall the writer.
            process.BeginErrorReadLine();
        }

        /// <summary>The last value it reported written.</summary>
        public int Last { get; private set; }

        public string Errors
        {
            get
            {
                lock (errors) return errors.ToString();
            }
        }

        /// <summary>
        /// Takes lines off the queue until one has the prefix and the last number written is above
        /// the given one; lines passed over are gone for later calls. Throws a TimeoutException if
        /// that does not happen in time.
        /// </summary>
        public void WaitFor(string prefix, int after = 0)
        {
            // One deadline for the whole wait, not 30 seconds per line: a busy writer that never
            // gets past the number still times out.
            var until = DateTime.UtcNow.AddSeconds(30);
            while (lines.TryTake(out var line, until - DateTime.UtcNow > TimeSpan.Zero ? until - DateTime.UtcNow : TimeSpan.Zero))
            {
                // Updated before the check below, so the line just read counts towards it.
                if (line.StartsWith("wrote ", StringComparison.Ordinal)) Last = int.Parse(line[6..], System.Globalization.CultureInfo.InvariantCulture);
                if (line.StartsWith(prefix, StringComparison.Ordinal) && Last > after) return;
            }
            throw new TimeoutException($"the writer did not report '{prefix}' past {after} within 30 s; errors: {Errors}");
        }

        public void Stop()
        {
            // Dispose calls this again after a test has done so; the check skips the kill when the
            // process is already gone.
            if (!process.HasExited) process.Kill();
            process.WaitForExit(10_000);
            process.WaitForExit();
        }

        public void Dispose()
        {
            Stop();
            process.Dispose();
        }
    }
}
