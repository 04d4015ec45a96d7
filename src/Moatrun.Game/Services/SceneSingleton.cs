using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// One shared component of a type for the whole run, reached as <c>T.Instance</c>. The reference is kept per run of
/// the app, so apps started side by side never share it.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>
{
    private sealed class Holder
    {
        public T? instance;
    }

    /// <summary>The shared component, or null (with an error line) when none exists.</summary>
    public static T? Instance => GetInstance(App.Current);

    public static T? GetInstance(App? app)
    {
        if (app == null) return null;
        var h = app.RunState<Holder>();
        if (h.instance == null || h.instance.IsDestroyed)
        {
            h.instance = app.FindObjectOfType<T>();
            if (h.instance == null) app.Log.Error(typeof(T).Name + "is nothing");
        }
        return h.instance;
    }
}
