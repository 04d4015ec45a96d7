using System.ComponentModel;
using System.Diagnostics;
using Moatrun.Platform;
using Moatrun.Platform.Desktop.Services;

namespace Moatrun.Desktop.Tests;

public sealed class WebOpenerTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("moatrun-web-").FullName;
    private readonly string outside = Directory.CreateTempSubdirectory("moatrun-web-outside-").FullName;
    private readonly MemoryLog log = new();
    private readonly List<ProcessStartInfo> launched = new();
    private readonly Questions dialog = new();

    private sealed class Questions : IDialog
    {
        public List<string> Shown { get; } = new();
        public void Show(string message, string yesLabel, string noLabel, string closeLabel, Action<bool> onAnswer) => Shown.Add(message);
    }

    public WebOpenerTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Web"));
        File.WriteAllText(Path.Combine(root, "Web", "privacy.html"), "<p>ours</p>");
        File.WriteAllText(Path.Combine(root, "Web", "notes.txt"), "not a page");
        File.WriteAllText(Path.Combine(outside, "other.html"), "<p>not ours</p>");
        File.CreateSymbolicLink(Path.Combine(root, "Web", "escape.html"), Path.Combine(outside, "other.html"));
        // Links to folders: one out of the folder, one to another place inside it, and the folder itself by a link.
        Directory.CreateSymbolicLink(Path.Combine(root, "Web", "out"), outside);
        Directory.CreateSymbolicLink(Path.Combine(root, "Alias"), Path.Combine(root, "Web"));
        Directory.CreateSymbolicLink(root + "-link", root);
    }

    private DesktopWebOpener Opener(Action<ProcessStartInfo>? launch = null) => new(log, launch ?? launched.Add, dialog, root);

    private static string FileUrl(string path) => new Uri(path).AbsoluteUri;

    [Theory]
    [InlineData("plain")]
    [InlineData("by a link to a folder inside")]
    [InlineData("folder given by a link")]
    public void A_page_of_the_local_folder_goes_to_the_opener_as_the_file_address_where_it_really_is(string which)
    {
        var page = Path.Combine(root, "Web", "privacy.html");
        var (url, opener) = which switch
        {
            "plain" => (FileUrl(page), Opener()),
            "by a link to a folder inside" => (FileUrl(Path.Combine(root, "Alias", "privacy.html")), Opener()),
            _ => (FileUrl(Path.Combine(root + "-link", "Web", "privacy.html")), new DesktopWebOpener(log, launched.Add, dialog, root + "-link")),
        };
        opener.Open(url);
        var psi = Assert.Single(launched);
        Assert.Equal(DesktopWebOpener.Opener, psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal([FileUrl(page)], psi.ArgumentList);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("outside")]
    [InlineData("link out")]
    [InlineData("by a link to a folder outside")]
    [InlineData("not html")]
    [InlineData("missing")]
    [InlineData("up and out")]
    [InlineData("query")]
    [InlineData("no folder given")]
    public void Any_other_file_address_is_refused(string which)
    {
        var url = which switch
        {
            "outside" => FileUrl(Path.Combine(outside, "other.html")),
            "link out" => FileUrl(Path.Combine(root, "Web", "escape.html")),
            "by a link to a folder outside" => FileUrl(Path.Combine(root, "Web", "out", "other.html")),
            "not html" => FileUrl(Path.Combine(root, "Web", "notes.txt")),
            "missing" => FileUrl(Path.Combine(root, "Web", "gone.html")),
            "up and out" => "file://" + root + "/Web/../../" + Path.GetFileName(outside) + "/other.html",
            "query" => FileUrl(Path.Combine(root, "Web", "privacy.html")) + "?x=1",
            _ => FileUrl(Path.Combine(root, "Web", "privacy.html")),
        };
        var opener = which == "no folder given" ? new DesktopWebOpener(log, launched.Add, dialog) : Opener();
        opener.Open(url);
        Assert.Empty(launched);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Refused to open", StringComparison.Ordinal));
        Assert.Empty(dialog.Shown);
    }

    [Fact]
    public void With_no_opener_program_the_player_is_told_in_the_window()
    {
        var opener = Opener(_ => throw new Win32Exception(2, "No such file or directory"));
        opener.Open("https://example.org/privacy");
        var message = Assert.Single(dialog.Shown);
        Assert.StartsWith(DesktopWebOpener.NoBrowserMessage, message);
        Assert.Contains("https://example.org/privacy", message);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(DesktopWebOpener.Opener));
    }

    [Fact]
    public async Task An_opener_that_finds_no_browser_is_reported_on_the_next_frame_of_the_main_thread()
    {
        if (OperatingSystem.IsWindows()) return; // Explorer's exit code says nothing
        var opener = Opener();
        opener.Open("https://example.org/privacy");
        await Task.Run(() =>
        {
            opener.OpenerExited("https://example.org/privacy", 3);
            opener.OpenerExited("https://example.org/fine", 0);
        });
        // Nothing is shown from the opener's thread.
        Assert.Empty(dialog.Shown);
        opener.DeliverNotices();
        var message = Assert.Single(dialog.Shown);
        Assert.Contains("https://example.org/privacy", message);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("exit code 3"));
        opener.DeliverNotices();
        Assert.Single(dialog.Shown);
    }

    public void Dispose()
    {
        File.Delete(root + "-link");
        Directory.Delete(root, true);
        Directory.Delete(outside, true);
    }
}
