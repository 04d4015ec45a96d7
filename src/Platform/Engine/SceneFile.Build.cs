using System.Collections;
using System.Reflection;

namespace Moatrun.Platform;

// Building: the checked file made into scene objects and components.
internal sealed partial class SceneFile
{
    /// <summary>What one load made: its root objects, and every component in the order of the file.</summary>
    internal sealed class Made
    {
        public readonly List<SceneObject> Roots = new();
        public readonly List<Component> Components = new();
    }

    /// <summary>Makes the objects, sets their fields and links, and binds their buttons; nothing wakes yet.</summary>
    public Made Instantiate(App app)
    {
        var made = new Made();
        var objects = new Dictionary<ObjectSpec, SceneObject>();
        var fields = new List<(Component, LinkSpec, FieldInfo)>();
        var buttons = new List<(Button, ObjectSpec)>();
        foreach (var r in roots) made.Roots.Add(Make(app, r, null, made.Components, objects, fields, buttons));
        SetLinks(objects, fields);
        BindButtons(objects, buttons);
        return made;
    }

    private static SceneObject Make(App app, ObjectSpec node, SceneObject? parent, List<Component> made, Dictionary<ObjectSpec, SceneObject> objects,
        List<(Component, LinkSpec, FieldInfo)> fields, List<(Button, ObjectSpec)> buttons)
    {
        var o = app.NewObject(node.Name, parent);
        objects.Add(node, o);
        o.SetActive(node.Active);
        o.Rect.Anchor = node.Rect.Anchor;
        o.Rect.Pivot = node.Rect.Pivot;
        o.Rect.Size = node.Rect.Size;
        o.Rect.AnchoredPosition = node.Rect.AnchoredPosition;
        o.Rect.Scale = node.Rect.Scale;
        if (node.Image != null)
        {
            var img = new Image
            {
                Picture = node.Image.Picture,
                Color = node.Image.Color,
                Enabled = node.Image.Enabled,
                PreserveAspect = node.Image.PreserveAspect,
                FlipAlpha = node.Image.FlipAlpha,
                ShadowOffset = node.Image.ShadowOffset,
                ShadowStrength = node.Image.ShadowStrength,
            };
            o.AttachComponent(img);
            made.Add(img);
        }
        if (node.Text != null)
        {
            var t = new Text { FontSize = node.Text.FontSize, Color = node.Text.Color, Align = node.Text.Align, MinPixelSize = node.Text.MinPixelSize, Enabled = node.Text.Enabled };
            t.Value = node.Text.Value;
            o.AttachComponent(t);
            made.Add(t);
        }
        if (node.Button != null)
        {
            var b = new Button { Interactable = node.Button.Interactable, Shortcut = node.Button.Shortcut, GamepadButton = node.Button.Gamepad, Control = node.Button.Control };
            // Only a host's map changes a key; the scenes' own map would read every scene file to change nothing.
            if (b.Control != null) app.Services.Controls?.Apply(b);
            o.AttachComponent(b);
            made.Add(b);
            buttons.Add((b, node));
        }
        foreach (var cs in node.Components)
        {
            var c = cs.Entry.Create();
            c.Enabled = cs.Enabled;
            foreach (var (field, value) in cs.Values) field.SetValue(c, CloneIfMutable(value));
            o.AttachComponent(c);
            made.Add(c);
            foreach (var (field, link) in cs.Links) fields.Add((c, link, field));
        }
        foreach (var child in node.Children) Make(app, child, o, made, objects, fields, buttons);
        return o;
    }

    /// <summary>Lists and arrays are copied, so two visits to a scene never share one.</summary>
    private static object? CloneIfMutable(object? v) => v switch
    {
        Array a => a.Clone(),
        IList l when v.GetType().IsGenericType => Activator.CreateInstance(v.GetType(), l),
        _ => v,
    };
}
