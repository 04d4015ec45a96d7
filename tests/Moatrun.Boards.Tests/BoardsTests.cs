using System.Net;

namespace Moatrun.Boards.Tests;

/// <summary>What the boards do, the same on SQLite and on a real PostgreSQL server.</summary>
[Collection(PostgresCollection.Name)]
public sealed class BoardsTests(PostgresServer pg)
{
    public static TheoryData<DatabaseEngine> Engines => new() { DatabaseEngine.Sqlite, DatabaseEngine.PostgreSql };

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Ranks_are_shared_by_equal_scores_and_only_a_better_score_is_kept(DatabaseEngine engine)
    {
        await using var s = await TestService.Start(engine, pg);
        var names = new[] { "Ann", "Bob", "Cy", "Dee", "Eve", "Fay", "Gus" };
        var scores = new long[] { 500, 300, 500, 120, 300, 300, 0 };
        var players = new List<TestService.Player>();
        for (var i = 0; i < names.Length; i++)
        {
            players.Add(await s.SignIn(names[i]));
            s.Time.Now = s.Time.Now.AddSeconds(1); // who reached a score first is listed first
            await s.Submit(players[i], scores[i]);
        }
        // Lower and equal offers change nothing, not even the date of an equal score.
        var lower = await s.Submit(players[0], 100);
        Assert.Equal(500, lower.GetProperty("best").GetProperty("all").GetInt64());
        Assert.Empty(lower.GetProperty("newBest").EnumerateArray());
        await s.Submit(players[2], 500);

        var view = await s.View(players[4], top: 5, around: 2);
        Assert.Equal(
            [(1, "Ann", 500, false), (1, "Cy", 500, false), (3, "Bob", 300, false), (3, "Eve", 300, true), (3, "Fay", 300, false)],
            TestService.Lines(view.GetProperty("top")));
        Assert.Equal(7, view.GetProperty("players").GetInt64());
        Assert.Equal((3, "Eve", 300, true), TestService.Lines(System.Text.Json.JsonDocument.Parse("[" + view.GetProperty("me").GetRawText() + "]").RootElement)[0]);
        Assert.Equal(
            [(1, "Cy", 500, false), (3, "Bob", 300, false), (3, "Eve", 300, true), (3, "Fay", 300, false), (6, "Dee", 120, false)],
            TestService.Lines(view.GetProperty("around")));

        // At the bottom, and the separate reads agree with the combined one.
        var gus = players[6];
        var around = await s.Json(HttpMethod.Get, $"/v1/boards/{TestService.GameA}/around?count=3", gus.Token);
        Assert.Equal([(3, "Fay", 300, false), (6, "Dee", 120, false), (7, "Gus", 0, true)], TestService.Lines(around.GetProperty("lines"))[1..]);
        var own = await s.Json(HttpMethod.Get, $"/v1/boards/{TestService.GameA}/me", gus.Token);
        Assert.Equal(7, own.GetProperty("me").GetProperty("rank").GetInt64());
        var top = await s.Json(HttpMethod.Get, $"/v1/boards/{TestService.GameA}/top?count=2", gus.Token);
        Assert.Equal(2, top.GetProperty("lines").GetArrayLength());

        // The other board is its own.
        var b = await s.View(players[0], board: TestService.GameB);
        Assert.Equal(0, b.GetProperty("players").GetInt64());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, b.GetProperty("me").ValueKind);
        await TestService.AssertCountsMatch(engine, s.Connection);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task The_rows_around_a_player_are_the_board_read_whole_around_them_wherever_they_stand(DatabaseEngine engine)
    {
        // A board written straight into the database: few scores and few dates, so that many lines share a score
        // and some a score and a date, with other spans, periods and a board of their own beside it that must not
        // show; every player's rows around, at several widths, against the whole board sorted here.
        await using var s = await TestService.Start(engine, pg);
        Assert.True(s.Server.Store.TryBoard(TestService.GameA, out var board));
        Assert.True(s.Server.Store.TryBoard(TestService.GameB, out var other));
        var rnd = new Random(23);
        var rows = new List<(long Player, long Score, long SetAt)>();
        await using (var c = TestService.Open(engine, s.Connection))
        {
            await c.OpenAsync();
            await using var tx = await c.BeginTransactionAsync();
            async Task Exec(string sql, params long[] values)
            {
                await using var cmd = c.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = sql;
                for (var i = 0; i < values.Length; i++) Database.Param(cmd, "@v" + i, values[i]);
                await cmd.ExecuteNonQueryAsync();
            }
            for (long p = 1; p <= 90; p++)
            {
                await Exec("INSERT INTO player (id, name, created_at) VALUES (@v0, 'N' || CAST(@v0 AS TEXT), 0)", p);
                if (p % 15 == 0) continue; // no score on the board
                var score = p % 9 == 0 ? 900 + p : rnd.Next(0, 6) * 10; // a few far above, most in six crowded scores
                var at = 1_000_000 + rnd.Next(0, 4);
                rows.Add((p, score, at));
                await Exec("INSERT INTO best (board, span, period, player, score, set_at) VALUES (@v0, 0, 0, @v1, @v2, @v3)", board, p, score, at);
                await Exec("INSERT INTO best (board, span, period, player, score, set_at) VALUES (@v0, 1, 7, @v1, @v2, @v3)", board, p, 999 - score, at);
                await Exec("INSERT INTO best (board, span, period, player, score, set_at) VALUES (@v0, 0, 0, @v1, @v2, @v3)", other, p, rnd.Next(0, 999), at);
            }
            await Exec("INSERT INTO score_count (board, span, period, score, players) SELECT board, span, period, score, COUNT(*) FROM best GROUP BY board, span, period, score");
            await Exec("INSERT INTO score_count (board, span, period, score, players) VALUES (@v0, 0, 0, 55, 0)", board); // a count gone to nothing
            await tx.CommitAsync();
        }
        var whole = rows.OrderByDescending(r => r.Score).ThenBy(r => r.SetAt).ThenBy(r => r.Player).ToList();
        for (long p = 1; p <= 90; p++)
        {
            var at = whole.FindIndex(r => r.Player == p);
            foreach (var count in new[] { 0, 1, 4, BoardStore.MaxAround })
            {
                var got = await s.Server.Store.Around(board, Span.All, 0, p, count, default);
                if (at < 0)
                {
                    Assert.Empty(got);
                    continue;
                }
                var from = Math.Max(0, at - count);
                var want = whole.GetRange(from, Math.Min(whole.Count, at + count + 1) - from)
                    .Select(r => (1L + whole.Count(o => o.Score > r.Score), "N" + r.Player, r.Score, DateTimeOffset.FromUnixTimeMilliseconds(r.SetAt), r.Player == p)).ToList();
                Assert.Equal(want, got.Select(l => (l.Rank, l.Name, l.Score, l.SetAt, l.IsMe)).ToList());
            }
        }
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Today_and_this_week_start_afresh_in_UTC_and_a_late_score_keeps_its_own_day(DatabaseEngine engine)
    {
        await using var s = await TestService.Start(engine, pg);
        // Wednesday 2026-12-23 12:00 UTC.
        var ann = await s.SignIn("Ann");
        var bob = await s.SignIn("Bob");
        await s.Submit(ann, 400);
        var today = await s.View(ann, "today");
        Assert.Equal("2026-12-23T00:00:00Z", today.GetProperty("from").GetString());
        Assert.Equal("2026-12-24T00:00:00Z", today.GetProperty("to").GetString());
        Assert.Equal("UTC", today.GetProperty("timeZone").GetString());
        var week = await s.View(ann, "week");
        Assert.Equal("2026-12-21T00:00:00Z", week.GetProperty("from").GetString());
        Assert.Equal("2026-12-28T00:00:00Z", week.GetProperty("to").GetString());

        s.Time.Now = new DateTimeOffset(2026, 12, 24, 0, 0, 1, TimeSpan.Zero); // the next UTC day
        await s.Submit(bob, 100);
        // Made yesterday, sent now: yesterday's board, the week's and all time's, not today's.
        var late = await s.Json(HttpMethod.Post, $"/v1/boards/{TestService.GameA}/scores", bob.Token,
            new { score = 300, achievedAt = new DateTimeOffset(2026, 12, 23, 23, 0, 0, TimeSpan.Zero) });
        Assert.Equal(["all", "week"], late.GetProperty("newBest").EnumerateArray().Select(e => e.GetString()).Order());
        Assert.Equal([(1, "Bob", 100, false)], TestService.Lines((await s.View(ann, "today")).GetProperty("top")));
        Assert.Equal([(1, "Ann", 400, true), (2, "Bob", 300, false)], TestService.Lines((await s.View(ann, "week")).GetProperty("top")));

        s.Time.Now = new DateTimeOffset(2026, 12, 28, 0, 0, 0, TimeSpan.Zero); // Monday: a new week
        Assert.Empty((await s.View(ann, "week")).GetProperty("top").EnumerateArray());
        Assert.Equal(2, (await s.View(ann, "all")).GetProperty("players").GetInt64());
        await TestService.AssertCountsMatch(engine, s.Connection);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Many_scores_at_once_of_many_players_on_both_boards_are_weighed_each_against_the_ones_before_it(DatabaseEngine engine)
    {
        // Sent all at once, they are taken by the writer many at a time: within one such run a player's later score
        // must meet the best an earlier one of the same run left, and the counts must sum every move.
        await using var s = await TestService.Start(engine, pg);
        var players = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => s.SignIn("P" + i)));
        var rnd = new Random(11);
        var offers = Enumerable.Range(0, 360).Select(i => (Player: i % players.Length, Board: rnd.Next(3) == 0 ? TestService.GameB : TestService.GameA, Score: (long)rnd.Next(0, 40))).ToList();
        var answers = await Task.WhenAll(offers.Select(o => s.Submit(players[o.Player], o.Score, o.Board)));

        foreach (var group in offers.Select((o, i) => (o, a: answers[i])).GroupBy(x => (x.o.Player, x.o.Board)))
        {
            var max = group.Max(x => x.o.Score);
            foreach (var (o, a) in group)
            {
                var best = a.GetProperty("best");
                var isNew = a.GetProperty("newBest").EnumerateArray().Select(e => e.GetString()).ToList();
                Assert.True(best.GetProperty("all").GetInt64() >= o.Score, $"an answer's best is under its own score: {a}");
                Assert.Equal(best.GetProperty("all").GetInt64(), best.GetProperty("today").GetInt64());
                if (isNew.Contains("all")) Assert.Equal(o.Score, best.GetProperty("all").GetInt64());
            }
            // The best is reached once: of several offers of it, only the first is new.
            Assert.Single(group, x => x.o.Score == max && x.a.GetProperty("newBest").EnumerateArray().Any(e => e.GetString() == "all"));
        }
        foreach (var board in new[] { TestService.GameA, TestService.GameB })
        {
            var want = offers.Where(o => o.Board == board).GroupBy(o => o.Player).Select(g => ("P" + g.Key, g.Max(o => o.Score))).ToList();
            var view = await s.View(players[0], board: board, top: 20);
            var got = TestService.Lines(view.GetProperty("top"));
            Assert.Equal(want.OrderBy(x => x).ToList(), got.Select(l => (l.Name, l.Score)).OrderBy(x => x).ToList());
            foreach (var l in got) Assert.Equal(1 + want.Count(w => w.Item2 > l.Score), l.Rank);
        }
        await TestService.AssertCountsMatch(engine, s.Connection);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Two_devices_of_one_player_share_one_best_and_one_name(DatabaseEngine engine)
    {
        await using var s = await TestService.Start(engine, pg);
        var phone = await s.SignIn("Ann");
        var code = (await s.Json(HttpMethod.Post, "/v1/me/link-code", phone.Token)).GetProperty("code").GetString()!;
        var laptop = await s.SignIn(linkCode: code.ToLowerInvariant());
        Assert.Equal("Ann", laptop.Name);
        Assert.NotEqual(phone.Token, laptop.Token);
        // A code is good once.
        var again = await s.Json(HttpMethod.Post, "/v1/sign-in", null, new { linkCode = code }, HttpStatusCode.BadRequest);
        Assert.Equal("link-code-invalid", again.GetProperty("error").GetString());

        // Both devices at once, many scores each: one line, the best of all of them, the counts right.
        var rnd = new Random(7);
        var offers = Enumerable.Range(0, 80).Select(_ => (long)rnd.Next(0, 999)).ToList();
        await Task.WhenAll(offers.Select((score, i) => s.Submit(i % 2 == 0 ? phone : laptop, score)));
        var view = await s.View(phone);
        Assert.Equal([(1, "Ann", offers.Max(), true)], TestService.Lines(view.GetProperty("top")));
        Assert.Equal(1, view.GetProperty("players").GetInt64());
        await TestService.AssertCountsMatch(engine, s.Connection);

        await s.Json(HttpMethod.Put, "/v1/me/name", laptop.Token, new { name = "Annie" });
        Assert.Equal("Annie", (await s.Json(HttpMethod.Get, "/v1/me", phone.Token)).GetProperty("name").GetString());

        // Signing one device out leaves the other signed in; the old token is no good again.
        await s.Json(HttpMethod.Post, "/v1/sign-out", laptop.Token, expect: HttpStatusCode.NoContent);
        var reused = await s.Json(HttpMethod.Get, "/v1/me", laptop.Token, expect: HttpStatusCode.Unauthorized);
        Assert.Equal("token-unknown", reused.GetProperty("error").GetString());
        await s.Json(HttpMethod.Get, "/v1/me", phone.Token);
    }

    [Fact]
    public async Task Two_devices_of_one_player_on_two_instances_of_the_service_over_one_database_count_each_change_once()
    {
        // Two instances behind a load balancer, each device's scores to one of them: each instance weighs a score
        // against the best the other may be moving at that moment, so the player is locked while it does.
        await using var one = await TestService.Start(DatabaseEngine.PostgreSql, pg);
        await using var two = await TestService.Start(DatabaseEngine.PostgreSql, pg, one.Connection);
        var phone = await one.SignIn("Ann");
        var code = (await one.Json(HttpMethod.Post, "/v1/me/link-code", phone.Token)).GetProperty("code").GetString()!;
        var laptop = await two.SignIn(linkCode: code);
        var others = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => (i % 2 == 0 ? one : two).SignIn("O" + i)));

