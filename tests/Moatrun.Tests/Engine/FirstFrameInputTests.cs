using Moatrun.Platform;

namespace Moatrun.Tests.Engine;

/// <summary>
/// A press that comes before a scene's first frame (a quick player, or a key held through the change of scene)
/// reaches its handlers only once the scene's components have started, for every button of every scene.
/// </summary>
public sealed class FirstFrameInputTests
{
    private static string[] SceneNames()
    {
        var names = Directory.GetFiles(Path.Combine(ContentStore.DefaultRoot, "Scenes"), "*.json")
            .Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(names);
        return names;
    }

    /// <summary>Every button component a scene makes, active or not, in the order the scene file makes them.</summary>
    private static List<Button> ButtonsOf(HeadlessApp host)
    {
        var all = new List<Button>();
        host.App.FindAllOfType(all);
        return all;
    }

    private static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    public static TheoryData<string, int, string> EveryButton()
    {
        var data = new TheoryData<string, int, string>();
        foreach (var scene in SceneNames())
        {
            using var host = HeadlessApp.Start(scene);
            var buttons = ButtonsOf(host);
            if (buttons.Count == 0) throw new InvalidOperationException($"The scene {scene} has no buttons to press.");
            for (var i = 0; i < buttons.Count; i++) data.Add(scene, i, PathOf(buttons[i].GameObject));
        }
        return data;
    }

    /// <param name="path">The button's object, for the test's name.</param>
    [Theory]
    [MemberData(nameof(EveryButton))]
    public void A_button_pressed_before_its_scene_has_started_works_once_it_has(string scene, int index, string path)
    {
        // Whether a player sees the button once the scene stands decides whether the early press must reach it.
        bool usable;
        using (var reference = HeadlessApp.Start(scene))
        {
            reference.Step();
            var b = ButtonsOf(reference)[index];
            usable = b.Enabled && b.Interactable && b.GameObject.ActiveInHierarchy;
        }

        // The scene as the host's first: pressed before the first frame.
        using (var first = HeadlessApp.Start(scene))
            PressAndRun(first, index, path, usable);

        // The scene reached from another one: pressed between the frame that loaded it and its first own frame.
        var other = SceneNames().First(n => n != scene);
        using var reached = HeadlessApp.Start(other);
        reached.Step();
        reached.App.LoadScene(scene);
        reached.Step();
        Assert.Equal(scene, reached.SceneName);
        PressAndRun(reached, index, path, usable);
    }

    private static void PressAndRun(HeadlessApp host, int index, string path, bool usable)
    {
        var b = ButtonsOf(host)[index];
        Assert.Equal(path, PathOf(b.GameObject));
        var downs = 0;
        var clicks = 0;
        var down = b.OnPointerDown;
        var click = b.OnClick;
        b.OnPointerDown = () => { downs++; down?.Invoke(); };
        b.OnClick = () => { clicks++; click?.Invoke(); };

        // The whole tap before the frame, as a touchpad tap or a key's press and release between two frames give.
        host.App.PointerDown(b);
        host.App.PointerUp(b, overButton: true);
        host.Advance(2f);

        Assert.DoesNotContain(host.Log, l => l.StartsWith("error:", StringComparison.Ordinal));
        // Held, not lost: the tap reaches the button once, as it would a frame later.
        Assert.Equal(usable ? (1, 1) : (0, 0), (downs, clicks));
    }
}
