/*
 * Draws the advert's clip on a canvas that only records, and checks which labels, pictures and
 * shapes it asks for. The recorder is cleared before each frame, so the checks see one Draw call
 * at a time. Draw is given the clip's time and a second number, -1 while unpaid, which decides
 * whether the card appears.
 */
using System.Numerics;
using Moatrun.Platform;

namespace Moatrun.Tests.Services;

/// <summary>The house advert's clip, drawn on a canvas that writes down what it is asked for.</summary>
public class HouseAdvertClipTests
{
    /// <summary>
    /// Without pictures FindPicture returns null for each path, and the clip has to manage with
    /// shapes and labels.
    /// </summary>
    private sealed class Recorder(bool withPictures) : IAdvertCanvas
    {
        private readonly ContentStore content = new(ContentStore.DefaultRoot);
        public readonly List<AdvertLabel> Labels = new();
        public readonly List<string> Pictures = new();
        /// <summary>
        /// Counts calls alone; where the shapes go and their colours are not recorded.
        /// </summary>
        public int Shapes;

        public Picture? FindPicture(string path) => withPictures ? content.GetPicture(path) : null;
        public void FillRect(Rect r, Color color) => Shapes++;
        public void FillRectGradient(Rect r, Color top, Color bottom) => Shapes++;
        public void StrokeRect(Rect r, float width, Color color) => Shapes++;
        public void FillRoundedRect(Rect r, float roundness, Color color) => Shapes++;
        public void StrokeRoundedRect(Rect r, float roundness, float width, Color color) => Shapes++;
        public void FillCircle(Vector2 centre, float radius, Color color) => Shapes++;
        public void FillEllipse(Vector2 centre, float radiusX, float radiusY, Color color) => Shapes++;
        public void StrokeEllipse(Vector2 centre, float radiusX, float radiusY, Color color) => Shapes++;
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Shapes++;
        public void Line(Vector2 from, Vector2 to, float width, Color color) => Shapes++;
        public void DrawPicture(Picture picture, Rect r, Color tint) => Pictures.Add(picture.Path);
        public void DrawLabel(AdvertLabel label, Rect area, Color color) => Labels.Add(label);

        public void Clear()
        {
            Labels.Clear();
            Pictures.Clear();
            Shapes = 0;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_clip_draws_only_the_labels_it_lists_and_its_card_only_once_paid_with_or_without_its_pictures(bool withPictures)
    {
        var clip = new HouseAdvertClip();
        var canvas = new Recorder(withPictures);
        // Single throws unless exactly one listed label contains CREDIT, so rewording the card
        // breaks the test here.
        var card = clip.Labels.Single(l => l.Text.Contains("CREDIT", StringComparison.Ordinal));
        // 21 frames from 0 to 5 seconds. A quarter is exact in binary, so the sum reaches 5
        // without rounding.
        for (var t = 0f; t <= 5f; t += 0.25f)
        {
            canvas.Clear();
            clip.Draw(canvas, t, -1);
            // The host lays out the listed labels before the first frame; one it does not know would lack its glyphs.
            Assert.All(canvas.Labels, l => Assert.Contains(l, clip.Labels));
            Assert.DoesNotContain(card, canvas.Labels);
            // Guards against an almost blank frame, also when no picture can be found.
            Assert.True(canvas.Shapes > 20, $"at {t} s only {canvas.Shapes} shapes");
        }

        canvas.Clear();
        clip.Draw(canvas, 5f, 0.1f);
        Assert.Contains(card, canvas.Labels);
        // The comparison includes the order, so it fixes the drawing order too: castle, Wrigg,
        // coin.
        if (withPictures) Assert.Equal(["Image/Advert/Castle", "Image/Advert/Wrigg", "Image/Advert/Coin"], canvas.Pictures);
        else Assert.Empty(canvas.Pictures);
    }
}
