using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The player's store: settings, selections, credits and records, kept for the whole run and written to the
/// preference store the moment they change. The quit question and the keys that work in every scene sit beside it
/// on the same object (<see cref="QuitQuestion"/>, <see cref="ProgramKeys"/>).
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

    private sealed class PlayerResult
    {
        public int gameAHiScore;
        public int gameBHiScore;
    }

    /// <summary>What one run remembers across scenes: whether the store already exists.</summary>
    private sealed class RunFlags
    {
        public bool isCreated;
    }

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

    private static readonly Color OldSegmentColor = new(0.62f, 0.39f, 0.19f, 1.0f);

    private readonly int selectHandsetNum = (int)HandsetData.Moatrun;
    private int selectCharacterNum;

    private static readonly string[] HandsetSceneName =
        ["Mothglow", "Crabscuttle", "Cogspin", SceneNames.Game, "Kitewhirl", "Molemuddle", "Sparkjig", "Quillpip", "Vanefrost"];

    private static readonly string[] HandsetManualSceneName =
        ["Mothglow_Manual", "Crabscuttle_Manual", "Cogspin_Manual", SceneNames.Manual, "Kitewhirl_Manual", "Molemuddle_Manual", "Sparkjig_Manual", "Quillpip_Manual", "Vanefrost_Manual"];

    private readonly PlayerResult[] playerResult = NewResults();

    private int playerCoin;
    private int playCount;

    private static readonly Color[] backgroundColor =
    [
        Color.FromBytes(0, 88, 45, 5),
        Color.FromBytes(2, 68, 150, 5),
        Color.FromBytes(191, 35, 51, 5),
        Color.FromBytes(255, 118, 0, 5),
        Color.FromBytes(134, 20, 171, 5),
        Color.FromBytes(141, 58, 0, 5),
    ];

    private IPreferences prefs = null!;
    private GameTexts texts = null!;

    /// <summary>Whether the first store of this run has been created.</summary>
    public bool isCreated => App.RunState<RunFlags>().isCreated;

    // ---- settings: one object each, which the screens bind to ----

    /// <summary>The music during a game.</summary>
    public Setting Bgm { get; private set; } = null!;

    /// <summary>The old brown LCD ink.</summary>
    public Setting Lcd { get; private set; } = null!;

    /// <summary>The reflector plate over the panel.</summary>
    public Setting Reflector { get; private set; } = null!;

    /// <summary>A pulse on a button press; turning it on pulses once.</summary>
    public Setting Vibrate { get; private set; } = null!;

    /// <summary>Every text in English (on) or Japanese (off); until the player chooses, the system's language.</summary>
    public Setting English { get; private set; } = null!;

    /// <summary>The game scene shows the LCD alone (on) or the whole handheld (off).</summary>
    public Setting LcdView { get; private set; } = null!;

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
        prefs = App.Services.Preferences;
        texts = GameTexts.Of(App);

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

    // ---- loading ----

    // A stored count outside 0..PlayCountMax (an edited file, a count from an older build) is held to that range.
    private void loadPlayCount() => playCount = Math.Clamp(prefs.GetInt(PlayCountkey, 0), 0, PlayCountMax);

    private void loadLanguageData()
    {
        var systemIsJapanese = App.Services.AppInfo.SystemLanguage.StartsWith("ja", StringComparison.OrdinalIgnoreCase);
        English = new Setting(prefs, LanguageKey, defaultOn: !systemIsJapanese);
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
            loadHiscore(c, true);
            loadHiscore(c, false);
        }
    }

    private void loadHiscore(int characterNum, bool gameAflag)
    {
        if (gameAflag) playerResult[characterNum].gameAHiScore = prefs.GetInt(ResultGameAKey + characterNum, 0);
        else playerResult[characterNum].gameBHiScore = prefs.GetInt(ResultGameBKey + characterNum, 0);
    }

    private void loadVibrateData() => Vibrate = new Setting(prefs, VibrateKey, false, turnedOn: App.Services.Vibrator.VibrateDefault);
    private void loadReflectorData() => Reflector = new Setting(prefs, ReflectorKey, false);
    private void loadLcdData() => Lcd = new Setting(prefs, LcdKey, false);
    private void loadBgmData() => Bgm = new Setting(prefs, BgmKey, false);
    private void loadLcdViewData() => LcdView = new Setting(prefs, LcdViewKey, false);

    private void addPlayCount()
    {
        playCount = Math.Min(playCount + 1, PlayCountMax);
        prefs.SetInt(PlayCountkey, playCount);
    }

    /// <summary>How many times the game has started, this start included (at most <see cref="PlayCountMax"/>).</summary>
    public int GetPlayCount() => playCount;

    // ---- selections and catalogue ----

    public int GetSelectHandsetNum() => selectHandsetNum;
    public int GetSelectCharacterNum() => selectCharacterNum;

    /// <summary>Chooses the character for the rest of the run; the title shows the choice itself.</summary>
    public void SetSelectCharacterNum(int charNum) => selectCharacterNum = charNum;

    /// <summary>A character's name, from the character table.</summary>
    public string GetSelectCharName(int charnum) => CharacterTable.Of(App)[charnum].Name;

    /// <summary>The number of character icons on the title: the rows of the character table, not every record slot.</summary>
    public int GetUnlockCharNumMax() => CharacterTable.Of(App).Count;

    public string GetHandsetSceneName(int hsNum) => HandsetSceneName[hsNum];
    public string GetHandsetTitleName(int hsNum) => texts.Title.Catalogue[hsNum];
    public string GetHandsetManualSceneName(int hsNum) => HandsetManualSceneName[hsNum];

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

    // One store serves this game: the records are the selected character's, whatever the catalogue entry.
    public int GetHiscore(bool gameAFlag)
    {
        return GetCharacterHiscore(selectCharacterNum, gameAFlag);
    }

    /// <summary>The record of any character slot, 0 to <see cref="UnlockCharNumMax"/> - 1, chosen or not.</summary>
    public int GetCharacterHiscore(int characterNum, bool gameAFlag)
    {
        var r = playerResult[characterNum];
        return gameAFlag ? r.gameAHiScore : r.gameBHiScore;
    }

    public void SetHiscore(int score, bool gameAFlag)
    {
        var r = playerResult[selectCharacterNum];
        var record = gameAFlag ? r.gameAHiScore : r.gameBHiScore;
        if (record >= score) return;
        if (gameAFlag) r.gameAHiScore = score;
        else r.gameBHiScore = score;
        saveHiScore(selectCharacterNum, gameAFlag);
    }

    private void saveHiScore(int characterNum, bool gameAflag)
    {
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
}
