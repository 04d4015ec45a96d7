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

    public void PointerDown(Button b)
    {
        current = this;
        if (!IsUsable(b)) return;
        b.IsHeld = true;
        b.OnPointerDown?.Invoke();
    }

    public void PointerUp(Button b, bool overButton)
    {
        current = this;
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
