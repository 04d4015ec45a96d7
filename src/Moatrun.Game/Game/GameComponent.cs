using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// A component of the game scene's "GameManager" object. Its collaborators (the other components of that object,
/// the player data and the audio manager) come from the one <see cref="GameContext"/> of the object, taken when it
/// wakes; a scene that lacks one of them fails to load, naming it.
/// </summary>
public abstract class GameComponent : Component
{
    private GameContext context = null!;

    public sealed override void Awake()
    {
        context = GameContext.Of(this);
        OnAwake();
    }

    /// <summary>What the component does on waking, once its collaborators are there.</summary>
    protected virtual void OnAwake()
    {
    }

    protected PlayData pd => context.pd;
    protected AudioManager audio => context.audio;
    protected GamePlayManager gm => context.gm;
    protected DisplayManager dp => context.dp;
    protected PlayerManager pl => context.pl;
    protected EnemyManager en => context.en;
    protected ScoreManager sm => context.sm;
    protected LevelManager lv => context.lv;
    protected VideoObject videoObj => context.videoObj;
}
