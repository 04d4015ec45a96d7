namespace Moatrun.Platform.Desktop.Services;

/// <summary>
/// The desktop's advertising service: every advert spot plays our own house advert. The frame loop advances the
/// adverts once per frame and draws the one on screen over the canvas.
/// </summary>
public sealed class HouseAdvertService : IRewardedVideoService
{
    private readonly List<HouseAdvert> adverts = new();

    /// <summary>Adverts made and not yet released.</summary>
    public IReadOnlyList<HouseAdvert> Adverts => adverts;

    /// <summary>The advert on screen, or null.</summary>
    public HouseAdvert? OnScreen { get; private set; }

    public IRewardedVideoAd Create(string spotId, string apiKey)
    {
        var ad = new HouseAdvert(spotId, apiKey);
        adverts.Add(ad);
        return ad;
    }

    /// <summary>One frame of time for every advert; forgets the released ones.</summary>
    public void Advance(float dt)
    {
        // By index: an event handler may make or release adverts while this runs.
        for (var i = 0; i < adverts.Count; i++)
            if (!adverts[i].Released) adverts[i].Advance(dt);
        for (var i = adverts.Count - 1; i >= 0; i--)
            if (adverts[i].Released) adverts.RemoveAt(i);
        Refresh();
    }

    /// <summary>Looks again for the advert on screen (after the viewer closed one).</summary>
    public HouseAdvert? Refresh()
    {
        OnScreen = null;
        for (var i = 0; i < adverts.Count; i++)
        {
            if (adverts[i].OnScreen && !adverts[i].Released)
            {
                OnScreen = adverts[i];
                break;
            }
        }
        return OnScreen;
    }
}
