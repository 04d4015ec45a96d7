/*
 * Exercises the web opener against real folders and symbolic links in the temporary directory,
 * with launches, notices and clipboard copies recorded in lists. Local pages must resolve to a
 * place inside the given folder before they are launched; other file addresses are only logged. A
 * launch that throws is told to the player at once, while a bad exit code reported from another
 * thread waits for DeliverNotices. xUnit builds a new instance for each test case, so folders and
 * lists start fresh every time.
 */
using System.ComponentModel;
using System.Diagnostics;
using Moatrun.Platform;
using Moatrun.Platform.Desktop.Overlays;
using Moatrun.Platform.Desktop.Services;

namespace Moatrun.Desktop.Tests;

public sealed class WebOpenerTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("moatrun-web-").FullName;
    private readonly string outside = Directory.CreateTempSubdirectory("moatrun-web-outside-").FullName;
    private readonly MemoryLog log = new();
    private readonly List<ProcessStartInfo> launched = new();
    private readonly Notices dialog = new();
    private readonly List<string> clipboard = new();

    /// <summary>
    /// Keeps each notice as a tuple, so a test can compare message, detail and button label in one
    /// assertion.
    /// </summary>
    private sealed class Notices : INotice
    {
        public List<(string Message, string Detail, string Close)> Shown { get; } = new();
        public void ShowNotice(string message, string detail, string closeLabel) => Shown.Add((message, detail, closeLabel));
    }

    /// <summary>
    /// Differs from the English default, so a match shows that the words handed to Open were the
    /// ones used.
    /// </summary>
    private static readonly WebNotice Japanese = new("ブラウザを起動できませんでした。アドレスをクリップボードにコピーしました。", "閉じる");

    public WebOpenerTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Web"));
        File.WriteAllText(Path.Combine(root, "Web", "privacy.html"), "<p>ours</p>");
        File.WriteAllText(Path.Combine(root, "Web", "notes.txt"), "not a page");
        File.WriteAllText(Path.Combine(outside, "other.html"), "<p>not ours</p>");
        // The link's own path lies inside the folder and ends in .html; only following it reveals
        // the target outside.
        File.CreateSymbolicLink(Path.Combine(root, "Web", "escape.html"), Path.Combine(outside, "other.html"));
        // Links to folders: one out of the folder, one to another place inside it, and the folder itself by a link.
        Directory.CreateSymbolicLink(Path.Combine(root, "Web", "out"), outside);
        Directory.CreateSymbolicLink(Path.Combine(root, "Alias"), Path.Combine(root, "Web"));
        // A sibling of the root, not a child, so deleting the root does not remove it and Dispose
        // has to.
        Directory.CreateSymbolicLink(root + "-link", root);
    }

    /// <summary>
    /// By default a launch is only recorded; a test passes its own delegate to make the launch
    /// fail.
    /// </summary>
    private DesktopWebOpener Opener(Action<ProcessStartInfo>? launch = null) => new(log, launch ?? launched.Add, dialog, root, clipboard.Add);

    private static string FileUrl(string path) => new Uri(path).AbsoluteUri;

    [Theory]
    [InlineData("plain")]
    [InlineData("by a link to a folder inside")]
    [InlineData("folder given by a link")]
    public void A_page_of_the_local_folder_goes_to_the_opener_as_the_file_address_where_it_really_is(string which)
    {
        var page = Path.Combine(root, "Web", "privacy.html");
        // All three cases name the same privacy.html by different routes. The last also gives the
        // opener its folder through a link, so the folder has to be resolved as well as the page
        // for the two to match.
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
        // The expected address is that of the real page in every case, so a link's path must not
        // reach the opener program.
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
        // Each address breaks one condition. "up and out" is joined by hand because building it
        // through Uri would fold the ".." parts away: from Web it climbs past the root to the
        // temporary directory, then down into the outside folder. "query" and the last case use
        // the page that is accepted elsewhere, so only the query or the absent folder can cause
        // the refusal.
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
        var opener = which == "no folder given" ? new DesktopWebOpener(log, launched.Add, dialog, copy: clipboard.Add) : Opener();
        opener.Open(url);
        Assert.Empty(launched);
        // The message prefix tells a refusal from a failed launch, which is also logged as an
        // error but does show a notice.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Refused to open", StringComparison.Ordinal));
        Assert.Empty(dialog.Shown);
    }

    [Fact]
    public void With_no_opener_program_the_player_is_told_in_the_window_in_the_game_s_words_with_the_address_whole_and_copied()
    {
        // Throws what Process.Start throws when the program is not found; Open has to catch it,
        // since the test calls it with no guard.
        var opener = Opener(_ => throw new Win32Exception(2, "No such file or directory"));
        opener.Open("https://example.org/privacy", Japanese);
        var shown = Assert.Single(dialog.Shown);
        Assert.Equal((Japanese.NoBrowser, "https://example.org/privacy", Japanese.Close), shown);
        Assert.Equal(["https://example.org/privacy"], clipboard);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(DesktopWebOpener.Opener));

        // Without words of the game's, in English.
        opener.Open("https://example.org/other");
        // The list now holds both notices, so the last one belongs to the second call.
        Assert.Equal(WebNotice.English.NoBrowser, dialog.Shown[^1].Message);
    }

    [Fact]
    public async Task An_opener_that_finds_no_browser_is_reported_on_the_next_frame_of_the_main_thread_with_the_page_s_path()
    {
        if (OperatingSystem.IsWindows()) return; // Explorer's exit code says nothing
        // A page of ours deep in a long folder: its path is shown and copied whole, as a person types it.
        var deep = Directory.CreateDirectory(Path.Combine(root, "Web", new string('d', 60), "more")).FullName;
        var page = Path.Combine(deep, "privacy.html");
        File.WriteAllText(page, "<p>ours</p>");
        var opener = Opener();
        opener.Open(FileUrl(page), Japanese);
        // The exit is reported with the address exactly as it was launched, taken from the
        // recorded argument.
        var url = Assert.Single(launched).ArgumentList[0];
        await Task.Run(() =>
        {
            // Code 3 queues a notice in the words given to Open earlier, as this call carries
            // none. The zero exit must add nothing, which the single notice below confirms.
            opener.OpenerExited(url, 3);
            opener.OpenerExited("https://example.org/fine", 0);
        });
        // Nothing is shown from the opener's thread.
        Assert.Empty(dialog.Shown);
        opener.DeliverNotices();
        var shown = Assert.Single(dialog.Shown);
        // The detail is the plain file path, not the file address that was launched.
        Assert.Equal((Japanese.NoBrowser, page, Japanese.Close), shown);
        Assert.Equal([page], clipboard);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("exit code 3"));
        // A second delivery finds nothing waiting, so a notice appears once and not on every
        // frame.
        opener.DeliverNotices();
        Assert.Single(dialog.Shown);
    }

    public void Dispose()
    {
        // Deleting the link leaves its target alone. The recursive delete that follows likewise
        // removes links without entering them, so the outside folder needs a delete of its own.
        File.Delete(root + "-link");
        Directory.Delete(root, true);
        Directory.Delete(outside, true);
    }
}
