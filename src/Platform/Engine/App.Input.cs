namespace Moatrun.Platform;

public sealed partial class App
{
    private readonly bool[] keysDown = new bool[(int)Key.Count];
    private readonly bool[] keysQueued = new bool[(int)Key.Count];

    /// <summary>Queues a key press; it reads as gone down during the next frame.</summary>
    public void QueueKeyDown(Key key)
    {
        if (key is > Key.None and < Key.Count) keysQueued[(int)key] = true;
    }

    /// <summary>Whether the key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => key is > Key.None and < Key.Count && keysDown[(int)key];

    /// <summary>
    /// A press on a button. It reaches the button's handlers at once, unless the scene has not had its first frame
    /// yet (it was loaded since the last one): then it waits, in order with the presses and releases after it,
    /// until that frame has run the scene's starts.
    /// </summary>
    public void PointerDown(Button b)
    {
        current = this;
        if (MustHoldInput()) heldInput.Add(new HeldPointer(b, Down: true, OverButton: false));
        else DeliverDown(b);
    }

    /// <summary>A release of a button pressed before: a click too when it is over the button. Waits as a press does.</summary>
    public void PointerUp(Button b, bool overButton)
    {
        current = this;
        if (MustHoldInput()) heldInput.Add(new HeldPointer(b, Down: false, overButton));
        else DeliverUp(b, overButton);
    }

    private readonly record struct HeldPointer(Button Button, bool Down, bool OverButton);

    private readonly List<HeldPointer> heldInput = new(8);

    // A scene's handlers reach its other components, which set themselves up in Start: no press reaches a scene
    // before its first frame has run those starts. Once one event waits, the ones after it wait too, so that a
    // release never overtakes its press.
    private bool MustHoldInput() => sceneStarting || heldInput.Count > 0;

    /// <summary>The presses that waited for this frame's starts, in the order they came.</summary>
    private void DeliverHeldInput()
    {
        // A handler may press another button (or load a scene); what it adds meanwhile is handled after these.
        try
        {
            for (var i = 0; i < heldInput.Count; i++)
            {
                var e = heldInput[i];
                if (e.Down) DeliverDown(e.Button);
                else DeliverUp(e.Button, e.OverButton);
            }
        }
        finally
        {
            heldInput.Clear();
        }
    }

    private void DeliverDown(Button b)
    {
        if (!IsUsable(b)) return;
        b.IsHeld = true;
        b.OnPointerDown?.Invoke();
    }

    private static void DeliverUp(Button b, bool overButton)
    {
        if (b.destroyed) return;
        var wasHeld = b.IsHeld;
        b.IsHeld = false;
        b.OnPointerUp?.Invoke();
        if (overButton && wasHeld && IsUsable(b)) b.OnClick?.Invoke();
    }

    private static bool IsUsable(Button b) => !b.destroyed && b.Enabled && b.Interactable && b.GameObject.ActiveInHierarchy && !b.GameObject.PendingDestroy;

    /// <summary>The keys queued since the last frame become this frame's keys.</summary>
    private void TakeQueuedKeys()
    {
        for (var k = 0; k < keysDown.Length; k++)
        {
            keysDown[k] = keysQueued[k];
            keysQueued[k] = false;
        }
    }
}
