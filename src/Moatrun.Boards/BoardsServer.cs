/*
 * Starts and stops the boards web service. StartAsync reads the settings, checks the listening
 * addresses, opens and migrates the database, builds the writer and the store on it, sets up the
 * request pipeline and only then begins to listen. The RunningServer it returns owns the app,
 * writer and database, and disposing it takes them down in an order that matters. Main waits on
 * that server until shutdown and turns expected start-up failures into an error line and exit code
 * 1.
 */
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Moatrun.Platform;

namespace Moatrun.Boards;

/// <summary>A started service: its address, its store, and a way to stop it.</summary>
public sealed class RunningServer(WebApplication app, BoardStore store, Writer writer, Database db) : IAsyncDisposable
{
    public WebApplication App { get; } = app;
    public BoardStore Store { get; } = store;

    /// <summary>The first address it listens on, e.g. http://127.0.0.1:5080.</summary>
    public Uri Address => new(App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());

    public async ValueTask DisposeAsync()
    {
        // Stopping comes first so that requests under way can finish while the writer still runs;
        // the database goes last because the writer was built on it.
        await App.StopAsync().ConfigureAwait(false);
        await writer.DisposeAsync().ConfigureAwait(false);
        await App.DisposeAsync().ConfigureAwait(false);
        await db.DisposeAsync().ConfigureAwait(false);
    }
}

/// <summary>
/// The boards service. With no settings it listens on http://127.0.0.1:5080 and keeps its data in
/// boards-service.db (SQLite) under the user's data folder (~/.local/share/moatrun-boards); Boards:Provider=postgresql with ConnectionStrings:Boards moves it
/// to PostgreSQL. The schema's steps run at start.
/// </summary>
public static class BoardsServer
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public static async Task<int> Main(string[] args)
    {
        try
        {
            await using var server = await StartAsync(args).ConfigureAwait(false);
            await server.App.WaitForShutdownAsync().ConfigureAwait(false);
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.Data.Common.DbException or UnauthorizedAccessException)
        {
            // Only the exception types in the filter end this way, such as a refused plain HTTP
            // address or a schema newer than this service knows; others escape with their stack
            // trace.
            await Console.Error.WriteLineAsync("moatrun-boards: error: " + e.Message).ConfigureAwait(false);
            return 1;
        }
    }

    /// <summary>Builds and starts the service; <paramref name="tweak"/> lets a test replace the clock or settings.</summary>
    public static async Task<RunningServer> StartAsync(string[] args, Action<WebApplicationBuilder>? tweak = null, TimeProvider? time = null, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.AddFilter("Microsoft.AspNetCore", Microsoft.Extensions.Logging.LogLevel.Warning);
        // Runs before the settings are read below, so configuration changed here reaches the
        // options.
        tweak?.Invoke(builder);
        var options = builder.Configuration.GetSection(BoardsOptions.Section).Get<BoardsOptions>() ?? new BoardsOptions();
        // Boards:ConnectionString wins; ConnectionStrings:Boards is used only when that is null.
        options.ConnectionString ??= builder.Configuration.GetConnectionString("Boards");
        time ??= TimeProvider.System;

        var urls = builder.Configuration["urls"];
        var endpoints = builder.Configuration.GetSection("Kestrel:Endpoints").GetChildren().Select(e => e["Url"]).Where(u => u != null).ToList();
        // The default applies only when neither setting names an address. It is assigned to urls
        // as well, so the loop below checks it like a configured one.
        if (string.IsNullOrEmpty(urls) && endpoints.Count == 0) builder.WebHost.UseUrls(urls = DefaultUrl);
        foreach (var u in (urls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Concat(endpoints!))
            CheckPlainHttp(u!, options);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxRequestBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4096;
        });
        RateLimits.Add(builder.Services, options);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Moatrun.Boards");
        var db = Database.Open(options);
        // Declared outside the try so the catch can tell whether there is a writer to dispose.
        Writer? writer = null;
        try
        {
            // Creates the tables, so it must finish before the writer and store use the database.
            await Migrations.RunAsync(db, log, ct).ConfigureAwait(false);
            writer = new Writer(db, log, options.WriteQueueLength, options.PostgreSqlWriters);
            var ids = GameSettings.Load(new ContentStore(ContentStore.DefaultRoot)).Leaderboards;
            var store = await BoardStore.OpenAsync(db, writer, time, [ids.leaderboard_game_a, ids.leaderboard_game_b], ct).ConfigureAwait(false);

            // Outermost, so it sees the final status of every response, including the limiter's
            // 429, which is already marked as logged and so not logged twice.
            app.Use(Refusals.LogUnsaid);
            app.Use(async (ctx, next) =>
            {
                // Set before the rest of the pipeline runs, because headers can't change once a
                // response has started.
                ctx.Response.Headers.XContentTypeOptions = "nosniff";
                ctx.Response.Headers.CacheControl = "no-store";
                await next(ctx).ConfigureAwait(false);
            });
            app.UseRateLimiter();
            Api.Map(app, store, options, ScoreManager.ScoreMaxNum, time);
            // Old periods are pruned before the first request is accepted.
            await store.Prune(options.KeepDays, options.KeepWeeks, ct).ConfigureAwait(false);
            await app.StartAsync(ct).ConfigureAwait(false);
            var server = new RunningServer(app, store, writer, db);
            log.LogInformation("Boards service on {Address}, data in {Database}, schema version {Version}", string.Join(", ", app.Urls), db.Describe, Migrations.Latest);
            return server;
        }
        catch
        {
            // The caller has no RunningServer to dispose when start-up fails, so everything opened
            // so far is released here before rethrowing.
            if (writer != null) await writer.DisposeAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
            await db.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Plain HTTP carries tokens in the clear: it is for loopback only, unless a proxy in front speaks HTTPS.</summary>
    private static void CheckPlainHttp(string url, BoardsOptions options)
    {
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || options.AllowPlainHttpOffLoopback) return;
        var rest = url[7..];
        var host = rest.StartsWith('[') ? rest[1..rest.IndexOf(']', StringComparison.Ordinal)] : rest.Split(':', '/')[0];
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return;
        if (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip)) return;
        throw new InvalidOperationException($"plain HTTP is served on loopback addresses only, not on {url}: give the server a certificate and an https:// address (see the README), or set Boards:AllowPlainHttpOffLoopback=true behind a proxy that speaks HTTPS.");
    }
}
