/*
 * Turns the names a scene file writes for other objects and for button methods into object
 * references and delegates, in three steps. While objects are read, ReadLink and ReadHandler
 * record what was written, together with the object it stands on. ResolveLinks then needs the
 * whole tree and fills in the targets. Once Instantiate has made the objects, SetLinks and
 * BindButtons use those targets to set fields and button actions. The steps share the same
 * LinkSpec and HandlerSpec instances, so a target filled in by the second is seen by the third.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Moatrun.Platform;

// Links: component fields that name other objects of the scene, and button handlers that name a method (and perhaps
// another object). Both are read with their object, resolved against the whole file once it has been read (so a link
// may point forwards), and bound to the made objects without a single lookup by name.
internal sealed partial class SceneFile
{
    private sealed class HandlerSpec
    {
        public string? TargetName;
        /// <summary>
        /// Stays null when the text names no object; the method is then looked for on the button's
        /// own object.
        /// </summary>
        public ObjectSpec? Target;
        public ComponentRegistry.Entry Component = null!;
        public MethodInfo Method = null!;
        /// <summary>
        /// Already converted to the parameter's type. Null means the method takes no argument, and
        /// BindOne chooses its way of binding by that.
        /// </summary>
        public object? Argument;
        public string Text = "";
    }

    /// <summary>A reference to an object (or a component on it) by name or path.</summary>
    private sealed class LinkSpec
    {
        public Type ElementType = null!;
        public bool IsList;
        public bool IsArray;
        public string Field = "";
        /// <summary>
        /// Null stands for a JSON null. Targets gets one entry per name in the same order, so a
        /// null keeps its place in an array or list field.
        /// </summary>
        public List<string?> Names = new();
        public List<ObjectSpec?> Targets = new();
    }

    private readonly List<(ObjectSpec Node, LinkSpec Link)> links = new();
    private readonly List<(ObjectSpec Node, HandlerSpec Handler)> handlers = new();
    /// <summary>
    /// Holds a list per name because objects may share a name as long as every link or handler that
    /// uses it still leads to one of them.
    /// </summary>
    private readonly Dictionary<string, List<ObjectSpec>> byName = new(StringComparer.Ordinal);

    /// <summary>One handler, or an array of them called in order.</summary>
    private List<HandlerSpec> ReadHandlers(ComponentRegistry registry, ObjectSpec node, JsonElement e)
    {
        var list = new List<HandlerSpec>();
        if (e.ValueKind == JsonValueKind.Array)
            foreach (var h in e.EnumerateArray()) list.Add(ReadHandler(registry, node, h));
        else
            list.Add(ReadHandler(registry, node, e));
        return list;
    }

    /// <summary>"Component.Method", "Object:Component.Method", with an optional argument "Component.Method(3)".</summary>
    private HandlerSpec ReadHandler(ComponentRegistry registry, ObjectSpec node, JsonElement e)
    {
        var text = ReadString(e);
        var h = new HandlerSpec { Text = text };
        var s = text;
        // Traced for "Popup:Panel.Show(3)": the colon gives TargetName "Popup" and leaves
        // "Panel.Show(3)", the parenthesis gives arg "3" and leaves "Panel.Show", and the dot
        // gives "Panel" and "Show".
        var colon = s.IndexOf(':');
        if (colon >= 0)
        {
            h.TargetName = s[..colon];
            s = s[(colon + 1)..];
        }
        string? arg = null;
        // The argument is cut off before the dot is looked for, or the dot in "Panel.Fade(1.5)"
        // would be taken for the one before the method name.
        var paren = s.IndexOf('(');
        if (paren >= 0)
        {
            if (!s.EndsWith(')')) throw Fail(node, $"handler '{text}' has an unclosed argument");
            // Empty parentheses give "" and not null, so "Panel.Show()" looks for a method with
            // one parameter; a method without any is written with no parentheses.
            arg = s[(paren + 1)..^1].Trim();
            s = s[..paren];
        }
        var dot = s.LastIndexOf('.');
        // Zero is refused along with -1, since a leading dot leaves no component name.
        if (dot <= 0) throw Fail(node, $"handler '{text}' must read Component.Method");
        var compName = s[..dot];
        var methodName = s[(dot + 1)..];
        if (!registry.TryGet(compName, out var entry)) throw Fail(node, $"handler '{text}': unknown component type '{compName}'");
        h.Component = entry;
        // Inherited public methods count too. The return type must be void because BindOne makes
        // an Action of the method.
        var candidates = entry.Type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == methodName && m.ReturnType == typeof(void) && m.GetParameters().Length == (arg == null ? 0 : 1))
            .ToList();
        if (candidates.Count == 0)
            throw Fail(node, $"handler '{text}': {compName} has no public method {methodName} taking {(arg == null ? "no argument" : "one argument")}");
        h.Method = candidates[0];
        if (arg != null)
        {
            var pt = h.Method.GetParameters()[0].ParameterType;
            try
            {
                h.Argument = ConvertScalar(pt, arg);
            }
            catch (FormatException x)
            {
                throw Fail(node, $"handler '{text}': argument '{arg}': {x.Message}");
            }
        }
        // Whether the target object exists and carries the component is left to ResolveLinks, as
        // that object may come later in the file.
        handlers.Add((node, h));
        return h;
    }

    /// <summary>
    /// Strips one array or List layer and tests what is inside: List&lt;Button&gt; gives IsList
    /// with ElementType Button, while int[] returns false and its value goes to ReadValue. The link
    /// is filled in either way but means something only when the result is true.
    /// </summary>
    private static bool IsLinkType(Type t, out LinkSpec link)
    {
        link = new LinkSpec();
        var elem = t;
        if (t.IsArray)
        {
            elem = t.GetElementType()!;
            link.IsArray = true;
        }
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            elem = t.GetGenericArguments()[0];
            link.IsList = true;
        }
        link.ElementType = elem;
        return elem == typeof(SceneObject) || typeof(Component).IsAssignableFrom(elem);
    }

    /// <summary>
    /// Records the names and checks only their JSON shape. The caller puts the same link into the
    /// component's own list, which is how SetLinks later finds the resolved targets.
    /// </summary>
    private void ReadLink(ObjectSpec node, string typeName, string fieldName, JsonElement e, LinkSpec link)
    {
        link.Field = typeName + "." + fieldName;
        void One(JsonElement v) => link.Names.Add(v.ValueKind == JsonValueKind.Null ? null : ReadString(v));
        if (link.IsArray || link.IsList)
        {
            if (e.ValueKind != JsonValueKind.Array) throw new FormatException("expected an array of object names");
            foreach (var v in e.EnumerateArray()) One(v);
        }
        else
        {
            One(e);
        }
        links.Add((node, link));
    }

    /// <summary>
    /// Resolves every link and handler target against the file. A name must lead to exactly one object: a link
    /// to a name two objects carry would pick one of them by the order of the file, which nobody means.
    /// </summary>
    private void ResolveLinks()
    {
        // Must run once per scene: indexing the tree a second time would list each object twice
        // and make every name ambiguous.
        foreach (var r in roots) Index(r);
        foreach (var (node, link) in links)
            foreach (var name in link.Names)
                link.Targets.Add(name == null ? null : Resolve(node, link.Field, name, link.ElementType));
        foreach (var (node, h) in handlers)
        {
            h.Target = h.TargetName == null ? null : Resolve(node, $"handler '{h.Text}'", h.TargetName, null);
            // A handler without an object name is checked too, against the object its button is
            // on.
            var target = h.Target ?? node;
            if (!Carries(target, h.Component.Type))
                throw Fail(node, $"handler '{h.Text}': object '{target.Path}' has no {h.Component.Name}");
        }
    }

    /// <summary>
    /// Walks the whole tree, so a link can start from an object at any depth and not only from a
    /// root.
    /// </summary>
    private void Index(ObjectSpec o)
    {
        if (!byName.TryGetValue(o.Name, out var list)) byName[o.Name] = list = new List<ObjectSpec>(1);
        list.Add(o);
        foreach (var c in o.Children) Index(c);
    }

    /// <summary>The one object a name or a path ("Popup/BarTitle", from an object of that first name) leads to.</summary>
    private ObjectSpec Resolve(ObjectSpec from, string what, string name, Type? component)
    {
        var parts = name.Split('/');
        if (!byName.TryGetValue(parts[0], out var heads))
            throw Fail(from, $"{what} names object '{name}', which is not in this scene");
        var hits = new List<ObjectSpec>();
        // Each object with the first name is tried as a start. With two objects called "Popup" of
        // which one has a child "BarTitle", "Popup/BarTitle" is still unique, while "Popup" alone
        // is refused.
        foreach (var head in heads) Descend(head, parts, 1, hits);
        // Happens only for a path: a plain name has nothing left to descend, so each of its heads
        // is a hit.
        if (hits.Count == 0)
            throw Fail(from, $"{what} names object '{name}', and no '{parts[0]}' in this scene has the child path '{string.Join('/', parts[1..])}'");
        if (hits.Count > 1)
            throw Fail(from, $"{what} names object '{name}', which two objects match: '{hits[0].Path}' and '{hits[1].Path}'; give them different names");
        var hit = hits[0];
        if (component != null && component != typeof(SceneObject) && !Carries(hit, component))
            throw Fail(from, $"{what}: object '{name}' has no {component.Name}");
        return hit;
    }

    /// <summary>
    /// Index is the next part to match, so index == parts.Length means the whole path was walked.
    /// Siblings of the same name are all followed, which lets Resolve see the ambiguity.
    /// </summary>
    private static void Descend(ObjectSpec o, string[] parts, int index, List<ObjectSpec> hits)
    {
        if (index == parts.Length)
        {
            hits.Add(o);
            return;
        }
        foreach (var c in o.Children)
            if (c.Name == parts[index]) Descend(c, parts, index + 1, hits);
    }

    /// <summary>Whether the object as written carries a component of the type (its image, text and button count).</summary>
    private static bool Carries(ObjectSpec o, Type type)
    {
        if (o.Image != null && type.IsAssignableFrom(typeof(Image))) return true;
        if (o.Text != null && type.IsAssignableFrom(typeof(Text))) return true;
        if (o.Button != null && type.IsAssignableFrom(typeof(Button))) return true;
        foreach (var c in o.Components)
            if (type.IsAssignableFrom(c.Entry.Type)) return true;
        return false;
    }

    // ---- binding, once the objects are made ----

    private static void SetLinks(Dictionary<ObjectSpec, SceneObject> made, List<(Component Component, LinkSpec Link, FieldInfo Field)> fields)
    {
        // Runs after the whole tree is made, because a target may be an object made later than the
        // component that links to it.
        foreach (var (c, link, field) in fields)
        {
            var values = new List<object?>(link.Targets.Count);
            // A component link takes the first component of the type on the object, so a link
            // typed as a base class accepts any derived one.
            foreach (var target in link.Targets)
                values.Add(target == null ? null : link.ElementType == typeof(SceneObject) ? made[target] : ComponentOf(made[target], link.ElementType));
            object? value;
            if (link.IsArray)
            {
                // Created with the exact element type, since setting the field by reflection would
                // refuse an object[].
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
                // ReadLink records exactly one name for a plain field, so there is one value,
                // possibly null.
                value = values[0];
            }
            field.SetValue(c, value);
        }
    }

    /// <summary>The component a resolved link names; the file was checked to carry it.</summary>
    private static Component ComponentOf(SceneObject o, Type type)
    {
        foreach (var x in o.Components)
            if (type.IsInstanceOfType(x)) return x;
        throw new MissingSceneObjectException(MissingSceneObjectException.NoComponent(o, type));
    }

    private static void BindButtons(Dictionary<ObjectSpec, SceneObject> made, List<(Button Button, ObjectSpec Spec)> buttons)
    {
        foreach (var (button, node) in buttons)
        {
            button.OnPointerDown = Bind(made, node, node.Button!.Down);
            button.OnPointerUp = Bind(made, node, node.Button.Up);
            button.OnClick = Bind(made, node, node.Button.Click);
        }
    }

    /// <summary>
    /// Gives null both for an entry that was left out and for an empty array. Otherwise the actions
    /// are chained and run in the order written.
    /// </summary>
    private static Action? Bind(Dictionary<ObjectSpec, SceneObject> made, ObjectSpec node, List<HandlerSpec>? list)
    {
        if (list == null) return null;
        Action? all = null;
        foreach (var h in list) all += BindOne(made, node, h);
        return all;
    }

    private static Action BindOne(Dictionary<ObjectSpec, SceneObject> made, ObjectSpec node, HandlerSpec h)
    {
        var comp = ComponentOf(made[h.Target ?? node], h.Component.Type);
        if (h.Argument == null) return (Action)Delegate.CreateDelegate(typeof(Action), comp, h.Method);
        var pt = h.Method.GetParameters()[0].ParameterType;
        var actionType = typeof(Action<>).MakeGenericType(pt);
        // The delegate has to be typed Action<pt>, and pt is known only at run time, so
        // WithArgument is closed over it by reflection as well.
        var del = Delegate.CreateDelegate(actionType, comp, h.Method);
        // Bound once here with its argument, so a press calls the method directly (no reflection, no boxing).
        var bind = typeof(SceneFile).GetMethod(nameof(WithArgument), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(pt);
        return (Action)bind.Invoke(null, [del, h.Argument])!;
    }

    /// <summary>
    /// Found by reflection as a private static method; changing its visibility or making it an
    /// instance method breaks the lookup in BindOne.
    /// </summary>
    private static Action WithArgument<T>(Action<T> method, T argument) => () => method(argument);
}
