/*
 * Keeps the character chosen in the player data and what the title shows of it in step. Awake
 * calls the set-up here once the player data, the character button and the window are in hand, and
 * the display methods rely on the references it gathers. A press on an icon or a step from the
 * keys stores the new choice, then redraws the icons, rule, records, name, picture and ranking
 * button from it. The button and the window move by tweens that write their positions back through
 * callbacks.
 */
using System.Numerics;
using Moatrun.Platform;

namespace Moatrun;

/// <summary>The character side of the title: the character button, the character window and its icons.</summary>
public sealed partial class GameTitleManager
{
    /// <summary>The character window's height when open and when closed, and how long it takes to move.</summary>
    public const float CharacterWindowOpenY = 0f;
    public const float CharacterWindowClosedY = -500f;
    public const float CharacterWindowMoveTime = 0.2f;

    private CharButton[] charIcons = null!;
    private Image charButtonImage = null!;
    private Text charButtonText = null!;
    private Text ruleTitleText = null!;
    private Text charMessage = null!;
    private Text barTitle = null!;
    private Action<Vector2> moveCharButton = null!;
    private Action<Vector2> moveCharacterWindow = null!;

    private void AwakeCharacters()
    {
        var count = pd.GetUnlockCharNumMax();
        charIcons = new CharButton[count];
        // Icons are found by name, so an icon's index here is its character number: a count of 3
        // needs Char0 to Char2. The number each icon sends when pressed has to agree with its
        // name, or the wrong one lights up.
        for (var i = 0; i < count; i++) charIcons[i] = Require<CharButton>("Char" + i);
        charButtonImage = ChildOf(charButtonObj, "CharImage").Require<Image>();
        charButtonText = ChildOf(charButtonObj, "CharText").Require<Text>();
        ruleTitleText = Require<Text>("RuleTitle/Text");
        charMessage = ChildOf(characterWindowObj!, "CharMessage").Require<Text>();
        barTitle = ChildOf(characterWindowObj!, "Popup/BarTitle").Require<Text>();
        // Held in fields so that starting a tween reuses one delegate instead of creating a new
        // one each time.
        moveCharButton = MoveCharButton;
        moveCharacterWindow = MoveCharacterWindow;
    }

    private SceneObject ChildOf(SceneObject parent, string path)
        => parent.FindChild(path) ?? throw new MissingSceneObjectException(
            $"GameTitleManager on '{GameObject.Name}' needs '{path}' under '{parent.Name}', and it has none.");

    private bool IsRankingCharacter(int charNum) => CharacterTable.Of(App)[charNum].Ranking;

    private Picture CharacterPicture(int charNum) => App.Content.GetPicture(CharacterTable.Of(App)[charNum].PictureFolder);

    public void PushCharacterButton(int selectCharNum)
    {
        // Once a menu press is accepted, the choice stays as it is until the scene changes or the
        // title takes presses again.
        if (moveFlag) return;
        AudioManager.Instance!.PlaySE(GameSounds.Obj, 0.8f);
        SetSelectCharacter(selectCharNum);
        var c = pd.GetSelectCharacterNum();
        SetCharacterButtonImage(c);
        setCharacterWindowText(c);
        dispRankButton(IsRankingCharacter(c));
    }

    /// <summary>
    /// The next (+1) or previous (-1) character, round the roster, chosen as a press on its icon would: how the
    /// arrow keys and the pad's d-pad choose without a pointer.
    /// </summary>
    public void StepCharacter(int step)
    {
        var count = charIcons.Length;
        // The remainder keeps the sign of a negative number, hence the added count: with 4
        // characters, -1 from 0 gives -1, then 3, and +1 from 3 gives 0.
        PushCharacterButton(((pd.GetSelectCharacterNum() + step) % count + count) % count);
    }

    public void SetSelectCharacter(int charNum)
    {
        // Stored before anything is drawn, because dispHiScore ignores its argument and reads the
        // records of the character selected in the player data.
        pd.SetSelectCharacterNum(charNum);
        ruleText.DispCharRuleText(charNum);
        for (var i = 0; i < charIcons.Length; i++) charIcons[i].SelectCharacterIcon(i == charNum);
        dispHiScore(charNum);
        ruleTitleText.Value = pd.GetSelectCharName(charNum);
        setCharacterWindowText(charNum);
    }

    public void SetCharacterButtonImage(int charNum)
    {
        charButtonImage.Picture = CharacterPicture(charNum);
        charButtonText.Value = pd.GetSelectCharName(charNum);
    }

    public void setCharacterWindowText(int charNum)
        => charMessage.Value = ruleText.GetCharRuleText(charNum);

    public void setWindowText() => barTitle.Value = texts.CharacterWindow.In(pd.English.IsOn);

    public void dispMenuCharIcon()
    {
        for (var i = 0; i < pd.GetUnlockCharNumMax(); i++) DispMenuIconUnlock(i);
        moveMenuCharIcon();
    }

    public void DispMenuIconUnlock(int charNum)
    {
        var image = Require<Image>("Char" + charNum + "Image");
        image.Picture = CharacterPicture(charNum);
        image.Enabled = true;
        var text = Require<Text>("Char" + charNum + "Text");
        text.Value = pd.GetSelectCharName(charNum);
        text.Enabled = true;
        // Its records on its tile, so the characters can be compared without leaving the window.
        var records = Require<Text>("Char" + charNum + "Records");
        records.Value = texts.TileLine(pd.GetCharacterHiscore(charNum, true), pd.GetCharacterHiscore(charNum, false));
        records.Enabled = true;
    }

    public void moveMenuCharIcon()
    {
        var from = charButtonObj.Rect.AnchoredPosition;
        TweenVector(from, new Vector2(from.X, IconRestY), IconMoveTime, 0f, Ease.EaseOutQuart, moveCharButton);
    }

    public void MoveCharButton(Vector2 pos) => charButtonObj.Rect.AnchoredPosition = pos;

    public void PushCharacterSelectButton()
    {
        AudioManager.Instance!.PlaySE(GameSounds.CardTurnOver, 1.0f);
        MoveWindowTo(CharacterWindowOpenY, Ease.EaseOutExpo);
    }

    public void PushCharWindowCloseButton()
    {
        AudioManager.Instance!.PlaySE(GameSounds.CardTurnOver, 1.0f);
        MoveWindowTo(CharacterWindowClosedY, Ease.EaseOutQuart);
    }

    private void MoveWindowTo(float y, Ease ease)
    {
        // Starts from the window's present position and keeps its x, so only the height changes;
        // the move takes 0.2 seconds however far is left to go.
        var from = characterWindowObj!.Rect.AnchoredPosition;
        TweenVector(from, new Vector2(from.X, y), CharacterWindowMoveTime, 0f, ease, moveCharacterWindow);
    }

    public void MoveCharacterWindow(Vector2 pos) => characterWindowObj!.Rect.AnchoredPosition = pos;
}
