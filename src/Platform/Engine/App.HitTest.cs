using System.Numerics;

namespace Moatrun.Platform;

public sealed partial class App
{
    /// <summary>The topmost usable button under a point of the canvas (the last one drawn wins).</summary>
    public Button? ButtonAt(Vector2 p)
    {
        Button? hit = null;
        for (var i = 0; i < roots.Count; i++) ButtonIn(roots[i], p, ref hit);
        return hit;
    }

    private static void ButtonIn(SceneObject o, Vector2 p, ref Button? hit)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var b = o.GetComponent<Button>();
        if (b != null && IsUsable(b) && o.WorldRect.Contains(p)) hit = b;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) ButtonIn(children[i], p, ref hit);
    }
}
