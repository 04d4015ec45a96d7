/*
 * Builds a fresh registry on each call by registering the game's component classes one by one, and
 * hands it to the caller; nothing is kept here. A class gets into this registry only through its
 * own Register line, so a new component needs one before a scene file can name it, and removing a
 * line breaks scenes that still use that type.
 */
using Moatrun.Platform;

namespace Moatrun;

/// <summary>Every component type the game's scene files may name.</summary>
public static class GameComponents
{
    public static ComponentRegistry Create()
    {
        var r = new ComponentRegistry();
        r.Register<PlayData>();
        r.Register<QuitQuestion>();
        r.Register<ProgramKeys>();
        r.Register<GoogleServiceManager>();
        r.Register<AudioManager>();
        r.Register<ScreenShot>();
        r.Register<ButtonVibrate>();
        r.Register<LcdLook>();
        r.Register<LcdView>();
        r.Register<SwitchLook>();
        r.Register<GamePlayManager>();
        r.Register<DisplayManager>();
        r.Register<PlayerManager>();
        r.Register<EnemyManager>();
        r.Register<ScoreManager>();
        r.Register<LevelManager>();
        r.Register<VideoObject>();
        r.Register<SegmentManager>();
        r.Register<ReadoutGhost>();
        r.Register<GameButton>();
        r.Register<ActionButton>();
        r.Register<GameTitleManager>();
        r.Register<MenuButton>();
        r.Register<CharButton>();
        r.Register<RuleText>();
        r.Register<TitleLabel>();
        r.Register<OptionManager>();
        r.Register<AppButton>();
        r.Register<ManualManager>();
        r.Register<ManualButton>();
        r.Register<BlinkText>();
        r.Register<CountUp>();
        r.Register<ControlHint>();
        return r;
    }
}
