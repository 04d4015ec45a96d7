using System.Data.Common;
using System.Globalization;

namespace Moatrun.Boards;

/// <summary>
/// The schema, as numbered steps applied in order at start, each in its own transaction with its number recorded
/// in schema_migrations. A database a newer service has moved past what this one knows is left alone: the service
/// refuses to start on it. On PostgreSQL an advisory lock lets only one starting instance migrate at a time.
/// </summary>
public static class Migrations
{
    private const long AdvisoryLock = 0x4D52_424F_4152_44; // any fixed number of our own

    /// <summary>The steps; {id} is the type of a growing key in the engine at hand.</summary>
    public static readonly (int Version, string Name, string Sql)[] Steps =
    [
        (1, "players, devices, boards, best scores and score counts", """
            CREATE TABLE player (id {id}, name TEXT NOT NULL, created_at BIGINT NOT NULL);
            CREATE TABLE device (token_hash TEXT PRIMARY KEY, player BIGINT NOT NULL REFERENCES player(id),
                created_at BIGINT NOT NULL, revoked_at BIGINT);
            CREATE INDEX device_by_player ON device (player);
            CREATE TABLE link_code (code_hash TEXT PRIMARY KEY, player BIGINT NOT NULL REFERENCES player(id),
                expires_at BIGINT NOT NULL, used_at BIGINT);
            CREATE TABLE board (id {id}, code TEXT NOT NULL UNIQUE);
            CREATE TABLE best (board BIGINT NOT NULL, span BIGINT NOT NULL, period BIGINT NOT NULL,
                player BIGINT NOT NULL, score BIGINT NOT NULL, set_at BIGINT NOT NULL,
                PRIMARY KEY (board, span, period, player));
            CREATE INDEX best_order ON best (board, span, period, score DESC, set_at, player);
            CREATE TABLE score_count (board BIGINT NOT NULL, span BIGINT NOT NULL, period BIGINT NOT NULL,
                score BIGINT NOT NULL, players BIGINT NOT NULL, PRIMARY KEY (board, span, period, score));
            """),
    ];

    public static int Latest => Steps[^1].Version;

    /// <summary>Brings the database up to <see cref="Latest"/>; returns the versions applied now.</summary>
    public static async Task<List<int>> RunAsync(Database db, ILogger log, CancellationToken ct = default)
    {
        var applied = new List<int>();
        await using var c = await db.OpenAsync(ct, writer: true).ConfigureAwait(false);
        await Exec(c, null, "CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)", ct).ConfigureAwait(false);
        foreach (var (version, name, sql) in Steps)
        {
            await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
            if (db.Engine == DatabaseEngine.PostgreSql)
                await Exec(c, tx, "SELECT pg_advisory_xact_lock(" + AdvisoryLock.ToString(CultureInfo.InvariantCulture) + ")", ct).ConfigureAwait(false);
            var have = await Highest(c, tx, ct).ConfigureAwait(false);
            if (have > Latest)
                throw new InvalidOperationException($"The boards database ({db.Describe}) is at schema version {have}, newer than this service knows ({Latest}); run a newer service.");
            if (have >= version) continue;
            await Exec(c, tx, sql.Replace("{id}", db.IdColumn, StringComparison.Ordinal), ct).ConfigureAwait(false);
            await using (var rec = c.CreateCommand())
            {
                rec.Transaction = tx;
                rec.CommandText = "INSERT INTO schema_migrations (version, name, applied_at) VALUES (@v, @n, @at)";
                Database.Param(rec, "@v", (long)version);
                Database.Param(rec, "@n", name);
                Database.Param(rec, "@at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                await rec.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
            await tx.CommitAsync(ct).ConfigureAwait(false);
            applied.Add(version);
            log.LogInformation("Schema step {Version} applied: {Name}", version, name);
        }
        // A database already past every step still gets the newer-version check.
        await using (var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false))
        {
            var have = await Highest(c, tx, ct).ConfigureAwait(false);
            if (have > Latest)
                throw new InvalidOperationException($"The boards database ({db.Describe}) is at schema version {have}, newer than this service knows ({Latest}); run a newer service.");
        }
        return applied;
    }

    private static async Task<long> Highest(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_migrations";
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    private static async Task Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }
}
