using System.Text.Json;
using Moatrun.Platform;

namespace Moatrun;

/// <summary>The settings fixed when the game is built, read from content/settings.json.</summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    public string AdvertSpotId { get; private init; } = "";
    public string AdvertApiKey { get; private init; } = "";

    /// <summary>
    /// The privacy policy as written in the settings: an absolute http(s) address, or the path of a page in the
    /// content folder (the game ships its own).
    /// </summary>
    public string PrivacyPolicyUrl { get; private init; } = "";

    /// <summary>Where the settings were read from, for messages.</summary>
    public string File { get; private init; } = FileName;

    public static GameSettings Load(ContentStore content)
    {
        var asset = content.GetText(FileName);
        try
        {
            using var doc = JsonDocument.Parse(asset.Text);
            var root = doc.RootElement;
            return new GameSettings
            {
                AdvertSpotId = Read(root, "advertSpotId"),
                AdvertApiKey = Read(root, "advertApiKey"),
                PrivacyPolicyUrl = Read(root, "privacyPolicyUrl"),
                File = asset.File,
            };
        }
        catch (JsonException e)
        {
            throw new ContentException($"{asset.File}: not valid JSON: {e.Message}");
        }
    }

    /// <summary>
    /// The privacy page as an address a browser opens: an http(s) address as it is, a page of the content folder
    /// as a file address. Anything else is refused with a message that names the setting.
    /// </summary>
    public string PrivacyPageAddress(ContentStore content)
    {
        var url = PrivacyPolicyUrl.Trim();
        if (url.Length == 0) throw new ContentException($"{File}: privacyPolicyUrl is not set");
        // A rooted path (and, on Windows, a drive path) would parse as an absolute file address: pages of our own
        // are named relative to the content folder, so that the build carries them wherever it is installed.
        if (Path.IsPathRooted(url) || (url.Length > 1 && url[1] == ':' && char.IsLetter(url[0])))
            throw new ContentException($"{File}: privacyPolicyUrl '{url}' must be an http(s) address or a path relative to the content folder");
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            if ((uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && uri.Host.Length > 0) return uri.AbsoluteUri;
            throw new ContentException($"{File}: privacyPolicyUrl '{url}' is neither an http(s) address nor a page in the content folder");
        }
        try
        {
            return new Uri(content.GetText(url).File).AbsoluteUri;
        }
        catch (ContentException e)
        {
            throw new ContentException($"{File}: privacyPolicyUrl names a page the content folder does not have: {e.Message}");
        }
    }

    private static string Read(JsonElement root, string name)
        => root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : "";
}
