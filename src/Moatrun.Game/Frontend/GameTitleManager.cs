using Moatrun.Platform;
using static Moatrun.GameManager;

namespace Moatrun;

/// <summary>
/// The title hub: the box, the name and the version, the title music, the menu icons rising into place, the
/// chosen character's rule and records, the ranking button, and the wait between an accepted menu press and the
/// scene it leads to. The character window's side of it is in the other half of this class.
/// </summary>
public sealed partial class GameTitleManager : Component
{
    public const float IconMoveTime = IconRise.MoveTime;
    public const float IconMoveDelay = IconRise.MoveDelay;

    /// <summary>The height the menu icons and the character button come to rest at.</summary>
    public const float IconRestY = 54f;

    public const string TitleBgmName = GameSounds.Music;

    // The title track and its volume for each catalogue entry. Only this game's entry has a recording in this
    // build; the other titles of the series bring their own.
    private static readonly string?[] TitleBgm = [null, null, null, TitleBgmName, null, null, null, null, null];
    private static readonly float[] TitleBgmVolume = [0.8f, 1.0f, 1.0f, 0.8f, 0.8f, 0.8f, 0.8f, 1.0f, 1.0f];

    private static readonly string[] SysIconNames = ["BackButton", "ManualButton", "PlayButton"];
    private static readonly string[] MenuIconNames = ["PlayButton", "ManualButton", "BackButton"];

    /// <summary>The accepted menu press, or none.</summary>
    private TitleMenuButtonType pushButtonType;
    private bool moveFlag;
    private float timer;

    /// <summary>The character window and the ranking button, linked in the scene file.</summary>
    [SceneField] private SceneObject? characterWindowObj = null;
    [SceneField] private SceneObject? rankButtonObj = null;

    /// <summary>A menu press has been taken and its scene is on its way; until then presses are ignored.</summary>
    public bool IsLeaving => moveFlag;

    private PlayData pd = null!;
    private GameTexts.TitleTexts texts = null!;
    private GoogleServiceManager gsm = null!;
    private RuleText ruleText = null!;
    private readonly SceneObject?[] sysObj = new SceneObject?[3];
    private SceneObject charButtonObj = null!;

    public override void Awake()
    {
        var playData = Require("PlayData");
        pd = playData.Require<PlayData>();
        texts = GameTexts.Of(App).Title;
        gsm = playData.Require<GoogleServiceManager>();
        ruleText = Require<RuleText>();
        charButtonObj = Require("CharButton");
        if (characterWindowObj == null) throw new MissingSceneObjectException($"GameTitleManager on '{GameObject.Name}' needs its characterWindowObj set in the scene file.");
        if (rankButtonObj == null) throw new MissingSceneObjectException($"GameTitleManager on '{GameObject.Name}' needs its rankButtonObj set in the scene file.");
        AwakeCharacters();
    }

    public override void Start()
    {
        Require<Text>("Version").Value = texts.VersionLine(App.Services.AppInfo.Version);
        initSoundData();
        moveFlag = false;
        pushButtonType = TitleMenuButtonType.none;
        timer = 0;
        initDispData();
        SetSelectCharacter(pd.GetSelectCharacterNum());
    }

    public override void Update(float dt)
    {
        if (!moveFlag) return;
        timer += dt;
        var entry = pd.GetSelectHandsetNum();
        switch (pushButtonType)
        {
            case TitleMenuButtonType.settings when timer > GameTitle_BackStartTime:
                Leave(SceneNames.Options);
                break;
            case TitleMenuButtonType.manual when timer > GameTitle_ManualStartTime:
                Leave(pd.GetHandsetManualSceneName(entry));
                break;
            case TitleMenuButtonType.play when timer > GameTitle_GameStartTime:
                Leave(pd.GetHandsetSceneName(entry));
                break;
        }
    }

    private void Leave(string scene)
    {
        var there = App.Content.HasScene(scene);
        // An unknown scene is logged by the loader and the title stays.
        App.LoadScene(scene);
        if (there) return;
        // Nothing to go to: rather than sit locked with every press ignored, the title takes presses again, and
        // the music that play stopped comes back.
        var wasPlay = pushButtonType == TitleMenuButtonType.play;
        moveFlag = false;
        pushButtonType = TitleMenuButtonType.none;
        timer = 0;
        if (wasPlay) initSoundData();
    }

