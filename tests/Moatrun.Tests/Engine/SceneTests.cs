/*
 * Exercises how a scene file becomes running objects: the order of Awake, Start and Update, fields
 * and button links, lookup by name or path, and the change from one scene to another. Most tests
 * start the fixture scene "First", move time with Step and compare the lines that the probes wrote
 * to their app's shared log, where order matters as much as content. A large theory feeds one bad
 * object at a time to the loader and checks that the error leads to the file and the object.
 * Component registration and the splitting of text markup are tested without an app.
 */
using Moatrun.Platform;

namespace Moatrun.Tests.Engine;

public class SceneTests
{
    /// <summary>Two objects of one name under different parents.</summary>
    private const string Twins = """
        { "name": "A", "children": [ { "name": "Twin", "components": [ { "type": "Probe" } ] } ] },
        { "name": "B", "children": [ { "name": "Twin", "components": [ { "type": "Probe" } ] } ] }
        """;

    [Fact]
    public void Every_object_wakes_before_any_starts_and_starts_once_before_its_first_frame()
    {
        using var app = Fixture.Start();
        var log = Probe.LogOf(app);
        // These lines exist before any Step, so waking belongs to the start of the scene, not to
        // its first frame. Hidden wakes as well, although it is inactive.
        Assert.Equal(["keeper.Awake", "local.Awake", "hidden.Awake", "target.Awake"], log);
        app.Step();
        app.Step();
        // The inactive object gets neither Start nor Update.
        Assert.Equal(["keeper.Awake", "local.Awake", "hidden.Awake", "target.Awake",
            "keeper.Start", "local.Start", "target.Start",
            "keeper.Update", "local.Update", "target.Update",
            "keeper.Update", "local.Update", "target.Update"], log);
        // Cleared so that a second Awake from Hidden would show up in the comparison below.
        log.Clear();
        app.App.FindIncludingInactive("Hidden")!.SetActive(true);
        app.Step();
        // Hidden starts late but only once, ahead of all updates of that frame. Its Update then
        // takes its place in scene order, between Local and Target, and not at the end.
        Assert.Equal(["hidden.Start", "keeper.Update", "local.Update", "hidden.Update", "target.Update"], log);
    }

    [Fact]
    public void Fields_links_and_button_handlers_come_from_the_scene_file()
    {
        using var app = Fixture.Start();
        var target = app.Find("Target").GetComponent<Probe>()!;
        var local = app.Find("Local").GetComponent<Probe>()!;
        // Second is not the enum's default value, so it can only have come from the file.
        Assert.Equal(ProbeMode.Second, target.mode);
        // The link must resolve to the live component on Local, not to an equal one.
        Assert.Same(local, target.partner);
        // The list keeps the order in which the file names the objects.
        Assert.Equal(["Keeper", "Shown"], target.partners.Select(p => p.Name));
        // Channels are bytes divided by 255, so 16 becomes about 0.063.
        Assert.Equal(new Color(16 / 255f, 32 / 255f, 48 / 255f, 1), app.App.Camera.BackgroundColor);

        // A tap before the scene's first frame waits for the scene's starts and comes before its updates.
        app.Click("Target");
        // Still zero after the whole click: the input is held back, not delivered to components
        // that have not started.
        Assert.Equal(0, local.taps);
        app.Step();
        Assert.Equal(7, local.taps);
        // Skip(4) drops the four Awake lines. What remains shows the held tap running its handlers
        // in order between the last Start and the first Update.
        Assert.Equal(["keeper.Start", "local.Start", "target.Start", "target.Press", "target.Release", "local.Release", "local.Tap",
            "keeper.Update", "local.Update", "target.Update"], Probe.LogOf(app).Skip(4));

        // A release away from the button is a pointer up but no click.
        app.PointerDown("Target");
        // Tap adds 7 each time, so a click delivered by mistake would bring the count to 14.
        app.PointerUpOutside("Target");
        Assert.Equal(7, local.taps);

        // The rect is in canvas units, y up: a press at the point hits the button.
        Assert.Same(app.Find("Target").GetComponent<Button>(), app.App.ButtonAt(new(30, 40)));
        // Same height but 20 units further left, which is outside the rect, so no button is found.
        Assert.Null(app.App.ButtonAt(new(10, 40)));
    }

