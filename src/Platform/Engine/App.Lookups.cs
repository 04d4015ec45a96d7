namespace Moatrun.Platform;

public sealed partial class App
{
    /// <summary>
    /// Finds an active object by name, or by a path such as "Popup/BarTitle" from a root, in the loaded scene and
    /// the surviving objects. Inactive objects, and objects on their way out, are skipped.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        if (slash > 0)
        {
            var rootName = nameOrPath[..slash];
            foreach (var r in roots)
            {
                if (!IsLive(r) || !r.ActiveSelf || r.Name != rootName) continue;
                var hit = r.FindChild(nameOrPath[(slash + 1)..]);
                if (hit != null) return hit;
            }
            return null;
        }
        for (var i = 0; i < roots.Count; i++)
        {
            var hit = FindIn(roots[i], nameOrPath, includeInactive: false);
            if (hit != null) return hit;
        }
        return null;
    }

    private static bool IsLive(SceneObject o) => !o.IsDestroyed && !o.PendingDestroy;

    // Lookups run in frames, so they walk the tree by index: no enumerators, no closures.
    private static SceneObject? FindIn(SceneObject o, string name, bool includeInactive)
    {
        if (!IsLive(o) || (!includeInactive && !o.ActiveSelf)) return null;
        if (o.Name == name) return o;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var hit = FindIn(children[i], name, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// <see cref="Find"/>, and also a second active object the name or path could mean that came with the same
    /// scene load as the one found (an object that survived from an earlier scene never counts as a second).
    /// </summary>
    internal SceneObject? FindWithTwin(string nameOrPath, out SceneObject? twin)
    {
        SceneObject? first = null;
        twin = null;
        var slash = nameOrPath.IndexOf('/');
        for (var i = 0; i < roots.Count && twin == null; i++)
        {
            if (slash > 0)
            {
                var r = roots[i];
                if (IsLive(r) && r.ActiveSelf && string.CompareOrdinal(r.Name, 0, nameOrPath, 0, slash) == 0 && r.Name.Length == slash)
                    MatchPath(r, nameOrPath, slash + 1, ref first, ref twin);
            }
            else
            {
                MatchName(roots[i], nameOrPath, ref first, ref twin);
            }
        }
        return first;
    }

    private static void Note(SceneObject o, ref SceneObject? first, ref SceneObject? twin)
    {
        if (first == null) first = o;
        else if (twin == null && o.LoadId == first.LoadId) twin = o;
    }

    private static void MatchName(SceneObject o, string name, ref SceneObject? first, ref SceneObject? twin)
    {
        if (!IsLive(o) || !o.ActiveSelf) return;
        if (o.Name == name) Note(o, ref first, ref twin);
        var children = o.Children;
        for (var i = 0; i < children.Count && twin == null; i++) MatchName(children[i], name, ref first, ref twin);
    }

    private static void MatchPath(SceneObject o, string path, int start, ref SceneObject? first, ref SceneObject? twin)
    {
        var slash = path.IndexOf('/', start);
        var len = (slash < 0 ? path.Length : slash) - start;
        var children = o.Children;
        for (var i = 0; i < children.Count && twin == null; i++)
        {
            var c = children[i];
            if (!IsLive(c) || !c.ActiveSelf || c.Name.Length != len || string.CompareOrdinal(c.Name, 0, path, start, len) != 0) continue;
            if (slash < 0) Note(c, ref first, ref twin);
            else MatchPath(c, path, slash + 1, ref first, ref twin);
        }
    }

    /// <summary>Finds an object by name even when it or a parent is inactive.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        for (var i = 0; i < roots.Count; i++)
            if (FindIn(roots[i], name, includeInactive: true) is { } hit) return hit;
        return null;
    }

    /// <summary>The first live component of a type on an active object, in creation order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t && !c.GameObject.PendingDestroy && !c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy)
                return t;
        return null;
    }

    /// <summary>Every live component of a type, active or not.</summary>
    public void FindAllOfType<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t && !c.GameObject.IsDestroyed) into.Add(t);
    }
}
