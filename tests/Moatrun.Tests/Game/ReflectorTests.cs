/*
 * Starts the game scene from a copied scene file with the reflector setting seeded and checks the
 * plate's visibility. The four cases cross the setting with the state in the scene file, so the
 * setting must both show a hidden plate and hide a shown one.
 */
using Moatrun.Platform;

namespace Moatrun.Tests.Game;

public class ReflectorTests
{
    [Theory]
    [InlineData(1, true, true)]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(0, false, false)]
    public void The_reflector_plate_shows_exactly_when_the_setting_is_on_however_it_was_laid_out(int setting, bool laidOutShown, bool shown)
    {
        var root = ContentCopy.Make(c =>
        {
            var path = Path.Combine(c, "Scenes", "Moatrun.json");
            var json = File.ReadAllText(path);
            if (!laidOutShown)
            {
                const string plate = "\"name\": \"Hanshaban\",";
                // Replace does nothing when the text is not found, so this makes sure the layout
                // really gets changed.
                Assert.Contains(plate, json);
                json = json.Replace(plate, plate + " \"active\": false,");
            }
            File.WriteAllText(path, json);
        });
        try
        {
            using var g = new GameScene(contentRoot: root, seed: p => p.SetInt(PlayData.ReflectorKey, setting));
            g.Step();
            // A hidden plate is inactive, so the lookup has to include inactive objects.
            var plate = g.Host.App.FindIncludingInactive("Hanshaban")!;
            Assert.Equal(shown, plate.ActiveSelf);
            if (shown) Assert.True(plate.GetComponent<Image>()!.Enabled);
        }
        finally
        {
            // The scene is disposed at the end of the try block, before its content folder is
            // deleted here.
            Directory.Delete(root, true);
        }
    }
}
