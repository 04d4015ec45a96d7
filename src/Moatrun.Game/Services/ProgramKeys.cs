using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The keys that work in every scene: the device back key asks whether to quit, F1 opens the manual at its controls
/// page. One for the whole run, on the player data's object: a later scene's copy leaves at once, and takes no key
/// in the frame before it has gone.
/// </summary>
public sealed class ProgramKeys : SceneSingleton<ProgramKeys>
{
    public const Key HelpKey = Key.F1;

    private QuitQuestion question = null!;
    private bool live;

    public override void Awake()
    {
        if (GetInstance(App) != this)
        {
            App.Destroy(this);
            return;
        }
        GameObject.DontDestroyOnLoad();
        question = Require<QuitQuestion>();
        live = true;
    }

    public override void Update(float dt)
    {
        if (!live) return;
        if (App.Services.AppInfo.HasBackKey && App.GetKeyDown(Key.Escape)) question.dialogOpen();
        if (App.GetKeyDown(HelpKey)) ManualManager.OpenAtControls(App);
    }
}
