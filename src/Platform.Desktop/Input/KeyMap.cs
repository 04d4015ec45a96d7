/*
 * Turns the game's key and pad button values into raylib's through two arrays indexed by enum
 * value, so a lookup is one range check and one array read. Both arrays are filled when the class
 * is initialised and only read after that. InputRouter calls the two ToRaylib overloads as it
 * walks the keys and pad buttons, and skips a key whose answer is KeyboardKey.Null.
 */
using Moatrun.Platform.Desktop.Drawing;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Input;

/// <summary>Which raylib key and pad button stand for each of the game's.</summary>
public static class KeyMap
{
    /// <summary>
    /// A key that Build leaves out keeps the array default of 0, which is KeyboardKey.Null, so it
    /// reads as unmapped.
    /// </summary>
    private static readonly KeyboardKey[] ToRaylibTable = Build();

    /// <summary>The raylib key of a game key; <see cref="KeyboardKey.Null"/> for None and Count.</summary>
    public static KeyboardKey ToRaylib(Key key)
        => key is > Key.None and < Key.Count ? ToRaylibTable[(int)key] : KeyboardKey.Null;

    private static readonly GamepadButton[] PadTable = BuildPad();

    /// <summary>The raylib button of a pad button; <see cref="GamepadButton.Unknown"/> for None and Count.</summary>
    public static GamepadButton ToRaylib(PadButton button)
        => button is > PadButton.None and < PadButton.Count ? PadTable[(int)button] : GamepadButton.Unknown;

    private static GamepadButton[] BuildPad()
    {
        // Count must stay above every member assigned here: an index past the end would throw
        // during static initialisation and make the whole class unusable.
        var t = new GamepadButton[(int)PadButton.Count];
        t[(int)PadButton.DpadUp] = GamepadButton.LeftFaceUp;
        t[(int)PadButton.DpadRight] = GamepadButton.LeftFaceRight;
        t[(int)PadButton.DpadDown] = GamepadButton.LeftFaceDown;
        t[(int)PadButton.DpadLeft] = GamepadButton.LeftFaceLeft;
        t[(int)PadButton.FaceUp] = GamepadButton.RightFaceUp;
        t[(int)PadButton.FaceRight] = GamepadButton.RightFaceRight;
        t[(int)PadButton.FaceDown] = GamepadButton.RightFaceDown;
        t[(int)PadButton.FaceLeft] = GamepadButton.RightFaceLeft;
        // raylib numbers the two buttons on each side: 1 is the shoulder, 2 the trigger.
        t[(int)PadButton.LeftShoulder] = GamepadButton.LeftTrigger1;
        t[(int)PadButton.LeftTrigger] = GamepadButton.LeftTrigger2;
        t[(int)PadButton.RightShoulder] = GamepadButton.RightTrigger1;
        t[(int)PadButton.RightTrigger] = GamepadButton.RightTrigger2;
        t[(int)PadButton.Back] = GamepadButton.MiddleLeft;
        t[(int)PadButton.Guide] = GamepadButton.Middle;
        t[(int)PadButton.Start] = GamepadButton.MiddleRight;
        t[(int)PadButton.LeftStick] = GamepadButton.LeftThumb;
        t[(int)PadButton.RightStick] = GamepadButton.RightThumb;
        return t;
    }

    private static KeyboardKey[] Build()
    {
        var t = new KeyboardKey[(int)Key.Count];
        t[(int)Key.Left] = KeyboardKey.Left;
        t[(int)Key.Right] = KeyboardKey.Right;
        t[(int)Key.Up] = KeyboardKey.Up;
        t[(int)Key.Down] = KeyboardKey.Down;
        t[(int)Key.Escape] = KeyboardKey.Escape;
        t[(int)Key.Enter] = KeyboardKey.Enter;
        t[(int)Key.Space] = KeyboardKey.Space;
        t[(int)Key.Tab] = KeyboardKey.Tab;
        t[(int)Key.Backspace] = KeyboardKey.Backspace;
        // The three loops need F1 to F12, A to Z and the ten digits to be consecutive in both
        // enums: at i = 4 the last one maps Key.D0 + 4 to KeyboardKey.Zero + 4, which is Four.
        for (var i = 0; i < 12; i++) t[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        for (var i = 0; i < 26; i++) t[(int)Key.A + i] = KeyboardKey.A + i;
        for (var i = 0; i < 10; i++) t[(int)Key.D0 + i] = KeyboardKey.Zero + i;
        t[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        t[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        t[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        t[(int)Key.RightShift] = KeyboardKey.RightShift;
        t[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        t[(int)Key.RightControl] = KeyboardKey.RightControl;
        return t;
    }
}