        // Rising scores, so that nearly every one beats the best the other instance has just left.
        var sent = Enumerable.Range(1, 240).Select(i => i % 6 < 4
            ? (i % 2 == 0 ? one.Submit(phone, i) : two.Submit(laptop, i))
            : (i % 2 == 0 ? one : two).Submit(others[i % 4], i));
        await Task.WhenAll(sent);
        var view = await two.View(phone);
        Assert.Equal((1, "Ann", 240, true), TestService.Lines(view.GetProperty("top"))[0]);
        Assert.Equal(5, view.GetProperty("players").GetInt64());
        await TestService.AssertCountsMatch(DatabaseEngine.PostgreSql, one.Connection);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Schema_steps_run_once_and_a_newer_database_is_left_alone(DatabaseEngine engine)
    {
        var conn = TestService.NewDatabase(engine, pg);
        await using (var first = await TestService.Start(engine, pg, conn))
        {
            Assert.Contains(first.Log.Lines, l => l.Contains("Schema step 1 applied", StringComparison.Ordinal));
            await first.Submit(await first.SignIn("Ann"), 42);
        }
        await using (var second = await TestService.Start(engine, pg, conn))
        {
            Assert.DoesNotContain(second.Log.Lines, l => l.Contains("Schema step", StringComparison.Ordinal));
            var ann = await second.SignIn("Bob");
            Assert.Equal(42, TestService.Lines((await second.View(ann)).GetProperty("top"))[0].Score);
        }
        await using (var c = TestService.Open(engine, conn))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO schema_migrations (version, name, applied_at) VALUES (99, 'later', 0)";
            await cmd.ExecuteNonQueryAsync();
        }
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => TestService.Start(engine, pg, conn));
        Assert.Contains("schema version 99, newer than this service knows", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_restarted_database_is_taken_up_again_without_restarting_the_service()
    {
        await using var s = await TestService.Start(DatabaseEngine.PostgreSql, pg);
        var ann = await s.SignIn("Ann");
        await s.Submit(ann, 100);
        pg.Stop();
        try
        {
            // While it is down: a clear, retryable refusal, and nothing half-kept.
            var r = await s.Send(HttpMethod.Post, $"/v1/boards/{TestService.GameA}/scores", ann.Token, new { score = 200 });
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            Assert.Contains("database-unavailable", await r.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            Assert.NotNull(r.Headers.RetryAfter);
            var health = await s.Http.GetAsync("/health");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        }
        finally
        {
            pg.Start();
        }
        // The pool's connections died with the server: the first request after it is back still works.
        await s.Submit(ann, 300);
        Assert.Equal(300, TestService.Lines((await s.View(ann)).GetProperty("top"))[0].Score);
        Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync("/health")).StatusCode);
        await TestService.AssertCountsMatch(DatabaseEngine.PostgreSql, s.Connection);
        Assert.Contains(s.Log.Lines, l => l.Contains("Refused POST /v1/boards/" + TestService.GameA + "/scores from 127.0.0.1: 503 database-unavailable", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_restart_between_requests_does_not_fail_the_next_one()
    {
        await using var s = await TestService.Start(DatabaseEngine.PostgreSql, pg);
        var ann = await s.SignIn("Ann");
        await s.View(ann); // the pool now holds connections to the server that is about to go
        pg.Stop();
        pg.Start();
        await s.View(ann);
        await s.Submit(ann, 5);
    }
}
