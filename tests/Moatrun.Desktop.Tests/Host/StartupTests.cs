namespace Moatrun.Desktop.Tests;

/// <summary>
/// The game started the wrong way, as a careless user or a broken machine would: each mistake gets one plain line
/// on standard error and an exit code, never a crash, a hang or a stack trace.
/// </summary>
[Collection("window")]
public sealed class StartupTests(VirtualDisplay display) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("moatrun-startup-").FullName;

    private string Data => Path.Combine(dir, "data");

    public static TheoryData<string?, string?, string> Displays => new()
    {
        { ":987", null, "Cannot open the display DISPLAY=:987: no X server answers there" },
        { "garbage", null, "Cannot open the display DISPLAY=garbage: no X server answers there (a display is written like :0" },
        { null, "wayland-0", "only a Wayland display is set (WAYLAND_DISPLAY=wayland-0, DISPLAY unset)" },
        { null, null, "No display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset)" },
        { "", "", "No display to open a window on" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void A_display_that_cannot_be_opened_is_named_and_the_game_exits_1_without_a_window(string? x, string? wayland, string message)
    {
        var r = GameProcess.Run(["--scene", "Moatrun", "--data-dir", Data, "--frames", "5"],
            new Dictionary<string, string?> { ["DISPLAY"] = x, ["WAYLAND_DISPLAY"] = wayland }, seconds: 30);
        Assert.True(r.Code == 1, $"exit {r.Code}: {r.Errors}");
        var line = Assert.Single(r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("moatrun: error: ", line);
        Assert.Contains(message, line);
    }

    [Fact]
    public async Task A_display_with_no_other_client_takes_the_window_every_time()
    {
        // An X server whose last client leaves starts over, and turns connections away while it does; asking
        // whether the display answers must not be that last client just before the window connects.
        var xvfb = Tools.Require("Xvfb", "xvfb");
        var psi = new System.Diagnostics.ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        using var server = System.Diagnostics.Process.Start(psi)!;
        try
        {
            _ = server.StandardError.ReadToEndAsync();
            var number = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15));
            var own = ":" + number!.Trim();
            for (var run = 0; run < 12; run++)
            {
                var r = GameProcess.Run(["--scene", "Moatrun", "--data-dir", Data, "--frames", "2"],
                    new Dictionary<string, string?> { ["DISPLAY"] = own });
                Assert.True(r.Code == 0, $"run {run}: exit {r.Code}: {r.Errors}");
            }
        }
        finally
        {
            server.Kill();
            server.WaitForExit(5000);
        }
    }

    public static TheoryData<string, int, string> BadScripts => new()
    {
        { "3:click NoSuchButton;10:quit", 1, "script step '3:click NoSuchButton': no active button 'NoSuchButton' in the scene Moatrun" },
        { "3:down GameAKey;4:up Nope", 1, "script step '4:up Nope': no active button 'Nope' in the scene Moatrun" },
        { "3:shot {dir};10:quit", 1, "script step '3:shot {dir}': cannot write {dir}: " },
        { "3:shot {dir}/missing/a.png", 2, "script step '3:shot {dir}/missing/a.png': the folder {dir}/missing does not exist" },
        { "3:key Jump", 2, "script step '3:key Jump': no key 'Jump'" },
        { "3:key 7", 2, "script step '3:key 7': no key '7'" },
        { "soon:quit", 2, "script step 'soon:quit' must start with a frame number" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_script_step_that_cannot_be_done_is_named_without_a_stack_trace(string script, int code, string message)
    {
        script = script.Replace("{dir}", dir);
        message = message.Replace("{dir}", dir);
        var r = GameProcess.Run(["--scene", "Moatrun", "--data-dir", Data, "--frames", "600", "--script", script],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(r.Code == code, $"exit {r.Code}: {r.Errors}");
        Assert.Contains(message, r.Errors);
        Assert.DoesNotContain("   at ", r.Errors);
        Assert.DoesNotContain("Exception", r.Errors);
    }

    public static TheoryData<string, int, string> MissingContent => new()
    {
        { "no content folder", 2, "the game's content is not there (looked for {bin}/content/Scenes)" },
        { "no scenes", 2, "neither the title scene HS_Title nor the game scene Moatrun is in the build" },
        { "--scene Nowhere", 2, "Scene 'Nowhere' is not in the build (looked for {bin}/content/Scenes/Nowhere.json)" },
    };

    /// <summary>
    /// The game as built, in a folder of the test's own without its content: the program itself is copied (the host
    /// looks for the content beside the real file), the libraries beside it are linked.
    /// </summary>
    private (string Bin, string Built) BuiltElsewhere()
    {
        var bin = Path.Combine(dir, "bin");
        var built = Path.GetDirectoryName(Tools.BuiltDll("GameDll"))!;
        Directory.CreateDirectory(bin);
        foreach (var entry in Directory.GetFileSystemEntries(built))
        {
            var name = Path.GetFileName(entry);
            if (name == "content") continue;
            if (name.StartsWith("Moatrun.", StringComparison.Ordinal) && !name.StartsWith("Moatrun.Platform", StringComparison.Ordinal)
                && !name.StartsWith("Moatrun.Game", StringComparison.Ordinal))
                File.Copy(entry, Path.Combine(bin, name));
            else File.CreateSymbolicLink(Path.Combine(bin, name), entry);
        }
        return (bin, built);
    }

    [Theory]
    [MemberData(nameof(MissingContent))]
    public void Content_that_is_not_there_is_named_and_the_game_exits_without_a_window(string what, int code, string message)
    {
        // The game as built in a folder of the test's own, with its content as the case has it.
        var (bin, built) = BuiltElsewhere();
        if (what != "no content folder")
        {
            var content = Path.Combine(bin, "content");
            Directory.CreateDirectory(Path.Combine(content, "Scenes"));
            if (what != "no scenes")
                foreach (var f in Directory.GetFiles(Path.Combine(built, "content", "Scenes")))
                    File.CreateSymbolicLink(Path.Combine(content, "Scenes", Path.GetFileName(f)), f);
        }
        var args = new List<string> { "--data-dir", Data, "--frames", "3" };
        if (what.StartsWith("--scene ", StringComparison.Ordinal)) args.AddRange(["--scene", what[8..]]);
        var r = GameProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = display.Display }, dll: Path.Combine(bin, "Moatrun.dll"));
        Assert.True(r.Code == code, $"{what}: exit {r.Code}: {r.Errors}");
        var line = Assert.Single(r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message.Replace("{bin}", bin), line);
    }

    [Fact]
    public void A_build_whose_settings_name_a_wrong_boards_service_says_so_and_exits_2()
    {
        // The build's settings are read while the window opens; what they get wrong still ends the run, with the
        // same line and code as the command line's mistake, and before the first frame.
        var (bin, built) = BuiltElsewhere();
        var content = Path.Combine(bin, "content");
        Directory.CreateDirectory(content);
        foreach (var entry in Directory.GetFileSystemEntries(Path.Combine(built, "content")))
            if (Path.GetFileName(entry) != "settings.json") File.CreateSymbolicLink(Path.Combine(content, Path.GetFileName(entry)), entry);
        var settings = File.ReadAllText(Path.Combine(built, "content", "settings.json"));
        Assert.Contains("\"boardsService\": \"\"", settings);
        File.WriteAllText(Path.Combine(content, "settings.json"), settings.Replace("\"boardsService\": \"\"", "\"boardsService\": \"ftp://example.org\""));

        var r = GameProcess.Run(["--data-dir", Data, "--frames", "30", "--verbose"], new Dictionary<string, string?> { ["DISPLAY"] = display.Display },
            dll: Path.Combine(bin, "Moatrun.dll"));
        Assert.True(r.Code == 2, $"exit {r.Code}: {r.Errors}");
        var errors = r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains(": error: ", StringComparison.Ordinal)).ToList();
        Assert.Equal("moatrun: error: --boards-service takes an https:// address (or http:// to this computer), not 'ftp://example.org'", Assert.Single(errors));
        Assert.DoesNotContain("first frame on screen", r.Errors);

        // Given on the command line, a right address stands in front of the build's wrong one.
        r = GameProcess.Run(["--data-dir", Data, "--frames", "3", "--boards-service", ""], new Dictionary<string, string?> { ["DISPLAY"] = display.Display },
            dll: Path.Combine(bin, "Moatrun.dll"));
        Assert.True(r.Code == 0, $"exit {r.Code}: {r.Errors}");
    }

    [Fact]
    public void An_empty_data_folder_is_taken_as_unset_both_on_the_command_line_and_in_the_environment()
    {
        var config = Path.Combine(dir, "config");
        var r = GameProcess.Run(["--scene", "Moatrun", "--data-dir", "", "--frames", "3"],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["MOATRUN_DATA_DIR"] = "", ["XDG_CONFIG_HOME"] = config });
        Assert.True(r.Code == 0, $"exit {r.Code}: {r.Errors}");
        Assert.True(File.Exists(Path.Combine(config, "moatrun", "preferences.json")), r.Errors);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_in_its_title_that_it_is_not_saving_and_leaves_the_file_alone()
    {
        using var first = new ChildApp(Tools.BuiltDll("GameDll"), ["--scene", "Moatrun", "--data-dir", Data], display.Display,
            lifetime: TimeSpan.FromSeconds(60));
        display.FindWindow("Moatrun", TimeSpan.FromSeconds(30));
        // The first copy counts its start once its scene is loaded, a moment after the window opens.
        var file = Path.Combine(Data, "preferences.json");
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(file) && DateTime.UtcNow < until) Thread.Sleep(100);
        var stored = File.ReadAllText(file);
        Assert.Contains("\"PLAYCOUNT\": 1", stored);

        var second = new ChildApp(Tools.BuiltDll("GameDll"), ["--scene", "Moatrun", "--data-dir", Data], display.Display,
            lifetime: TimeSpan.FromSeconds(60));
        try
        {
            display.FindWindow("Moatrun \\(not saving: another copy of the game is using this data folder\\)", TimeSpan.FromSeconds(30));
            // The second copy counted its start in memory only: the first one's file is as it was.
            Thread.Sleep(500);
            Assert.Equal(stored, File.ReadAllText(file));
        }
        finally
        {
            second.Dispose();
        }
        Assert.Contains("Another copy of the game is using", second.StandardError);
        Assert.Empty(Directory.GetFiles(Data, "*.tmp-*"));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
