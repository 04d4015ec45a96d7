/*
 * Finds the raylib key for a game key in an array indexed by the game key's value, built at class
 * initialisation and only read afterwards.
 */
using Raylib_cs;

namespace Moatrun.Platform.Desktop;

/// <summary>Which raylib key stands for each of the game's keys.</summary>
public static class KeyMap
{
    private static readonly KeyboardKey[] ToRaylibTable = Build();

    /// <summary>The raylib key of a game key; <see cref="KeyboardKey.Null"/> for None and Count.</summary>
    public static KeyboardKey ToRaylib(Key key)
        => key is > Key.None and < Key.Count ? ToRaylibTable[(int)key] : KeyboardKey.Null;

    private static KeyboardKey[] Build()
    {
        // Slots not assigned below stay 0, KeyboardKey.Null, the same answer ToRaylib gives for a
        // key out of range.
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
        // Each loop copies an unbroken run of keys, so at i = 25 the next one maps Key.A + 25 to
        // KeyboardKey.Z; a member inserted inside a run of the game's enum would shift the later
        // ones onto wrong keys.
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
