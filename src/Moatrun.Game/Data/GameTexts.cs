using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The words the player reads, read once per run from <c>content/Tables/Texts.json</c>: the exit question, the
/// title's captions, the options' labels and the manual's pages. A missing or misshapen text stops the scene that
/// first asks for the table from loading, naming the file and the text.
/// </summary>
public sealed class GameTexts
{
    public const string Path = "Tables/Texts.json";

    private GameTexts() { }

    /// <summary>This run's texts, read and checked the first time they are asked for.</summary>
    public static GameTexts Of(App app) => TableReader.Cached(app, Load);

    /// <summary>The back button of the options and of the manual.</summary>
    public Words Back { get; private init; } = null!;

    public DialogTexts Dialog { get; private init; } = null!;
    public TitleTexts Title { get; private init; } = null!;
    public OptionTexts Options { get; private init; } = null!;
    public ManualTexts Manual { get; private init; } = null!;

    /// <summary>The question the back key asks, in both languages at once, and its buttons.</summary>
    public sealed record DialogTexts(string ExitQuestion, string Yes, string No, string Close);

    /// <summary>
    /// The title's captions. <see cref="Version"/> holds {version}; <see cref="HiScores"/> and
    /// <see cref="TileRecords"/> (each character's two records on its tile in the character window) {gameA} and {gameB}.
    /// </summary>
    public sealed record TitleTexts(string Series, string[] Catalogue, string Version, string HiScores, Words CharacterWindow, string TileRecords)
    {
        public string VersionLine(string version) => Version.Replace("{version}", version, StringComparison.Ordinal);

        public string HiScoreLines(int gameA, int gameB) => Records(HiScores, gameA, gameB);

        public string TileLine(int gameA, int gameB) => Records(TileRecords, gameA, gameB);

        private static string Records(string form, int gameA, int gameB)
            => form.Replace("{gameA}", gameA.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{gameB}", gameB.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    /// <summary>
    /// The options' labels: the four settings' names with their state under them, and the other buttons; and the
    /// notice the privacy button brings when no browser could be started, with its one button.
    /// </summary>
    public sealed record OptionTexts(Words Heading, string Vibrate, string Reflector, string Lcd, string Bgm, string On, string Off,
        Words Language, Words ViewHandheld, Words ViewLcdOnly, Words Privacy, Words NoBrowser, Words NoBrowserClose)
    {
        public string Setting(string label, bool on) => label + "\n" + (on ? On : Off);
    }

    /// <summary>The manual's words: the hint on the cover, the keys line under the labelled handheld, the pages.</summary>
    public sealed class ManualTexts
    {
        private readonly Words[] pads;

        internal ManualTexts(Words hint, Words keys, Words otherKeys, Words[] pads, ManualPage[] pages)
        {
            Hint = hint;
            Keys = keys;
            OtherKeys = otherKeys;
            this.pads = pads;
            Pages = pages;
        }

        public Words Hint { get; }
        public Words Keys { get; }

        /// <summary>Under the controls page's switches: the program's own keys, and the title's and the options'.</summary>
        public Words OtherKeys { get; }
        public IReadOnlyList<ManualPage> Pages { get; }

        /// <summary>A pad button in words, as the leaflet names them; one it has no words for is "None"'s.</summary>
        public string Pad(PadButton pad, bool english)
            => ((uint)pad < (uint)pads.Length ? pads[(int)pad] : pads[(int)PadButton.None]).In(english);
    }

    /// <summary>One page of the leaflet: its heading and its text, whole or in two columns; what it does not use is empty.</summary>
    public sealed record ManualPage(string Title, string Text, string Left, string Right);

    private static GameTexts Load(App app)
    {
        var root = TableReader.Of(Path, "", TableReader.Root(app, Path));
        return new GameTexts
        {
            Back = root.Words("back"),
            Dialog = ReadDialog(root.Object("dialog")),
            Title = ReadTitle(root.Object("title")),
            Options = ReadOptions(root.Object("options")),
            Manual = ReadManual(root.Object("manual")),
        };
    }

    private static DialogTexts ReadDialog(TableReader r) => new(r.Text("exitQuestion"), r.Text("yes"), r.Text("no"), r.Text("close"));

    private static TitleTexts ReadTitle(TableReader r)
    {
        var catalogue = r.StringArray("catalogue");
        var entries = Enum.GetValues<PlayData.HandsetData>().Length;
        if (catalogue.Length != entries) throw r.Fail($"\"catalogue\" has {catalogue.Length} titles; the catalogue has {entries} entries.");
        return new TitleTexts(r.Text("series"), catalogue, r.Text("version"), r.Text("hiScores"), r.Words("characterWindow"), r.Text("tileRecords"));
    }

    private static OptionTexts ReadOptions(TableReader r)
        => new(r.Words("heading"), r.Text("vibrate"), r.Text("reflector"), r.Text("lcd"), r.Text("bgm"), r.Text("on"), r.Text("off"),
            r.Words("language"), r.Words("viewHandheld"), r.Words("viewLcdOnly"), r.Words("privacy"), r.Words("noBrowser"), r.Words("noBrowserClose"));

    private static ManualTexts ReadManual(TableReader r)
    {
        var padsRow = r.Object("pads");
        var pads = new Words[(int)PadButton.Count];
        for (var b = PadButton.None; b < PadButton.Count; b++) pads[(int)b] = padsRow.Words(b.ToString());
        foreach (var name in padsRow.Names())
            if (!Enum.TryParse<PadButton>(name, ignoreCase: false, out var b) || b == PadButton.Count || b.ToString() != name)
                throw padsRow.Fail($"\"{name}\" is not a pad button.");

        var rows = r.Objects("pages");
        if (rows.Length != ManualManager.ManualPageNum) throw r.Fail($"\"pages\" has {rows.Length} pages; the manual has {ManualManager.ManualPageNum}.");
        var pages = new ManualPage[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var p = rows[i];
            var number = p.Int("page", 0, rows.Length - 1);
            if (number != i) throw p.Fail($"\"page\" is {number}; the pages must be numbered in order, so this one is {i}.");
            pages[i] = new ManualPage(p.OptionalText("title"), p.OptionalText("text"), p.OptionalText("left"), p.OptionalText("right"));
        }
        return new ManualTexts(r.Words("hint"), r.Words("keys"), r.Words("otherKeys"), pads, pages);
    }
}

/// <summary>A text in English and in Japanese.</summary>
public sealed record Words(string English, string Japanese)
{
    public string In(bool english) => english ? English : Japanese;
}
