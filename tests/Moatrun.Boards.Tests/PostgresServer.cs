using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Moatrun.Boards.Tests;

/// <summary>
/// A real PostgreSQL server for the run: Debian's package's initdb and pg_ctl, a cluster in a temporary folder,
/// listening on a free loopback port; as root, run as the package's own postgres user. Stopped and removed at the
/// end. Each test takes a database of its own.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    private readonly string bin;
    private readonly bool asPostgres;
    private int databases;

    public PostgresServer() : this(null)
    {
    }

    /// <summary>With other server settings (the bench's); <paramref name="settings"/> null keeps the tests' own.</summary>
    internal PostgresServer(string? settings)
    {
        if (settings != null) Settings = settings;
        var root = "/usr/lib/postgresql";
        bin = Directory.Exists(root)
            ? Directory.GetDirectories(root).Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb"))).OrderDescending().FirstOrDefault() ?? ""
            : "";
        if (bin.Length == 0)
            throw new InvalidOperationException("PostgreSQL's initdb is not under /usr/lib/postgresql: install Debian's package postgresql (./test does).");
        asPostgres = Environment.UserName == "root";
        Folder = Path.Combine(Path.GetTempPath(), "moatrun-pg-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Folder);
        if (asPostgres) Run("/bin/chown", "postgres:postgres", Folder);
        Port = FreePort();
        Pg("initdb", "-D", Data, "-A", "trust", "-U", "postgres", "--no-sync", "-E", "UTF8");
        Start();
    }

    public string Folder { get; }
    private string Data => Path.Combine(Folder, "data");
    public int Port { get; }

    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Pooling=true;Timeout=5;Command Timeout=10";

    /// <summary>A new, empty database for one test.</summary>
    public string NewDatabase()
    {
        var name = "boards_" + Interlocked.Increment(ref databases) + "_" + Guid.NewGuid().ToString("N")[..6];
        using var c = new NpgsqlConnection(ConnectionString("postgres"));
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "CREATE DATABASE " + name;
        cmd.ExecuteNonQuery();
        return ConnectionString(name);
    }

    /// <summary>Server settings beyond the port and folder; the tests turn fsync off, the bench leaves it on.</summary>
    public string Settings { get; init; } = "-c fsync=off -c max_connections=200";

    public void Start() => Pg("pg_ctl", "-D", Data, "-l", Path.Combine(Folder, "log"), "-w", "-t", "60",
        "-o", $"-p {Port} -k {Folder} -c listen_addresses=127.0.0.1 {Settings}", "start");

    public void Stop() => Pg("pg_ctl", "-D", Data, "-w", "-t", "30", "-m", "fast", "stop");

    private void Pg(string tool, params string[] args)
    {
        var exe = Path.Combine(bin, tool);
        if (asPostgres) Run("/usr/sbin/runuser", ["-u", "postgres", "--", exe, .. args]);
        else Run(exe, args);
    }

    private static void Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            throw new InvalidOperationException($"{exe} did not finish within a minute");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', args)} failed ({p.ExitCode}): {err.Result}{output.Result}");
    }

    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        try
        {
            Stop();
        }
        catch (InvalidOperationException)
        {
            // Already stopped by a test that failed half-way.
        }
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
