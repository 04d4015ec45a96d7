using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The options screen: the four on/off settings, the language, the view (the whole handheld or the LCD alone),
/// the privacy link and the way back to the title.
/// Every press is stored by the player data at once; this screen only redraws its own buttons and previews.
/// </summary>
public sealed class OptionManager : Component
{
    public const float IconMoveTime = IconRise.MoveTime;
    public const float IconMoveDelay = IconRise.MoveDelay;

    /// <summary>The height every button rises to.</summary>
    public const float IconTargetY = 64f;

    private static readonly Color OnColor = new(1f, 1f, 1f, 1f);
    private static readonly Color OffColor = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color OldLcdPreview = new(0.62f, 0.39f, 0.19f, 0.5f);
    private static readonly Color LcdPreview = new(0.1f, 0.1f, 0.1f, 1.0f);

    private static readonly string[] SettingNames = ["VibrateButton", "ReflectorButton", "LcdButton", "BgmButton"];
    private static readonly string[] SystemNames = ["LanguageButton", "PrivacyButton", "BackButton"];

    // The view button is the desktop's own: it rises after the three system buttons, keeping their timing.
    private static readonly string[] ViewNames = ["ViewButton"];

    /// <summary>Shown exactly while the reflector look is on.</summary>
    [SceneField] private SceneObject? HanshabanObj = null;

    /// <summary>Its picture is tinted with the ink of the chosen LCD look.</summary>
    [SceneField] private SceneObject? LcdObj = null;

    private bool moveFlag;
    private readonly SceneObject[] settingObj = new SceneObject[4];
    private readonly SceneObject[] sysObj = new SceneObject[3];
    private readonly SceneObject[] viewObj = new SceneObject[1];

    private Sequence? moveSequence;
    private PlayData pd = null!;
    private GameTexts texts = null!;
    private Text languageText = null!;
    private Text optionText = null!;
    private Text viewText = null!;
    private Text? privacyText;
    private Text? backText;
    private string privacyAddress = "";

    private static readonly string[] Effects = [GameSounds.Obj, GameSounds.Hit];

    private AudioManager audio = null!;

    public override void Awake()
    {
        audio = AudioManager.GetInstance(App)
            ?? throw new MissingSceneObjectException($"OptionManager on '{GameObject.Name}' needs an AudioManager, and the scene has none.");
        audio.RequireRecordings(Effects, [], "the options screen");
    }

    public override void Start()
    {
        pd = Require<PlayData>("PlayData");
        texts = GameTexts.Of(App);
        languageText = Require("LanguageButton").FindChild("Text")?.GetComponent<Text>()
            ?? throw new MissingSceneObjectException("The object 'LanguageButton' needs a child 'Text' with a text.");
        optionText = Require<Text>("OptionText");
        viewText = Require("ViewButton").FindChild("Text")?.GetComponent<Text>()
            ?? throw new MissingSceneObjectException("The object 'ViewButton' needs a child 'Text' with a text.");
        privacyText = Find("PrivacyButton")?.FindChild("Text")?.GetComponent<Text>();
        backText = Find("BackButton")?.FindChild("Text")?.GetComponent<Text>();
        privacyAddress = ReadPrivacyAddress();

        // Each button shows its setting now and whenever it changes.
        pd.Vibrate.Bind(this, refreshVibrateButton);
        pd.Reflector.Bind(this, refreshReflectorButton);
        pd.Lcd.Bind(this, refreshLcdButton);
        pd.English.Bind(this, refreshLanguage);
        pd.Bgm.Bind(this, refreshBgmButton);
        pd.LcdView.Bind(this, refreshViewButton);
        dispSettingIcon();
        dispSystemIcon();
    }

    /// <summary>
    /// The privacy page as the web opener takes it. A broken setting is a fault of the build, not of the player:
    /// it is logged with its reason and the link then opens nothing, while the rest of the screen works.
    /// </summary>
    private string ReadPrivacyAddress()
    {
        try
        {
            return GameSettings.Of(App).PrivacyPageAddress(App.Content);
        }
        catch (ContentException e)
        {
            App.Log.Error("The privacy link opens nothing: " + e.Message);
            return "";
        }
    }

    // ---- presses ----

    public void PushVibrateButton() => Press(pd.Vibrate, clickFirst: false);
    public void PushReflectorButton() => Press(pd.Reflector, clickFirst: false);
    public void PushLcdButton() => Press(pd.Lcd, clickFirst: false);
    public void PushBgmButton() => Press(pd.Bgm, clickFirst: false);
    public void PushLanguageButton() => Press(pd.English, clickFirst: true);
    public void PushViewButton() => Press(pd.LcdView, clickFirst: true);

