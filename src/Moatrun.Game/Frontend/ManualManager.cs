using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The instruction leaflet, turned a page at a time. The English pages are 1 to 5, the Japanese 6 to 10; the cover
/// (0) and the back page (11) belong to both, and the language setting decides which run of pages a reader visits.
/// </summary>
public sealed partial class ManualManager : Component
{
    public const int ManualPageNum = 12;

    /// <summary>How the next visit to the manual begins: at the controls page, and where BACK leads afterwards.</summary>
    public sealed class Visit
    {
        public bool atControls;
        public string? returnScene;
    }

    private string backScene = SceneNames.Title;

    private int dispPageNum;
    private bool titleMoveFlag;
    private float timer;

    /// <summary>The page on show, 0 to <see cref="ManualPageNum"/> - 1.</summary>
    public int DispPageNum => dispPageNum;

    private PlayData pd = null!;
    private GameTexts texts = null!;
    private Image manualImage = null!;
    private Text manualTitle = null!;
    private Text textAll = null!, textLeft = null!, textRight = null!;
    private Text textAllEn = null!, textLeftEn = null!, textRightEn = null!;
    private SceneObject? hint;
    private SceneObject? keysLine;
    private SceneObject? otherKeys;
    private Text? backText;
    private readonly Picture?[] pagePictures = new Picture?[ManualPageNum];

    private static readonly string[] Effects = [GameSounds.CardTurnOver, GameSounds.Hit];

    private AudioManager audio = null!;

    public override void Awake()
    {
        pd = Require<PlayData>("PlayData");
        texts = GameTexts.Of(App);
        audio = AudioManager.GetInstance(App)
            ?? throw new MissingSceneObjectException($"ManualManager on '{GameObject.Name}' needs an AudioManager, and the scene has none.");
        audio.RequireRecordings(Effects, [], "the manual");
        manualImage = Require<Image>("ManualImage");
        manualTitle = Require<Text>("ManualTitle");
        textAll = Require<Text>("ManualTextAll");
        textLeft = Require<Text>("ManualTextLeft");
        textRight = Require<Text>("ManualTextRight");
        textAllEn = Require<Text>("ManualTextAll_EN");
        textLeftEn = Require<Text>("ManualTextLeft_EN");
        textRightEn = Require<Text>("ManualTextRight_EN");
        hint = Find("ManualHint");
        keysLine = Find("ManualKeys");
        otherKeys = Find("ManualOtherKeys");
        backText = Find("BackButton")?.FindChild("Text")?.GetComponent<Text>();
        // The picture pages are loaded with the scene, so a missing one is an error when the manual opens rather
        // than in the middle of reading it.
        var scene = pd.GetHandsetSceneName(pd.GetSelectHandsetNum());
        foreach (var page in PicturePages)
            pagePictures[page] = App.Content.GetPicture("Image/Package/" + scene + "/" + GameManager.PageName + page);
    }

    /// <summary>The pages that show a picture rather than text.</summary>
    public static readonly int[] PicturePages = [0, 1, 6, 11];

    public override void Start()
    {
        initDispData();
        if (backText != null) backText.Value = texts.Back.In(pd.English.IsOn);
        var visit = App.RunState<Visit>();
        backScene = visit.returnScene ?? SceneNames.Title;
        dispPageNum = visit.atControls ? ControlsPage : 0;
        visit.atControls = false;
        visit.returnScene = null;
        setManualPage(dispPageNum);
        timer = 0;
    }

    public override void Update(float dt)
    {
        if (!titleMoveFlag || titleRequested) return;
        timer += dt;
        if (timer > GameManager.TitleMoveTime)
        {
            // Asked for once; the load happens at the end of this frame.
            titleRequested = true;
            App.LoadScene(backScene);
        }
    }

    private bool titleRequested;

    public void initDispData()
    {
        // A clear colour covers the whole window: its alpha would only let the black behind it show through.
        App.Camera.BackgroundColor = pd.GetBackGroundColor(pd.GetSelectHandsetNum()).WithAlpha(1f);
    }

