/*
 * Reads the build's settings from a JSON text into an object that callers cannot change; Load
 * parses the text and Read picks out each value leniently.
 */
using System.Text.Json;
using Moatrun.Platform;

namespace Moatrun;

/// <summary>The settings fixed when the game is built, read from content/settings.json.</summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    public string AdvertSpotId { get; private init; } = "";
    public string AdvertApiKey { get; private init; } = "";

    public static GameSettings Load(ContentStore content)
    {
        // Stands outside the try, so a failure to get the text reaches the caller unchanged; only
        // broken JSON is reworded with the file's name.
        var asset = content.GetText(FileName);
        try
        {
            using var doc = JsonDocument.Parse(asset.Text);
            var root = doc.RootElement;
            return new GameSettings
            {
                AdvertSpotId = Read(root, "advertSpotId"),
                AdvertApiKey = Read(root, "advertApiKey"),
            };
        }
        catch (JsonException e)
        {
            throw new ContentException($"{asset.File}: not valid JSON: {e.Message}");
        }
    }

    /// <summary>
    /// The object check comes first because TryGetProperty throws on any other kind. A missing name
    /// or a non-string value, such as 5, gives "".
    /// </summary>
    private static string Read(JsonElement root, string name)
        => root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : "";
}
