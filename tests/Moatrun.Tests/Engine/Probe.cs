using Moatrun.Platform;

namespace Moatrun.Tests.Engine;

public enum ProbeMode { First, Second }

/// <summary>What every probe of one app saw, in order.</summary>
public sealed class ProbeLog
{
    public List<string> Lines { get; } = new();
}

/// <summary>A test component that writes down its life and what reached it.</summary>
public sealed class Probe : Component
{
    [SceneField] public string label = "";
    [SceneField] public bool survive;
    [SceneField] public ProbeMode mode;
    [SceneField] public Probe? partner;
    [SceneField] public List<SceneObject> partners = new();
    public int taps;
    [SceneField] public float opacity = 1f;

    /// <summary>An object this probe cannot wake without, looked up in Awake as game components do.</summary>
    [SceneField] public string needs = "";

    /// <summary>Throws in Awake, as a component with a fault would.</summary>
    [SceneField] public bool failAwake;

    private void Note(string what) => App.RunState<ProbeLog>().Lines.Add($"{label}.{what}");

    public override void Awake()
    {
        Note("Awake");
        if (survive) GameObject.DontDestroyOnLoad();
        if (needs.Length > 0) Require(needs);
        if (failAwake) throw new InvalidOperationException("the probe was told to fail");
    }

    public override void Start() => Note("Start");
    public override void Update(float dt) => Note("Update");
    public override void OnDestroy() => Note("OnDestroy");

    public void Press() => Note("Press");
    public void Release() => Note("Release");

    public void Tap(int n)
    {
        taps += n;
        Note("Tap");
    }

    public void SetOpacity(float v) => opacity = v;

    public static ComponentRegistry Registry()
    {
        var r = GameComponents.Create();
        r.Register<Probe>();
        return r;
    }

    public static List<string> LogOf(HeadlessApp app) => app.App.RunState<ProbeLog>().Lines;
}
