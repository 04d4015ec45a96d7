using Moatrun.Platform.Desktop.Drawing;
using Moatrun.Platform.Desktop.Window;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Input;

/// <summary>
/// The mouse as a finger, and keys and gamepad buttons that work on-screen buttons: a press over a button is a
/// pointer down on the topmost one there, the release a pointer up for that same button (and a click when it
/// happens over it). A button's shortcut key or gamepad button presses it the same way. Every key of the game's
/// set that went down is also queued for the game to read.
/// </summary>
public sealed class InputRouter
{
    private const int GamepadButtons = (int)PadButton.Count;

    private readonly App app;
    private readonly Button?[] heldByKey = new Button?[(int)Key.Count];
    private readonly Button?[] heldByPad = new Button?[GamepadButtons];
    private Button? heldByMouse;

    public InputRouter(App app) => this.app = app;

    /// <summary>Routes this frame's mouse, keys and gamepad.</summary>
    /// <param name="consumed">A key the host took for itself this frame (Enter of Alt+Enter), or None.</param>
    public void Route(in Viewport vp, KeyPresses keys, Key consumed)
    {
        var mouse = vp.ToCanvas(Raylib.GetMousePosition());
        // A press on the backdrop is on nothing, also where a part of the canvas out of view lies behind it.
        if (keys.MousePressed && heldByMouse == null && vp.IsOnCanvas(Raylib.GetMousePosition()))
        {
            var b = app.ButtonAt(mouse);
            if (b != null)
            {
                heldByMouse = b;
                app.PointerDown(b);
            }
        }
        if (keys.MouseReleased && heldByMouse != null)
        {
            var b = heldByMouse;
            heldByMouse = null;
            app.PointerUp(b, app.ButtonAt(mouse) == b);
        }

        for (var k = (int)Key.None + 1; k < (int)Key.Count; k++)
        {
            var key = (Key)k;
            var rk = KeyMap.ToRaylib(key);
            if (rk == KeyboardKey.Null) continue;
            if (keys[rk] && key != consumed)
            {
                app.QueueKeyDown(key);
                if (heldByKey[k] == null)
                {
                    var b = FindButton(key, PadButton.None);
                    if (b != null)
                    {
                        heldByKey[k] = b;
                        app.PointerDown(b);
                    }
                }
            }
            else if (heldByKey[k] != null && !Raylib.IsKeyDown(rk))
            {
                var b = heldByKey[k]!;
                heldByKey[k] = null;
                app.PointerUp(b, overButton: true);
            }
        }

        if (Raylib.IsGamepadAvailable(0))
        {
            for (var n = 1; n < GamepadButtons; n++)
            {
                var gb = KeyMap.ToRaylib((PadButton)n);
                if (Raylib.IsGamepadButtonPressed(0, gb) && heldByPad[n] == null)
                {
                    var b = FindButton(Key.None, (PadButton)n);
                    if (b != null)
                    {
                        heldByPad[n] = b;
                        app.PointerDown(b);
                    }
                }
                else if (heldByPad[n] != null && !Raylib.IsGamepadButtonDown(0, gb))
                {
                    var b = heldByPad[n]!;
                    heldByPad[n] = null;
                    app.PointerUp(b, overButton: true);
                }
            }
        }
        else
        {
            ReleaseAll(heldByPad);
        }
    }

    /// <summary>Lets go of everything held, without clicks (the dialog opened, or the window lost the input).</summary>
    public void Cancel()
    {
        if (heldByMouse != null)
        {
            var b = heldByMouse;
            heldByMouse = null;
            app.PointerUp(b, overButton: false);
        }
        ReleaseAll(heldByKey);
        ReleaseAll(heldByPad);
    }

    private void ReleaseAll(Button?[] held)
    {
        for (var i = 0; i < held.Length; i++)
        {
            var b = held[i];
            if (b == null) continue;
            held[i] = null;
            app.PointerUp(b, overButton: false);
        }
    }

    /// <summary>The last usable button in drawing order with this shortcut key or gamepad button.</summary>
    private Button? FindButton(Key key, PadButton pad)
    {
        Button? hit = null;
        var roots = app.Roots;
        for (var i = 0; i < roots.Count; i++) Find(roots[i], key, pad, ref hit);
        return hit;
    }

    private static void Find(SceneObject o, Key key, PadButton pad, ref Button? hit)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var b = o.GetComponent<Button>();
        if (b != null && b.Enabled && b.Interactable && ((key != Key.None && b.Shortcut == key) || (pad != PadButton.None && b.GamepadButton == pad)))
            hit = b;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Find(children[i], key, pad, ref hit);
    }
}
