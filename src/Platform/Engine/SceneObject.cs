namespace Moatrun.Platform;

/// <summary>
/// An object of a scene: a name, an active flag, a place in the tree, a rectangle and components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new(4);
    private readonly List<SceneObject> children = new(0);
    private bool activeSelf = true;

    internal SceneObject(App app, string name)
    {
        App = app;
        Name = name;
        Rect = new RectTransform(app);
    }

    public App App { get; }
    public string Name { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public RectTransform Rect { get; }

    /// <summary>Survives scene loads once marked (only root objects can be marked).</summary>
    public bool SurvivesSceneLoad { get; private set; }

    public bool IsDestroyed { get; private set; }
    internal bool PendingDestroy { get; set; }

    /// <summary>Which scene load made the object; two objects of one load may not share a looked-up name.</summary>
    internal int LoadId { get; init; }

    /// <summary>"Parent/Child" from the root, for messages.</summary>
    internal string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o.activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (active == activeSelf) return;
        activeSelf = active;
        App.NoteDrawChange();
    }

    public void DontDestroyOnLoad()
    {
        var root = this;
        while (root.Parent != null) root = root.Parent;
        root.SurvivesSceneLoad = true;
    }

    /// <summary>A component this object must have; a clear error naming the object and the type if it has none.</summary>
    public T Require<T>() where T : class
        => GetComponent<T>() ?? throw new MissingSceneObjectException(MissingSceneObjectException.NoComponent(this, typeof(T)));

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        App.RegisterComponent(c, awakeNow: true);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        App.NoteDrawChange();
    }

    internal void RemoveComponent(Component c)
    {
        components.Remove(c);
        App.NoteDrawChange();
    }

    internal void AddChild(SceneObject child)
    {
        child.Parent = this;
        children.Add(child);
        App.NoteDrawChange();
    }

    internal void RemoveChild(SceneObject child)
    {
        children.Remove(child);
        App.NoteDrawChange();
    }

    /// <summary>Resolves a child path such as "Popup/BarTitle" below this object, active children only.</summary>
    public SceneObject? FindChild(string path)
    {
        var cur = this;
        var start = 0;
        while (start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var len = (slash < 0 ? path.Length : slash) - start;
            SceneObject? next = null;
            foreach (var c in cur.children)
            {
                if (c.IsDestroyed || c.PendingDestroy || !c.activeSelf) continue;
                if (string.CompareOrdinal(c.Name, 0, path, start, len) == 0 && c.Name.Length == len)
                {
                    next = c;
                    break;
                }
            }
            if (next == null) return null;
            cur = next;
            if (slash < 0) return cur;
            start = slash + 1;
        }
        return cur;
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        App.NoteDrawChange();
    }

    /// <summary>The rectangle on the canvas, y up, from the parent's rectangle (the canvas for a root).</summary>
    public Rect WorldRect
    {
        get
        {
            var parent = Parent?.WorldRect ?? new Rect(0, 0, App.CanvasWidth, App.CanvasHeight);
            var r = Rect;
            var scale = WorldScale;
            var ax = parent.X + parent.Width * r.Anchor.X;
            var ay = parent.Y + parent.Height * r.Anchor.Y;
            var parentScale = Parent?.WorldScale ?? 1f;
            var px = ax + r.AnchoredPosition.X * parentScale;
            var py = ay + r.AnchoredPosition.Y * parentScale;
            var w = r.Size.X * scale;
            var h = r.Size.Y * scale;
            return new Rect(px - w * r.Pivot.X, py - h * r.Pivot.Y, w, h);
        }
    }

    public float WorldScale
    {
        get
        {
            var s = 1f;
            for (var o = this; o != null; o = o.Parent) s *= o.Rect.Scale;
            return s;
        }
    }

    public override string ToString() => Name;
}
