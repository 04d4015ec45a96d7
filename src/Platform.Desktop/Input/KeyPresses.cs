using Moatrun.Platform.Desktop.Window;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Input;

/// <summary>
/// What went down since the last frame: the keys, read from raylib's queue of presses, and the left mouse button,
/// so that a tap shorter than a frame (down and up between two polls) still counts, as a key or as a click.
/// </summary>
public sealed class KeyPresses
{
    private const int Size = 512;
    private readonly bool[] pressed = new bool[Size];

    // The keys in the order they went down, for telling what came before what within one frame.
    private readonly List<int> order = new(32);

    /// <summary>The left button went down since the last frame (a tap that is already up again included).</summary>
    public bool MousePressed { get; private set; }

    /// <summary>The left button came up since the last frame (after a tap, in the same frame as its press).</summary>
    public bool MouseReleased { get; private set; }

    public void Poll()
    {
        Array.Clear(pressed);
        order.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k is not (> 0 and < Size)) continue;
            pressed[k] = true;
            order.Add(k);
        }
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var tapped = GlfwHooks.TakeLeftPressed();
        MousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left) || tapped;
        MouseReleased = Raylib.IsMouseButtonReleased(MouseButton.Left) || (tapped && !down);
    }

    public bool this[KeyboardKey key] => (int)key is > 0 and < Size && pressed[(int)key];

    /// <summary>Where in this frame's presses either key first went down: 0 for the first; -1 when neither did.</summary>
    public int FirstAt(KeyboardKey a, KeyboardKey b)
    {
        for (var i = 0; i < order.Count; i++)
            if (order[i] == (int)a || order[i] == (int)b) return i;
        return -1;
    }

    /// <summary>
    /// How many keys that type a character went down before the first of these keys did, in this frame; -1 when
    /// none of them went down. A frame's typed characters come in a queue of their own, so this tells how many of
    /// them were typed before Enter and how many after it.
    /// </summary>
    public int TypingKeysBefore(KeyboardKey a, KeyboardKey b) => TypingKeysBefore(order, (int)a, (int)b);

    public static int TypingKeysBefore(IReadOnlyList<int> keysInOrder, int a, int b)
    {
        var typing = 0;
        for (var i = 0; i < keysInOrder.Count; i++)
        {
            var k = keysInOrder[i];
            if (k == a || k == b) return typing;
            if (Types(k)) typing++;
        }
        return -1;
    }

    /// <summary>Whether a key types a character: space, the letters, digits and marks, the keypad's digits and signs.</summary>
    private static bool Types(int key)
        => key is >= (int)KeyboardKey.Space and <= (int)KeyboardKey.Grave
            or >= (int)KeyboardKey.Kp0 and <= (int)KeyboardKey.KpAdd
            or (int)KeyboardKey.KpEqual
            or 161 or 162; // the two "world" keys of non-US layouts
}
