using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The player's settings, selections, credits and records, kept for the whole run and written to the preference
/// store the moment they change. Also watches the back key in every scene and offers to quit.
/// </summary>
public sealed class PlayData : Component
{
    public enum HandsetData
    {
        Mothglow = 0,
        Crabscuttle = 1,
        Cogspin = 2,
        Moatrun = 3,
        Kitewhirl = 4,
        Molemuddle = 5,
        Sparkjig = 6,
        Quillpip = 7,
        Vanefrost = 8,
    }

    public enum BgColor
    {
        green = 0,
        blue = 1,
        red = 2,
        orange = 3,
        purple = 4,
        brown = 5,
    }

    public sealed class PlayerResult
    {
        public int gameAHiScore;
        public int gameBHiScore;
    }

    /// <summary>What one run remembers across scenes: whether the store already exists.</summary>
    private sealed class RunFlags
    {
        public bool isCreated;
    }

    public const int UnlockCharNum = 7;
    public const int UnlockCharNumMax = 10;
    public const int CoinCounterStopNum = 99;
    public const int DefaultPlayerCoin = 3;
    public const int PlayCountMax = 999999;

    public const string PlayCountkey = "PLAYCOUNT";
    public const string ResultGameAKey = "RESULTGAMEA";
    public const string ResultGameBKey = "RESULTGAMEB";
    public const string CoinKey = "COIN";
    public const string LanguageKey = "LANGUAGE";
    public const string VibrateKey = "VIBRATE";
    public const string ReflectorKey = "REFLECTOR";
    public const string LcdKey = "LCD";
    public const string BgmKey = "BGM";

    /// <summary>1 while the game scene shows the LCD alone, filling the window; 0 (the default) for the whole handheld.</summary>
    public const string LcdViewKey = "LCDVIEW";

    /// <summary>The line under the title that names the series this game belongs to.</summary>
    public const string SeriesCaption = "Lampwick Pocket Series";

    public const string ExitMessage = "Are you sure you want to exit?\nアプリを終了しますか？";

    private static readonly Color OldSegmentColor = new(0.62f, 0.39f, 0.19f, 1.0f);

    public int selectHandsetNum = (int)HandsetData.Moatrun;
    public int selectCharacterNum;

    public readonly string[] HandsetSceneName =
        ["Mothglow", "Crabscuttle", "Cogspin", "Moatrun", "Kitewhirl", "Molemuddle", "Sparkjig", "Quillpip", "Vanefrost"];

    public readonly string[] HandsetTitleName =
        ["Mothglow", "Crabscuttle", "Cogspin", "Moatrun: Wrigg Over the Wall", "Kitewhirl", "Molemuddle", "Sparkjig", "Quillpip", "Vanefrost"];

    public readonly string[] HandsetManualSceneName =
        ["Mothglow_Manual", "Crabscuttle_Manual", "Cogspin_Manual", "Moatrun_Manual", "Kitewhirl_Manual", "Molemuddle_Manual", "Sparkjig_Manual", "Quillpip_Manual", "Vanefrost_Manual"];

    public readonly string[] UseCharFolderName =
        ["Moth", "Crab", "Cog", "Wrigg", "Kite", "Mole", "Spark", "Quill", "Vane"];

    public readonly PlayerResult[] playerResult = NewResults();

    public int playerCoin;
    public int playCount;

    public readonly Color[] backgroundColor =
    [
        Color.FromBytes(0, 88, 45, 5),
        Color.FromBytes(2, 68, 150, 5),
        Color.FromBytes(191, 35, 51, 5),
        Color.FromBytes(255, 118, 0, 5),
        Color.FromBytes(134, 20, 171, 5),
        Color.FromBytes(141, 58, 0, 5),
    ];

    public bool englishFlag;
    public bool vibrateFlag;
    public bool reflectorFlag;
    public bool lcdFlag;
    public bool bgmFlag;
    public bool lcdViewFlag;

    private IPreferences prefs = null!;
    private Action<bool>? onDialogAnswer;

    /// <summary>Whether the first store of this run has been created.</summary>
    public bool isCreated => App.RunState<RunFlags>().isCreated;

