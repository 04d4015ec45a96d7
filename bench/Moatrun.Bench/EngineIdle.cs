/*
 * Builds a throwaway content folder with a generated scene, runs it headless and has FrameMeter
 * time its frames. Every fourth object carries a Blinker, whose Update starts a fade each period
 * and whose optional sequence waits the same period between steps. Run writes the component and
 * field names into the scene as text, so those strings must change together with Blinker's.
 */
using System.Text;
using Moatrun.Platform;

namespace Moatrun.Bench;

/// <summary>
/// An idle engine frame: a few hundred objects, a share of them fading their picture back and forth with tweens
/// and stepping a timed sequence, as a busy LCD panel does.
/// </summary>
public static class EngineIdle
{
    public sealed class Blinker : Component
    {
        [SceneField] public float period = 0.5f;
        [SceneField] public bool useSequence;
        private Image? image;
        private Action<float> fade = null!;
        private float timer;
        private bool lit;
        public int steps;

        public override void Awake()
        {
            image = GetComponent<Image>();
            // Made once, since passing the method itself to TweenFloat would allocate a new
            // delegate at each fade and add to the bytes measured.
            fade = SetAlpha;
        }

        public override void Start()
        {
            if (useSequence) StartSequence(Loop());
        }

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                steps++;
                yield return Wait.Seconds(period);
            }
        }

        public override void Update(float dt)
        {
            timer += dt;
            if (timer < period) return;
            // Subtracting keeps the overshoot, so frames that land late don't stretch the average
            // period.
            timer -= period;
            lit = !lit;
            // Starts from the alpha the picture has now, so a fade begins without a jump.
            var from = image!.Color.A;
            TweenFloat(from, lit ? 1f : 0.015f, 0.075f, 0, Ease.EaseOutExpo, fade);
        }

        private void SetAlpha(float a) => image!.Color = image.Color.WithAlpha(a);
    }

    public static FrameMeter.Result Run(int objects = 400)
    {
        var root = Path.Combine(Path.GetTempPath(), "moatrun-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(root, "Image"));
        File.WriteAllText(Path.Combine(root, "Image", "dot.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 8 8\"><rect width=\"8\" height=\"8\" fill=\"#fff\"/></svg>");
        var sb = new StringBuilder("{ \"objects\": [\n");
        for (var i = 0; i < objects; i++)
        {
            // With 400 objects, 100 blink and the 50 at multiples of 8 also run the sequence;
            // periods range from 0.25 s to 0.85 s, which spreads the fades over different frames.
            var busy = i % 4 == 0;
            sb.Append($"{{ \"name\": \"Seg{i}\", \"image\": {{ \"picture\": \"Image/dot\" }}, \"rect\": {{ \"pos\": [{i % 40 * 30 - 600}, {i / 40 * 30 - 300}], \"size\": [20, 20] }}");
            if (busy)
                sb.Append($", \"components\": [ {{ \"type\": \"Blinker\", \"fields\": {{ \"period\": {0.25 + i % 7 * 0.1:F2}, \"useSequence\": {(i % 8 == 0 ? "true" : "false")} }} }} ]");
            sb.Append(i + 1 < objects ? " },\n" : " }\n");
        }
        sb.Append("] }\n");
        File.WriteAllText(Path.Combine(root, "Scenes", "Idle.json"), sb.ToString());
        var registry = new ComponentRegistry().Register<Blinker>();
        using var app = HeadlessApp.Start("Idle", new HeadlessOptions { ContentRoot = root, Components = registry });
        var result = FrameMeter.Measure($"engine idle, {objects} objects", app.App);
        Directory.Delete(root, true);
        return result;
    }
}