    [Fact]
    public void Find_by_name_and_path_skips_inactive_objects()
    {
        using var app = Fixture.Start();
        Assert.NotNull(app.App.Find("Shown"));
        // A path names the parent first, and the child must sit below it.
        Assert.NotNull(app.App.Find("Local/Shown"));
        Assert.Null(app.App.Find("Hidden"));
        Assert.Null(app.App.Find("Local/Hidden"));
        Assert.NotNull(app.App.FindIncludingInactive("Hidden"));
        // Shown's own active flag is not touched. It drops out of the search because its parent is
        // now inactive.
        app.Find("Local").SetActive(false);
        Assert.Null(app.App.Find("Shown"));
    }

    [Fact]
    public void A_scene_load_takes_effect_at_the_end_of_the_frame_and_keeps_the_survivors()
    {
        using var app = Fixture.Start();
        // One frame first, so the starts are over and the next Step contains only updates and the
        // load.
        app.Step();
        var keeper = app.Find("Keeper");
        var playData = app.Find("PlayData");
        var log = Probe.LogOf(app);
        log.Clear();

        app.App.LoadScene("Second");
        // LoadScene only records the request: until the next Step ends, the old scene is current
        // and its objects can still be found.
        Assert.Equal("First", app.SceneName);
        Assert.NotNull(app.App.Find("Local"));
        app.Step();
        Assert.Equal("Second", app.SceneName);
        Assert.Null(app.App.Find("Local"));
        // Keeper is carried over as the same instance, and the log checks below show that it was
        // not destroyed on the way.
        Assert.Same(keeper, app.Find("Keeper"));
        Assert.Contains("local.OnDestroy", log);
        Assert.DoesNotContain("keeper.OnDestroy", log);
        Assert.Contains("newcomer.Awake", log);

        // The later scene's own "PlayData" removed itself; the first one is the one found.
        Assert.Same(playData, app.Find("PlayData"));
        app.Step();
        // Counts the roots directly, since a lookup that returns one object would not reveal a
        // second PlayData left behind.
        Assert.Single(app.App.Roots, r => r.Name == "PlayData");
    }

    /// <summary>
    /// The duplicate manager takes away its component and not its object, so two objects named
    /// "Audio" remain and just one of them still has an AudioManager.
    /// </summary>
    [Fact]
    public void A_second_audio_manager_removes_only_itself_and_the_first_keeps_its_clips()
    {
        using var app = Fixture.Start();
        var first = AudioManager.GetInstance(app.App);
        app.App.LoadScene("Second");
        app.Step();
        Assert.Same(first, AudioManager.GetInstance(app.App));
        var audioObjects = app.App.Roots.Where(r => r.Name == "Audio").ToList();
        Assert.Equal(2, audioObjects.Count);
        Assert.Single(audioObjects, o => o.GetComponent<AudioManager>() != null);
        // There is no assertion on the sound: the test requires that the surviving manager can be
        // asked for its clip without throwing.
        first!.PlaySE("beep", 1f);
    }

    /// <summary>
    /// A deferred load has no caller left to throw to, so the failure appears as an error line at
    /// the end of the frame and the game stays in its scene.
    /// </summary>
    [Fact]
    public void An_unknown_scene_name_is_logged_and_the_scene_stays()
    {
        using var app = Fixture.Start();
        app.App.LoadScene("Nowhere");
        app.Step();
        Assert.Equal("First", app.SceneName);
        Assert.Contains(app.Log, l => l.StartsWith("error:") && l.Contains("Nowhere"));
    }

