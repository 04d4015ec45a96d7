/*
 * Opens the manual scene headlessly through FrontEnd and checks page order, page content, the way
 * back to the title and loading with a recording missing. Open seeds the language before the scene
 * starts and runs one frame; tests then turn pages with button clicks or directly through
 * ManualManager.setManualPage. Shown reduces the screen to the enabled text bodies and the
 * picture, which the page table is compared with. Both languages share one list of pages, with the
 * two covers, 0 and 11, in common.
 */
using Moatrun.Platform;

namespace Moatrun.Tests.Frontend;

public sealed class ManualSceneTests
{
    /// <summary>
    /// The order matters: Shown reports bodies in this order, and the expected lists, such as left
    /// before right, are compared element by element.
    /// </summary>
    private static readonly string[] Bodies =
        ["ManualTextAll", "ManualTextLeft", "ManualTextRight", "ManualTextAll_EN", "ManualTextLeft_EN", "ManualTextRight_EN"];

    private static FrontEnd Open(bool english)
    {
        // The stored language is 1 for English and 0 for Japanese. It has to be in the preferences
        // before the scene loads, hence the seed.
        var s = new FrontEnd("Moatrun_Manual", p => p.SetInt(PlayData.LanguageKey, english ? 1 : 0));
        s.Step();
        return s;
    }

    /// <summary>
    /// Looks the manager up in the scene now loaded, so call it again after a Visit instead of
    /// keeping the earlier result.
    /// </summary>
    private static ManualManager Manager(FrontEnd s) => s.Host.Find("ManualManager").GetComponent<ManualManager>()!;

    /// <summary>The text bodies drawn now, and whether the picture element is.</summary>
    private static (List<string> Texts, bool Image, Picture? Picture) Shown(FrontEnd s)
    {
        var texts = new List<string>();
        foreach (var b in Bodies)
            if (s.TextOf(b).Enabled) texts.Add(b);
        var image = s.ImageOf("ManualImage");
        return (texts, image.Enabled, image.Picture);
    }

    /// <summary>
    /// There are as many presses as pages in the order, one more than needed to reach the far
    /// cover. English forwards gives 0, 1, 2, 3, 4, 5, 11 and 11 again.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 0, 1, 2, 3, 4, 5, 11 })]
    [InlineData(false, new[] { 0, 6, 7, 8, 9, 10, 11 })]
    public void Each_language_reads_its_own_pages_forwards_and_backwards_and_stops_at_the_covers(bool english, int[] order)
    {
        using var s = Open(english);
        var m = Manager(s);
        Assert.Equal(0, m.DispPageNum);
        var seen = new List<int> { m.DispPageNum };
        for (var i = 0; i < order.Length; i++)
        {
            s.Click("NextButton");
            seen.Add(m.DispPageNum);
            // A reader's pace: every page sound has ended before the next, so none is dropped for want of a channel.
            s.Advance(0.5f);
        }
        // The last press found the back page already shown and left it there, with the page sound all the same.
        Assert.Equal([.. order, 11], seen);

        seen.Clear();
        for (var i = 0; i < order.Length; i++)
        {
            s.Click("PrevButton");
            seen.Add(m.DispPageNum);
            s.Advance(0.5f);
        }
        // From 11 the seven presses give 5, 4, 3, 2, 1, 0 and 0 again: the order reversed without
        // its starting page, then the cover repeated.
        Assert.Equal([.. order.Reverse().Skip(1), 0], seen);
        Assert.Equal(2 * order.Length, s.Sounds.Count(x => x == "card-turn-over1@1"));
        // The total equals the count of page sounds, so nothing else was played on the way.
        Assert.Equal(2 * order.Length, s.Sounds.Count);
    }

