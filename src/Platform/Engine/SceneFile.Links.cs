using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Moatrun.Platform;

internal sealed partial class SceneFile
{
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
        var colon = s.IndexOf(':');
        if (colon >= 0)
        {
            h.TargetObject = s[..colon];
            s = s[(colon + 1)..];
            if (!names.Contains(h.TargetObject.Split('/')[0]) && !names.Contains(h.TargetObject))
                throw Fail(node, $"handler '{text}' names object '{h.TargetObject}', which is not in this scene");
        }
        string? arg = null;
        var paren = s.IndexOf('(');
        if (paren >= 0)
        {
            if (!s.EndsWith(')')) throw Fail(node, $"handler '{text}' has an unclosed argument");
            arg = s[(paren + 1)..^1].Trim();
            s = s[..paren];
        }
        var dot = s.LastIndexOf('.');
        if (dot <= 0) throw Fail(node, $"handler '{text}' must read Component.Method");
        var compName = s[..dot];
        var methodName = s[(dot + 1)..];
        if (!registry.TryGet(compName, out var entry)) throw Fail(node, $"handler '{text}': unknown component type '{compName}'");
        h.Component = entry;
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
                h.Argument = ConvertScalar(node, pt, arg);
            }
            catch (FormatException x)
            {
                throw Fail(node, $"handler '{text}': argument '{arg}': {x.Message}");
            }
        }
        return h;
    }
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

    private void ReadLink(ObjectSpec node, string typeName, string fieldName, JsonElement e, LinkSpec link)
    {
        void One(JsonElement v)
        {
            if (v.ValueKind == JsonValueKind.Null)
            {
                link.Names.Add(null);
                return;
            }
            var name = ReadString(v);
            if (!names.Contains(name.Split('/')[0]))
                throw Fail(node, $"{typeName}.{fieldName} names object '{name}', which is not in this scene");
            link.Names.Add(name);
        }
        if (link.IsArray || link.IsList)
        {
            if (e.ValueKind != JsonValueKind.Array) throw new FormatException("expected an array of object names");
            foreach (var v in e.EnumerateArray()) One(v);
        }
        else
        {
            One(e);
        }
    }
    private static SceneObject? Lookup(App app, List<SceneObject> created, string name)
    {
        var slash = name.IndexOf('/');
        var head = slash < 0 ? name : name[..slash];
        foreach (var o in created)
        {
            if (o.Name != head) continue;
            if (slash < 0) return o;
            var hit = o.FindChild(name[(slash + 1)..], includeInactive: true);
            if (hit != null) return hit;
        }
        return app.FindIncludingInactive(name);
    }

    private Action? Bind(App app, List<SceneObject> created, SceneObject self, ObjectSpec node, List<HandlerSpec>? handlers)
    {
        if (handlers == null) return null;
        Action? all = null;
        foreach (var h in handlers) all += BindOne(app, created, self, node, h);
        return all;
    }

    private Action BindOne(App app, List<SceneObject> created, SceneObject self, ObjectSpec node, HandlerSpec h)
    {
        var target = h.TargetObject == null ? self : Lookup(app, created, h.TargetObject)
            ?? throw Fail(node, $"handler '{h.Text}': no object '{h.TargetObject}'");
        Component? comp = null;
        foreach (var x in target.Components)
            if (h.Component.Type.IsInstanceOfType(x)) { comp = x; break; }
        if (comp == null) throw Fail(node, $"handler '{h.Text}': object '{target.Name}' has no {h.Component.Name}");
        if (h.Argument == null) return (Action)Delegate.CreateDelegate(typeof(Action), comp, h.Method);
        var pt = h.Method.GetParameters()[0].ParameterType;
        var actionType = typeof(Action<>).MakeGenericType(pt);
        var del = Delegate.CreateDelegate(actionType, comp, h.Method);
        // Bound once here with its argument, so a press calls the method directly (no reflection, no boxing).
        var bind = typeof(SceneFile).GetMethod(nameof(WithArgument), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(pt);
        return (Action)bind.Invoke(null, [del, h.Argument])!;
    }

    private static Action WithArgument<T>(Action<T> method, T argument) => () => method(argument);
}
