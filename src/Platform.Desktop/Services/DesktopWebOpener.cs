using System.Collections.Concurrent;
using System.Diagnostics;
using Moatrun.Platform.Desktop.Overlays;

namespace Moatrun.Platform.Desktop.Services;

/// <summary>
/// Opens web pages in the user's browser with the desktop's own opener (xdg-open, open, or Explorer on Windows),
/// started directly and never through a shell, with the address as its one argument. Only absolute http and https
/// addresses are opened, and file addresses of HTML pages inside the local folder it was given (the pages the game
/// ships); anything else is refused with an error line. When no browser can be started the player is told so in a
/// notice in the window, in the words the game gave with the page, as well as in the log, rather than the click
/// seeming to do nothing; the notice shows the page's address whole (a page of ours as its path on this machine)
/// and puts it on the clipboard, to paste into a browser.
/// </summary>
public sealed class DesktopWebOpener : IWebOpener
{
    private readonly ILog log;
    private readonly Action<ProcessStartInfo> launch;
    private readonly INotice? notices;
    private readonly Action<string> copy;
    private readonly string? localRoot;
    private readonly ConcurrentQueue<(string Url, int Code)> failed = new();
    private readonly ConcurrentDictionary<string, WebNotice> wordsFor = new();

    /// <param name="log">Where refusals and failures are written.</param>
    /// <param name="launch">Starts the opener; by default a real process whose failure is noticed when it exits.</param>
    /// <param name="notices">Where the player is told that no browser could be started, if anywhere.</param>
    /// <param name="localRoot">The folder whose HTML pages may be opened as file addresses, if any.</param>
    /// <param name="copy">Puts text on the clipboard; by default the window's clipboard.</param>
    public DesktopWebOpener(ILog log, Action<ProcessStartInfo>? launch = null, INotice? notices = null, string? localRoot = null,
        Action<string>? copy = null)
    {
        this.log = log;
        this.launch = launch ?? Launch;
        this.notices = notices;
        this.copy = copy ?? Raylib_cs.Raylib.SetClipboardText;
        this.localRoot = localRoot == null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(localRoot));
    }

    /// <summary>The program that opens an address in the user's browser.</summary>
    public static string Opener => OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public void Open(string url) => Open(url, WebNotice.English);

    public void Open(string url, WebNotice notice)
    {
        ArgumentNullException.ThrowIfNull(notice);
        if (!TryMakeSafe(url, localRoot, out var safe))
        {
            log.Error($"Refused to open '{url}': only http and https addresses, and the game's own pages, are opened.");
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
        wordsFor[safe] = notice;
        try
        {
            launch(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Error($"Could not open {safe} with {Opener}: {e.Message}");
            Tell(safe);
        }
    }

    /// <summary>
    /// Shows, on the main thread, the notices of openers that ended without finding a browser since the last call.
    /// The frame loop calls it once a frame.
    /// </summary>
    public void DeliverNotices()
    {
        while (failed.TryDequeue(out var f))
        {
            log.Error($"{Opener} could not open {f.Url} (exit code {f.Code}); is a web browser installed?");
            Tell(f.Url);
        }
    }

    /// <summary>An opener process for this address ended with this exit code; may be called on any thread.</summary>
    public void OpenerExited(string url, int exitCode)
    {
        // Explorer answers 1 even when it did open the page, so only the other openers' codes say anything.
        if (exitCode == 0 || OperatingSystem.IsWindows()) return;
        failed.Enqueue((url, exitCode));
    }

    private void Tell(string url)
    {
        var words = wordsFor.TryGetValue(url, out var w) ? w : WebNotice.English;
        var address = Usable(url);
        try
        {
            copy(address);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            log.Error($"Could not put {address} on the clipboard: {e.Message}");
        }
        notices?.ShowNotice(words.NoBrowser, address, words.Close);
    }

    /// <summary>The address as a person pastes it: a page of ours as its path on this machine, any other as it is.</summary>
    public static string Usable(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : url;

    /// <summary>The address in its canonical form when it is an absolute http(s) address with a host.</summary>
    public static bool TryMakeSafe(string? url, out string safe) => TryMakeSafe(url, null, out safe);

    /// <summary>
    /// The address in its canonical form when it is an absolute http(s) address with a host, or a file address of
    /// an existing HTML page inside <paramref name="localRoot"/>. Every link along the page's path is followed (on the
    /// page itself or on a folder above it), so none leads out of the folder; the address is that of the page where
    /// it really is.
    /// </summary>
    public static bool TryMakeSafe(string? url, string? localRoot, out string safe)
    {
        safe = "";
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.IsFile) return TryLocalPage(uri, localRoot, out safe);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        safe = uri.AbsoluteUri;
        // A leading dash could be read as an option by the opener; an absolute http(s) URI never starts with one.
        return !safe.StartsWith('-');
    }

    private static bool TryLocalPage(Uri uri, string? localRoot, out string safe)
    {
        safe = "";
        if (localRoot == null || !uri.IsAbsoluteUri || uri.IsUnc || !string.IsNullOrEmpty(uri.Host)) return false;
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0) return false;
        string path;
        try
        {
            path = Path.GetFullPath(uri.LocalPath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        // Both as they really are, so that a link to a folder on the way cannot lead the page out of the folder.
        var real = RealPath(path);
        var realRoot = RealPath(localRoot);
        if (real == null || realRoot == null || !IsPage(path) || !IsPage(real)) return false;
        if (!Inside(real, Path.TrimEndingDirectorySeparator(realRoot)) || !File.Exists(real)) return false;
        safe = new Uri(real).AbsoluteUri;
        return true;
    }

    private static bool IsPage(string path)
    {
        var ext = Path.GetExtension(path);
        return ext.Equals(".html", StringComparison.OrdinalIgnoreCase) || ext.Equals(".htm", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The path with every symbolic link along it followed, one part at a time, as the system does when it opens
    /// the path; null when that cannot be done (a loop of links, a link that cannot be read).
    /// </summary>
    internal static string? RealPath(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        var root = Path.GetPathRoot(full)!;
        var parts = new List<string>(full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
        var current = root;
        var links = 0;
        while (parts.Count > 0)
        {
            var part = parts[0];
            parts.RemoveAt(0);
            if (part == ".") continue;
            // What is behind us is resolved already, so going up is going up from where the links led.
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }
            var next = Path.Combine(current, part);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            if (target == null)
            {
                current = next;
                continue;
            }
            // As many links as the system itself follows before it calls it a loop.
            if (++links > 40) return null;
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }
            parts.InsertRange(0, target.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
        }
        return current;
    }

    private static bool Inside(string path, string root)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return path.StartsWith(root + Path.DirectorySeparatorChar, comparison);
    }

    private void Launch(ProcessStartInfo psi)
    {
        var p = Process.Start(psi);
        if (p == null) return;
        var url = psi.ArgumentList[0];
        // The opener hands the address to the browser and exits; its code says whether it found one. It is reaped
        // without holding the main thread, and what it says reaches the player on the next frame.
        p.EnableRaisingEvents = true;
        p.Exited += (s, _) =>
        {
            var proc = (Process)s!;
            int code;
            try
            {
                code = proc.ExitCode;
            }
            catch (InvalidOperationException)
            {
                code = 0;
            }
            proc.Dispose();
            OpenerExited(url, code);
        };
    }
}
