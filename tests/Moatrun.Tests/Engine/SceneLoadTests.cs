/*
 * Checks that a scene load either succeeds completely or leaves the running scene untouched. Each
 * load test writes a scene called "Next" into a private copy of the fixture content, starts on
 * "First", asks for "Next" and reads the outcome from the app's log, the probes' shared log and
 * the identity of the objects found. A load requested with LoadScene happens during the next Step
 * and reports failure as a log line, while LoadSceneNow throws. The last test covers content that
 * is missing on disk, where no app comes up at all.
 */
using Moatrun.Platform;

namespace Moatrun.Tests.Engine;

public class SceneLoadTests
{
    /// <summary>A copy of the fixture content with one more scene, "Next", written from the text given.</summary>
    private sealed class Content : IDisposable
    {
        /// <summary>
        /// The file is written before any app starts on this folder. The Scenes folder already
        /// exists because it came with the copy, so only the file has to be created.
        /// </summary>
        public Content(string next)
        {
            Root = Fixture.CopyContent();
            NextFile = Path.Combine(Root, "Scenes", "Next.json");
            File.WriteAllText(NextFile, next);
        }

        public string Root { get; }
        public string NextFile { get; }

        /// <summary>
        /// Tests declare the content before the app, and using declarations are disposed in reverse
        /// order, so the app is gone before its folder is deleted.
        /// </summary>
        public void Dispose() => Directory.Delete(Root, true);
    }

    /// <summary>
    /// Turns the fault name of a theory row into the scene text that causes it. A name without a
    /// case throws, so a mistyped row fails instead of testing nothing.
    /// </summary>
    private static string Broken(string fault) => fault switch
    {
        "not JSON" => """{ "objects": [ """,
        "Awake throws" => """
            { "objects": [
              { "name": "Fine", "components": [ { "type": "Probe", "fields": { "label": "fine" } } ] },
              { "name": "Faulty", "components": [ { "type": "Probe", "fields": { "label": "faulty", "failAwake": true } } ] } ] }
            """,
        "needs a missing object" => Needing("Nowhere", ""),
        "needs an object of the old scene" => Needing("Local", ""),
        "needs an inactive object" => Needing("Sleeper", """{ "name": "Sleeper", "active": false },"""),
        "needs one of two objects" => Needing("Spot", """
            { "name": "A", "children": [ { "name": "Spot" } ] }, { "name": "B", "children": [ { "name": "Spot" } ] },
            """),
        _ => throw new ArgumentException(fault),
    };

    /// <summary>
    /// The text in others is spliced in front of the first object, so it must be empty or end with
    /// a comma to keep the JSON valid. Fine comes before Needy, so a probe without a fault precedes
    /// the one whose Require fails.
    /// </summary>
    private static string Needing(string name, string others) => $$"""
        { "objects": [ {{others}}
          { "name": "Fine", "components": [ { "type": "Probe", "fields": { "label": "fine" } } ] },
          { "name": "Needy", "components": [ { "type": "Probe", "fields": { "label": "needy", "needs": "{{name}}" } } ] } ] }
        """;

    [Theory]
    [InlineData("not JSON", "", "not valid JSON")]
    [InlineData("Awake throws", "Faulty", "Probe failed as the scene woke: InvalidOperationException: the probe was told to fail")]
    [InlineData("needs a missing object", "Needy", "Probe on 'Needy' needs an active object 'Nowhere', and the scene has none")]
    [InlineData("needs an object of the old scene", "Needy", "needs an active object 'Local'")]
    [InlineData("needs an inactive object", "Needy", "needs an active object 'Sleeper'")]
    [InlineData("needs one of two objects", "Needy", "needs one active object 'Spot', and the scene has two: 'A/Spot' and 'B/Spot'")]
    public void A_scene_that_fails_to_load_leaves_the_running_scene_as_it_was(string fault, string obj, string message)
    {
        using var content = new Content(Broken(fault));
        using var app = Fixture.Start(content: content.Root);
        app.Step();
        var local = app.Find("Local");
        var keeper = app.Find("Keeper");
        var background = app.App.Camera.BackgroundColor;
        var log = Probe.LogOf(app);
        // Drops the Awake and Start lines of the first scene, so every Awake found below belongs
        // to the failed load.
        log.Clear();

        // Asked for in a frame: the error is logged at the end of it, and the game goes on.
        app.App.LoadScene("Next");
        app.Step();
        var error = Assert.Single(app.Log, l => l.StartsWith("error:"));
        Assert.Contains(content.NextFile, error);
        // Text that is not JSON fails before there is an object to blame, so that row passes an
        // empty name and skips this check.
        if (obj.Length > 0) Assert.Contains($"object '{obj}'", error);
        Assert.Contains(message, error);
        Assert.Contains("The scene 'First' carries on.", error);

        Assert.Equal("First", app.SceneName);
        // Same instance, not just same name: a scene that was torn down and rebuilt would also
        // have an object called Local.
        Assert.Same(local, app.Find("Local"));
        Assert.Same(keeper, app.Find("Keeper"));
        Assert.Equal(background, app.App.Camera.BackgroundColor);
        // Searches inactive objects too, so a leftover of the failed scene cannot hide by being
        // switched off.
        Assert.Null(app.App.FindIncludingInactive("Needy"));
        Assert.Null(app.App.FindIncludingInactive("Faulty"));
        Assert.DoesNotContain("local.OnDestroy", log);
        Assert.DoesNotContain("keeper.OnDestroy", log);
        // What the failed load woke was destroyed again, so it lets go of whatever it took.
        foreach (var woke in log.Where(l => l.EndsWith(".Awake")).ToList())
            Assert.Contains(woke.Replace(".Awake", ".OnDestroy"), log);

        // The next frame must hold plain updates only. A second Start here would mean the failed
        // load had reset the running objects.
        log.Clear();
        app.Step();
        Assert.Equal(["keeper.Update", "local.Update", "target.Update"], log);
        app.Click("Target");
        // The click on Target calls Tap on Local's probe with 7, so the count going from 0 to 7
        // shows that the button's links still lead to the live component. No Step is needed, as
        // the scene has already started.
        Assert.Equal(7, local.GetComponent<Probe>()!.taps);

        // Loaded at once, as a host starts a scene, the failure is thrown, and the scene still stands.
        var e = Assert.Throws<SceneLoadException>(() => app.App.LoadSceneNow("Next"));
        Assert.Contains(content.NextFile, e.Message);
        Assert.Contains(message, e.Message);
        Assert.Equal("First", app.SceneName);
        // Failing twice, once deferred and once at once, still leaves the same Local in place.
        Assert.Same(local, app.Find("Local"));
    }

