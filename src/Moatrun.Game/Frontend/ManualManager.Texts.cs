/*
 * Holds the leaflet's wording as four parallel arrays indexed by page number, 0 to 11, with two
 * pairs of one-line strings beside them. An English page n has its Japanese counterpart at n + 5,
 * so controls are 2 and 7, credits 5 and 10. The layout chosen in setManualPage decides which
 * array has words for a page: one block of text on 3, 4, 8 and 9, two columns on 2, 5, 7 and 10, a
 * picture on the rest. Key and button names are written as tokens, which FillControls replaces
 * when a page is drawn, so the wording follows the current mapping.
 */
namespace Moatrun;

// The leaflet's words. Pages 1 to 5 are English, 6 to 10 the same pages in Japanese; an entry a page does not use
// is empty. The controls columns are read side by side, so each name in the left column stands on the line where
// its description starts in the right one.
public sealed partial class ManualManager
{
    /// <summary>
    /// The cover belongs to both languages, so its page number cannot tell which wording is due;
    /// the language setting has to.
    /// </summary>
    private const string HintEnglish = "Press  ▶  to turn the page";
    private const string HintJapanese = "▶ で ページを めくります";
    /// <summary>
    /// FillControls splits a token at its first colon and looks up the rest as a switch name,
    /// spaces included: {key:GAME A} asks for "GAME A". A name the controls do not know stays on
    /// the page with its braces, so the spelling must match exactly.
    /// </summary>
    private const string KeysEnglish = "Keys on the desktop: {key:LEFT} / {key:RIGHT}  ·  {key:GAME A}  ·  {key:GAME B}  ·  {key:TIME}  ·  {key:ACL}  ·  {key:MENU}  ·  {key:COIN}";
    private const string KeysJapanese = "パソコンのキー：{key:LEFT} / {key:RIGHT}  ·  {key:GAME A}  ·  {key:GAME B}  ·  {key:TIME}  ·  {key:ACL}  ·  {key:MENU}  ·  {key:COIN}";

    /// <summary>
    /// The numbers in the headings count sections, not pages: section 2 stands on page 3. Pages 2
    /// and 7 carry on section 1 of the picture page before them, so their heading is empty.
    /// </summary>
    public readonly string[] Game_Title =
    [
        "",
        "１．Names and Functions",
        "",
        "２．How To Play",
        "３．Tips",
        "４．Credit",
        "１．各部の名称と働き",
        "",
        "２．遊び方",
        "３．ヒント",
        "４．クレジット",
        "",
    ];

    /// <summary>
    /// ShowAll puts a page's text on screen without passing it through FillControls, so a {key:...}
    /// token written in this kind of text would appear literally.
    /// </summary>
    public readonly string[] Game_TextAll =
    [
        "",
        "",
        "",
        // How to play
        "An action game: lead Wrigg out of the castle, hiding so that the search lights never find it.\n" +
        "1. Press and release GAME A to start. While you hold the key, the best score so far is shown.\n" +
        "2. Wrigg comes out at the gate, top right, where no light reaches. Wait there more than five seconds and it is pushed on; once it has moved on it cannot go back.\n" +
        "3. At the castle wall on the left, keep pressing the left button: three pushes set a ladder piece (2 points), and the ladder takes three pieces.\n" +
        "4. One more push at the finished ladder and Wrigg climbs over the wall: the stage is cleared for 10 points.\n" +
        "5. A light that reaches Wrigg, or a step into a lit square, is a miss. The third miss ends the game.\n" +
        "6. Your misses are cleared when you reach 200 and 500 points.\n" +
        "● In GAME B the lights move differently from GAME A.\n" +
        "<color=brown>● The best score shown is 999 points.</color>",
        // Tips
        "Choose one of the evolved characters on the title screen to play with slightly different rules.\n" +
        "Choose \"Arcade\" to play the ranking mode.\n" +
        "Tap the ranking button to check your ranking.\n" +
        "\n" +
        "- Update\n" +
        "Kiba, Shippo and Hane now clear your misses at 200 and 500 points too.",
        "",
        "",
        "",
        // 遊び方: a line that wraps breaks at its last space, so a space in a long Japanese line would break there
        "ウリッグを城から脱出させるアクションゲームです。サーチライトに見つからないように、隠れながら進みましょう。\n" +
        "1.「GAME A」キーを押してはなすとスタート。押している間は、最高得点が表示されます。\n" +
        "2.ウリッグは右上の門から出てきます。ここはライトが届かない安全な場所ですが、５秒より長くとどまると前に押し出されます。一度進むと、もどることはできません。\n" +
        "3.左の城壁で左ボタンを押し続けると、３回でハシゴが１段かかります（２点）。ハシゴは３段で完成です。\n" +
        "4.完成したハシゴでもう一度押すと、ウリッグが城壁を乗りこえてステージクリア、１０点です。\n" +
        "5.ライトに見つかるか、照らされたマスに踏みこむとミスです。３回ミスするとゲームオーバーです。\n" +
        "6.２００点と５００点に届くと、ミスが消えます。\n" +
        "●「GAME B」では、ライトが「GAME A」とは違う動きをします。\n" +
        "<color=brown>● 表示される最高得点は９９９点です。</color>",
        // ヒント
        "タイトル画面で進化したキャラクターを選ぶと、少し違うルールで遊べます。\n" +
        "「Arcade」を選ぶと、ランキングモードで遊べます。\n" +
        "ランキングボタンを押すと、自分の順位を確認できます。\n" +
        "\n" +
        "- 更新\n" +
        "キバ、シッポ、ハネも２００点と５００点でミスが消えるようになりました。",
        "",
        "",
    ];

