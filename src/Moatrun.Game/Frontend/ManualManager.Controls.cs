using System.Text;
using Moatrun.Platform;

namespace Moatrun;

// The controls page, opened with F1 from any scene, names the keys and pad buttons the switches have now.
public sealed partial class ManualManager
{
    /// <summary>The controls page in the player's language.</summary>
    public int ControlsPage => pd.IsLanguageEnglish() ? 2 : 7;

    /// <summary>
    /// Opens the manual at its controls page, BACK leading to the scene it was opened from; in the manual, turns
    /// to that page.
    /// </summary>
    public static void OpenAtControls(App app)
    {
        if (app.SceneName == SceneName)
        {
            var manual = app.Find("ManualManager")?.GetComponent<ManualManager>();
            if (manual != null && !manual.titleMoveFlag && manual.dispPageNum != manual.ControlsPage)
            {
                manual.audio.PlaySE(GameSounds.CardTurnOver, 1.0f);
                manual.dispPageNum = manual.ControlsPage;
                manual.setManualPage(manual.dispPageNum);
            }
            return;
        }
        var visit = app.RunState<Visit>();
        visit.atControls = true;
        visit.returnScene = app.SceneName;
        app.LoadScene(SceneName);
    }

    /// <summary>Writes each <c>{key:SWITCH}</c> and <c>{pad:SWITCH}</c> of a text as that switch's key or pad button.</summary>
    private string FillControls(string text)
    {
        if (!text.Contains('{')) return text;
        var english = pd.IsLanguageEnglish();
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
                sb.Append(kind.SequenceEqual("key") ? ControlHint.KeyName(key) : PadWords(pad, english));
            }
            else
            {
                sb.Append(text, open, close - open + 1);
            }
            i = close + 1;
        }
        return sb.ToString();
    }

    /// <summary>A pad button in words, as the leaflet names them.</summary>
    private static string PadWords(PadButton pad, bool english) => pad switch
    {
        PadButton.DpadLeft => english ? "d-pad left" : "十字左",
        PadButton.DpadRight => english ? "d-pad right" : "十字右",
        PadButton.DpadUp => english ? "d-pad up" : "十字上",
        PadButton.DpadDown => english ? "d-pad down" : "十字下",
        PadButton.FaceDown => english ? "A (cross)" : "A（×）",
        PadButton.FaceRight => english ? "B (circle)" : "B（○）",
        PadButton.FaceLeft => english ? "X (square)" : "X（□）",
        PadButton.FaceUp => english ? "Y (triangle)" : "Y（△）",
        PadButton.LeftShoulder => english ? "left shoulder" : "Lボタン",
        PadButton.LeftTrigger => english ? "left trigger" : "Lトリガー",
        PadButton.RightShoulder => english ? "right shoulder" : "Rボタン",
        PadButton.RightTrigger => english ? "right trigger" : "Rトリガー",
        PadButton.Back => english ? "select" : "セレクト",
        PadButton.Start => english ? "start" : "スタート",
        PadButton.Guide => english ? "guide" : "ガイド",
        PadButton.LeftStick => english ? "left stick press" : "左スティック押しこみ",
        PadButton.RightStick => english ? "right stick press" : "右スティック押しこみ",
        _ => english ? "none" : "なし",
    };
}
