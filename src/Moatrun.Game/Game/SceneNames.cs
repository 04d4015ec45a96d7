namespace Moatrun;

/// <summary>The scenes of this game, by the names of their files in content/Scenes.</summary>
public static class SceneNames
{
    /// <summary>The title, where a run begins and every other scene returns to.</summary>
    public const string Title = "HS_Title";

    /// <summary>The handheld itself.</summary>
    public const string Game = "Moatrun";

    public const string Manual = "Moatrun_Manual";
    public const string Options = "Option";
}
