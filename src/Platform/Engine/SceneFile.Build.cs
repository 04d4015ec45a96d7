using System.Collections;
using System.Reflection;

namespace Moatrun.Platform;

internal sealed partial class SceneFile
{
    public List<Component> Instantiate(App app)
    {
        var made = new List<Component>();
        var links = new List<(Component Component, ObjectSpec Spec, FieldInfo Field, LinkSpec Link)>();
        var buttons = new List<(Button Button, SceneObject Obj, ObjectSpec Spec)>();
        var created = new List<SceneObject>();
        foreach (var r in roots) Make(app, r, null, made, links, buttons, created);

        foreach (var (c, node, field, link) in links)
        {
            var values = new List<object?>();
            foreach (var name in link.Names)
            {
                if (name == null)
                {
                    values.Add(null);
                    continue;
                }
                var target = Lookup(app, created, name) ?? throw Fail(node, $"link to '{name}' found no object");
                if (link.ElementType == typeof(SceneObject))
                {
                    values.Add(target);
                }
                else
                {
                    Component? comp = null;
                    foreach (var x in target.Components)
                        if (link.ElementType.IsInstanceOfType(x)) { comp = x; break; }
                    values.Add(comp ?? throw Fail(node, $"{c.GetType().Name}.{field.Name}: object '{name}' has no {link.ElementType.Name}"));
                }
            }
            object? value;
            if (link.IsArray)
            {
                var arr = Array.CreateInstance(link.ElementType, values.Count);
                for (var i = 0; i < values.Count; i++) arr.SetValue(values[i], i);
                value = arr;
            }
            else if (link.IsList)
            {
                var list = (IList)Activator.CreateInstance(field.FieldType)!;
                foreach (var v in values) list.Add(v);
                value = list;
            }
            else
            {
                value = values[0];
            }
            field.SetValue(c, value);
        }

        foreach (var (button, obj, node) in buttons)
        {
            button.OnPointerDown = Bind(app, created, obj, node, node.Button!.Down);
            button.OnPointerUp = Bind(app, created, obj, node, node.Button.Up);
            button.OnClick = Bind(app, created, obj, node, node.Button.Click);
        }
        return made;
    }
    private void Make(App app, ObjectSpec node, SceneObject? parent, List<Component> made,
        List<(Component, ObjectSpec, FieldInfo, LinkSpec)> links, List<(Button, SceneObject, ObjectSpec)> buttons, List<SceneObject> created)
    {
        var o = app.NewObject(node.Name, parent);
        created.Add(o);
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
            var t = new Text { FontSize = node.Text.FontSize, Color = node.Text.Color, Align = node.Text.Align, Enabled = node.Text.Enabled };
            t.Value = node.Text.Value;
            o.AttachComponent(t);
            made.Add(t);
        }
        if (node.Button != null)
        {
            var b = new Button { Interactable = node.Button.Interactable, Shortcut = node.Button.Shortcut, GamepadButton = node.Button.Gamepad };
            o.AttachComponent(b);
            made.Add(b);
            buttons.Add((b, o, node));
        }
        foreach (var cs in node.Components)
        {
            var c = cs.Entry.Create();
            c.Enabled = cs.Enabled;
            foreach (var (field, value) in cs.Values) field.SetValue(c, CloneIfMutable(value));
            o.AttachComponent(c);
            made.Add(c);
            foreach (var (field, link) in cs.Links) links.Add((c, node, field, link));
        }
        foreach (var child in node.Children) Make(app, child, o, made, links, buttons, created);
    }

    /// <summary>Lists and arrays are copied, so two visits to a scene never share one.</summary>
    private static object? CloneIfMutable(object? v) => v switch
    {
        Array a => a.Clone(),
        IList l when v.GetType().IsGenericType => Activator.CreateInstance(v.GetType(), l),
        _ => v,
    };
}
