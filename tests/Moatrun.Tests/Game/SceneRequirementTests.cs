using System.Text.Json.Nodes;
using Moatrun.Platform;

namespace Moatrun.Tests.Game;

/// <summary>The game scene refuses to start without the objects its code relies on, and says which one is missing.</summary>
public class SceneRequirementTests
{
    [Theory]
    [InlineData("PlayData")]
    [InlineData("AudioManager")]
    [InlineData("GameManager")]
    [InlineData("Spot3")]
    [InlineData("Number_M0")]
    [InlineData("Mark")]
    public void A_game_scene_without_a_needed_object_fails_to_load_naming_it(string missing)
    {
        var root = ContentCopy.Make(c =>
        {
            var file = Path.Combine(c, "Scenes", "Moatrun.json");
            var doc = JsonNode.Parse(File.ReadAllText(file))!;
            var objects = doc["objects"]!.AsArray();
            var gone = objects.Where(o => (string?)o!["name"] == missing).ToList();
            Assert.Single(gone);
            objects.Remove(gone[0]);
            File.WriteAllText(file, doc.ToJsonString());
        });
        try
        {
            var x = Assert.ThrowsAny<Exception>(() => new GameScene(contentRoot: root));
            // Whether it arrives as it is or wrapped in a load error, the missing object is named.
            Assert.True(x is MissingSceneObjectException || x.InnerException is MissingSceneObjectException, x.ToString());
            Assert.Contains(missing, x.ToString());
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
