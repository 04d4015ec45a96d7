using System.Globalization;
using Moatrun.Platform;

namespace Moatrun;

/// <summary>Counts the number its object's text shows towards a target, one step every hundredth of a second.</summary>
public sealed class CountUp : Component
{
    public const float CountUpTime = 0.01f;

    /// <summary>The step per tick.</summary>
    [SceneField] public int CountSpeed = 10;

    private int number;
    private int targetNum;
    private bool countUpFlag;
    private bool countDownFlag;
    private float timer;

    /// <summary>The number shown now.</summary>
    public int Number => number;

    /// <summary>Whether the count is still on its way to its target.</summary>
    public bool IsCounting => countUpFlag || countDownFlag;

    private Text? text;

    // The texts of the numbers shown so far, so a running count builds no string per frame once it has shown one.
    private readonly Dictionary<int, string> shown = new();

    public override void Awake() => text = GetComponent<Text>();

    public void CountUpStart(int num, int tNum)
    {
        timer = 0;
        countUpFlag = num < tNum;
        countDownFlag = num >= tNum;
        number = num;
        targetNum = tNum;
    }

    public override void Update(float dt)
    {
        timer += dt;
        if (!(timer > CountUpTime)) return;
        timer = 0;
        if (countUpFlag)
        {
            number += CountSpeed;
            if (number >= targetNum)
            {
                countUpFlag = false;
                number = targetNum;
            }
            Show();
        }
        else if (countDownFlag)
        {
            number -= CountSpeed;
            if (number <= targetNum)
            {
                countDownFlag = false;
                number = targetNum;
            }
            Show();
        }
    }

    private void Show()
    {
        if (text == null) return;
        if (!shown.TryGetValue(number, out var s))
        {
            s = number.ToString(CultureInfo.InvariantCulture);
            shown[number] = s;
        }
        text.Value = s;
    }
}
