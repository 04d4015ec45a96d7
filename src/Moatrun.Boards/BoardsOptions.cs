namespace Moatrun.Boards;

/// <summary>Which database engine keeps the boards.</summary>
public enum DatabaseEngine
{
    Sqlite,
    PostgreSql,
}

/// <summary>
/// The service's settings, section "Boards" of the configuration (appsettings.json, environment variables
/// Boards__..., or --Boards:...=... on the command line). The connection string is ConnectionStrings:Boards.
/// </summary>
public sealed class BoardsOptions
{
    public const string Section = "Boards";
    public const string DefaultSqliteName = "boards-service.db";

    /// <summary>$XDG_DATA_HOME/moatrun-boards/boards-service.db, else ~/.local/share/moatrun-boards/boards-service.db.</summary>
    public static string DefaultSqliteFile
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "moatrun-boards", DefaultSqliteName);
        }
    }

    /// <summary>"sqlite" (the default, a file in the user's data folder) or "postgresql".</summary>
    public DatabaseEngine Provider { get; set; } = DatabaseEngine.Sqlite;

    /// <summary>The connection string; for SQLite a bare file name is taken as the file.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>Largest request body in bytes.</summary>
    public long MaxRequestBytes { get; set; } = 4096;

    /// <summary>Requests a minute one address may make, signed in or not.</summary>
    public int RequestsPerMinutePerAddress { get; set; } = 600;

    /// <summary>Requests a minute one token may make.</summary>
    public int RequestsPerMinutePerToken { get; set; } = 240;

    /// <summary>Sign-ins a minute from one address (each makes a player, so fewer than other requests).</summary>
    public int SignInsPerMinutePerAddress { get; set; } = 20;

    /// <summary>How long a code that joins another device to a player lasts.</summary>
    public TimeSpan LinkCodeLifetime { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Daily boards are kept this many days, weekly ones this many weeks, then pruned.</summary>
    public int KeepDays { get; set; } = 8;
    public int KeepWeeks { get; set; } = 5;

    /// <summary>
    /// Plain HTTP is served on loopback addresses only; anything else needs HTTPS with a certificate, unless this
    /// is set (a proxy in front of the service that speaks HTTPS to the world and plain HTTP to it).
    /// </summary>
    public bool AllowPlainHttpOffLoopback { get; set; }

    /// <summary>Score submissions waiting for the database at most; past that a submission is refused as busy.</summary>
    public int WriteQueueLength { get; set; } = 20000;

    /// <summary>Writers working side by side on PostgreSQL (SQLite always has one).</summary>
    public int PostgreSqlWriters { get; set; } = 4;
}
