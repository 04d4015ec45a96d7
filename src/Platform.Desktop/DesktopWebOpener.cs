using System.Diagnostics;

namespace Moatrun.Platform.Desktop;

/// <summary>
/// Opens web pages with the desktop's opener. Only absolute http and https addresses are passed on, as one
/// argument, never through a shell; anything else is refused with an error line.
/// </summary>
public sealed class DesktopWebOpener : IWebOpener
{
    private readonly ILog log;
    private readonly Action<ProcessStartInfo> launch;

    public DesktopWebOpener(ILog log, Action<ProcessStartInfo>? launch = null)
    {
        this.log = log;
        this.launch = launch ?? Launch;
    }

    /// <summary>The program that opens an address in the user's browser.</summary>
    public static string Opener => OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public void Open(string url)
    {
        if (!TryMakeSafe(url, out var safe))
        {
            log.Error($"Refused to open '{url}': only http and https addresses are opened.");
            return;
        }
        var psi = new ProcessStartInfo(Opener)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        psi.ArgumentList.Add(safe);
        try
        {
            launch(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Error($"Could not open {safe} with {Opener}: {e.Message}");
        }
    }

    /// <summary>The address in its canonical form when it is an absolute http(s) address with a host.</summary>
    public static bool TryMakeSafe(string? url, out string safe)
    {
        safe = "";
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        safe = uri.AbsoluteUri;
        // A leading dash could be read as an option by the opener; an absolute http(s) URI never starts with one.
        return !safe.StartsWith('-');
    }

    private static void Launch(ProcessStartInfo psi)
    {
        var p = Process.Start(psi);
        if (p == null) return;
        // The opener hands the address to the browser and exits; reap it without holding the main thread.
        p.EnableRaisingEvents = true;
        p.Exited += static (s, _) => ((Process)s!).Dispose();
    }
}
