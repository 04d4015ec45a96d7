/*
 * Draws whole pictures on the panel, either one of the fixed idle pictures or a random pattern.
 * DispTimeModeLayout resets the panel, shows the clock or the coin display, and then applies the
 * figure list that getDispCharNum reads out number by number. DispRandomCharacter splits the panel
 * into groups, and RandomLit decides afresh for each element whether it is lit.
 */
namespace Moatrun;

/// <summary>The clock's twenty idle pictures and the random test pattern of the ACL switch.</summary>
public sealed partial class DisplayManager
{
    // Each picture lists the figures it shows, ended by -1: a playfield cell listed is unlit (its figure shows),
    // a ladder piece listed is lit. Over the twenty seconds Wrigg walks from the gate to the wall and climbs over.
    public readonly int[] TLayout0 = [7, 25, 16, 8, 40, 22, 13, -1];
    /// <summary>
    /// A number may stand twice in a list, as 31 does in TLayout14; the second one only repeats the
    /// same DispSegment call.
    /// </summary>
    public readonly int[] TLayout1 = [7, 26, 17, 39, 21, -1];
    public readonly int[] TLayout2 = [8, 27, 18, 10, 36, 37, 38, 19, 34, 31, 29, 11, -1];
    public readonly int[] TLayout3 = [9, 28, 24, 39, 21, -1];
    public readonly int[] TLayout4 = [10, 30, 31, 32, 20, 12, 40, 22, 13, -1];
    public readonly int[] TLayout5 = [11, 33, 34, 35, 21, 41, 23, 14, -1];
    public readonly int[] TLayout6 = [10, 30, 31, 32, 20, 12, 40, 22, 13, -1];
    public readonly int[] TLayout7 = [9, 28, 24, 39, 21, -1];
    public readonly int[] TLayout8 = [9, 27, 18, 10, 36, 37, 38, 19, 34, 31, 29, 11, -1];
    public readonly int[] TLayout9 = [9, 26, 17, 39, 21, -1];
    public readonly int[] TLayout10 = [10, 25, 16, 8, 40, 22, 13, -1];
    public readonly int[] TLayout11 = [11, 26, 17, 41, 23, 14, -1];
    public readonly int[] TLayout12 = [12, 27, 18, 10, 40, 22, 13, -1];
    public readonly int[] TLayout13 = [12, 28, 24, 39, 21, -1];
    public readonly int[] TLayout14 = [13, 30, 31, 32, 20, 12, 36, 37, 38, 19, 34, 31, 29, 11, -1];
    public readonly int[] TLayout15 = [14, 33, 34, 35, 21, 39, 21, -1];
    public readonly int[] TLayout16 = [14, 42, 43, 44, 30, 31, 32, 20, 12, 40, 22, 13, -1];
    public readonly int[] TLayout17 = [15, 42, 43, 44, 28, 24, 41, 23, 14, -1];
    public readonly int[] TLayout18 = [42, 43, 44, 27, 18, 10, 41, 23, 14, -1];
    public readonly int[] TLayout19 = [42, 43, 44, 26, 17, 41, 23, 14, -1];

    /// <summary>
    /// Filled on first use, since a field initializer cannot refer to the instance's other fields.
    /// The position in the list is the animation number, so the order matters.
    /// </summary>
    private int[][]? layouts;

    private int[][] Layouts => layouts ??=
    [
        TLayout0, TLayout1, TLayout2, TLayout3, TLayout4, TLayout5, TLayout6, TLayout7, TLayout8, TLayout9,
        TLayout10, TLayout11, TLayout12, TLayout13, TLayout14, TLayout15, TLayout16, TLayout17, TLayout18, TLayout19,
    ];

    /// <summary>
    /// Neither index is checked: animationNum runs from 0 to 19, and a caller must stop at the -1,
    /// as the next position is outside the array.
    /// </summary>
    public int getDispCharNum(int animationNum, int dispCount) => Layouts[animationNum][dispCount];

    public void DispTimeModeLayout(int anmNum, int timeNum, bool amFlag)
    {
        // Both resets come before the list is applied, because they would otherwise wipe out the
        // figures it sets.
        DispAllCharacter(false, true);
        DispAllFlipSegment(true, true);
        // The coin display takes the place of the time, AM/PM and the colon together.
        if (gm.timeModeDispCoinFlag)
        {
            gm.DispTimeMode_Coin();
        }
        else
        {
            DispTime(timeNum, true);
            DispAMPM(true, amFlag, true);
            DispColon(true);
        }
        for (var dispCount = 0; ; dispCount++)
        {
            // The loop has no other end than the negative number, so every list must keep its
            // closing -1.
            var v = getDispCharNum(anmNum, dispCount);
            if (v < 0) break;
            var segment = (Segment)v;
            DispSegment(segment, segment is Segment.Hashigo0 or Segment.Hashigo1 or Segment.Hashigo2, true);
        }
    }

    // ---- random patterns ----

    private bool RandomLit() => App.Services.Random.Range(0, 100) < GameManager.AclRandomDispRate;

    /// <summary>
    /// The uni elements are not missing here: DispRandomMissCharacter draws them after the miss
    /// text.
    /// </summary>
    public void DispRandomCharacter()
    {
        DispRandomAllSpecificCharacter();
        DispRandomMissCharacter();
        DispRandomAlarmCharacter();
        DispRandomGameModeCharacter();
        DispRandomNumberCharacter();
    }

    public void DispRandomAllSpecificCharacter()
    {
        // Both ends of the range are included, and places without an element are skipped.
        for (var i = FirstPlayer; i <= LastOther; i++) segmentElements[i]?.DispSegment(RandomLit(), true);
    }

    public void DispRandomMissCharacter()
    {
        DispMissText(RandomLit(), true);
        DispRandomUniCharacter();
    }

    public void DispRandomUniCharacter()
    {
        for (var i = 0; i < MissDispNum; i++) missElements[i]?.DispSegment(RandomLit(), true);
    }

    public void DispRandomAlarmCharacter()
    {
        for (var i = 0; i < OnpuDispNum; i++) onpuElements[i]?.DispSegment(RandomLit(), true);
        alarmCharElement?.DispSegment(RandomLit(), true);
    }

    public void DispRandomGameModeCharacter()
    {
        for (var i = 0; i < GameModeNum; i++) gameModeElements[i]?.DispSegment(RandomLit(), true);
    }

    public void DispRandomNumberCharacter()
    {
        var n = 0;
        // Builds the number digit by digit, the first draw being the thousands: 3, 0, 7, 5 gives
        // 3075. The result need not be a real time of day.
        for (var i = 0; i < 4; i++) n = n * 10 + App.Services.Random.Range(0, 10);
        // Comes before the loops so that their random draws have the last word on which number and
        // AM/PM elements are lit.
        DispTime(n, true);
        for (var i = 0; i < NumberDispImageNum; i++) timeNumElements[i]?.DispSegment(RandomLit(), true);
        for (var i = 0; i < NumberDispTextNum; i++) timeAmElements[i]?.DispSegment(RandomLit(), true);
    }
}