    /// <summary>A setting's button: the setting turns round and is stored, and its bound button redraws.</summary>
    private void Press(Setting setting, bool clickFirst)
    {
        if (moveFlag) return;
        if (clickFirst) PlayClick(0.8f);
        setting.Flip();
        if (!clickFirst) PlayClick(0.8f);
    }

    public void PushBackButton()
    {
        if (moveFlag) return;
        moveFlag = true;
        audio.PlaySE(GameSounds.Hit, 0.8f);
        moveSequence?.Stop();
        moveSequence = StartSequence(MoveTitleScene());
    }

    public void PushAppButton(GameManager.AppButton appBtn)
    {
        if (moveFlag) return;
        PlayClick(1.0f);
        jumpLinkPage(appBtn);
    }

    public void jumpLinkPage(GameManager.AppButton appBtn)
    {
        // Only the privacy page is ours to open; the other links name pages this game does not have.
        if (appBtn != GameManager.AppButton.privacy || privacyAddress.Length == 0) return;
        // Should no browser start, the player is told so in the language of the game.
        var english = pd.English.IsOn;
        App.Services.Web.Open(privacyAddress, new WebNotice(texts.Options.NoBrowser.In(english), texts.Options.NoBrowserClose.In(english)));
    }

    private void PlayClick(float volume) => audio.PlaySE(GameSounds.Obj, volume);

    // ---- drawing ----

    private void refreshVibrateButton(bool on) => RefreshSetting("VibrateButton", on, texts.Options.Vibrate);

    private void refreshReflectorButton(bool on)
    {
        RefreshSetting("ReflectorButton", on, texts.Options.Reflector);
        HanshabanObj?.SetActive(on);
    }

    private void refreshLcdButton(bool on)
    {
        RefreshSetting("LcdButton", on, texts.Options.Lcd);
        var img = LcdObj?.GetComponent<Image>();
        if (img != null) img.Color = on ? OldLcdPreview : LcdPreview;
    }

    private void refreshBgmButton(bool on) => RefreshSetting("BgmButton", on, texts.Options.Bgm);

    private void RefreshSetting(string buttonName, bool on, string label)
    {
        var button = Require(buttonName);
        var tint = on ? OnColor : OffColor;
        var own = button.GetComponent<Image>();
        if (own != null) own.Color = tint;
        var icon = button.FindChild("Image")?.GetComponent<Image>();
        if (icon != null) icon.Color = tint;
        var text = button.FindChild("Text")?.GetComponent<Text>();
        if (text != null) text.Value = texts.Options.Setting(label, on);
    }

    /// <summary>The language button and every label of the screen, in the chosen language.</summary>
    private void refreshLanguage(bool english)
    {
        dispLanguageText(english);
        refreshOptionText(english);
    }

    private void dispLanguageText(bool english) => languageText.Value = texts.Options.Language.In(english);

    /// <summary>What the game scene shows, in the chosen language.</summary>
    private void refreshViewButton(bool lcdAlone)
    {
        var o = texts.Options;
        viewText.Value = (lcdAlone ? o.ViewLcdOnly : o.ViewHandheld).In(pd.English.IsOn);
    }

    /// <summary>The heading, and the labels of the view, link and back buttons, in the chosen language.</summary>
    private void refreshOptionText(bool english)
    {
        refreshViewButton(pd.LcdView.IsOn);
        optionText.Value = texts.Options.Heading.In(english);
        if (privacyText != null) privacyText.Value = texts.Options.Privacy.In(english);
        if (backText != null) backText.Value = texts.Back.In(english);
    }

    // ---- the buttons rising into place ----

    public void dispSettingIcon() => IconRise.Rise(this, SettingNames, settingObj, IconTargetY);

    public void dispSystemIcon()
    {
        IconRise.Rise(this, SystemNames, sysObj, IconTargetY);
        IconRise.Rise(this, ViewNames, viewObj, IconTargetY, firstDelay: SystemNames.Length * IconMoveDelay);
    }

    // ---- leaving ----

    public IEnumerator<Wait> MoveTitleScene()
    {
        yield return Wait.Seconds(GameManager.Option_SceneMoveTime);
        App.LoadScene(SceneNames.Title);
    }
}
