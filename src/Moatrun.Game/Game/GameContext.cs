using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// What the components on the game scene's "GameManager" object share: each other, the player data and the audio
/// manager. The first of them to wake builds it, checking that every piece is there, and the others take the same
/// one; a scene that lacks a piece fails to load with the object and the type named.
/// </summary>
public sealed class GameContext
{
    public const string GameObjectName = "GameManager";
    public const string PlayDataObjectName = "PlayData";

    private GameContext(Component asker)
    {
        Owner = asker.GameObject;
        pd = asker.Require<PlayData>(PlayDataObjectName);
        audio = AudioManager.GetInstance(asker.App)
            ?? throw new MissingSceneObjectException($"{asker.GetType().Name} on '{Owner.Name}' needs an AudioManager, and the scene has none.");
        gm = Owner.Require<GamePlayManager>();
        dp = Owner.Require<DisplayManager>();
        pl = Owner.Require<PlayerManager>();
        en = Owner.Require<EnemyManager>();
        sm = Owner.Require<ScoreManager>();
        lv = Owner.Require<LevelManager>();
        videoObj = Owner.Require<VideoObject>();
        audio.RequireRecordings(GameSounds.GameEffects, GameSounds.GameMusic, "the game");
    }

    /// <summary>The scene object the game's components sit on.</summary>
    public SceneObject Owner { get; }

    public readonly PlayData pd;
    public readonly AudioManager audio;
    public readonly GamePlayManager gm;
    public readonly DisplayManager dp;
    public readonly PlayerManager pl;
    public readonly EnemyManager en;
    public readonly ScoreManager sm;
    public readonly LevelManager lv;
    public readonly VideoObject videoObj;

    /// <summary>The context of the object <paramref name="asker"/> sits on, built the first time one of them asks.</summary>
    public static GameContext Of(Component asker)
    {
        var holder = asker.App.RunState<Holder>();
        if (holder.Context is { } c && c.Owner == asker.GameObject) return c;
        return holder.Context = new GameContext(asker);
    }

    private sealed class Holder
    {
        public GameContext? Context;
    }
}
