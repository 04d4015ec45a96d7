using System.Text.Json;
using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The settings fixed when the game is built, from content/settings.json: the advert spot, the privacy page and the
/// leaderboards. The file is read once per run, by <see cref="Of"/>; each part is checked where it is used, so a
/// broken privacy address leaves the adverts and the boards working.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    // The file as read, or why it could not be: a file that is missing or not JSON fails every part alike.
    private readonly JsonElement root;
    private readonly ContentException? unreadable;
    private LeaderboardIds? leaderboards;

    private GameSettings(string file, JsonElement root, ContentException? unreadable)
    {
        File = file;
        this.root = root;
        this.unreadable = unreadable;
    }

    public string AdvertSpotId => Read("advertSpotId");
    public string AdvertApiKey => Read("advertApiKey");

    /// <summary>
    /// The privacy policy as written in the settings: an absolute http(s) address, or the path of a page in the
    /// content folder (the game ships its own).
    /// </summary>
    public string PrivacyPolicyUrl => Read("privacyPolicyUrl");

    /// <summary>The two boards and their screen's words; a fault in them is an error naming the file.</summary>
    public LeaderboardIds Leaderboards => leaderboards ??= LeaderboardIds.From(Root(), File);

    /// <summary>The address of the boards service the game's boards are shared on; empty keeps them on this computer.</summary>
    /// <remarks>Settings that cannot be read leave the boards on this computer, as if no address were set.</remarks>
    public string BoardsService => unreadable == null ? Read("boardsService") : "";

    /// <summary>Where the settings were read from, for messages.</summary>
    public string File { get; }

    /// <summary>This run's settings, read the first time they are asked for.</summary>
    public static GameSettings Of(App app) => TableReader.Cached(app, static a => Load(a.Content));

    /// <summary>Reads the settings of a content folder, for a program that runs no scene of it (the boards service) or must know before the game starts.</summary>
    public static GameSettings Load(ContentStore content)
    {
        TextAsset asset;
        try
        {
            asset = content.GetText(FileName);
        }
        catch (ContentException e)
        {
            return new GameSettings(FileName, default, e);
        }
        try
        {
            using var doc = JsonDocument.Parse(asset.Text);
            return new GameSettings(asset.File, doc.RootElement.Clone(), null);
        }
        catch (JsonException e)
        {
            return new GameSettings(asset.File, default, new ContentException($"{asset.File}: not valid JSON: {e.Message}"));
        }
    }

    private JsonElement Root() => unreadable == null ? root : throw new ContentException(unreadable.Message);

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

    private string Read(string name)
    {
        var r = Root();
        return r.ValueKind == JsonValueKind.Object && r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : "";
    }
}
