using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Moatrun.Boards.Tests;

/// <summary>The service killed while it takes scores: every score it answered for is there after a restart, and the counts still add up.</summary>
[Collection(PostgresCollection.Name)]
public sealed class CrashTests(PostgresServer pg)
{
    [Theory]
    [MemberData(nameof(BoardsTests.Engines), MemberType = typeof(BoardsTests))]
    public async Task Killed_mid_request_loses_no_answered_score(DatabaseEngine engine)
    {
        var conn = TestService.NewDatabase(engine, pg);
        var port = PostgresServer.FreePort();
        var tokens = new List<string>();
        var answered = new ConcurrentDictionary<string, long>(); // token -> highest score the service said it took
        long taken = 0;
        var killed = 0;
        using (var service = await ServiceProcess.Start(engine, conn, port))
        {
            using var http = new HttpClient { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(10) };
            for (var i = 0; i < 20; i++)
            {
                var r = await http.PostAsJsonAsync("/v1/sign-in", new { name = "P" + i });
                tokens.Add(JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!);
            }
            using var stop = new CancellationTokenSource();
            var senders = tokens.Select((token, k) => Task.Run(async () =>
            {
                for (var score = 1L; score <= 999 && !stop.IsCancellationRequested; score++)
                {
                    var req = new HttpRequestMessage(HttpMethod.Post, $"/v1/boards/{TestService.GameA}/scores") { Content = JsonContent.Create(new { score }) };
                    req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    try
                    {
                        var r = await http.SendAsync(req);
                        if (r.StatusCode != HttpStatusCode.OK) continue;
                        answered[token] = score;
                        // Killed the moment an answer is in, once enough are: an answer given before its change
                        // is kept would be lost then, however short the gap.
                        if (Interlocked.Add(ref taken, 1) >= 2000 && Interlocked.Exchange(ref killed, 1) == 0) service.KillAtOnce();
                    }
                    catch (HttpRequestException)
                    {
                        return; // the service is gone
                    }
                    catch (TaskCanceledException)
                    {
                        return;
                    }
                }
            })).ToList();
            // Killed by a sender once the service has taken a good number, while every sender has a request in flight.
            var until = DateTime.UtcNow.AddSeconds(20);
            while (Volatile.Read(ref killed) == 0 && DateTime.UtcNow < until) await Task.Delay(10);
            service.Kill();
            await stop.CancelAsync();
            await Task.WhenAll(senders);
        }
        Assert.True(answered.Count == tokens.Count, "every player had a score taken before the kill");

        using (var again = await ServiceProcess.Start(engine, conn, port))
        {
            using var http = new HttpClient { BaseAddress = again.Address };
            foreach (var token in tokens)
            {
                var req = new HttpRequestMessage(HttpMethod.Get, $"/v1/boards/{TestService.GameA}/me");
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                var me = JsonDocument.Parse(await (await http.SendAsync(req)).Content.ReadAsStringAsync()).RootElement.GetProperty("me");
                // At least what was answered; at most one more (a request taken but killed before its answer).
                var kept = me.GetProperty("score").GetInt64();
                Assert.InRange(kept, answered[token], answered[token] + 1);
            }
        }
        await TestService.AssertCountsMatch(engine, conn);
    }
}
