namespace Moatrun.Platform.Desktop.Services;

/// <summary>
/// One rewarded video of our own house advert, without the network: fetching takes a moment of frame time, the
/// clip plays for a few seconds, and only a clip watched to its end pays. Time moves only through
/// <see cref="Advance"/>, which the frame loop calls between frames, so every event is raised there, on the main
/// thread (a close by the viewer comes from the loop's input step, also between frames).
/// </summary>
/// <remarks>
/// Watched to the end: Shown, Started, Completed, Rewarded, then Closed when the short end card has been seen.
/// Closed early: Shown, Started, Stopped, Closed, and no reward. Fetching the next video may run while one plays.
/// </remarks>
public sealed class HouseAdvert : IRewardedVideoAd
{
    /// <summary>How long a fetch takes, as a real service would.</summary>
    public const float LoadSeconds = 1.2f;

    /// <summary>How long the clip plays before it pays.</summary>
    public const float ClipSeconds = 5f;

    /// <summary>How long the "credit earned" card stays before the advert closes by itself.</summary>
    public const float EndCardSeconds = 0.4f;

    /// <summary>What a watched clip pays.</summary>
    public static readonly RewardItem Reward = new("credit", 1);

    public enum Stage
    {
        /// <summary>Nothing on screen.</summary>
        Hidden,

        /// <summary>Show was asked for; the clip opens at the next advance.</summary>
        Opening,
        Playing,

        /// <summary>The clip has ended and paid; the end card is up.</summary>
        EndCard,
    }

    private enum Fetch
    {
        None,
        Loading,
        Ready,
    }

    private Fetch fetch;
    private float loadTime;
    private float endTime;

    public HouseAdvert(string spotId, string apiKey)
    {
        SpotId = spotId;
        ApiKey = apiKey;
    }

    public string SpotId { get; }
    public string ApiKey { get; }

    public event Action? Loaded;
#pragma warning disable CS0067 // a house advert is always at hand: it neither fails to load nor to play, and has no information page
    public event Action<int>? FailedToLoad;
    public event Action? FailedToPlay;
    public event Action? InformationClicked;
#pragma warning restore CS0067
    public event Action? Shown;
    public event Action? Started;
    public event Action? Stopped;
    public event Action? Completed;
    public event Action? Clicked;
    public event Action? Closed;
    public event Action<RewardItem>? Rewarded;

    public Stage Current { get; private set; }

    /// <summary>The advert takes the screen: the clip plays or its end card is up.</summary>
    public bool OnScreen => Current is Stage.Playing or Stage.EndCard;

    /// <summary>Seconds into the clip, 0 to <see cref="ClipSeconds"/>.</summary>
    public float ClipTime { get; private set; }

    /// <summary>Seconds the end card has been up.</summary>
    public float EndCardTime => endTime;

    /// <summary>Whole seconds left on the countdown: 5 when the clip opens, 0 once it has paid.</summary>
    public int SecondsLeft => Current == Stage.EndCard ? 0 : (int)MathF.Ceiling(ClipSeconds - ClipTime);

    public bool Released { get; private set; }
    public bool IsLoaded => !Released && fetch == Fetch.Ready;

    /// <summary>A fetch is under way.</summary>
    public bool IsLoading => !Released && fetch == Fetch.Loading;

    /// <summary>Starts fetching; asking again while a fetch runs, or while a video is ready, changes nothing.</summary>
    public void Load()
    {
        if (Released || fetch != Fetch.None) return;
        fetch = Fetch.Loading;
        loadTime = 0;
    }

    /// <summary>Plays the fetched video from the next frame on; without one, or while one shows, does nothing.</summary>
    public void Show()
    {
        if (Released || fetch != Fetch.Ready || Current != Stage.Hidden) return;
        fetch = Fetch.None;
        Current = Stage.Opening;
        ClipTime = 0;
    }

    /// <summary>Gone for good, silently: whatever shows leaves the screen and nothing more is raised.</summary>
    public void Release()
    {
        Released = true;
        fetch = Fetch.None;
        Current = Stage.Hidden;
    }

    /// <summary>The viewer closes the advert: before the clip's end that stops it and pays nothing.</summary>
    public void Close()
    {
        if (Released) return;
        switch (Current)
        {
            case Stage.Opening or Stage.Playing:
                Current = Stage.Hidden;
                Stopped?.Invoke();
                if (!Released) Closed?.Invoke();
                break;
            case Stage.EndCard:
                Finish();
                break;
        }
    }

    /// <summary>The viewer clicked the clip itself; a house advert has nowhere to send them, so it only reports it.</summary>
    public void Click()
    {
        if (OnScreen) Clicked?.Invoke();
    }

    /// <summary>Moves the advert's time on by one frame and raises what that brings.</summary>
    public void Advance(float dt)
    {
        if (Released) return;
        if (dt < 0) dt = 0;
        if (fetch == Fetch.Loading)
        {
            loadTime += dt;
            if (loadTime >= LoadSeconds)
            {
                fetch = Fetch.Ready;
                Loaded?.Invoke();
                if (Released) return;
            }
        }
        switch (Current)
        {
            case Stage.Opening:
                // The frame that first draws the clip is its time 0.
                Current = Stage.Playing;
                ClipTime = 0;
                Shown?.Invoke();
                if (!Released && Current == Stage.Playing) Started?.Invoke();
                break;
            case Stage.Playing:
                ClipTime = Math.Min(ClipSeconds, ClipTime + dt);
                if (ClipTime >= ClipSeconds)
                {
                    Current = Stage.EndCard;
                    endTime = 0;
                    Completed?.Invoke();
                    if (!Released && Current == Stage.EndCard) Rewarded?.Invoke(Reward);
                }
                break;
            case Stage.EndCard:
                endTime += dt;
                if (endTime >= EndCardSeconds) Finish();
                break;
        }
    }

    private void Finish()
    {
        Current = Stage.Hidden;
        Closed?.Invoke();
    }
}
