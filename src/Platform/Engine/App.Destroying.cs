/*
 * Queues objects and components for removal, so that both stay in place until ProcessDestroys
 * drains the queues. DestroyNow takes an object's subtree down from the leaves up, and
 * DestroyComponent retires each component. Compact then drops dead entries from the shared
 * component and sequence lists.
 */
namespace Moatrun.Platform;

public sealed partial class App
{
    private readonly List<SceneObject> destroyQueue = new(8);
    private readonly List<Component> componentDestroyQueue = new(8);

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed || o.PendingDestroy) return;
        o.PendingDestroy = true;
        destroyQueue.Add(o);
    }

    /// <summary>Removes one component at the end of the frame; its object stays.</summary>
    public void Destroy(Component c)
    {
        if (c.destroyed || componentDestroyQueue.Contains(c)) return;
        componentDestroyQueue.Add(c);
    }

    private void ProcessDestroys()
    {
        // Loops until both queues are empty, because an OnDestroy handler may queue more; waiting
        // components go before the next object.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            if (componentDestroyQueue.Count > 0)
            {
                var c = componentDestroyQueue[0];
                componentDestroyQueue.RemoveAt(0);
                DestroyComponent(c);
                c.GameObject.RemoveComponent(c);
                continue;
            }
            var o = destroyQueue[0];
            destroyQueue.RemoveAt(0);
            DestroyNow(o);
        }
        Compact();
    }

    private void DestroyNow(SceneObject o)
    {
        // An earlier entry may have taken this object down as its child.
        if (o.IsDestroyed) return;
        // Runs backwards because each child removes itself from this list.
        for (var i = o.Children.Count - 1; i >= 0; i--) DestroyNow(o.Children[i]);
        foreach (var c in o.Components) DestroyComponent(c);
        o.MarkDestroyed();
        if (o.Parent != null) o.Parent.RemoveChild(o);
        else roots.Remove(o);
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        // Set before OnDestroy runs, so a handler that destroys this component again has no
        // effect.
        c.destroyed = true;
        NoteDrawChange();
        for (var i = 0; i < sequences.Count; i++)
            if (sequences[i].owner == c) sequences[i].Stop();
        // A component that never awoke gets no OnDestroy.
        if (c.awoken) c.OnDestroy();
    }

    private void Compact()
    {
        components.RemoveAll(static c => c.destroyed);
        sequences.RemoveAll(static s => !s.IsRunning);
    }
}
