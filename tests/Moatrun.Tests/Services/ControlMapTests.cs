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
        // Taken twice: against a switch that keeps its key, and between two entries, where the first wins.
        { """{ "RIGHT": { "key": "A" } }""", ["\"RIGHT\": key A is already LEFT's in Moatrun"], [("RIGHT", Key.D, PadButton.DpadRight)] },
        { """{ "TIME": { "key": "J" }, "ACL": { "key": "J" } }""", ["\"ACL\": key J is already TIME's in Moatrun"],
            [("TIME", Key.J, PadButton.FaceUp), ("ACL", Key.R, PadButton.LeftShoulder)] },
        { """{ "MENU": { "pad": "FaceDown" } }""", ["\"MENU\": pad button FaceDown is already GAME A's in Moatrun"], [("MENU", Key.M, PadButton.Back)] },
        // A button with no name of its own still holds its key: the title's first character is 1.
        { """{ "PLAY": { "key": "1" } }""", ["\"PLAY\": key D1 is already Char0's in HS_Title"], [("PLAY", Key.Enter, PadButton.Start)] },
        // One name in two scenes: BACK must be free in both the options and the manual.
        { """{ "BACK": { "key": "L" } }""", ["\"BACK\": key L is already LANGUAGE's in Option"], [("BACK", Key.Backspace, PadButton.FaceRight)] },
        // Kept keys: the program's everywhere, the game's arrows and test key in play.
        { """{ "COIN": { "key": "F1" } }""", ["\"COIN\": key F1 is kept for the program"], [("COIN", Key.C, PadButton.FaceLeft)] },
        { """{ "COIN": { "key": "escape" } }""", ["\"COIN\": key Escape is kept for the program"], [] },
        { """{ "GAME A": { "key": "Left" } }""", ["\"GAME A\": key Left is kept for Moatrun itself"], [("GAME A", Key.D1, PadButton.FaceDown)] },
        { """{ "GAME B": { "key": "z" } }""", ["\"GAME B\": key Z is kept for Moatrun itself"], [] },
        // Leaving one out gives its switch its own key back, which may clash with an entry that was fine before.
        { """{ "LEFT": { "key": "D" }, "RIGHT": { "key": "Q9" } }""", ["\"LEFT\": key D is already RIGHT's in Moatrun", "\"RIGHT\": there is no key 'Q9'"],
            [("LEFT", Key.A, PadButton.DpadLeft), ("RIGHT", Key.D, PadButton.DpadRight)] },
        // A file that is not JSON, or not an object, is the built-in keys with a warning.
        { """{ "LEFT": { "key": "J" """, ["controls.json: not a JSON file"], [("LEFT", Key.A, PadButton.DpadLeft)] },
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

    [Fact]
    public void A_folder_in_the_files_place_is_the_built_in_keys_with_a_warning()
    {
        var dir = Directory.CreateTempSubdirectory("moatrun-controls-").FullName;
        try
        {
            var path = Directory.CreateDirectory(Path.Combine(dir, "controls.json")).FullName;
            var map = ControlMap.Load(new ContentStore(ContentStore.DefaultRoot), path);
            Assert.Contains(path + ": is a folder", Assert.Single(map.Messages));
            Assert.Equal((Key.A, PadButton.DpadLeft), Of(map, "LEFT"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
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