    [Theory]
    [InlineData(0, "", null, "Image/Package/Moatrun/page0")]
    [InlineData(1, "１．Names and Functions", null, "Image/Package/Moatrun/page1")]
    [InlineData(2, "", "ManualTextLeft_EN ManualTextRight_EN", null)]
    [InlineData(3, "２．How To Play", "ManualTextAll_EN", null)]
    [InlineData(4, "３．Tips", "ManualTextAll_EN", null)]
    [InlineData(5, "４．Credit", "ManualTextLeft_EN ManualTextRight_EN", null)]
    [InlineData(6, "１．各部の名称と働き", null, "Image/Package/Moatrun/page6")]
    [InlineData(7, "", "ManualTextLeft ManualTextRight", null)]
    [InlineData(8, "２．遊び方", "ManualTextAll", null)]
    [InlineData(9, "３．ヒント", "ManualTextAll", null)]
    [InlineData(10, "４．クレジット", "ManualTextLeft ManualTextRight", null)]
    [InlineData(11, "", null, "Image/Package/Moatrun/page11")]
    public void Every_page_shows_its_heading_and_one_kind_of_body_only(int page, string heading, string? texts, string? picture)
    {
        // Turned to from a two-column page and from a picture page, so nothing of either can stay behind.
        foreach (var from in new[] { 5, 0 })
        {
            // A new scene for each starting page. The language stays English even for pages 6 to
            // 10, since setManualPage goes by the number alone.
            using var s = Open(english: true);
            var m = Manager(s);
            m.setManualPage(from);
            m.setManualPage(page);

            var title = s.TextOf("ManualTitle");
            Assert.True(title.Enabled);
            Assert.Equal(heading, title.Value);
            var (shown, image, pic) = Shown(s);
            // A null in the table means no text body may be enabled, and becomes an empty list
            // here.
            Assert.Equal(texts?.Split(' ') ?? [], shown);
            // The picture element stays on as the page itself; text pages show it bare.
            Assert.True(image);
            Assert.Equal(picture, pic?.Path);
            foreach (var t in shown) Assert.NotEqual("", s.TextOf(t).Value);
            // The hint to turn the page is on the cover only; the line of desktop keys under the labelled handheld only.
            Assert.Equal(page == 0, s.Host.App.Find("ManualHint") != null);
            // App.Find gives null for an inactive object, so this checks presence on pages 1 and 6
            // and absence on the others.
            Assert.Equal(page is 1 or 6, s.Host.App.Find("ManualKeys") != null);
        }
    }

    [Theory]
    [InlineData(2, 7)]
    [InlineData(5, 10)]
    public void The_two_columns_of_a_page_run_line_for_line(int english, int japanese)
    {
        using var s = Open(english: true);
        var m = Manager(s);
        var pages = GameTexts.Of(s.Host.App).Manual.Pages;
        foreach (var page in new[] { english, japanese })
        {
            // Blank lines count in the split. They keep a name level with its description, so
            // dropping one would shift the rest of its column.
            var left = pages[page].Left.Split('\n');
            var right = pages[page].Right.Split('\n');
            Assert.Equal(12, left.Length);
            Assert.Equal(12, right.Length);
            // A name stands only beside the first line of what it describes.
            for (var i = 0; i < 12; i++)
                if (left[i].Length > 0) Assert.NotEqual("", right[i]);
        }
        // The controls name their switches on lines 1, 2, 3, 6, 9, 11 and 12, with the desktop's keys beside them.
        foreach (var page in new[] { 2, 7 })
        {
            var named = pages[page].Left.Split('\n').Select((l, i) => (l, i)).Where(x => x.l.Length > 0).Select(x => x.i + 1);
            Assert.Equal([1, 2, 3, 6, 9, 11, 12], named);
        }
        // The page must be turned first, because the key names are looked for in the drawn text
        // and not in the page data.
        m.setManualPage(2);
        foreach (var key in new[] { "A", "D", "1", "2", "T", "R", "M" })
            Assert.Contains("Key " + key, s.TextOf("ManualTextRight_EN").Value);
    }

