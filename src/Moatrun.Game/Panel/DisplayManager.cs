using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The game scene's LCD panel: finds every segment once, lights and unlights them by position, moves figures,
/// sets up the whole panel for a stage or for the record display, and shows the selected character's body mark.
/// The readouts and the clock-mode pictures are in the other parts of this class.
/// </summary>
public sealed partial class DisplayManager : GameComponent
{
    /// <summary>The panel positions. The playfield ones (Player0 to Light10) are flip cells: a figure shows when unlit.</summary>
    public enum Segment
    {
        None = 0,
        Miss0, Miss1, Miss2,
        Onpu0, Onpu1,
        Fu_baby,
        Player0, Player1, Player2, Player3, Player4, Player5, Player6, Player7, Player8,
        Spot1, Spot2, Spot3, Spot4, Spot5, Spot6, Spot7, Spot8, Spot9,
        Light1, Light2, Light3, Light4_1, Light4_2, Light5_1, Light5_2, Light5_3, Light6_1, Light6_2, Light6_3,
        Light7_1, Light7_2, Light7_3, Light8, Light9, Light10,
        Hashigo0, Hashigo1, Hashigo2,
    }

    public const int SegmentMaxNum = 45;
    public const int NumberDispImageNum = 5;
    public const int NumberDispTextNum = 2;
    public const int GameModeNum = 2;
    public const int MissDispNum = 3;
    public const string MissName = "Miss";
    public const string MissTextName = "MissText";
    public const int OnpuDispNum = 2;
    public const string OnpuName = "Onpu";
    public const string AlarmCharName = "AlarmChar";

    private const int FirstPlayer = (int)Segment.Player0;
    private const int LastLight = (int)Segment.Light10;
    private const int LastOther = (int)Segment.Hashigo2;

    private static readonly string[] NumberImageName = ["Number_M0", "Number_M1", "Number_H0", "Number_H1", "Colon"];
    private static readonly string[] NumberTextName = ["AM", "PM"];
    private static readonly string[] GameModeTextName = ["GAME_A", "GAME_B"];

    private readonly SegmentManager?[] segmentElements = new SegmentManager?[SegmentMaxNum];

    private readonly SegmentManager?[] timeAmElements = new SegmentManager?[NumberDispTextNum];
    private readonly SegmentManager?[] timeNumElements = new SegmentManager?[NumberDispImageNum];
    private readonly Image?[] timeNumImages = new Image?[NumberDispImageNum];
    private readonly SegmentManager?[] gameModeElements = new SegmentManager?[GameModeNum];
    private readonly SegmentManager?[] missElements = new SegmentManager?[MissDispNum];
    private readonly SegmentManager?[] onpuElements = new SegmentManager?[OnpuDispNum];
    private SegmentManager? alarmCharElement;
    private SegmentManager? missTextElement;
    private readonly Picture?[] numberPictures = new Picture?[10];

    private ClockLayoutTable clockLayouts = null!;
    private Image mark = null!;

    protected override void OnAwake()
    {
        clockLayouts = ClockLayoutTable.Of(App);

        // Every position and readout is required: a scene without one fails to load, naming it. A position's
        // scene object has the position's name.
        for (var i = 1; i < SegmentMaxNum; i++) segmentElements[i] = Require<SegmentManager>(((Segment)i).ToString());
        for (var i = 0; i < NumberDispTextNum; i++) timeAmElements[i] = Require<SegmentManager>(NumberTextName[i]);
        for (var i = 0; i < NumberDispImageNum; i++)
        {
            var digit = Require(NumberImageName[i]);
            timeNumElements[i] = digit.Require<SegmentManager>();
            timeNumImages[i] = digit.Require<Image>();
        }
        for (var i = 0; i < GameModeNum; i++) gameModeElements[i] = Require<SegmentManager>(GameModeTextName[i]);
        for (var i = 0; i < MissDispNum; i++) missElements[i] = Require<SegmentManager>(MissName + i);
        for (var i = 0; i < OnpuDispNum; i++) onpuElements[i] = Require<SegmentManager>(OnpuName + i);
        alarmCharElement = Require<SegmentManager>(AlarmCharName);
        missTextElement = Require<SegmentManager>(MissTextName);
        mark = Require<Image>("Mark");

        // The digit pictures are looked up once, so that showing a number every frame costs no lookup.
        for (var d = 0; d < 10; d++) numberPictures[d] = App.Content.GetPicture("Image/Number/" + d);
    }

