using Moatrun.Platform;

namespace Moatrun.Tests.Services;

public sealed class ControlMapTests
{
    private static ControlMap Read(string? json) => ControlMap.Read(new ContentStore(ContentStore.DefaultRoot), json, "/data/controls.json");

    private static (Key, PadButton) Of(ControlMap map, string control)
    {
        Assert.True(map.TryGet(control, out var k, out var p), control);
        return (k, p);
    }

    public static TheoryData<string, string[], (string, Key, PadButton)[]> Files => new()
    {
        // A bad entry says what is wrong with it; the good ones beside it are applied.
        { """{ "LEFT": { "key": "J" }, "RIGHT": { "key": "Q9" } }""", ["\"RIGHT\": there is no key 'Q9'"],
            [("LEFT", Key.J, PadButton.DpadLeft), ("RIGHT", Key.D, PadButton.DpadRight)] },
        { """{ "TIME": { "key": "Y", "pad": "Triangle" } }""", ["\"TIME\": there is no pad button 'Triangle'"], [("TIME", Key.T, PadButton.FaceUp)] },
        { """{ "JUMP": { "key": "J" } }""", ["\"JUMP\": no switch is called that (the switches: "], [] },
        { """{ "LEFT": "J" }""", ["\"LEFT\": must be an object"], [("LEFT", Key.A, PadButton.DpadLeft)] },
        { """{ "LEFT": { "button": "J" } }""", ["\"LEFT\": unknown setting 'button'"], [("LEFT", Key.A, PadButton.DpadLeft)] },
        { """{ "LEFT": { } }""", ["\"LEFT\": gives neither a key nor a pad button"], [] },
        { """{ "LEFT": { "key": "J" }, "left": { "key": "K" } }""", ["\"left\": LEFT is given more than once"], [("LEFT", Key.J, PadButton.DpadLeft)] },
        // Twice in one entry: which of the two was meant is not known, so neither is taken.
        { """{ "LEFT": { "key": "J", "key": "K" } }""", ["\"LEFT\": \"key\" is given twice in this entry"], [("LEFT", Key.A, PadButton.DpadLeft)] },
        // What the file says is echoed on one line: a NUL or a line break as an escape, a long name cut short.
        { """{ "LE\u0000FT": { "key": "J" } }""", ["\"LE\\u0000FT\": no switch is called that"], [("LEFT", Key.A, PadButton.DpadLeft)] },
        { """{ "LEFT": { "key": "J\n\u0007" } }""", ["\"LEFT\": there is no key 'J\\u000a\\u0007'"], [("LEFT", Key.A, PadButton.DpadLeft)] },
        { "{ \"" + new string('X', 5000) + "\": { \"key\": \"J\" } }", ["\"" + new string('X', 40) + "...\": no switch is called that"], [] },
        // Taken twice: against a switch that keeps its key, and between two entries, where the first wins.
        { """{ "RIGHT": { "key": "A" } }""", ["\"RIGHT\": key A is already LEFT's in the game;"], [("RIGHT", Key.D, PadButton.DpadRight)] },
        { """{ "TIME": { "key": "J" }, "ACL": { "key": "J" } }""", ["\"ACL\": key J is already TIME's in the game;"],
            [("TIME", Key.J, PadButton.FaceUp), ("ACL", Key.R, PadButton.LeftShoulder)] },
        { """{ "MENU": { "pad": "FaceDown" } }""", ["\"MENU\": pad button FaceDown is already GAME A's in the game;"], [("MENU", Key.M, PadButton.Back)] },
        // A button with no switch name still holds its key, and is named as the player knows it.
        { """{ "PLAY": { "key": "1" } }""", ["\"PLAY\": key 1 is already character 1's in the title;"], [("PLAY", Key.Enter, PadButton.Start)] },
        { """{ "CHARACTER": { "pad": "DpadRight" } }""", ["\"CHARACTER\": pad button DpadRight is already next character's in the title;"], [] },
        // One name in two scenes: BACK must be free in both the options and the manual.
        { """{ "BACK": { "key": "L" } }""", ["\"BACK\": key L is already LANGUAGE's in the options;"], [("BACK", Key.Backspace, PadButton.FaceRight)] },
        // Kept keys: the program's everywhere, the game's arrows and test key in play.
        { """{ "COIN": { "key": "F1" } }""", ["\"COIN\": key F1 is kept for the program"], [("COIN", Key.C, PadButton.FaceLeft)] },
        { """{ "COIN": { "key": "escape" } }""", ["\"COIN\": key Escape is kept for the program"], [] },
        { """{ "GAME A": { "key": "Left" } }""", ["\"GAME A\": the game keeps key Left for itself (Left, Right, Z, V);"], [("GAME A", Key.D1, PadButton.FaceDown)] },
        { """{ "GAME B": { "key": "z" } }""", ["\"GAME B\": the game keeps key Z for itself"], [] },
        // Leaving one out gives its switch its own key back, which may clash with an entry that was fine before.
        { """{ "LEFT": { "key": "D" }, "RIGHT": { "key": "Q9" } }""", ["\"LEFT\": key D is already RIGHT's in the game", "\"RIGHT\": there is no key 'Q9'"],
            [("LEFT", Key.A, PadButton.DpadLeft), ("RIGHT", Key.D, PadButton.DpadRight)] },
        // A file that is not JSON, or not an object, is the built-in keys with a warning that says where to look.
        { """{ "LEFT": { "key": "J" """, ["controls.json: is not JSON (a mistake on line 1, column 24)"], [("LEFT", Key.A, PadButton.DpadLeft)] },
        { "{\n  \"LEFT\": { \"key\": \"J\" }\n  \"RIGHT\": { \"key\": \"L\" }\n}", ["controls.json: is not JSON (a mistake on line 3, column 3)"], [] },
        { "{ \"LEFT\": { \"key\": \"ジ\" \n", ["controls.json: is not JSON (a mistake on line 2, column 1)"], [] },
        { """[ { "LEFT": { "key": "J" } } ]""", ["controls.json: must hold one JSON object"], [("LEFT", Key.A, PadButton.DpadLeft)] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_bad_entry_is_named_and_left_out_and_the_rest_apply(string json, string[] messages, (string, Key, PadButton)[] applied)
    {
        var map = Read(json);
        Assert.Equal(messages.Length, map.Messages.Count);
        var sorted = map.Messages.Order(StringComparer.Ordinal).ToList();
        for (var i = 0; i < messages.Length; i++)
        {
            Assert.StartsWith("/data/controls.json: ", sorted[i]);
            Assert.Contains(messages[i], sorted[i]);
            // One line each, nothing from the file that a terminal would act on.
            Assert.DoesNotContain(sorted[i], char.IsControl);
        }
        foreach (var (control, key, pad) in applied) Assert.Equal((key, pad), Of(map, control));
    }

    [Fact]
    public void Good_entries_apply_including_a_swap_of_two_switches_and_friendly_spellings()
    {
        var map = Read("""
            {
              // the movement switches swapped, and the game keys on the number row's far end
              "left": { "key": "D", "pad": "DpadRight" },
              "RIGHT": { "key": "A", "pad": "dpadleft" },
              "GAME A": { "key": "9" },
              "BACK": { "pad": "Start" },
            }
            """);
        Assert.Empty(map.Messages);
        Assert.Equal((Key.D, PadButton.DpadRight), Of(map, "LEFT"));
        Assert.Equal((Key.A, PadButton.DpadLeft), Of(map, "RIGHT"));
        Assert.Equal((Key.D9, PadButton.FaceDown), Of(map, "GAME A"));
        Assert.Equal((Key.Backspace, PadButton.Start), Of(map, "BACK"));
    }

    [Theory]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("pipe", "is a named pipe, not a file")]
    [InlineData("large", "is 1 MB, larger than any controls file (64 KB at most)")]
    public async Task Something_that_is_not_a_controls_file_is_not_read_and_the_built_in_keys_are_used(string what, string message)
    {
        var dir = Directory.CreateTempSubdirectory("moatrun-controls-").FullName;
        var path = Path.Combine(dir, "controls.json");
        try
        {
            switch (what)
            {
                case "folder": Directory.CreateDirectory(path); break;
                case "pipe": Mkfifo(path); break;
                // Good JSON that would change a key, padded past any controls file's size.
                default: File.WriteAllText(path, """{ "LEFT": { "key": "J" } """ + new string(' ', 1024 * 1024) + "}"); break;
            }
            // Opening a named pipe for reading waits for a writer: the start must not even try.
            var load = Task.Run(() => ControlMap.Load(new ContentStore(ContentStore.DefaultRoot), path));
            var finished = await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10)));
            if (finished != load && what == "pipe")
            {
                // Lets the stuck reader go before the test fails.
                using (new FileStream(path, FileMode.Open, FileAccess.Write)) { }
            }
            Assert.True(finished == load, $"reading the controls file hung on a {what}");
            var map = await load;
            Assert.Equal($"{path}: {message}; the built-in keys are used", Assert.Single(map.Messages));
            Assert.Equal((Key.A, PadButton.DpadLeft), Of(map, "LEFT"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Mkfifo(string path)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("mkfifo") { UseShellExecute = false };
        psi.ArgumentList.Add(path);
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void No_file_is_the_keys_of_the_scene_files()
    {
        var map = ControlMap.Load(new ContentStore(ContentStore.DefaultRoot), Path.Combine(Path.GetTempPath(), "moatrun-none-" + Guid.NewGuid(), "controls.json"));
        Assert.Empty(map.Messages);
        Assert.Equal((Key.A, PadButton.DpadLeft), Of(map, "LEFT"));
        Assert.Equal((Key.Enter, PadButton.Start), Of(map, "PLAY"));
        Assert.False(map.TryGet("JUMP", out _, out _));
        Assert.Contains("GAME B", map.Switches);
    }
}
