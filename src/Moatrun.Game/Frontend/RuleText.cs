using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The chosen character's rule line on the title, in the language of the moment, from the character table the game
/// itself plays by.
/// </summary>
public sealed class RuleText : Component
{
    private PlayData pd = null!;

    public override void Awake() => pd = Require<PlayData>("PlayData");

    public void DispCharRuleText(int CharNum)
    {
        var text = Require<Text>("RuleText");
        text.Value = GetCharRuleText(CharNum);
        text.Enabled = true;
    }

    /// <summary>One table serves this game, so the catalogue entry is not consulted.</summary>
    public string GetCharRuleText(int CharNum) => CharacterTable.Of(App)[CharNum].Rule(japanese: !pd.English.IsOn);
}
