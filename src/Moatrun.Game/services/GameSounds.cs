namespace Moatrun;

/// <summary>
/// Every recording the game plays, by name. The code plays them only through these constants, and the audio
/// manager checks when it wakes that each is in its lists, so a misspelt or missing recording stops the scene
/// from loading instead of failing in the middle of a game.
/// </summary>
public static class GameSounds
{
    public const string Got = "got";
    public const string Obj = "obj";
    public const string Miss = "miss";
    public const string GameOver = "gameover";
    public const string Pipi = "pipi";
    public const string Hit = "hit";
    public const string CardTurnOver = "card-turn-over1";

    /// <summary>The background music of a game.</summary>
    public const string Music = "Acoustic_Dub";

    /// <summary>The sound effects, all of which must be in the manager's effect list.</summary>
    public static readonly string[] Effects = [Got, Obj, Miss, GameOver, Pipi, Hit, CardTurnOver];

    /// <summary>The music, all of which must be in the manager's music list.</summary>
    public static readonly string[] Tracks = [Music];
}