    /// <summary>
    /// Each row gives the faulty object as JSON, the path the error must report, and a part of the
    /// message. The text is spliced into a list, so a row may hold several objects separated by
    /// commas, as those with Twins do to make a name ambiguous.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Bad", "components": [ { "type": "Nope" } ] }""", "Bad", "unknown component type 'Nope'")]
    [InlineData("""{ "name": "Bad", "components": [ { "type": "Probe", "fields": { "lable": "x" } } ] }""", "Bad", "no field 'lable'")]
    [InlineData("""{ "name": "Bad", "components": [ { "type": "Probe", "fields": { "taps": 3 } } ] }""", "Bad", "Probe.taps is the component's own state, not a field a scene file may set")]
    [InlineData("""{ "name": "Bad", "components": [ { "type": "GameTitleManager", "fields": { "timer": 0.5 } } ] }""", "Bad", "GameTitleManager.timer is the component's own state")]
    [InlineData("""{ "name": "Bad", "components": [ { "type": "Probe", "fields": { "mode": "Third" } } ] }""", "Bad", "'Third' is not a name of ProbeMode")]
    [InlineData("""{ "name": "Bad", "components": [ { "type": "Probe", "fields": { "survive": 1 } } ] }""", "Bad", "expected true or false")]
    [InlineData("""{ "name": "Bad", "components": [ { "type": "Probe", "fields": { "partner": "Ghost" } } ] }""", "Bad", "'Ghost', which is not in this scene")]
    [InlineData("""{ "name": "Outer", "children": [ { "name": "Bad", "image": { "picture": "Image/none" } } ] }""", "Outer/Bad", "picture 'Image/none' not found")]
    [InlineData("""{ "name": "Bad", "components": [ { "type": "AudioManager", "fields": { "SEList": ["Audio/none"] } } ] }""", "Bad", "recording 'Audio/none' not found")]
    [InlineData("""{ "name": "Bad", "components": [ { "type": "AudioManager", "fields": { "SEList": ["Audio/broken"] } } ] }""", "Bad", "broken.wav")]
    [InlineData("""{ "name": "Bad", "button": { "onClick": "Probe.Missing" }, "components": [ { "type": "Probe" } ] }""", "Bad", "no public method Missing")]
    [InlineData("""{ "name": "Bad", "button": { "onClick": "Probe.Tap(x)" }, "components": [ { "type": "Probe" } ] }""", "Bad", "'x' is not a Int32")]
    [InlineData("""{ "name": "Bad", "button": { "onClick": "Probe.Press" } }""", "Bad", "has no Probe")]
    [InlineData("""{ "name": "Bad", "image": { "picture": "../Scenes/First" } }""", "Bad", "must stay inside the content folder")]
    [InlineData("""{ "name": "Bad", "rect": { "size": [1] } }""", "Bad", "expected [x, y]")]
    [InlineData("""{ "name": "Bad", "rect": { "size": [1e40, 10] } }""", "Bad", "1e40 is too large")]
    [InlineData("""{ "name": "Bad", "rect": { "pos": [0, 1e30] } }""", "Bad", "pos y 1e30 is outside -100000..100000")]
    [InlineData("""{ "name": "Bad", "rect": { "size": [-5, 10] } }""", "Bad", "width -5 is outside 0..100000")]
    [InlineData("""{ "name": "Bad", "rect": { "scale": -1 } }""", "Bad", "scale -1 is outside 0..1000")]
    [InlineData("""{ "name": "Bad", "rect": [0, 0] }""", "Bad", "'rect': expected an object")]
    [InlineData("""{ "name": "Bad", "image": { "color": [255, 0, 0, 1] } }""", "Bad", "colour value 255 is outside 0..1")]
    [InlineData("""{ "name": "Bad", "image": { "flipAlpha": 2 } }""", "Bad", "flipAlpha 2 is outside 0..1")]
    [InlineData("""{ "name": "Bad", "text": { "fontSize": 0 } }""", "Bad", "a fontSize of 0 draws nothing")]
    [InlineData("""{ "name": "Bad", "button": { "interactable": 1 } }""", "Bad", "'button': expected true or false")]
    [InlineData("""{ "name": "Bad", "components": [ { "type": "Probe", "enabled": "yes" } ] }""", "Bad", "Probe.enabled: expected true or false")]
    [InlineData("""{ "name": "Bad", "components": [ { "type": "Probe", "fields": { "opacity": 1e40 } } ] }""", "Bad", "Probe.opacity: 1e40 is too large")]
    [InlineData("""{ "name": "Bad", "components": [ { "type": "Probe", "fields": { "opacity": "Infinity" } } ] }""", "Bad", "'Infinity' is not a finite number")]
    [InlineData("""{ "name": "Bad", "components": [ { "type": "Probe", "fields": { "partner": "Fine" } } ] }""", "Bad", "Probe.partner: object 'Fine' has no Probe")]
    [InlineData("""{ "name": "Bad", "components": [ { "type": "Probe", "fields": { "partners": ["Fine/Inner"] } } ] }""", "Bad", "no 'Fine' in this scene has the child path 'Inner'")]
    [InlineData("""{ "name": "Bad", "components": [ { "type": "Probe", "fields": { "partner": "Twin" } } ] }, """ + Twins, "Bad", "which two objects match: 'A/Twin' and 'B/Twin'")]
    [InlineData("""{ "name": "Bad", "button": { "onClick": "Twin:Probe.Press" } }, """ + Twins, "Bad", "which two objects match: 'A/Twin' and 'B/Twin'")]
    public void An_invalid_scene_file_fails_with_an_error_that_names_the_file_and_the_object(string obj, string objectPath, string message)
    {
        var content = Fixture.CopyContent();
        try
        {
            var file = Path.Combine(content, "Scenes", "Broken.json");
            // Fine is a bare object with no components or children. Rows refer to it to get a
            // target that exists but lacks a Probe, or lacks the child "Inner", which are
            // different faults from a name such as "Ghost" that is nowhere in the scene.
            File.WriteAllText(file, $$"""{ "objects": [ { "name": "Fine" }, {{obj}} ] }""");
            // The broken scene is the first one, so there is no running scene to fall back on and
            // the error is thrown.
            var e = Assert.Throws<SceneLoadException>(() => Fixture.Start("Broken", content));
            Assert.Contains(file, e.Message);
            // The path includes the parents, so a nested object is reported as 'Outer/Bad' and not
            // only as 'Bad'.
            Assert.Contains($"object '{objectPath}'", e.Message);
            Assert.Contains(message, e.Message);
        }
        finally
        {
            // Runs even when an assertion fails, so no copy is left in the temp folder.
            Directory.Delete(content, true);
        }
    }

