/*
 * Checks, over the keys that went down in one frame, how many typing keys came before the first
 * Enter, either the main one or the keypad's, with -1 when no Enter is among them.
 */
using Moatrun.Platform.Desktop.Input;
using Raylib_cs;

namespace Moatrun.Desktop.Tests;

public sealed class KeyPressesTests
{
    private const int Enter = (int)KeyboardKey.Enter, KpEnter = (int)KeyboardKey.KpEnter;

    /// <summary>
    /// In the fifth case A, Kp7 and 161 count, giving 3, and B comes too late; in the last, KpEnter
    /// ends the count before Enter.
    /// </summary>
    public static TheoryData<int[], int> Frames => new()
    {
        { [], -1 },
        { [(int)KeyboardKey.A, (int)KeyboardKey.N], -1 },
        { [Enter], 0 },
        { [(int)KeyboardKey.N, Enter, (int)KeyboardKey.R], 1 },
        // Shift, Backspace and the arrows type nothing; the keypad's digits and the world keys do.
        { [(int)KeyboardKey.LeftShift, (int)KeyboardKey.A, (int)KeyboardKey.Backspace, (int)KeyboardKey.Left, (int)KeyboardKey.Kp7, 161, KpEnter, (int)KeyboardKey.B], 3 },
        { [(int)KeyboardKey.Space, (int)KeyboardKey.Grave, (int)KeyboardKey.Apostrophe, KpEnter, Enter], 3 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void The_typing_keys_before_Enter_are_counted_in_the_order_they_went_down(int[] keys, int expected)
        => Assert.Equal(expected, KeyPresses.TypingKeysBefore(keys, Enter, KpEnter));
}
