using System.Numerics;

namespace Moatrun.Platform;

/// <summary>
/// A behaviour on a scene object. <see cref="Awake"/> runs when the object is created (every object of a scene is
/// created and awoken before any <see cref="Start"/>), <see cref="Start"/> once before the object's first frame,
/// <see cref="Update"/> every frame while the object is active, <see cref="OnDestroy"/> when it goes.
/// </summary>
public abstract class Component
{
    private SceneObject? gameObject;
    internal bool awoken, started, destroyed;

    /// <summary>The scene object this component sits on.</summary>
    public SceneObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public App App => GameObject.App;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (value == enabled) return;
            enabled = value;
            NoteDrawChange();
        }
    }

    private bool enabled = true;

    public bool IsDestroyed => destroyed;

    internal void Attach(SceneObject owner) => gameObject = owner;

    /// <summary>Something this component draws with changed (see <see cref="App.DrawVersion"/>); nothing before it is attached.</summary>
    internal void NoteDrawChange() => gameObject?.App.NoteDrawChange();

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update(float dt) { }
    public virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Starts a timed sequence owned by this component; its first step runs before this call returns.</summary>
    public Sequence StartSequence(IEnumerator<Wait> steps) => App.StartSequence(this, steps);

    /// <summary>Fades or moves a value on this component's object; see <see cref="TweenRunner"/>.</summary>
    public void TweenFloat(float from, float to, float duration, float delay, Ease ease, Action<float> onUpdate, Action? onComplete = null)
        => App.Tweens.Float(GameObject, from, to, duration, delay, ease, onUpdate, onComplete);

    public void TweenVector(Vector2 from, Vector2 to, float duration, float delay, Ease ease, Action<Vector2> onUpdate, Action? onComplete = null)
        => App.Tweens.Vector(GameObject, from, to, duration, delay, ease, onUpdate, onComplete);

    /// <summary>Finds an active scene object by name or path, or null.</summary>
    public SceneObject? Find(string nameOrPath) => App.Find(nameOrPath);

    /// <summary>A component this object cannot work without; a clear error naming the object and the type if it is missing.</summary>
    public T Require<T>() where T : class => GameObject.Require<T>();

    /// <summary>
    /// An active scene object this component cannot work without; a clear error naming it if it is missing, or if
    /// the scene it came with holds two objects the name could mean.
    /// </summary>
    public SceneObject Require(string nameOrPath)
    {
        var found = App.FindWithTwin(nameOrPath, out var twin);
        if (found == null)
            throw new MissingSceneObjectException(MissingSceneObjectException.NoObject($"{GetType().Name} on '{GameObject.Path}'", nameOrPath));
        if (twin != null)
            throw new MissingSceneObjectException(MissingSceneObjectException.TwoObjects($"{GetType().Name} on '{GameObject.Path}'", nameOrPath, found, twin));
        return found;
    }

    /// <summary>A component of an active scene object this component cannot work without.</summary>
    public T Require<T>(string nameOrPath) where T : class => Require(nameOrPath).Require<T>();
}