    private static PlayerResult[] NewResults()
    {
        var r = new PlayerResult[UnlockCharNumMax];
        for (var i = 0; i < r.Length; i++) r[i] = new PlayerResult();
        return r;
    }

    public override void Awake()
    {
        var flags = App.RunState<RunFlags>();
        if (flags.isCreated)
        {
            // A later scene brought its own copy: the first one keeps every value.
            App.Destroy(GameObject);
            return;
        }
        GameObject.DontDestroyOnLoad();
        flags.isCreated = true;
        live = true;
        prefs = App.Services.Preferences;
        onDialogAnswer = OnDialogAnswer;

        loadPlayCount();
        loadLanguageData();
        loadPlayerCoin();
        loadAllHiScore(playCount);
        loadVibrateData();
        loadReflectorData();
        loadLcdData();
        loadBgmData();
        loadLcdViewData();
        addPlayCount();
    }

    public override void Update(float dt)
    {
        if (!live) return;
        if (App.Services.AppInfo.HasBackKey && App.GetKeyDown(Key.Escape)) dialogOpen();
        if (App.GetKeyDown(Key.F1)) ManualManager.OpenAtControls(App);
    }

    // The copy a later scene brings along is on its way out, and must not answer keys in its last frame.
    private bool live;

    // ---- loading ----

    // A stored count outside 0..PlayCountMax (an edited file, a count from an older build) is held to that range.
    private void loadPlayCount() => playCount = Math.Clamp(prefs.GetInt(PlayCountkey, 0), 0, PlayCountMax);

    private void loadLanguageData()
    {
        var systemIsJapanese = App.Services.AppInfo.SystemLanguage.StartsWith("ja", StringComparison.OrdinalIgnoreCase);
        englishFlag = prefs.GetInt(LanguageKey, systemIsJapanese ? 0 : 1) == 1;
    }

    private void loadPlayerCoin() => playerCoin = Math.Clamp(prefs.GetInt(CoinKey, DefaultPlayerCoin), 0, CoinCounterStopNum);

    private void loadAllHiScore(int playCnt)
    {
        for (var c = 0; c < UnlockCharNumMax; c++)
        {
            if (playCnt == 0)
            {
                playerResult[c].gameAHiScore = 0;
                playerResult[c].gameBHiScore = 0;
                continue;
            }
            loadHiscore(selectHandsetNum, c, true);
            loadHiscore(selectHandsetNum, c, false);
        }
    }

    private void loadHiscore(int handsetNum, int characterNum, bool gameAflag)
    {
        _ = handsetNum;
        if (gameAflag) playerResult[characterNum].gameAHiScore = prefs.GetInt(ResultGameAKey + characterNum, 0);
        else playerResult[characterNum].gameBHiScore = prefs.GetInt(ResultGameBKey + characterNum, 0);
    }

    private void loadVibrateData() => vibrateFlag = prefs.GetInt(VibrateKey, 0) == 1;
    private void loadReflectorData() => reflectorFlag = prefs.GetInt(ReflectorKey, 0) == 1;
    private void loadLcdData() => lcdFlag = prefs.GetInt(LcdKey, 0) == 1;
    private void loadBgmData() => bgmFlag = prefs.GetInt(BgmKey, 0) == 1;
    private void loadLcdViewData() => lcdViewFlag = prefs.GetInt(LcdViewKey, 0) == 1;

    private void addPlayCount()
    {
        playCount = Math.Min(playCount + 1, PlayCountMax);
        prefs.SetInt(PlayCountkey, playCount);
    }

    // ---- settings ----

    public bool IsBgmOn() => bgmFlag;
    public bool IsLcdOn() => lcdFlag;
    public bool IsReflectorOn() => reflectorFlag;
    public bool IsVibrateOn() => vibrateFlag;
    public bool IsLanguageEnglish() => englishFlag;
    public bool IsLcdViewOn() => lcdViewFlag;

    public void FlipBgmSetting() => Flip(ref bgmFlag, BgmKey);
    public void FlipLcdSetting() => Flip(ref lcdFlag, LcdKey);
    public void FlipReflectorSetting() => Flip(ref reflectorFlag, ReflectorKey);
    public void FlipLanguageSetting() => Flip(ref englishFlag, LanguageKey);
    public void FlipLcdViewSetting() => Flip(ref lcdViewFlag, LcdViewKey);

