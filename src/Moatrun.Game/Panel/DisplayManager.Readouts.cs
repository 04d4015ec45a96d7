/*
 * Turns numbers and states into lit or dark readout elements, which OnAwake has looked up. The
 * score and the clock time share the same four digit elements, units first, so whichever of
 * DispScore and DispTime runs last is what shows. During play, UpdateScoreBlink runs each frame
 * from Update and redraws or hides the score according to the flag set through BlinkScore.
 */
using Moatrun.Platform;

namespace Moatrun;

/// <summary>The readouts: four digits, colon, AM/PM, the mode labels, the miss marks, the alarm figure and notes.</summary>
public sealed partial class DisplayManager
{
    private bool scoreBlinkFlag;
    private float ScoreBlinkTimer = GameManager.ScoreBlinkTime;
    private bool ScoreBlinkDispFlag = true;

    /// <summary>The score digits blink while this is set (chance time).</summary>
    public bool ScoreBlinkFlag => scoreBlinkFlag;

    /// <summary>
    /// Starts or stops the score's blink (chance time). Stopped while the score is hidden, it shows again in the next
    /// frame of play.
    /// </summary>
    public void BlinkScore(bool on) => scoreBlinkFlag = on;

    /// <summary>Back to a steady score display: no blink, a full period, the score visible.</summary>
    public void ResetScoreBlink()
    {
        scoreBlinkFlag = false;
        ScoreBlinkTimer = GameManager.ScoreBlinkTime;
        ScoreBlinkDispFlag = true;
    }

    private void UpdateScoreBlink(float dt)
    {
        if (!gm.IsPlayStatusGamePlay()) return;
        if (!scoreBlinkFlag)
        {
            // Keeping the timer full while steady means that a blink starts with a whole visible
            // period.
            ScoreBlinkTimer = GameManager.ScoreBlinkTime;
            ScoreBlinkDispFlag = true;
            DispScore(sm.GetScoreNum(), true);
            return;
        }
        ScoreBlinkTimer -= dt;
        if (ScoreBlinkTimer >= 0) return;
        ScoreBlinkTimer = GameManager.ScoreBlinkTime;
        var wasShown = ScoreBlinkDispFlag;
        ScoreBlinkDispFlag = !ScoreBlinkDispFlag;
        // Hiding also darkens the colon and AM/PM; showing again restores only the score digits.
        if (wasShown) DispAllNumberCharacter(false, true);
        else DispScore(sm.GetScoreNum(), true);
    }

    public void DispScore(int scoreNum, bool lagFlag)
    {
        var n = scoreNum;
        for (var i = 0; i < 4; i++)
        {
            // The units digit is drawn even for 0, so an empty score reads 0. Higher places go
            // dark once nothing is left: 205 draws 5, 0 and 2, then finds n at 0 and darkens the
            // fourth.
            if (n == 0 && i != 0)
            {
                timeNumElements[i]?.DispSegment(false, true);
            }
            else
            {
                SetDigitPicture(i, n % 10);
                timeNumElements[i]?.DispSegment(true, lagFlag);
            }
            n /= 10;
        }
    }

    public void DispTime(int timeNum, bool lagFlag)
    {
        var n = timeNum;
        for (var i = 0; i < 4; i++)
        {
            // Only the leading digit is blanked, unlike in a score: 5 shows as 005, and 0 as 000.
            if (i == 3 && n == 0)
            {
                timeNumElements[3]?.DispSegment(false, false);
                return;
            }
            SetDigitPicture(i, n % 10);
            timeNumElements[i]?.DispSegment(true, lagFlag);
            n /= 10;
        }
    }

    private void SetDigitPicture(int digit, int value)
    {
        var img = timeNumImages[digit];
        // C# keeps the sign in a remainder, so -7 % 10 gives -7; dropping it keeps the index
        // within the ten pictures.
        if (img != null) img.Picture = numberPictures[value < 0 ? -value : value];
    }

    public void DispAllNumberCharacter(bool dispFlag, bool lagFlag)
    {
        // Puts an 8 in each digit first, so that lighting everything shows full digits rather than
        // the last number.
        if (dispFlag) DispScore(8888, false);
        for (var i = 0; i < NumberDispImageNum; i++) timeNumElements[i]?.DispSegment(dispFlag, lagFlag);
        for (var i = 0; i < NumberDispTextNum; i++) timeAmElements[i]?.DispSegment(dispFlag, lagFlag);
    }

    public void DispColon(bool dispFlag) => timeNumElements[4]?.DispSegment(dispFlag, true);

    /// <summary>AM or PM lit (or both dark), always with the afterimage.</summary>
    public void DispAMPM(bool dispFlag, bool amFlag)
    {
        timeAmElements[0]?.DispSegment(dispFlag && amFlag, true);
        timeAmElements[1]?.DispSegment(dispFlag && !amFlag, true);
    }

    public void DispGameModeCharacter(bool gameAFlag)
    {
        gameModeElements[0]?.DispSegment(gameAFlag, true);
        gameModeElements[1]?.DispSegment(!gameAFlag, true);
    }

    public void DispAllGameModeCharacter(bool dispFlag, bool lagFlag)
    {
        for (var i = 0; i < GameModeNum; i++) gameModeElements[i]?.DispSegment(dispFlag, lagFlag);
    }

    public void DispMissCharacter(int missNum)
    {
        // With no misses the text keeps its present state; only the marks below are darkened.
        if (missNum != 0) DispMissText(true, true);
        for (var i = 0; i < MissDispNum; i++) missElements[i]?.DispSegment(missNum > i, true);
    }

    public void DispMissText(bool dispFlag, bool lagFlag)
        => missTextElement?.DispSegment(dispFlag, lagFlag);

    public void DispAllMissUniCharacter(bool dispFlag, bool lagFlag)
    {
        for (var i = 0; i < MissDispNum; i++) missElements[i]?.DispSegment(dispFlag, lagFlag);
    }

    public void BlinkMissCharacter(bool blinkPlayerFlag)
    {
        // Flips the figure's present state, so the caller's rhythm sets the blink. The position
        // must not be None, for which Element throws.
        var s = blinkPlayerFlag ? pl.GetPlayerSegment() : en.GetMissSegment();
        DispSegment(s, !IsSegmentDisp(s), true);
    }

    public void DispAlarmCharacterFu(bool dispFlag) => alarmCharElement?.DispSegment(dispFlag, true);

    public void DispAlarmCharacterOnpu(int dispNum)
    {
        // At most one note is lit; a number matching neither, such as -1, darkens both.
        for (var i = 0; i < OnpuDispNum; i++) onpuElements[i]?.DispSegment(dispNum == i, true);
    }

    public void DispAllAlarmCharacter(bool dispFlag, bool lagFlag)
    {
        for (var i = 0; i < OnpuDispNum; i++) onpuElements[i]?.DispSegment(dispFlag, lagFlag);
        alarmCharElement?.DispSegment(dispFlag, lagFlag);
    }
}
