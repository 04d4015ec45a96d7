/*
 * Removes one object or one recording from a copy of the scene file and expects the GameScene
 * constructor to throw, so a gap in the content is found at load and not in the middle of play.
 * The first test takes away whole objects and looks for their name in the error; the second
 * empties one entry from the audio manager's lists and also expects the scene file to be named.
 * Each edits its own temporary copy and deletes it afterwards.
 */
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
            // The list is made before removing, as an array must not change while it is
            // enumerated. The single match ensures that exactly one object with this name was
            // there to remove.
            var gone = objects.Where(o => (string?)o!["name"] == missing).ToList();
            Assert.Single(gone);
            objects.Remove(gone[0]);
            File.WriteAllText(file, doc.ToJsonString());
        });
        try
        {
            // ThrowsAny also accepts derived types, which leaves room for either form of the error
            // checked below.
            var x = Assert.ThrowsAny<Exception>(() => new GameScene(contentRoot: root));
            // Whether it arrives as it is or wrapped in a load error, the missing object is named.
            Assert.True(x is MissingSceneObjectException || x.InnerException is MissingSceneObjectException, x.ToString());
            // ToString includes inner exceptions, so the name is found even when only the wrapped
            // error mentions it.
            Assert.Contains(missing, x.ToString());
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Theory]
    [InlineData("SEList", "Audio/miss", "the sound effect \"miss\"")]
    [InlineData("BGMList", "Audio/Acoustic_Dub", "the music \"Acoustic_Dub\"")]
    public void A_recording_the_game_plays_missing_from_the_audio_manager_stops_the_scene_naming_it(string list, string entry, string expected)
    {
        var root = ContentCopy.Make(c =>
        {
            var file = Path.Combine(c, "Scenes", "Moatrun.json");
            var doc = JsonNode.Parse(File.ReadAllText(file))!;
            // Single throws if the object is absent or appears twice. The edit then depends on the
            // component holding the lists being the first one on AudioManager.
            var audio = doc["objects"]!.AsArray().Single(o => (string?)o!["name"] == "AudioManager")!;
            var clips = audio["components"]![0]!["fields"]![list]!.AsArray();
            // Entries are content paths such as "Audio/miss", while the message names the
            // recording without its folder.
            var gone = clips.Single(n => (string?)n == entry);
            clips.Remove(gone);
            File.WriteAllText(file, doc.ToJsonString());
        });
        try
        {
            var x = Assert.Throws<SceneLoadException>(() => new GameScene(contentRoot: root));
            Assert.Contains("Scenes/Moatrun.json", x.Message);
            Assert.Contains(expected, x.Message);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
