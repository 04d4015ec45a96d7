/*
 * Runs the built service as a separate dotnet process and gathers what it prints. Start launches
 * it, begins reading both output streams and polls /health, so a caller only receives an instance
 * that has already answered. KillAtOnce returns without waiting, while Kill and Dispose wait for
 * the exit. The stream callbacks and Output share one buffer and take a lock on it.
 */
using System.Diagnostics;
using System.Reflection;

namespace Moatrun.Boards.Tests;

/// <summary>The built service run as a program of its own, so that a test can kill it as a crash would.</summary>
public sealed class ServiceProcess : IDisposable
{
    private readonly Process process;
    private readonly System.Text.StringBuilder output = new();

    private ServiceProcess(Process p, Uri address)
    {
        process = p;
        Address = address;
    }

    public Uri Address { get; }
    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>
    /// The path comes from the test assembly's BoardsDll metadata entry; First throws if the build
    /// did not write one.
    /// </summary>
    public static string Dll => typeof(ServiceProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "BoardsDll").Value!;

    public static async Task<ServiceProcess> Start(DatabaseEngine engine, string connection, int port)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each item as one argument, so the space in a connection string such
        // as "Data Source=..." needs no quoting.
        foreach (var a in new[] { Dll, $"--urls=http://127.0.0.1:{port}", "--Boards:Provider=" + engine, "--ConnectionStrings:Boards=" + connection,
                     "--Boards:RequestsPerMinutePerAddress=1000000", "--Boards:RequestsPerMinutePerToken=1000000", "--Boards:SignInsPerMinutePerAddress=1000000" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var sp = new ServiceProcess(p, new Uri($"http://127.0.0.1:{port}"));
        // Both redirected streams have to be drained, or the service would block once a pipe
        // filled up.
        p.OutputDataReceived += (_, e) => { lock (sp.output) sp.output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (sp.output) sp.output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            // Checked on each pass, so a failed start is reported at once with its output instead
            // of after 30 s.
            if (p.HasExited) throw new InvalidOperationException("the service stopped at start: " + sp.Output);
            try
            {
                // A refused connection, a 2 s timeout and a non-success status all lead to another
                // try.
                if ((await http.GetAsync(new Uri(sp.Address, "/health"))).IsSuccessStatusCode) return sp;
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        sp.Dispose();
        throw new TimeoutException("the service did not answer /health within 30 s: " + sp.Output);
    }

    /// <summary>Kills the service's process where it stands, without waiting (its children, if any, in <see cref="Kill"/>).</summary>
    public void KillAtOnce()
    {
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Gone already.
        }
    }

    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