    public void PushManualButton(GameManager.ManualButtonType buttonType)
    {
        if (titleMoveFlag) return;
        switch (buttonType)
        {
            case GameManager.ManualButtonType.NextButton:
                setNextPage();
                break;
            case GameManager.ManualButtonType.PrevButton:
                setPrevPage();
                break;
            case GameManager.ManualButtonType.BackButton:
                titleMoveFlag = true;
                audio.PlaySE(GameSounds.Hit, 0.8f);
                break;
        }
    }

    public void setNextPage()
    {
        audio.PlaySE(GameSounds.CardTurnOver, 1.0f);
        var p = dispPageNum + 1;
        if (pd.English.IsOn)
        {
            if (p is >= 6 and <= 10) p = 11;
        }
        else if (p is >= 1 and <= 5)
        {
            p = 6;
        }
        if (p > 11) p = 11;
        dispPageNum = p;
        setManualPage(p);
    }

    public void setPrevPage()
    {
        audio.PlaySE(GameSounds.CardTurnOver, 1.0f);
        var p = dispPageNum - 1;
        if (pd.English.IsOn)
        {
            if (p is >= 6 and <= 10) p = 5;
        }
        else if (p is >= 1 and <= 5)
        {
            p = 0;
        }
        if (p < 0) p = 0;
        dispPageNum = p;
        setManualPage(p);
    }

    public void setManualPage(int pageNum)
    {
        allManualDispClear();
        var page = texts.Manual.Pages[pageNum];
        manualTitle.Value = page.Title;
        manualTitle.Enabled = true;
        switch (pageNum)
        {
            case 2 or 5:
                ShowColumns(textLeftEn, textRightEn, page);
                break;
            case 7 or 10:
                ShowColumns(textLeft, textRight, page);
                break;
            case 3 or 4:
                ShowAll(textAllEn, page);
                break;
            case 8 or 9:
                ShowAll(textAll, page);
                break;
            default:
                manualImage.Picture = pagePictures[pageNum];
                manualImage.Enabled = true;
                break;
        }
        // The cover tells a first-time reader how to turn the pages.
        if (hint != null)
        {
            hint.SetActive(pageNum == 0);
            var t = hint.GetComponent<Text>();
            if (t != null) t.Value = texts.Manual.Hint.In(pd.English.IsOn);
        }
        // Under the labelled handheld, the desktop keys of its switches, as they are mapped now.
        if (keysLine != null)
        {
            var labelled = pageNum is 1 or 6;
            keysLine.SetActive(labelled);
            var t = keysLine.GetComponent<Text>();
            if (t != null && labelled) t.Value = FillControls(texts.Manual.Keys.In(pageNum == 1));
        }
        // Under the switches on the controls page, the program's own keys and those of the title and the options.
        if (otherKeys != null)
        {
            var controls = pageNum is 2 or 7;
            otherKeys.SetActive(controls);
            var t = otherKeys.GetComponent<Text>();
            if (t != null && controls) t.Value = FillControls(texts.Manual.OtherKeys.In(pageNum == 2));
        }
    }

    private void ShowColumns(Text left, Text right, GameTexts.ManualPage page)
    {
        // A text page shows the bare sheet: the picture element with no picture.
        manualImage.Picture = null;
        manualImage.Enabled = true;
        left.Value = page.Left;
        left.Enabled = true;
        right.Value = FillControls(page.Right);
        right.Enabled = true;
    }

    private void ShowAll(Text all, GameTexts.ManualPage page)
    {
        manualImage.Picture = null;
        manualImage.Enabled = true;
        all.Value = page.Text;
        all.Enabled = true;
    }

    public void allManualDispClear()
    {
        manualImage.Enabled = false;
        manualTitle.Enabled = false;
        textAll.Enabled = false;
        textLeft.Enabled = false;
        textRight.Enabled = false;
        textAllEn.Enabled = false;
        textLeftEn.Enabled = false;
        textRightEn.Enabled = false;
    }
}
