using Moatrun.Platform;

namespace Moatrun;

/// <summary>Every component type the game's scene files may name.</summary>
public static class GameComponents
{
    public static ComponentRegistry Create()
    {
        var r = new ComponentRegistry();
        r.Register<PlayData>();
        r.Register<AudioManager>();
        r.Register<ScreenShot>();
        r.Register<ButtonVibrate>();
        return r;
    }
}
