using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The game scene's rewarded video: a video the player may watch for one play credit. The advert is made when
/// the scene is, fetched when the controller asks, and a reward reaches the controller half a second later.
/// </summary>
public sealed class VideoObject : GameComponent
{
    public const float RewardDelay = 0.5f;

    /// <summary>The advert spot and its key; empty means the values of the game's settings file.</summary>
    [SceneField] private string spotId = "";
    [SceneField] private string apiKey = "";

    private IRewardedVideoAd? m_RewardedVideoAd;
    private Action onIgnored = null!;
    private Action<int> onIgnoredCode = null!;
    private Action<RewardItem> onRewarded = null!;

    protected override void OnAwake()
    {
        if (spotId.Length == 0 || apiKey.Length == 0)
        {
            var settings = GameSettings.Of(App);
            if (spotId.Length == 0) spotId = settings.AdvertSpotId;
            if (apiKey.Length == 0) apiKey = settings.AdvertApiKey;
        }
        onIgnored = static () => { };
        onIgnoredCode = static _ => { };
        onRewarded = HandleRewarded;

        var ad = App.Services.Adverts.Create(spotId, apiKey);
        m_RewardedVideoAd = ad;
        ad.Loaded += onIgnored;
        ad.FailedToLoad += onIgnoredCode;
        ad.FailedToPlay += onIgnored;
        ad.Shown += onIgnored;
        ad.Started += onIgnored;
        ad.Stopped += onIgnored;
        ad.Completed += onIgnored;
        ad.Clicked += onIgnored;
        ad.InformationClicked += onIgnored;
        ad.Closed += onIgnored;
        ad.Rewarded += onRewarded;
    }

    public override void OnDestroy()
    {
        var ad = m_RewardedVideoAd;
        if (ad == null) return;
        m_RewardedVideoAd = null;
        ad.Rewarded -= onRewarded;
        ad.Release();
    }

    public void Load() => m_RewardedVideoAd?.Load();

    public void Show()
    {
        var ad = m_RewardedVideoAd;
        if (ad != null && ad.IsLoaded) ad.Show();
    }

    private void HandleRewarded(RewardItem item)
    {
        if (IsDestroyed) return;
        App.Log.Debug("CurrencyName = " + item.CurrencyName);
        App.Log.Debug("CurrencyAmount = " + item.CurrencyAmount);
        StartSequence(rewardGet());
    }

    // Whatever the advert says it pays, one video is one credit.
    private IEnumerator<Wait> rewardGet()
    {
        yield return Wait.Seconds(RewardDelay);
        gm.initGetCoinDispData();
    }
}
