using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Moatrun.Platform.Desktop.Overlays;
using Moatrun.Platform;
using Moatrun.Platform.Desktop.Services;

namespace Moatrun.Desktop.Tests;

/// <summary>
/// The boards shared through the boards service, end to end: the service started as its README command starts it
/// (no settings but a free loopback port, its SQLite file under a data home of the test's own), and two copies of
/// the real game with data folders of their own, pointed at it with --boards-service. What the first posts from the
/// title's ranking button is on the second's boards screen, above the second's own line.
/// </summary>
[Collection("window")]
public sealed class OnlineBoardsWindowTests(VirtualDisplay display) : IDisposable
{
    private const string GameA = "MRgA7tQ2vK9pL4xR8n";
    private const int Arcade = 6;

    private readonly string dir = Directory.CreateTempSubdirectory("moatrun-online-window-").FullName;

    private static bool OwnLine(Shot s, int board, int line)
    {
        var p = BoardsOverlay.OwnMarkAt(board, line);
        var c = s.At(p.X, p.Y);
        return c.Red > 180 && c.Green is > 80 and < 150 && c.Blue < 60;
    }

    [Fact]
    public async Task A_score_one_game_posts_to_the_boards_service_is_on_the_boards_screen_of_a_game_with_another_data_folder()
    {
        using var service = BoardsService.Start(Path.Combine(dir, "service-home"));
        string[] online = ["--boards-service", service.Address.ToString()];

        // The first game: Wrigg, whose Arcade record of 184 goes out with the ranking button.
        using (var first = Game("first", "Wrigg", 184, online))
        {
            Ranking(first);
            // The score reaches the service from the game's outbox, in the background.
            var lines = await service.WaitForTop(GameA, l => l.Any(x => x is ("Wrigg", 184)), seconds: 20);
            Assert.True(lines.Any(x => x is ("Wrigg", 184)), $"the service never had Wrigg's 184; it has [{string.Join(", ", lines)}]; the game said:\n{first.Errors}");
        }

        // The second game, on a data folder of its own: Hana, 50. Her own boards would have her alone, first; the
        // service's have Wrigg above her.
        using var second = Game("second", "Hana", 50, online);
        Ranking(second);
        using var shot = second.CaptureUntil("online-boards", s => OwnLine(s, 0, 1), seconds: 20);
        Assert.True(OwnLine(shot, 0, 1), $"Hana's line on Game A is not the second, under the first game's; the game said:\n{second.Errors}\nthe service:\n{service.Output}");
        Assert.False(OwnLine(shot, 0, 0), "the first line on Game A is marked as Hana's own");
        var both = await service.WaitForTop(GameA, l => l.Count >= 2, seconds: 10);
        Assert.Equal([("Wrigg", 184L), ("Hana", 50L)], both);

        // The README's command keeps its data where it says, with nothing set up.
        Assert.True(File.Exists(Path.Combine(dir, "service-home", "moatrun-boards", "boards-service.db")), "the service's SQLite file is not in its default place");
        Assert.DoesNotContain(second.Errors.Split('\n'), l => l.Contains("boards", StringComparison.OrdinalIgnoreCase));
    }

    private static bool Dark(Shot s, float x, float y) => Shot.Brightness(s.At(x, y)) < 140;

    /// <summary>The link button is drawn (a dark pill where the bottom row has none while offline).</summary>
    private static bool LinkButtonUp(Shot s) => Dark(s, BoardsOverlay.LinkButton.X + 40, BoardsOverlay.LinkButton.Y + BoardsOverlay.LinkButton.Height / 2);

    /// <summary>The link part is open: its title bar runs across the gap between the two boards' title bars.</summary>
    private static bool LinkPartUp(Shot s) => Dark(s, (BoardsOverlay.Columns[0].Right + BoardsOverlay.Columns[1].X) / 2, 588);