    public void FlipVibrateSetting()
    {
        Flip(ref vibrateFlag, VibrateKey);
        if (vibrateFlag) App.Services.Vibrator.VibrateDefault();
    }

    private void Flip(ref bool flag, string key)
    {
        flag = !flag;
        prefs.SetInt(key, flag ? 1 : 0);
    }

    // ---- selections and catalogue ----

    public int GetSelectHandsetNum() => selectHandsetNum;
    public int GetSelectCharacterNum() => selectCharacterNum;

    public void SetSelectCharacterNum(int charNum)
    {
        selectCharacterNum = charNum;
        var title = App.Find("GameTitleManager");
        title?.GetComponent<IRuleTextView>()?.DispRuleText(selectHandsetNum, charNum);
    }

    /// <summary>A character's name, from the character table.</summary>
    public string GetSelectCharName(int charnum) => CharacterTable.Of(App)[charnum].Name;

    /// <summary>The number of character icons on the title: the rows of the character table, not every record slot.</summary>
    public int GetUnlockCharNumMax() => CharacterTable.Of(App).Count;

    public string GetHandsetSceneName(int hsNum) => HandsetSceneName[hsNum];
    public string GetHandsetTitleName(int hsNum) => HandsetTitleName[hsNum];
    public string GetHandsetManualSceneName(int hsNum) => HandsetManualSceneName[hsNum];
    public string GetUseCharFolderName(int hsNum) => UseCharFolderName[hsNum];

    public Color GetBackGroundColor(int handsetNum) => backgroundColor[(int)(handsetNum switch
    {
        0 => BgColor.brown,
        1 => BgColor.blue,
        2 => BgColor.green,
        3 => BgColor.purple,
        4 => BgColor.orange,
        5 => BgColor.green,
        6 => BgColor.red,
        7 => BgColor.purple,
        _ => BgColor.blue,
    })];

    public Color GetOldSegmentColor() => OldSegmentColor;

    // ---- records ----

    public int GetHiscore(int handsetNum, bool gameAFlag)
    {
        _ = handsetNum;
        var r = playerResult[selectCharacterNum];
        return gameAFlag ? r.gameAHiScore : r.gameBHiScore;
    }

    public void SetHiscore(int score, int handsetNum, bool gameAFlag)
    {
        var r = playerResult[selectCharacterNum];
        var record = gameAFlag ? r.gameAHiScore : r.gameBHiScore;
        if (record >= score) return;
        if (gameAFlag) r.gameAHiScore = score;
        else r.gameBHiScore = score;
        saveHiScore(handsetNum, selectCharacterNum, gameAFlag);
    }

    private void saveHiScore(int handsetNum, int characterNum, bool gameAflag)
    {
        _ = handsetNum;
        var r = playerResult[characterNum];
        if (gameAflag) prefs.SetInt(ResultGameAKey + characterNum, r.gameAHiScore);
        else prefs.SetInt(ResultGameBKey + characterNum, r.gameBHiScore);
    }

    // ---- credits ----

    public int GetPlayerCoin() => playerCoin;

    public int AddPlayerCoin_Credit(int coinNum)
    {
        // Summed wide, so that no count can wrap past the top of an int.
        playerCoin = (int)Math.Clamp((long)playerCoin + coinNum, 0, CoinCounterStopNum);
        savePlayerCoin();
        return playerCoin;
    }

    public void savePlayerCoin()
    {
        playerCoin = Math.Clamp(playerCoin, 0, CoinCounterStopNum);
        prefs.SetInt(CoinKey, playerCoin);
    }

    // ---- exit ----

    public void dialogOpen()
    {
        App.Services.Dialog.Show(ExitMessage, "Yes", "No", "Close", onDialogAnswer!);
    }

    private void OnDialogAnswer(bool result)
    {
        App.Log.Debug("result:" + (result ? "True" : "False"));
        if (result) App.Quit();
    }
}

/// <summary>What the title scene offers for showing a character's rule text.</summary>
public interface IRuleTextView
{
    void DispRuleText(int handsetNum, int charNum);
}