    // ---- set-up ----

    public void initSoundData()
    {
        var entry = pd.GetSelectHandsetNum();
        // An entry outside the catalogue plays what entry 1 plays.
        if ((uint)entry >= (uint)TitleBgm.Length) entry = 1;
        var track = TitleBgm[entry];
        if (track != null) AudioManager.Instance!.PlayBGM(track, true, TitleBgmVolume[entry]);
    }

    public void initDispData()
    {
        var entry = pd.GetSelectHandsetNum();
        App.Camera.BackgroundColor = pd.GetBackGroundColor(entry);
        dispMenu(entry);
    }

    public void dispMenu(int handsetNum)
    {
        menuIconColorSet(false);
        dispPackageData(handsetNum);
        dispMenuCharIcon();
        dispSystemIcon();
        var selected = pd.GetSelectCharacterNum();
        ruleText.DispCharRuleText(selected);
        SetCharacterButtonImage(selected);
        setCharacterWindowText(selected);
        setWindowText();
        dispRankButton(IsRankingCharacter(selected));
    }

    public void dispPackageData(int hsNum)
    {
        var scene = pd.GetHandsetSceneName(hsNum);
        var package = Require<Image>("Package");
        package.Picture = App.Content.GetPicture("Image/Package/" + scene + "/" + scene);
        package.Enabled = true;
        var series = Require<Text>("VelmorText");
        series.Value = texts.Series;
        series.Enabled = true;
        var title = Require<Text>("TitleText");
        title.Value = pd.GetHandsetTitleName(hsNum);
        title.Enabled = true;
    }

    public void dispSystemIcon()
    {
        IconRise.Rise(this, SysIconNames, sysObj, IconRestY);
    }

    public void menuIconColorSet(bool dispFlag)
    {
        var alpha = dispFlag ? GameTitle_PushOnAlphaColor : GameTitle_PushOffAlphaColor;
        foreach (var name in MenuIconNames)
        {
            var image = Require<Image>(name);
            image.Color = image.Color with { A = alpha };
        }
    }

    // ---- menu ----

    public void PushMenuButton(TitleMenuButtonType menuButtonType)
    {
        if (moveFlag) return;
        switch (menuButtonType)
        {
            case TitleMenuButtonType.play:
                Accept(TitleMenuButtonType.play, GameSounds.Got, 1.0f);
                AudioManager.Instance!.StopBGM();
                break;
            case TitleMenuButtonType.manual:
                Accept(TitleMenuButtonType.manual, GameSounds.Obj, 1.0f);
                break;
            case TitleMenuButtonType.settings:
                Accept(TitleMenuButtonType.settings, GameSounds.Obj, 0.8f);
                break;
        }
    }

    /// <summary>A menu press taken: its sound, and the wait before its scene begins; presses are ignored till then.</summary>
    private void Accept(TitleMenuButtonType press, string sound, float volume)
    {
        moveFlag = true;
        pushButtonType = press;
        timer = 0;
        AudioManager.Instance!.PlaySE(sound, volume);
    }

    // ---- records and ranking ----

    public void dispHiScore(int charNum)
    {
        // The text shows the selected character's records, whatever number it is given.
        _ = charNum;
        Require<Text>("HiScoreText").Value = texts.HiScoreLines(pd.GetHiscore(true), pd.GetHiscore(false));
    }

    public void dispRankButton(bool dispFlag) => rankButtonObj!.SetActive(dispFlag);

    public void ShowLeaderBoard()
    {
        if (!IsRankingCharacter(pd.GetSelectCharacterNum())) return;
        AudioManager.Instance!.PlaySE(GameSounds.Hit, 1.0f);
        setleaderBoardHiScore();
        gsm.DispLeaderBoard();
    }

    public void setleaderBoardHiScore()
    {
        if (!IsRankingCharacter(pd.GetSelectCharacterNum())) return;
        gsm.SetLeaderBoardScore(pd.GetHiscore(true), true);
        gsm.SetLeaderBoardScore(pd.GetHiscore(false), false);
    }
}
