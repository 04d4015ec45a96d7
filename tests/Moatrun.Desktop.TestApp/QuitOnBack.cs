/*
 * Shows a yes/no dialog when Escape goes down and quits the app if the answer is yes.
 */
using Moatrun.Platform;

namespace Moatrun.Desktop.TestApp;

/// <summary>The back key asks whether to quit; "yes" quits.</summary>
public sealed class QuitOnBack : Component
{
    private Action<bool>? answer;

    /// <summary>
    /// One delegate is made here and handed to each dialog Update shows.
    /// </summary>
    public override void Awake() => answer = OnAnswer;

    public override void Update(float dt)
    {
        if (!App.GetKeyDown(Key.Escape)) return;
        App.Services.Dialog.Show("Quit the test?\nテストを終わりますか？", "Yes", "No", "Close", answer!);
        Report.Line("dialog");
    }

    private void OnAnswer(bool yes)
    {
        Report.Line($"answer {yes}");
        if (yes) App.Quit();
    }
}
