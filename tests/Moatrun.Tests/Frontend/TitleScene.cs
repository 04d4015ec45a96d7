using Moatrun.Platform;

namespace Moatrun.Tests.Frontend;

/// <summary>The title scene as a test drives it: the real scene file, device services replaced.</summary>
internal sealed class TitleScene : IDisposable
{
    /// <summary>A frame of 1/64 s: timers add up without rounding, so waits can be checked to the frame.</summary>
    public const float Dt = 1 / 64f;

    public HeadlessApp Host { get; }
    public MemoryPreferences Prefs { get; }

    public TitleScene(string language = "en", Action<MemoryPreferences>? seed = null, string? contentRoot = null)
    {
        Prefs = new MemoryPreferences();
        // Not the first start, so the stored records are read.
        Prefs.SetInt(PlayData.PlayCountkey, 1);
        seed?.Invoke(Prefs);
        Host = HeadlessApp.Start("HS_Title", new HeadlessOptions
        {
            Preferences = Prefs,
            SystemLanguage = language,
            ContentRoot = contentRoot,
        });
    }

    public GameTitleManager Gtm => Host.Find("GameTitleManager").GetComponent<GameTitleManager>()!;
    public PlayData Pd => Host.Find("PlayData").GetComponent<PlayData>()!;
    public HeadlessGameServices Services => Host.GameServices!;

    public void Step() => Host.Step(Dt);
    public void Advance(float seconds) => Host.Advance(seconds, Dt);

    public string TextOf(string path) => Host.Find(path).GetComponent<Text>()!.Value;
    public Image ImageOf(string path) => Host.Find(path).GetComponent<Image>()!;
    public float Y(string name) => Host.App.FindIncludingInactive(name)!.Rect.AnchoredPosition.Y;
    public bool Active(string name) => Host.App.FindIncludingInactive(name)!.ActiveSelf;

    public IAudioChannel Music => AudioManager.GetInstance(Host.App)!.BgmChannel!;

    /// <summary>The sounds started since <paramref name="from"/>, as "name@volume".</summary>
    public List<string> SoundsSince(int from) => Host.Audio.Played.Skip(from).ToList();

    public int SoundMark => Host.Audio.Played.Count;

    public void Dispose() => Host.Dispose();
}
