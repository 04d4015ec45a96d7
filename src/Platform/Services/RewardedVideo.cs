namespace Moatrun.Platform;

/// <summary>What a rewarded video pays out: a currency name and an amount, as the advert spot defines them.</summary>
public readonly record struct RewardItem(string CurrencyName, int CurrencyAmount);

/// <summary>
/// One rewarded-video advert. Loading and showing report back through the events, later and on the main thread.
/// </summary>
public interface IRewardedVideoAd
{
    event Action? Loaded;
    event Action<int>? FailedToLoad;
    event Action? FailedToPlay;
    event Action? Shown;
    event Action? Started;
    event Action? Stopped;
    event Action? Completed;
    event Action? Clicked;
    event Action? InformationClicked;
    event Action? Closed;
    event Action<RewardItem>? Rewarded;

    /// <summary>Starts fetching a video; <see cref="Loaded"/> or <see cref="FailedToLoad"/> follows.</summary>
    void Load();

    /// <summary>A fetched video is ready to show.</summary>
    bool IsLoaded { get; }

    /// <summary>Plays the fetched video; <see cref="Rewarded"/> follows once the viewer has earned it.</summary>
    void Show();

    /// <summary>Frees the advert; it raises no event afterwards.</summary>
    void Release();
}

/// <summary>The video advertising service: makes adverts for an advert spot.</summary>
public interface IRewardedVideoService
{
    IRewardedVideoAd Create(string spotId, string apiKey);
}

/// <summary>No advertising at all: adverts never load, so nothing is ever shown or paid.</summary>
public sealed class NoRewardedVideoService : IRewardedVideoService
{
    public IRewardedVideoAd Create(string spotId, string apiKey) => new Ad();

    private sealed class Ad : IRewardedVideoAd
    {
#pragma warning disable CS0067 // an advert that never loads raises nothing
        public event Action? Loaded;
        public event Action<int>? FailedToLoad;
        public event Action? FailedToPlay;
        public event Action? Shown;
        public event Action? Started;
        public event Action? Stopped;
        public event Action? Completed;
        public event Action? Clicked;
        public event Action? InformationClicked;
        public event Action? Closed;
        public event Action<RewardItem>? Rewarded;
#pragma warning restore CS0067
        public bool IsLoaded => false;
        public void Load() { }
        public void Show() { }
        public void Release() { }
    }
}

/// <summary>Adverts without a screen: a test decides when a load completes, and when a shown video pays and closes.</summary>
public sealed class HeadlessRewardedVideoService : IRewardedVideoService
{
    public List<HeadlessRewardedVideoAd> Ads { get; } = new();

    /// <summary>The advert made last, or null.</summary>
    public HeadlessRewardedVideoAd? Last => Ads.Count > 0 ? Ads[^1] : null;

    public IRewardedVideoAd Create(string spotId, string apiKey)
    {
        var ad = new HeadlessRewardedVideoAd(spotId, apiKey);
        Ads.Add(ad);
        return ad;
    }
}

public sealed class HeadlessRewardedVideoAd(string spotId, string apiKey) : IRewardedVideoAd
{
    public string SpotId { get; } = spotId;
    public string ApiKey { get; } = apiKey;

    public event Action? Loaded;
    public event Action? Shown;
    public event Action? Started;
    public event Action? Stopped;
    public event Action? Completed;
    public event Action? Closed;
    public event Action<RewardItem>? Rewarded;
#pragma warning disable CS0067 // no test raises these: the game does nothing on them
    public event Action<int>? FailedToLoad;
    public event Action? FailedToPlay;
    public event Action? Clicked;
    public event Action? InformationClicked;
#pragma warning restore CS0067

    /// <summary>How many loads were asked for.</summary>
    public int LoadRequests { get; private set; }

    /// <summary>A load was asked for and has not completed or failed yet.</summary>
    public bool Loading { get; private set; }

    public bool IsLoaded { get; private set; }

    /// <summary>A video is on the screen.</summary>
    public bool Showing { get; private set; }

    public int ShowCount { get; private set; }
    public bool Released { get; private set; }

    public void Load()
    {
        if (Released) return;
        LoadRequests++;
        Loading = true;
    }

    public void Show()
    {
        if (Released || !IsLoaded || Showing) return;
        IsLoaded = false;
        Showing = true;
        ShowCount++;
        Shown?.Invoke();
        Started?.Invoke();
    }

    public void Release()
    {
        Released = true;
        Loading = false;
        IsLoaded = false;
        Showing = false;
    }

    /// <summary>The pending load completes: a video is ready.</summary>
    public void CompleteLoad()
    {
        if (Released || !Loading) return;
        Loading = false;
        IsLoaded = true;
        Loaded?.Invoke();
    }

    /// <summary>The shown video plays to its end and pays out.</summary>
    public void Reward(string currencyName = "coin", int amount = 1)
    {
        if (Released || !Showing) return;
        Completed?.Invoke();
        Rewarded?.Invoke(new RewardItem(currencyName, amount));
    }

    /// <summary>The viewer closes the video (before or after the reward).</summary>
    public void Close()
    {
        if (Released || !Showing) return;
        Showing = false;
        Stopped?.Invoke();
        Closed?.Invoke();
    }
}
