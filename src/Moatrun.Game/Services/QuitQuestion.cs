using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The question whether to quit the game, in the platform's two-button dialog; Yes quits, No goes on where the game
/// was. One for the whole run, on the player data's object: a later scene's copy leaves at once.
/// </summary>
public sealed class QuitQuestion : SceneSingleton<QuitQuestion>
{
    private Action<bool> onDialogAnswer = null!;

    public override void Awake()
    {
        if (GetInstance(App) != this)
        {
            App.Destroy(this);
            return;
        }
        GameObject.DontDestroyOnLoad();
        onDialogAnswer = OnDialogAnswer;
    }

    /// <summary>Asks; each call asks again, whatever the last answer was.</summary>
    public void dialogOpen()
    {
        var d = GameTexts.Of(App).Dialog;
        App.Services.Dialog.Show(d.ExitQuestion, d.Yes, d.No, d.Close, onDialogAnswer);
    }

    private void OnDialogAnswer(bool result)
    {
        App.Log.Debug("result:" + (result ? "True" : "False"));
        if (result) App.Quit();
    }
}
