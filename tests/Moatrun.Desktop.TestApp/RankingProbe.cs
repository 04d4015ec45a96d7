using Moatrun.Platform;

namespace Moatrun.Desktop.TestApp;

/// <summary>
/// The ranking button as the title has it, for the window tests: the ranking character's two stored records go
/// to the Game A and Game B boards, then the boards' screen opens.
/// </summary>
public sealed class RankingProbe : Component
{
    // The test app's own number for the ranking character: the probe stands in for the title, which reads it
    // from the character table.
    private const int RankingCharacter = 6;

    public void Push()
    {
        var data = Require<PlayData>("PlayData");
        var boards = Require<GoogleServiceManager>("PlayData");
        data.SetSelectCharacterNum(RankingCharacter);
        boards.SetLeaderBoardScore(data.GetHiscore(true), true);
        boards.SetLeaderBoardScore(data.GetHiscore(false), false);
        boards.DispLeaderBoard();
        Report.Line("ranking");
    }
}
