using System.Numerics;
using Moatrun.Platform;

namespace Moatrun;

/// <summary>The front end's row of buttons rising into place, one a little after the other.</summary>
public static class IconRise
{
    public const float MoveTime = 0.2f;
    public const float MoveDelay = 0.05f;

    /// <summary>
    /// Rises each named object of the owner's scene to a height, keeping it in <paramref name="into"/>: the first
    /// after <paramref name="firstDelay"/>, each next one <see cref="MoveDelay"/> later.
    /// </summary>
    public static void Rise(Component owner, string[] names, SceneObject?[] into, float restY, float firstDelay = 0f)
    {
        for (var k = 0; k < names.Length; k++)
        {
            var o = owner.Require(names[k]);
            into[k] = o;
            var from = o.Rect.AnchoredPosition;
            owner.TweenVector(from, new Vector2(from.X, restY), MoveTime, firstDelay + k * MoveDelay, Ease.EaseOutQuart, pos => o.Rect.AnchoredPosition = pos);
        }
    }
}