    public override void Update(float dt) => UpdateScoreBlink(dt);

    /// <summary>A panel position by its exact name ("Light4_1"), as tables name them; numbers are not names.</summary>
    public static bool TryParseSegment(string name, out Segment segment)
    {
        // Enum.TryParse alone would also take numbers, spaces round the name and lists of names.
        if (Enum.TryParse(name, ignoreCase: false, out segment) && segment != Segment.None
            && Enum.IsDefined(segment) && segment.ToString() == name) return true;
        segment = Segment.None;
        return false;
    }

    /// <summary>The playfield cells, which show their figure when unlit.</summary>
    public static bool IsFlipSegment(Segment s) => (int)s >= FirstPlayer && (int)s <= LastLight;

    /// <summary>The playfield cells and the ladder pieces: what the clock's pictures draw.</summary>
    public static bool IsPlayfieldOrLadder(Segment s) => (int)s >= FirstPlayer && (int)s <= LastOther;

    // ---- single segments ----

    private SegmentManager Element(Segment segment)
        => segmentElements[(int)segment] ?? throw new InvalidOperationException($"The panel has no segment {segment}.");

    public void DispSegment(Segment segment, bool dispFlag, bool lagFlag) => Element(segment).DispSegment(dispFlag, lagFlag);

    public void MoveSegment(Segment nowSegment, Segment nextSegment)
    {
        DispSegment(nowSegment, true, true);
        DispSegment(nextSegment, false, true);
    }

    public bool IsSegmentDisp(Segment segment) => Element(segment).IsDispSegment();

    /// <summary>The segment element of a position, for reading its links.</summary>
    public SegmentManager GetSegmentElement(Segment segment) => Element(segment);

    // ---- groups ----

    private void DispRange(int first, int last, bool dispFlag, bool lagFlag)
    {
        for (var i = first; i <= last; i++) segmentElements[i]?.DispSegment(dispFlag, lagFlag);
    }

    public void DispAllFlipSegment(bool dispFlag, bool lagFlag) => DispRange(FirstPlayer, LastLight, dispFlag, lagFlag);

    public void DispAllCharacter(bool dispFlag, bool lagFlag)
    {
        DispRange(FirstPlayer, LastOther, dispFlag, lagFlag);
        DispMissText(dispFlag, lagFlag);
        DispAllMissUniCharacter(dispFlag, lagFlag);
        DispAllAlarmCharacter(dispFlag, lagFlag);
        DispAllGameModeCharacter(dispFlag, lagFlag);
        DispAllNumberCharacter(dispFlag, lagFlag);
    }

    public void DispGamePlayInit(GameManager.GameStatus status, bool lagFlag)
    {
        DispAllFlipSegment(true, true);
        DispPlayerInit();
        en.DispAllLightSegment();
        DispMissCharacter(gm.GetMissNum());
        int score;
        switch (status)
        {
            case GameManager.GameStatus.Game_A:
            case GameManager.GameStatus.Game_B:
                DispGameModeCharacter(status == GameManager.GameStatus.Game_A);
                score = sm.GetScoreNum();
                break;
            case GameManager.GameStatus.Game_A_HiScore:
            case GameManager.GameStatus.Game_B_HiScore:
                DispGameModeCharacter(status == GameManager.GameStatus.Game_A_HiScore);
                score = pd.GetHiscore(status == GameManager.GameStatus.Game_A_HiScore);
                break;
            default:
                return;
        }
        DispScore(score, lagFlag);
    }

    public void DispPlayerInit() => DispSegment(pl.GetPlayerSegment(), false, true);

    public void ChangeBodyMark(int selectCharNum)
    {
        mark.Picture = App.Content.GetPicture(CharacterTable.Of(App)[selectCharNum].PictureFolder);
    }
}
