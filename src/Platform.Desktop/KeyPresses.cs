using Raylib_cs;

namespace Moatrun.Platform.Desktop;

/// <summary>
/// What went down since the last frame: the keys, read from raylib's queue of presses, and the left mouse button,
/// so that a tap shorter than a frame (down and up between two polls) still counts, as a key or as a click.
/// </summary>
public sealed class KeyPresses
{
    private const int Size = 512;
    private readonly bool[] pressed = new bool[Size];

    /// <summary>The left button went down since the last frame (a tap that is already up again included).</summary>
    public bool MousePressed { get; private set; }

    /// <summary>The left button came up since the last frame (after a tap, in the same frame as its press).</summary>
    public bool MouseReleased { get; private set; }

    public void Poll()
    {
        Array.Clear(pressed);
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (k is > 0 and < Size) pressed[k] = true;
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var tapped = GlfwHooks.TakeLeftPressed();
        MousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left) || tapped;
        MouseReleased = Raylib.IsMouseButtonReleased(MouseButton.Left) || (tapped && !down);
    }

    /// <summary>Whether anything at all went down or up since the last frame.</summary>
    public bool Any
    {
        get
        {
            if (MousePressed || MouseReleased) return true;
            for (var i = 0; i < pressed.Length; i++)
                if (pressed[i]) return true;
            return false;
        }
    }

    public bool this[KeyboardKey key] => (int)key is > 0 and < Size && pressed[(int)key];
}
