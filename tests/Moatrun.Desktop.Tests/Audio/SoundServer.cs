using System.Diagnostics;

namespace Moatrun.Desktop.Tests;

/// <summary>
/// A PulseAudio server of the test's own: a null sink, a socket in a private folder (nothing of the machine's
/// own sound set-up is read or touched), stopped and removed with the test. <see cref="Record"/> captures what
/// reaches the sink through its monitor, each sample set against the machine's monotonic clock.
/// </summary>
public sealed class SoundServer : IDisposable
{
    public const int Rate = 48000;
    public const int Channels = 2;
    private const string Sink = "moatrun_test";

    private readonly string dir = Directory.CreateTempSubdirectory("moatrun-pulse-").FullName;
    private readonly Process server;
    private readonly List<Process> helpers = new();

    public SoundServer()
    {
        var pulseaudio = Tools.Require("pulseaudio", "pulseaudio");
        Tools.Require("parec", "pulseaudio-utils");
        Socket = Path.Combine(dir, "native");
        var clientConf = Path.Combine(dir, "client.conf");
        File.WriteAllText(clientConf, "autospawn = no\n");
        Directory.CreateDirectory(Path.Combine(dir, "runtime"));
        Directory.CreateDirectory(Path.Combine(dir, "home"));
        // Everything the server and its clients would look for goes to the private folder.
        ClientEnvironment = new Dictionary<string, string>
        {
            ["PULSE_SERVER"] = "unix:" + Socket,
            ["PULSE_CLIENTCONFIG"] = clientConf,
            ["PULSE_RUNTIME_PATH"] = Path.Combine(dir, "runtime"),
            ["PULSE_STATE_PATH"] = Path.Combine(dir, "state"),
            ["HOME"] = Path.Combine(dir, "home"),
        };
        var psi = new ProcessStartInfo(pulseaudio)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     "-n", "--daemonize=no", "--exit-idle-time=60", "--use-pid-file=no", "--disable-shm=yes",
                     "--log-target=stderr", "--log-level=warning",
                     "-L", $"module-null-sink sink_name={Sink} rate={Rate} channels={Channels}",
                     "-L", $"module-native-protocol-unix socket={Socket} auth-anonymous=1",
                 })
            psi.ArgumentList.Add(a);
        // Stopped with the test; a server left behind by a test run that was itself killed ends a minute after its
        // last client.
        foreach (var (k, v) in ClientEnvironment) psi.Environment[k] = v;
        psi.Environment["XDG_RUNTIME_DIR"] = Path.Combine(dir, "runtime");
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        psi.Environment.Remove("DISPLAY");
        server = Process.Start(psi) ?? throw new InvalidOperationException("pulseaudio did not start");
        server.StandardOutput.ReadToEndAsync();
        var log = server.StandardError.ReadToEndAsync();
        var sw = Stopwatch.StartNew();
        while (!File.Exists(Socket))
        {
            if (server.HasExited || sw.Elapsed > TimeSpan.FromSeconds(15))
            {
                Stop();
                throw new InvalidOperationException($"pulseaudio did not come up at {Socket}:\n{(log.IsCompleted ? log.Result : "")}");
            }
            Thread.Sleep(50);
        }
    }

    public string Socket { get; }

    /// <summary>What a client of this server (the app under test, the tools) needs in its environment.</summary>
    public IReadOnlyDictionary<string, string> ClientEnvironment { get; }

    public bool Running => !server.HasExited;

    /// <summary>Runs pactl against this server and returns what it printed.</summary>
    public string Pactl(params string[] args)
        => Tools.Run(Tools.Require("pactl", "pulseaudio-utils"), args, ClientEnvironment.ToDictionary(p => p.Key, p => (string?)p.Value));

    /// <summary>Starts recording the sink's monitor; returns once the samples flow.</summary>
    public Recording Record()
    {
        var psi = new ProcessStartInfo(Tools.Require("parec", "pulseaudio-utils"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--raw", "--format=s16le", $"--rate={Rate}", $"--channels={Channels}", "--latency-msec=10", $"--device={Sink}.monitor" })
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in ClientEnvironment) psi.Environment[k] = v;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("parec did not start");
        helpers.Add(p);
        return new Recording(p).Started();
    }

    /// <summary>Ends the server at once, as a crash would.</summary>
    public void Kill()
    {
        if (!server.HasExited) server.Kill();
        server.WaitForExit(5000);
    }

    private void Stop()
    {
        foreach (var p in helpers)
        {
            try
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit(2000);
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
        helpers.Clear();
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        Stop();
        server.Dispose();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// The sink's monitor as it arrives: the left channel's samples, and the monotonic time of the first one, found as
/// the earliest any read could have started (a read comes after its samples, never before).
/// </summary>
public sealed class Recording
{
    private readonly Process parec;
    private readonly List<short> left = new();
    private readonly Thread reader;
    private long startTicks = long.MaxValue;

    internal Recording(Process parec)
    {
        this.parec = parec;
        errors = parec.StandardError.ReadToEndAsync();
        reader = new Thread(Read) { IsBackground = true, Name = "recording" };
        reader.Start();
    }

    private readonly Task<string> errors;
    private readonly ManualResetEventSlim flowing = new();

    /// <summary>Waits for the first samples, so that what the test does next is recorded.</summary>
    internal Recording Started(double seconds = 15)
    {
        if (!flowing.Wait(TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException($"parec recorded nothing within {seconds} s: {(errors.IsCompleted ? errors.Result : "")}");
        return this;
    }

    private void Read()
    {
        var stream = parec.StandardOutput.BaseStream;
        var buffer = new byte[4096];
        var carry = new List<byte>();
        long frames = 0;
        while (true)
        {
            int n;
            try
            {
                n = stream.Read(buffer, 0, buffer.Length);
            }
            catch (IOException)
            {
                return;
            }
            if (n <= 0) return;
            var now = Stopwatch.GetTimestamp();
            lock (left)
            {
                carry.AddRange(buffer.AsSpan(0, n));
                var whole = carry.Count / 4 * 4;
                for (var i = 0; i < whole; i += 4) left.Add((short)(carry[i] | carry[i + 1] << 8));
                carry.RemoveRange(0, whole);
                frames += whole / 4;
                var start = now - (long)(frames * (double)Stopwatch.Frequency / SoundServer.Rate);
                if (start < startTicks) startTicks = start;
            }
            flowing.Set();
        }
    }

    /// <summary>The samples so far.</summary>
    public short[] Samples()
    {
        lock (left) return left.ToArray();
    }

    /// <summary>The monotonic time of a sample of the recording.</summary>
    public long TicksAt(int index)
    {
        lock (left) return startTicks + (long)(index * (double)Stopwatch.Frequency / SoundServer.Rate);
    }

    /// <summary>The sample recorded at a monotonic time.</summary>
    public int IndexAt(long ticks)
    {
        lock (left) return (int)((ticks - startTicks) * (double)SoundServer.Rate / Stopwatch.Frequency);
    }

    /// <summary>Waits until the recording holds a given time, for a bounded while.</summary>
    public void WaitUntil(long ticks, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            lock (left)
                if (startTicks != long.MaxValue && IndexAt(ticks) < left.Count) return;
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the recording did not reach the time asked for");
            Thread.Sleep(20);
        }
    }
}