    [Fact]
    public void How_to_play_has_nine_lines_and_ends_on_the_999_note_in_colour_markup()
    {
        using var s = Open(english: true);
        var pages = GameTexts.Of(s.Host.App).Manual.Pages;
        foreach (var page in new[] { 3, 8 })
        {
            var lines = pages[page].Text.Split('\n');
            Assert.Equal(9, lines.Length);
            Assert.StartsWith("●", lines[7]);
            Assert.StartsWith("<color=brown>●", lines[8]);
            // A single coloured run with no "<" left means the markup encloses the whole line and
            // was taken in as colour, not shown as text.
            var runs = RichText.Parse(lines[8], 22);
            var marked = Assert.Single(runs);
            Assert.NotNull(marked.Color);
            Assert.DoesNotContain("<", marked.Text);
        }
        // The two things a newcomer loses a first game to.
        Assert.Contains("five seconds", pages[3].Text);
        Assert.Contains("５秒", pages[8].Text);
        Assert.Contains("three pushes", pages[3].Text);
    }

    [Fact]
    public void The_manual_is_laid_on_the_background_of_this_game_in_full()
    {
        using var s = Open(english: true);
        var want = s.Pd.GetBackGroundColor(3);
        Assert.Equal(want.WithAlpha(1), s.Host.App.Camera.BackgroundColor);
    }

    [Fact]
    public void After_back_the_pages_stay_and_the_title_comes_on_the_first_frame_past_the_wait()
    {
        using var s = Open(english: true);
        s.Click("NextButton");
        s.Click("BackButton");
        Assert.Equal(["card-turn-over1@1", "hit@0.8"], s.Sounds);
        var m = Manager(s);
        // These three presses come during the wait and must do nothing: the page stays 1 and the
        // sound count stays 2.
        s.Click("NextButton");
        s.Click("PrevButton");
        s.Click("BackButton");
        Assert.Equal(1, m.DispPageNum);
        Assert.Equal(2, s.Sounds.Count);

        var waited = 0f;
        // The two-second limit ends the loop if the title never comes, and the scene check below
        // then fails.
        while (s.Host.SceneName == "Moatrun_Manual" && waited < 2)
        {
            s.Step();
            waited += FrontEnd.Dt;
        }
        // The upper bound allows one frame past the wait: 25 frames are about 0.417 s and pass, 26
        // are about 0.433 s and exceed 0.425.
        Assert.Equal("HS_Title", s.Host.SceneName);
        // 0.4 s is 24 frames; the title is asked for in the 25th, the first with more than 0.4 s gone.
        Assert.InRange(waited, 0.4f, 0.4f + 1.5f * FrontEnd.Dt);
    }

    [Fact]
    public void Every_visit_opens_at_the_cover()
    {
        using var s = Open(english: false);
        s.Click("NextButton");
        s.Click("NextButton");
        s.Visit("HS_Title");
        s.Visit("Moatrun_Manual");
        // Visit returns as soon as the scene is loaded; this step gives the new scene its first
        // frame before it is read.
        s.Step();
        Assert.Equal(0, Manager(s).DispPageNum);
        Assert.Equal("Image/Package/Moatrun/page0", s.ImageOf("ManualImage").Picture!.Path);
    }

    [Theory]
    [InlineData("Moatrun_Manual", "card-turn-over1")]
    [InlineData("Moatrun_Manual", "hit")]
    [InlineData("Option", "obj")]
    [InlineData("Option", "hit")]
    public void A_screen_whose_audio_manager_lacks_one_of_its_recordings_does_not_load(string scene, string recording)
    {
        var root = FrontEnd.CopyContent(dir =>
        {
            var file = Path.Combine(dir, "Scenes", scene + ".json");
            var json = File.ReadAllText(file);
            var entry = $"\"Audio/{recording}\"";
            // Makes sure there is an entry to remove; otherwise the copy would stay complete and
            // the failure would point at the loader.
            Assert.Contains(entry, json);
            // Three forms cover an entry with a comma after it, one at the end of the list and one
            // standing alone, so no stray comma spoils the JSON and the load fails for the
            // recording only.
            File.WriteAllText(file, json.Replace(entry + ",", "").Replace(", " + entry, "").Replace(entry, ""));
        });
        try
        {
            // Dispose matters only if the load wrongly succeeds: the app is then closed before the
            // assertion fails.
            var e = Assert.Throws<SceneLoadException>(() => new FrontEnd(scene, contentRoot: root).Dispose());
            Assert.Contains($"Scenes/{scene}.json", e.Message);
            Assert.Contains($"\"{recording}\"", e.Message);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
