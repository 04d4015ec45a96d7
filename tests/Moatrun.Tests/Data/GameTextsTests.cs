/*
 * Checks that the words on screen come from Texts.json and that a faulty table stops the first
 * scene with an exact message. Each test edits a copy of the content folder through CopyWithTexts,
 * then starts a headless app on it inside ContentCopy.Use. Fresh MemoryPreferences keep stored
 * settings, such as a chosen language, from changing which text is shown.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Moatrun.Platform;
using Moatrun.Tests.Game;

namespace Moatrun.Tests.Data;

/// <summary>The texts table: what the player reads comes from it, and a broken one stops the scene, saying where.</summary>
public class GameTextsTests
{
    private static string CopyWithTexts(Action<JsonNode> change)
        => ContentCopy.Make(c =>
        {
            var path = Path.Combine(c, GameTexts.Path);
            // The parser throws on comments unless told to skip them. They are lost when the copy
            // is written back, which does not matter for a throwaway file.
            var doc = JsonNode.Parse(File.ReadAllText(path), null, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
            change(doc);
            File.WriteAllText(path, doc.ToJsonString());
        });

    /// <summary>
    /// Each row gives the scene, the dotted path of the text in the table, the object that shows
    /// it, and the full string expected there. The vibrate label expects "Rumble\nOFF" because the
    /// button adds its state on a second line, and a fresh store has vibration off.
    /// </summary>
    public static TheoryData<string, string, string, string> Changes => new()
    {
        { "Option", "options.vibrate", "VibrateButton/Text", "Rumble\nOFF" },
        { "Option", "options.heading.en", "OptionText", "Rumble" },
        { "HS_Title", "title.series", "VelmorText", "Rumble" },
        { "HS_Title", "title.characterWindow.en", "CharacterWindow/Popup/BarTitle", "Rumble" },
        { "Moatrun_Manual", "manual.hint.en", "ManualHint", "Rumble" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_text_changed_in_the_table_is_what_the_player_reads(string scene, string text, string shownIn, string shown)
    {
        // C# evaluates the call before the index, so name is already set when it is used to pick
        // the property.
        var root = CopyWithTexts(doc => Parent(doc, text, out var name)[name] = "Rumble");
        ContentCopy.Use(root, () =>
        {
            using var app = HeadlessApp.Start(scene, new HeadlessOptions { ContentRoot = root, Preferences = new MemoryPreferences() });
            app.Step();
            var slash = shownIn.IndexOf('/');
            // Only the part before the first slash is looked up in the scene, inactive objects
            // included, since a closed window could not be found otherwise.
            // "CharacterWindow/Popup/BarTitle" becomes the object "CharacterWindow" and the child
            // path "Popup/BarTitle".
            var obj = slash < 0 ? app.Find(shownIn) : app.App.FindIncludingInactive(shownIn[..slash])!.FindChild(shownIn[(slash + 1)..])!;
            Assert.Equal(shown, obj.GetComponent<Text>()!.Value);
        });
    }

    [Fact]
    public void The_exit_question_is_the_tables()
    {
        var root = CopyWithTexts(doc =>
        {
            // The entries are shown as lines of one message, joined by a newline. Only "yes" is
            // changed besides, so "No" and "Close" below must still be the shipped words.
            doc["dialog"]!["exitQuestion"] = new JsonArray("Leave the castle?", "城を出ますか？");
            doc["dialog"]!["yes"] = "Leave";
        });
        ContentCopy.Use(root, () =>
        {
            using var app = HeadlessApp.Start("HS_Title", new HeadlessOptions { ContentRoot = root, Preferences = new MemoryPreferences() });
            app.Step();
            app.PressKey(Key.Escape);
            app.Step();
            Assert.Equal("Leave the castle?\n城を出ますか？", app.Dialog.Message);
            Assert.Equal(("Leave", "No", "Close"), app.Dialog.Labels);
        });
    }

    /// <summary>
    /// The first string names the fault and selects the case in the switch below, so the two must
    /// match exactly; an unmatched name would leave the table intact and no exception would come.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "remove dialog.yes", "Tables/Texts.json: dialog: the field \"yes\" is missing." },
        { "number options.heading", "Tables/Texts.json: options: \"heading\" must be an object with the texts \"en\" and \"ja\"." },
        { "drop a page", "Tables/Texts.json: manual: \"pages\" has 11 pages; the manual has 12." },
        { "swap two pages", "Tables/Texts.json: manual.pages 3: \"page\" is 3; the pages must be numbered in order, so this one is 2." },
        { "number a line", "Tables/Texts.json: manual.pages 4: \"text\" line 2 must be a string." },
        { "add a pad", "Tables/Texts.json: manual.pads: \"Turbo\" is not a pad button." },
        { "drop a catalogue title", "Tables/Texts.json: title: \"catalogue\" has 8 titles; the catalogue has 9 entries." },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_table_stops_the_first_scene_naming_the_file_and_the_text(string fault, string message)
    {
        var root = CopyWithTexts(doc =>
        {
            var pages = doc["manual"]!["pages"]!.AsArray();
            switch (fault)
            {
                case "remove dialog.yes": doc["dialog"]!.AsObject().Remove("yes"); break;
                case "number options.heading": doc["options"]!["heading"] = 3; break;
                // Taking the last page leaves the others numbered in order, so only the count is
                // wrong.
                case "drop a page": pages.RemoveAt(11); break;
                case "swap two pages":
                    // A JSON node can have only one parent, so the page is removed before it is
                    // inserted again. Pages are numbered from 0 but positions in messages from 1:
                    // after the swap the third position holds page 3 where 2 belongs.
                    var third = pages[2]!;
                    pages.RemoveAt(2);
                    pages.Insert(3, third);
                    break;
                case "number a line": pages[3]!["text"]!.AsArray()[1] = 7; break;
                // This adds a key instead of removing one: unknown names are refused too.
                case "add a pad": doc["manual"]!["pads"]!["Turbo"] = new JsonObject { ["en"] = "turbo", ["ja"] = "ターボ" }; break;
                case "drop a catalogue title": doc["title"]!["catalogue"]!.AsArray().RemoveAt(0); break;
            }
        });
        ContentCopy.Use(root, () =>
        {
            // The scene must fail inside Start, with no frame stepped.
            var x = Assert.Throws<SceneLoadException>(() => HeadlessApp.Start("HS_Title", new HeadlessOptions { ContentRoot = root, Preferences = new MemoryPreferences() }));
            Assert.Contains(message, x.Message);
        });
    }

    /// <summary>The object holding the text at a dotted path ("options.heading.en"), and the text's own name.</summary>
    private static JsonNode Parent(JsonNode doc, string path, out string name)
    {
        // "options.heading.en" splits into three parts; the loop walks the first two and returns
        // the "heading" object, with "en" as the name. A path without dots returns the document
        // itself. The objects on the way must exist, or the walk fails.
        var parts = path.Split('.');
        var parent = doc;
        for (var i = 0; i < parts.Length - 1; i++) parent = parent[parts[i]]!;
        name = parts[^1];
        return parent;
    }
}
