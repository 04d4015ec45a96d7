using Raylib_cs;

namespace Moatrun.Platform.Desktop;

/// <summary>
/// The keys that went down since the last frame, read from raylib's queue of presses, so that a tap shorter than
/// a frame (down and up between two polls) still counts.
/// </summary>
public sealed class KeyPresses
{
    private const int Size = 512;
    private readonly bool[] pressed = new bool[Size];

    public void Poll()
    {
        Array.Clear(pressed);
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (k is > 0 and < Size) pressed[k] = true;
    }

    public bool this[KeyboardKey key] => (int)key is > 0 and < Size && pressed[(int)key];
}
