/*
 * Draws whole-panel pictures by switching the segment elements that DisplayManager looks up in
 * OnAwake. The clock picture is painted in layers, blank panel first and listed figures last,
 * while the test pattern splits the panel into groups and gives each element its own random draw.
 */
namespace Moatrun;

/// <summary>The clock's twenty idle pictures and the random test pattern of the ACL switch.</summary>
public sealed partial class DisplayManager
{
    public void DispTimeModeLayout(int anmNum, int timeNum, bool amFlag)
    {
        // Order matters: everything goes dark, then the playfield cells are lit, which hides their
        // figures, and only then are the readouts and this picture's figures drawn over that
        // blank.
        DispAllCharacter(false, true);
        DispAllFlipSegment(true, true);
        if (gm.IsTimeModeDispCoin())
        {
            gm.DispTimeMode_Coin();
        }
        else
        {
            DispTime(timeNum, true);
            DispAMPM(true, amFlag);
            DispColon(true);
        }
        foreach (var segment in clockLayouts[anmNum])
            DispSegment(segment, segment is Segment.Hashigo0 or Segment.Hashigo1 or Segment.Hashigo2, true);
    }

    // ---- random patterns ----

    private bool RandomLit() => App.Services.Random.Range(0, 100) < GameManager.AclRandomDispRate;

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
        // The draws are joined as decimal digits: 0, 4, 2, 7 give 427. DispTime then leaves the
        // leading digit's picture unchanged and dark, yet the loop below may still light it.
        for (var i = 0; i < 4; i++) n = n * 10 + App.Services.Random.Range(0, 10);
        DispTime(n, true);
        for (var i = 0; i < NumberDispImageNum; i++) timeNumElements[i]?.DispSegment(RandomLit(), true);
        for (var i = 0; i < NumberDispTextNum; i++) timeAmElements[i]?.DispSegment(RandomLit(), true);
    }
}
