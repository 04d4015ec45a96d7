namespace Moatrun;

/// <summary>
/// Every recording the game plays, by name. The code plays them only through these constants, and the game scene
/// checks when it loads that each of its own is in the audio manager's lists, so a misspelt or missing recording
/// stops the scene from loading instead of failing in the middle of a game.
/// </summary>
public static class GameSounds
{
    public const string Got = "got";
    public const string Obj = "obj";
    public const string Miss = "miss";
    public const string GameOver = "gameover";
    public const string Pipi = "pipi";
    public const string Hit = "hit";

    /// <summary>The title's sound for its character window.</summary>
    public const string CardTurnOver = "card-turn-over1";

    /// <summary>The background music of a game.</summary>
    public const string Music = "Acoustic_Dub";

    /// <summary>The sound effects of the game scene.</summary>
    public static readonly string[] GameEffects = [Got, Obj, Miss, GameOver, Pipi, Hit];

    /// <summary>The music of the game scene.</summary>
    public static readonly string[] GameMusic = [Music];
}