    [Fact]
    public async Task A_code_typed_on_the_boards_screen_makes_the_game_another_devices_player()
    {
        using var service = BoardsService.Start(Path.Combine(dir, "service-home"));
        var code = await service.PlayerWithCode("Wrigg", 184);
        using var game = Game("second", "Hana", 50, ["--boards-service", service.Address.ToString()]);
        Ranking(game);
        game.CaptureUntil("online", LinkButtonUp, seconds: 20).Dispose();

        game.Press(BoardsOverlay.LinkButton.X + BoardsOverlay.LinkButton.Width / 2, BoardsOverlay.LinkButton.Y + BoardsOverlay.LinkButton.Height / 2);
        using (var open = game.CaptureUntil("link-part", LinkPartUp, seconds: 10))
            Assert.True(LinkPartUp(open), "the link part did not open");
        game.Press(BoardsOverlay.LinkBox.X + 60, BoardsOverlay.LinkBox.Y + BoardsOverlay.LinkBox.Height / 2);
        foreach (var c in code.Replace("-", "", StringComparison.Ordinal).ToLowerInvariant()) game.Key(c.ToString());
        var tokenFile = Path.Combine(dir, "second", "data", OnlineBoards.TokenFileName);
        var before = File.ReadAllText(tokenFile);
        game.Key("Return");
        // Linked once this game's sign-in is replaced by one of Wrigg's.
        var sw = Stopwatch.StartNew();
        while (File.ReadAllText(tokenFile) == before && sw.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(100);
        Assert.NotEqual(before, File.ReadAllText(tokenFile));

        // Linked: back on the boards, Wrigg's line (first, 184 above Hana's 50 sent before) is this game's own.
        // Escape leaves the code field, then the part (never the screen while the part is open).
        for (var i = 0; i < 5; i++)
        {
            using var still = game.Capture("link-part-left").Shot;
            if (!LinkPartUp(still)) break;
            game.Key("Escape");
        }
        using var shot = game.CaptureUntil("linked-boards", s => !LinkPartUp(s) && OwnLine(s, 0, 0), seconds: 20);
        Assert.True(OwnLine(shot, 0, 0), $"Wrigg's line is not this game's own after linking; the game said:\n{game.Errors}\nthe service:\n{service.Output}");
        Assert.False(OwnLine(shot, 0, 1), "Hana's old line is still marked as this game's own");
        Assert.DoesNotContain(game.Errors.Split('\n'), l => l.Contains(code, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The real game at its title, with a data folder whose local player and Arcade record are given.</summary>
    private GameSession Game(string name, string player, int arcadeRecord, string[] args)
    {
        var root = Directory.CreateDirectory(Path.Combine(dir, name)).FullName;
        var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        using (var seed = new LocalBoards(data, new MemoryLog(), Environment.UserName))
        {
            seed.Initialise(false);
            seed.Authenticate(_ => { });
            seed.SwitchPlayer(player);
        }
        return new GameSession(display, root, $$"""{ "ints": { "PLAYCOUNT": 1, "RESULTGAMEA{{Arcade}}": {{arcadeRecord}} }, "strings": {} }""", scene: null, args: args);
    }

    /// <summary>Arcade chosen at the title and its ranking button pressed: both records go out and the boards come up.</summary>
    private static void Ranking(GameSession game)
    {
        var title = new TitleLayout(game.Scene.Content);
        game.CaptureUntil("title", s => Shot.Brightness(s.At(640, 704)) < 90, seconds: 15).Dispose();
        TitleWindowTests.Choose(game, title, Arcade);
        TitleWindowTests.PressUntil(game, title.Centre("RankButton"), "boards", TitleWindowTests.BoardsUp);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
            // Left for the system's temporary folder sweep.
        }
    }

    /// <summary>
    /// The built boards service as its README command runs it: no settings but the address (a free loopback port),
    /// so its data goes to an SQLite file under the data home given.
    /// </summary>
    private sealed class BoardsService : IDisposable
    {
        private readonly Process process;
        private readonly System.Text.StringBuilder output = new();
        private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(5) };
        private string? watcher;

        private BoardsService(Process p, Uri address)
        {
            process = p;
            Address = address;
            http.BaseAddress = address;
        }

        public Uri Address { get; }
        public string Output { get { lock (output) return output.ToString(); } }

        public static BoardsService Start(string dataHome)
        {
            int port;
            using (var l = new TcpListener(IPAddress.Loopback, 0))
            {
                l.Start();
                port = ((IPEndPoint)l.LocalEndpoint).Port;
            }
            var psi = new ProcessStartInfo(Tools.Dotnet()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(Tools.BuiltDll("BoardsDll"));
            psi.ArgumentList.Add($"--urls=http://127.0.0.1:{port}");
            psi.Environment["XDG_DATA_HOME"] = dataHome;
            var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the boards service");
            var s = new BoardsService(p, new Uri($"http://127.0.0.1:{port}/"));
            p.OutputDataReceived += (_, e) => { lock (s.output) s.output.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { lock (s.output) s.output.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(30))
            {
                if (p.HasExited) throw new InvalidOperationException("the boards service stopped at start:\n" + s.Output);
                try
                {
                    if (s.http.GetAsync("health").GetAwaiter().GetResult().IsSuccessStatusCode) return s;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // Not listening yet.
                }
                Thread.Sleep(100);
            }
            s.Dispose();
            throw new TimeoutException("the boards service did not answer /health within 30 s:\n" + s.Output);
        }

        /// <summary>A player of another device, with a score on Game A, and a code that links a device to them.</summary>
        public async Task<string> PlayerWithCode(string name, long score)
        {
            using var res = await http.PostAsJsonAsync("v1/sign-in", new { name });
            res.EnsureSuccessStatusCode();
            var token = (await res.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString();
            using var post = new HttpRequestMessage(HttpMethod.Post, $"v1/boards/{GameA}/scores") { Content = JsonContent.Create(new { score }) };
            post.Headers.Authorization = new("Bearer", token);
            (await http.SendAsync(post)).EnsureSuccessStatusCode();
            using var ask = new HttpRequestMessage(HttpMethod.Post, "v1/me/link-code");
            ask.Headers.Authorization = new("Bearer", token);
            using var got = await http.SendAsync(ask);
            got.EnsureSuccessStatusCode();
            return (await got.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("code").GetString()!;
        }

        /// <summary>Reads a board's best lines (as a signed-in onlooker who posts nothing) until they are as wanted, for a bounded time.</summary>
        public async Task<List<(string Name, long Score)>> WaitForTop(string board, Func<List<(string Name, long Score)>, bool> done, double seconds)
        {
            if (watcher == null)
            {
                using var res = await http.PostAsJsonAsync("v1/sign-in", new { name = "Onlooker" });
                res.EnsureSuccessStatusCode();
                watcher = (await res.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString();
            }
            var sw = Stopwatch.StartNew();
            while (true)
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, $"v1/boards/{board}/top?span=all&count=10");
                req.Headers.Authorization = new("Bearer", watcher);
                using var res = await http.SendAsync(req);
                res.EnsureSuccessStatusCode();
                var j = await res.Content.ReadFromJsonAsync<JsonElement>();
                var lines = j.GetProperty("lines").EnumerateArray().Select(l => (l.GetProperty("name").GetString()!, l.GetProperty("score").GetInt64())).ToList();
                if (done(lines) || sw.Elapsed.TotalSeconds > seconds) return lines;
                await Task.Delay(200);
            }
        }

        public void Dispose()
        {
            http.Dispose();
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
            process.Dispose();
        }
    }
}
