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

    public const string TitleSceneName = "HS_Title";

    private static readonly Color OnColor = new(1f, 1f, 1f, 1f);
    private static readonly Color OffColor = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color OldLcdPreview = new(0.62f, 0.39f, 0.19f, 0.5f);
    private static readonly Color LcdPreview = new(0.1f, 0.1f, 0.1f, 1.0f);

    private static readonly string[] SettingNames = ["VibrateButton", "ReflectorButton", "LcdButton", "BgmButton"];
    private static readonly string[] SystemNames = ["LanguageButton", "PrivacyButton", "BackButton"];

    // The view button is the desktop's own: it rises after the three system buttons, keeping their timing.
    private static readonly string[] ViewNames = ["ViewButton"];

    /// <summary>Shown exactly while the reflector look is on.</summary>
    public SceneObject? HanshabanObj;

    /// <summary>Its picture is tinted with the ink of the chosen LCD look.</summary>
    public SceneObject? LcdObj;

    public bool moveFlag;
    public SceneObject[] settingObj = new SceneObject[4];
    public SceneObject[] sysObj = new SceneObject[3];
    public SceneObject[] viewObj = new SceneObject[1];

    private Sequence? moveSequence;
    private PlayData pd = null!;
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
        languageText = Require("LanguageButton").FindChild("Text")?.GetComponent<Text>()
            ?? throw new MissingSceneObjectException("The object 'LanguageButton' needs a child 'Text' with a text.");
        optionText = Require<Text>("OptionText");
        viewText = Require("ViewButton").FindChild("Text")?.GetComponent<Text>()
            ?? throw new MissingSceneObjectException("The object 'ViewButton' needs a child 'Text' with a text.");
        privacyText = Find("PrivacyButton")?.FindChild("Text")?.GetComponent<Text>();
        backText = Find("BackButton")?.FindChild("Text")?.GetComponent<Text>();
        privacyAddress = ReadPrivacyAddress();

        refreshVibrateButton();
        refreshReflectorButton();
        refreshLcdButton();
        dispLanguageText();
        refreshBgmButton();
        refreshOptionText();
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
            return GameSettings.Load(App.Content).PrivacyPageAddress(App.Content);
        }
        catch (ContentException e)
        {
            App.Log.Error("The privacy link opens nothing: " + e.Message);
            return "";
        }
    }

    /// <summary>The address the privacy button opens, or empty when the setting is unusable.</summary>
    public string PrivacyAddress => privacyAddress;

    // ---- presses ----

    public void PushVibrateButton()
    {
        if (moveFlag) return;
        pd.FlipVibrateSetting();
        refreshVibrateButton();
        PlayClick(0.8f);
    }

    public void PushReflectorButton()
    {
        if (moveFlag) return;
        pd.FlipReflectorSetting();
        refreshReflectorButton();
        PlayClick(0.8f);
    }

    public void PushLcdButton()
    {
        if (moveFlag) return;
        pd.FlipLcdSetting();
        refreshLcdButton();
        PlayClick(0.8f);
    }

    public void PushBgmButton()
    {
        if (moveFlag) return;
        pd.FlipBgmSetting();
        refreshBgmButton();
        PlayClick(0.8f);
    }

    public void PushLanguageButton()
    {
        if (moveFlag) return;
        PlayClick(0.8f);
        pd.FlipLanguageSetting();
        dispLanguageText();
        refreshOptionText();
    }

    public void PushViewButton()
    {
        if (moveFlag) return;
        PlayClick(0.8f);
        pd.FlipLcdViewSetting();
        refreshViewButton();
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
        App.Services.Web.Open(privacyAddress);
    }

    private void PlayClick(float volume) => audio.PlaySE(GameSounds.Obj, volume);

    // ---- drawing ----

    public void refreshVibrateButton() => RefreshSetting("VibrateButton", pd.IsVibrateOn(), "Vibrate");

    public void refreshReflectorButton()
    {
        var on = pd.IsReflectorOn();
        RefreshSetting("ReflectorButton", on, "Old Ref");
        HanshabanObj?.SetActive(on);
    }

    public void refreshLcdButton()
    {
        var on = pd.IsLcdOn();
        RefreshSetting("LcdButton", on, "Old Pol");
        var img = LcdObj?.GetComponent<Image>();
        if (img != null) img.Color = on ? OldLcdPreview : LcdPreview;
    }

    public void refreshBgmButton() => RefreshSetting("BgmButton", pd.IsBgmOn(), "BGM");

    private void RefreshSetting(string buttonName, bool on, string label)
    {
        var button = Require(buttonName);
        var tint = on ? OnColor : OffColor;
        var own = button.GetComponent<Image>();
        if (own != null) own.Color = tint;
        var icon = button.FindChild("Image")?.GetComponent<Image>();
        if (icon != null) icon.Color = tint;
        var text = button.FindChild("Text")?.GetComponent<Text>();
        if (text != null) text.Value = label + (on ? "\nON" : "\nOFF");
    }

    public void dispLanguageText()
        => languageText.Value = pd.IsLanguageEnglish() ? "LANGUAGE<size=16>\nENG</size>" : "LANGUAGE<size=16>\nJPN</size>";

    /// <summary>What the game scene shows, in the chosen language.</summary>
    public void refreshViewButton()
    {
        var lcdAlone = pd.IsLcdViewOn();
        viewText.Value = pd.IsLanguageEnglish()
            ? (lcdAlone ? "VIEW<size=16>\nLCD ONLY</size>" : "VIEW<size=16>\nHANDHELD</size>")
            : (lcdAlone ? "表示<size=16>\n液晶のみ</size>" : "表示<size=16>\n本体全体</size>");
    }

    /// <summary>The heading, and the labels of the view, link and back buttons, in the chosen language.</summary>
    public void refreshOptionText()
    {
        refreshViewButton();
        var english = pd.IsLanguageEnglish();
        optionText.Value = english ? "SCREEN SETTINGS" : "スクリーン設定";
        if (privacyText != null) privacyText.Value = english ? "PRIVACY<size=16>\nPOLICY</size>" : "プライバシー<size=16>\nポリシー</size>";
        if (backText != null) backText.Value = english ? "BACK" : "もどる";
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
        App.LoadScene(TitleSceneName);
    }
}
