using System.Text;
using Moatrun.Platform;

namespace Moatrun;

// The controls page, opened with F1 from any scene, names the keys and pad buttons the switches have now.
public sealed partial class ManualManager
{
    /// <summary>The controls page in the player's language.</summary>
    public int ControlsPage => pd.English.IsOn ? 2 : 7;

    /// <summary>
    /// Opens the manual at its controls page, BACK leading to the scene it was opened from; in the manual, turns
    /// to that page.
    /// </summary>
    public static void OpenAtControls(App app)
    {
        if (app.SceneName == SceneNames.Manual)
        {
            app.Find("ManualManager")?.GetComponent<ManualManager>()?.TurnToControls();
            return;
        }
        var visit = app.RunState<Visit>();
        visit.atControls = true;
        visit.returnScene = app.SceneName;
        app.LoadScene(SceneNames.Manual);
    }

    /// <summary>Turns to the controls page, with the page's sound; not while leaving, nor when already there.</summary>
    public void TurnToControls()
    {
        if (titleMoveFlag || dispPageNum == ControlsPage) return;
        audio.PlaySE(GameSounds.CardTurnOver, 1.0f);
        dispPageNum = ControlsPage;
        setManualPage(dispPageNum);
    }

    /// <summary>Writes each <c>{key:SWITCH}</c> and <c>{pad:SWITCH}</c> of a text as that switch's key or pad button.</summary>
    private string FillControls(string text)
    {
        if (!text.Contains('{')) return text;
        var english = pd.English.IsOn;
        var sb = new StringBuilder(text.Length + 32);
        var i = 0;
        while (i < text.Length)
        {
            var open = text.IndexOf('{', i);
            var close = open < 0 ? -1 : text.IndexOf('}', open);
            if (close < 0)
            {
                sb.Append(text, i, text.Length - i);
                break;
            }
            sb.Append(text, i, open - i);
            var token = text.AsSpan(open + 1, close - open - 1);
            var colon = token.IndexOf(':');
            if (colon > 0 && App.Controls.TryGet(token[(colon + 1)..].ToString(), out var key, out var pad))
            {
                var kind = token[..colon];
                sb.Append(kind.SequenceEqual("key") ? ControlHint.KeyName(key) : texts.Manual.Pad(pad, english));
            }
            else
            {
                sb.Append(text, open, close - open + 1);
            }
            i = close + 1;
        }
        return sb.ToString();
    }
}