    private sealed class MarkedReadOnly : Component
    {
        /// <summary>
        /// Marked for scene files yet readonly, a combination that registration refuses.
        /// </summary>
        [SceneField] public readonly int Fixed = 1;
    }

    [Fact]
    public void A_read_only_field_marked_for_scene_files_stops_its_type_from_registering()
    {
        // Uses an empty registry and no scene, so the exception can only come from registering
        // this type. The message has to name both type and field for the mistake to be found.
        var x = Assert.Throws<InvalidOperationException>(() => new ComponentRegistry().Register<MarkedReadOnly>());
        Assert.Contains("MarkedReadOnly.Fixed", x.Message);
    }

    [Fact]
    public void A_file_that_is_not_json_fails_with_its_name()
    {
        var content = Fixture.CopyContent();
        try
        {
            var file = Path.Combine(content, "Scenes", "Broken.json");
            // The text stops inside an open list, so parsing fails before an object is known and
            // only the file name can be checked.
            File.WriteAllText(file, "{ \"objects\": [ ");
            var e = Assert.Throws<SceneLoadException>(() => Fixture.Start("Broken", content));
            Assert.Contains(file, e.Message);
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    [Fact]
    public void Text_markup_splits_into_runs_and_keeps_what_it_does_not_understand()
    {
        // The 24 is the base size for text outside a size tag. Size and color tags are consumed,
        // while the <b> tag and the lone < are not understood and stay in the text as written.
        var runs = RichText.Parse("Hi <size=40>big</size> <color=#ff0000>red</color>\n<b>x < y", 24);
        Assert.Equal("Hi big red\n<b>x < y", RichText.Plain(runs));
        Assert.Contains(runs, r => r.Text == "big" && r.Size == 40);
        Assert.Contains(runs, r => r.Text == "red" && r.Color == new Color(1, 0, 0, 1));
        // The space between the two tagged words is a run of its own. Its base size and null
        // colour show that the size tag ended with its closing tag and that the color tag had not
        // begun.
        Assert.Contains(runs, r => r.Text == " " && r.Size == 24 && r.Color == null);
    }
}