    [Fact]
    public void The_new_scene_wakes_before_the_old_one_goes_and_sees_only_itself_and_the_survivors()
    {
        // Needy wakes before the scene's own copy of PlayData has removed itself: the surviving PlayData and the
        // copy are two objects of one name, but from different loads, so the name is not ambiguous.
        using var content = new Content("""
            { "objects": [
              { "name": "Needy", "components": [ { "type": "Probe", "fields": { "label": "needy", "needs": "PlayData" } } ] },
              { "name": "Other", "components": [ { "type": "Probe", "fields": { "label": "other", "needs": "Keeper" } } ] },
              { "name": "PlayData", "components": [ { "type": "PlayData" } ] } ] }
            """);
        using var app = Fixture.Start(content: content.Root);
        var playData = app.Find("PlayData");
        var log = Probe.LogOf(app);
        log.Clear();

        // No Step came before, so the single Step below gives First its first frame and then swaps
        // the scenes at the end of it.
        app.App.LoadScene("Next");
        app.Step();
        Assert.Equal("Next", app.SceneName);
        // A failed Require would be logged as an error, so this also proves that Needy found a
        // PlayData and Other found Keeper, which only the old scene supplies.
        Assert.DoesNotContain(app.Log, l => l.StartsWith("error:"));
        Assert.True(log.IndexOf("needy.Awake") < log.IndexOf("local.OnDestroy"));
        Assert.True(log.IndexOf("other.Awake") < log.IndexOf("target.OnDestroy"));
        Assert.Null(app.App.FindIncludingInactive("Local"));
        // The surviving object is the one found, not the copy that "Next" brought along.
        Assert.Same(playData, app.Find("PlayData"));
    }

    [Theory]
    [InlineData("no content", "the content folder {root} does not exist")]
    [InlineData("no Scenes", "the content folder {root} has no Scenes folder")]
    [InlineData("no file", "there is no file {root}/Scenes/Moatrun.json")]
    public void A_missing_content_folder_scenes_folder_or_scene_file_is_named(string missing, string message)
    {
        // The random name gives a path that does not exist yet, which the first row relies on.
        var root = Path.Combine(Path.GetTempPath(), "moatrun-missing-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Each row builds one level more: "no content" creates nothing, "no Scenes" only the
            // root, and "no file" the root with an empty Scenes folder.
            if (missing != "no content") Directory.CreateDirectory(root);
            if (missing == "no file") Directory.CreateDirectory(Path.Combine(root, "Scenes"));
            var e = Assert.Throws<SceneLoadException>(() => Fixture.Start("Moatrun", root));
            Assert.Contains("Scene 'Moatrun'", e.Message);
            // Attribute arguments must be constants, so the rows carry {root} and the real path is
            // put in here.
            Assert.Contains(message.Replace("{root}", root), e.Message);
            // Nothing of the run that could not start is left as this thread's app.
            Assert.Null(App.Current);
            // A host asks the same before it opens a window.
            Assert.Equal(e.Message, App.MissingScene(new ContentStore(root), "Moatrun"));
            // Null is the answer for a scene that is present, so a caller can treat any text as
            // the reason not to start.
            Assert.Null(App.MissingScene(new ContentStore(Fixture.Content), "First"));
        }
        finally
        {
            // The first row never creates the folder, and deleting a missing directory would throw
            // and mask the test's own result.
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }
}