    public readonly string[] Game_TextLeft =
    [
        "",
        "",
        "Button1\nButton2\nGAME A\n\n\nGAME B\n\n\nTIME\n\nACL\nMENU",
        "",
        "",
        "Game design\n\nProgram\n\nPictures\n\nSound and music\n\nFont\n\n\nThanks",
        "",
        "操作スイッチ1\n操作スイッチ2\nGAME Aキー\n\n\nGAME Bキー\n\n\nTIME キー\n\nACLスイッチ\nMENU スイッチ",
        "",
        "",
        "ゲームデザイン\n\nプログラム\n\nグラフィック\n\nサウンド・音楽\n\nフォント\n\n\nスペシャルサンクス",
        "",
    ];

    /// <summary>
    /// The right column is the one ShowColumns passes through FillControls, so mapped names belong
    /// here and not in the left one. Page 2 has twelve lines, as its left column does. The length
    /// of a filled line depends on the mapped names, and a line long enough to wrap would push the
    /// later descriptions below their switches. The arrow keys are plain text and stay the same
    /// whatever the mapping.
    /// </summary>
    public readonly string[] Game_TextRight =
    [
        "",
        "",
        "Moves Wrigg one step to the left.   Key {key:LEFT} or ←, pad {pad:LEFT}\n" +
        "Moves Wrigg one step to the right.   Key {key:RIGHT} or →, pad {pad:RIGHT}\n" +
        "Let go of it to start Game A; while you hold it,\n" +
        "the best score so far is shown.\n" +
        "Key {key:GAME A}, pad {pad:GAME A}\n" +
        "Let go of it to start Game B; while you hold it,\n" +
        "the best score so far is shown.\n" +
        "Key {key:GAME B}, pad {pad:GAME B}\n" +
        "Shows the time; while you hold it, the credits\n" +
        "you own are shown.   Key {key:TIME}, pad {pad:TIME}\n" +
        "Resets the game.   Key {key:ACL}, pad {pad:ACL}\n" +
        "Ends the game and returns to the menu.   Key {key:MENU}, pad {pad:MENU}",
        "",
        "",
        "The Moatrun team\n\nThe Moatrun team\n\nThe Moatrun team\n\nThe Moatrun team, made by program\n\nVL PGothic\n(VL Gothic Font Family, M+ FONTS)\n\nEveryone who plays",
        "",
        "ウリッグを左に１歩動かします。　キー{key:LEFT}・←、パッド{pad:LEFT}\n" +
        "ウリッグを右に１歩動かします。　キー{key:RIGHT}・→、パッド{pad:RIGHT}\n" +
        "はなすとゲームAが始まります。押している間は、\n" +
        "これまでの最高得点が表示されます。\n" +
        "キー{key:GAME A}、パッド{pad:GAME A}\n" +
        "はなすとゲームBが始まります。押している間は、\n" +
        "これまでの最高得点が表示されます。\n" +
        "キー{key:GAME B}、パッド{pad:GAME B}\n" +
        "時刻を表示します。押している間は、持っている\n" +
        "クレジットが表示されます。　キー{key:TIME}、パッド{pad:TIME}\n" +
        "ゲームをリセットします。　キー{key:ACL}、パッド{pad:ACL}\n" +
        "ゲームを終えてメニューにもどります。　キー{key:MENU}、パッド{pad:MENU}",
        "",
        "",
        "Moatrun チーム\n\nMoatrun チーム\n\nMoatrun チーム\n\nMoatrun チーム（プログラムで作成）\n\nVL Pゴシック\n（VL Gothic Font Family、M+ FONTS）\n\n遊んでくれたみなさん",
        "",
    ];
}
