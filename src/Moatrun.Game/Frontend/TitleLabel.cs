using Moatrun.Platform;

namespace Moatrun;

/// <summary>A fixed caption of the front end in the player's language, chosen when the scene starts.</summary>
public sealed class TitleLabel : Component
{
    [SceneField] private string english = "";
    [SceneField] private string japanese = "";

    private PlayData pd = null!;
    private Text text = null!;

    public override void Awake()
    {
        pd = Require<PlayData>("PlayData");
        text = Require<Text>();
    }

    public override void Start() => text.Value = pd.English.IsOn ? english : japanese;
}
