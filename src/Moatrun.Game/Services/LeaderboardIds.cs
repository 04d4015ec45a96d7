/*
 * Turns the leaderboard part of the settings JSON into one immutable object, or throws a
 * ContentException at the first fault. From is the way in: it reads the two board identifiers
 * through Id, checks that they differ, then has Words build one BoardsScreen for each language.
 * Each text passes through Word, which refuses absent, non-string and blank values, so nothing
 * built here lacks a word. Screen then only picks between the two finished results.
 */
using System.Text.Json;
using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The identifiers of the Game A and Game B boards and the words of the boards' screen in both languages, as the
/// game's settings file gives them. An identifier is 18 letters and digits; a missing or malformed one, or a
/// missing word, is an error naming the settings file.
/// </summary>
public sealed class LeaderboardIds
{
    public const int IdLength = 18;

    public string leaderboard_game_a { get; }
    public string leaderboard_game_b { get; }

    /// <summary>The boards and their screen's words, in English and in Japanese.</summary>
    public BoardsScreen English { get; }
    public BoardsScreen Japanese { get; }

    /// <summary>
    /// Private, so an instance comes only from From, after the checks have passed. The constructor
    /// itself checks nothing.
    /// </summary>
    private LeaderboardIds(string gameA, string gameB, BoardsScreen english, BoardsScreen japanese)
    {
        leaderboard_game_a = gameA;
        leaderboard_game_b = gameB;
        English = english;
        Japanese = japanese;
    }

    public BoardsScreen Screen(bool english) => english ? English : Japanese;

    /// <summary>The boards as the settings file <paramref name="file"/> gives them; read once, by <see cref="GameSettings"/>.</summary>
    internal static LeaderboardIds From(JsonElement root, string file)
    {
        // TryGetProperty throws an InvalidOperationException on an element that is not an object,
        // so the kind is tested first to give an error that names the file.
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{file}: expected an object");
        var a = Id(root, "leaderboardGameA", file);
        var b = Id(root, "leaderboardGameB", file);
        // The comparison is case-sensitive: two identifiers that differ only in the case of one
        // letter count as different boards.
        if (a == b) throw new ContentException($"{file}: leaderboardGameA and leaderboardGameB name the same board '{a}'");
        if (!root.TryGetProperty("leaderboardScreen", out var screen) || screen.ValueKind != JsonValueKind.Object)
            throw new ContentException($"{file}: leaderboardScreen (the words of the boards' screen) is missing");
        // Both languages are built whichever one is in use, so a word missing from the Japanese
        // block also stops an English run.
        return new LeaderboardIds(a, b, Words(screen, "en", a, b, file), Words(screen, "ja", a, b, file));
    }

    private static string Id(JsonElement root, string name, string file)
    {
        // The name goes in twice, once as the property to look up and once as the place to print
        // in the error, since identifiers sit at the top level of the file.
        var v = Word(root, name, file, name);
        if (v.Length != IdLength || !IsLettersAndDigits(v))
            throw new ContentException($"{file}: {name} '{v}' is not a board identifier ({IdLength} letters and digits)");
        return v;
    }

    private static bool IsLettersAndDigits(string s)
    {
        // Only ASCII passes: a full-width digit or an accented letter is refused, although
        // char.IsLetterOrDigit would accept it.
        foreach (var c in s)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }

    private static BoardsScreen Words(JsonElement screen, string language, string gameA, string gameB, string file)
    {
        if (!screen.TryGetProperty(language, out var w) || w.ValueKind != JsonValueKind.Object)
            throw new ContentException($"{file}: leaderboardScreen.{language} is missing");
        // The path prefix for errors: a missing "rank" in the English block is reported as
        // "leaderboardScreen.en.rank is missing or empty".
        var at = "leaderboardScreen." + language + ".";
        string Get(string name) => Word(w, name, file, at + name);
        var words = new BoardsWords
        {
            Heading = Get("heading"),
            Rank = Get("rank"),
            Name = Get("name"),
            Score = Get("score"),
            Date = Get("date"),
            Player = Get("player"),
            ChangeName = Get("changeName"),
            NameHint = Get("nameHint"),
            NoScores = Get("noScores"),
            BadName = Get("badName"),
            Offline = Get("offline"),
            Close = Get("close"),
            DateFormat = Get("dateFormat"),
            NoScoreYet = Get("noScoreYet"),
            NameTaken = Get("nameTaken"),
            NameTooLong = Get("nameTooLong"),
            Opening = Get("opening"),
            Busy = Get("busy"),
            NotSaving = Get("notSaving"),
            AllTime = Get("allTime"),
            ThisWeek = Get("thisWeek"),
            Today = Get("today"),
            LinkDevice = Get("linkDevice"),
            LinkBack = Get("linkBack"),
            LinkThisCode = Get("linkThisCode"),
            LinkAsking = Get("linkAsking"),
            LinkUntil = Get("linkUntil"),
            LinkNewCode = Get("linkNewCode"),
            LinkEnter = Get("linkEnter"),
            LinkGo = Get("linkGo"),
            LinkHint = Get("linkHint"),
            Linking = Get("linking"),
            Linked = Get("linked"),
            LinkUnknown = Get("linkUnknown"),
            LinkUsed = Get("linkUsed"),
            LinkExpired = Get("linkExpired"),
            LinkNotACode = Get("linkNotACode"),
            LinkOffline = Get("linkOffline"),
            LinkFailed = Get("linkFailed"),
        };
        // Formatting a sample date tries the pattern out now, so a bad one fails while the
        // settings are read and not when a score's date is first shown. A single letter that is no
        // standard format, such as "x", throws here.
        try
        {
            _ = new DateTime(2026, 12, 24).ToString(words.DateFormat, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (FormatException)
        {
            throw new ContentException($"{file}: {at}dateFormat '{words.DateFormat}' is not a date format");
        }
        // Game A's board comes first and Game B's second in both languages. The titles are read
        // from the same language block as the words.
        return new BoardsScreen([new BoardEntry(gameA, Get("gameA")), new BoardEntry(gameB, Get("gameB"))], words);
    }

    /// <summary>
    /// Returns the text exactly as written: a value of spaces alone is refused, but spaces around a
    /// word are kept.
    /// </summary>
    private static string Word(JsonElement o, string name, string file, string where)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            throw new ContentException($"{file}: {where} is missing or empty");
        return v.GetString()!;
    }
}
