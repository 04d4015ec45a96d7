using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Moatrun.Platform;

/// <summary>A scene file that cannot be used. The message names the file and the object.</summary>
public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// A parsed and checked scene file. Parsing checks everything (component types, fields and their values, enum
/// names, handler methods, pictures, recordings, object names used in links) before a single object is made, so a
/// bad file leaves the running scene alone.
/// </summary>
internal sealed class SceneFile
{
    private sealed class ObjectSpec
    {
        public string Name = "";
        public string Path = "";
        public bool Active = true;
        public RectTransform Rect = new();
        public ImageSpec? Image;
        public TextSpec? Text;
        public ButtonSpec? Button;
        public List<ComponentSpec> Components = new();
        public List<ObjectSpec> Children = new();
    }

    private sealed class ImageSpec
    {
        public Picture? Picture;
        public Color Color = Color.White;
        public bool Enabled = true;
        public bool PreserveAspect;
        public Vector2 ShadowOffset;
        public float ShadowStrength;
        public float FlipAlpha;
    }

    private sealed class TextSpec
    {
        public string Value = "";
        public float FontSize = 24;
        public Color Color = Color.Black;
        public TextAlign Align = TextAlign.Center;
        public bool Enabled = true;
    }

    private sealed class HandlerSpec
    {
        public string? TargetObject;
        public ComponentRegistry.Entry Component = null!;
        public MethodInfo Method = null!;
        public object? Argument;
        public string Text = "";
    }

    private sealed class ButtonSpec
    {
        public List<HandlerSpec>? Down, Up, Click;
        public bool Interactable = true;
        public Key Shortcut;
        public PadButton Gamepad;
    }

    private sealed class ComponentSpec
    {
        public ComponentRegistry.Entry Entry = null!;
        public bool Enabled = true;
        public List<(FieldInfo Field, object? Value)> Values = new();
        public List<(FieldInfo Field, LinkSpec Link)> Links = new();
    }

    /// <summary>A reference to an object (or a component on it) by name, resolved when the scene is made.</summary>
    private sealed class LinkSpec
    {
        public Type ElementType = null!;
        public bool IsList;
        public bool IsArray;
        public List<string?> Names = new();
    }

    private readonly string file;
    private readonly List<ObjectSpec> roots = new();
    private readonly HashSet<string> names = new(StringComparer.Ordinal);

    public Color Background { get; private set; } = Color.Black;

    private SceneFile(string file) => this.file = file;

    public static SceneFile Parse(ContentStore content, ComponentRegistry registry, string sceneName)
    {
        if (!ContentStore.IsSafeRelative(sceneName) || sceneName.Contains('/') || sceneName.Contains('\\'))
            throw new SceneLoadException($"Scene name '{sceneName}' is not a plain name.");
        var path = content.SceneFile(sceneName);
        if (!File.Exists(path)) throw new SceneLoadException($"Scene '{sceneName}' is not in the build (no file {path}).");
        var scene = new SceneFile(path);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SceneLoadException($"{path}: not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw scene.Fail(null, "the file must hold one JSON object");
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "camera":
                        foreach (var q in p.Value.EnumerateObject())
                        {
                            if (q.Name == "background") scene.Background = scene.ReadColor(null, q.Value);
                            else throw scene.Fail(null, $"unknown camera setting '{q.Name}'");
                        }
                        break;
                    case "objects":
                        break;
                    default:
                        throw scene.Fail(null, $"unknown top-level entry '{p.Name}'");
                }
            }
            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw scene.Fail(null, "'objects' must be an array of objects");
            // Names first, so that links can point forwards.
            foreach (var o in objects.EnumerateArray()) scene.CollectNames(o);
            foreach (var o in objects.EnumerateArray()) scene.roots.Add(scene.ReadObject(content, registry, o, null));
        }
        return scene;
    }

    private SceneLoadException Fail(ObjectSpec? obj, string message)
        => new($"{file}: {(obj != null ? $"object '{obj.Path}': " : "")}{message}");

    private void CollectNames(JsonElement o)
    {
        if (o.ValueKind != JsonValueKind.Object) return;
        if (o.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) names.Add(n.GetString()!);
        if (o.TryGetProperty("children", out var ch) && ch.ValueKind == JsonValueKind.Array)
            foreach (var c in ch.EnumerateArray()) CollectNames(c);
    }

    private ObjectSpec ReadObject(ContentStore content, ComponentRegistry registry, JsonElement e, ObjectSpec? parent)
    {
        var node = new ObjectSpec();
        if (e.ValueKind != JsonValueKind.Object)
            throw Fail(parent, "each entry of 'objects' and 'children' must be a JSON object");
        if (!e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(n.GetString()))
            throw Fail(parent, $"an object {(parent == null ? "at the top" : "among the children")} has no name");
        node.Name = n.GetString()!;
        if (node.Name.Contains('/')) throw Fail(parent, $"object name '{node.Name}' may not contain '/'");
        node.Path = parent == null ? node.Name : parent.Path + "/" + node.Name;

        foreach (var p in e.EnumerateObject())
        {
            try
            {
                switch (p.Name)
                {
                    case "name": break;
                    case "active": node.Active = ReadBool(p.Value); break;
                    case "rect": ReadRect(node, p.Value); break;
                    case "image": node.Image = ReadImage(content, node, p.Value); break;
                    case "text": node.Text = ReadText(node, p.Value); break;
                    case "button": break; // after the components, which its handlers may name
                    case "components": break;
                    case "children": break;
                    default: throw Fail(node, $"unknown entry '{p.Name}'");
                }
            }
            catch (FormatException x)
            {
                throw Fail(node, $"'{p.Name}': {x.Message}");
            }
        }
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Fail(node, "'components' must be an array");
            foreach (var c in comps.EnumerateArray()) node.Components.Add(ReadComponent(content, registry, node, c));
        }
        if (e.TryGetProperty("button", out var b)) node.Button = ReadButton(registry, node, b);
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Fail(node, "'children' must be an array");
            foreach (var c in children.EnumerateArray()) node.Children.Add(ReadObject(content, registry, c, node));
        }
        return node;
    }

    private void ReadRect(ObjectSpec node, JsonElement e)
    {
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "anchor": node.Rect.Anchor = ReadVector(p.Value); break;
                case "pivot": node.Rect.Pivot = ReadVector(p.Value); break;
                case "size": node.Rect.Size = ReadVector(p.Value); break;
                case "pos": node.Rect.AnchoredPosition = ReadVector(p.Value); break;
                case "scale": node.Rect.Scale = ReadFloat(p.Value); break;
                default: throw Fail(node, $"unknown rect entry '{p.Name}' (anchor, pivot, size, pos, scale)");
            }
        }
    }

    private ImageSpec ReadImage(ContentStore content, ObjectSpec node, JsonElement e)
    {
        var img = new ImageSpec();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "picture": img.Picture = p.Value.ValueKind == JsonValueKind.Null ? null : LoadContent(node, () => content.GetPicture(ReadString(p.Value))); break;
                case "color": img.Color = ReadColor(node, p.Value); break;
                case "enabled": img.Enabled = ReadBool(p.Value); break;
                case "preserveAspect": img.PreserveAspect = ReadBool(p.Value); break;
                case "flipAlpha": img.FlipAlpha = ReadFloat(p.Value); break;
                case "shadow":
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 3)
                        throw Fail(node, "image shadow is [dx, dy, strength]");
                    img.ShadowOffset = new Vector2(ReadFloat(p.Value[0]), ReadFloat(p.Value[1]));
                    img.ShadowStrength = ReadFloat(p.Value[2]);
                    break;
                default: throw Fail(node, $"unknown image entry '{p.Name}' (picture, color, enabled, preserveAspect, flipAlpha, shadow)");
            }
        }
        return img;
    }

    private TextSpec ReadText(ObjectSpec node, JsonElement e)
    {
        var t = new TextSpec();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "text": t.Value = ReadString(p.Value); break;
                case "fontSize": t.FontSize = ReadFloat(p.Value); break;
                case "color": t.Color = ReadColor(node, p.Value); break;
                case "align":
                    if (!Enum.TryParse(ReadString(p.Value), true, out t.Align))
                        throw Fail(node, $"text align '{p.Value}' is not one of Left, Center, Right");
                    break;
                case "enabled": t.Enabled = ReadBool(p.Value); break;
                default: throw Fail(node, $"unknown text entry '{p.Name}' (text, fontSize, color, align, enabled)");
            }
        }
        return t;
    }

    private ButtonSpec ReadButton(ComponentRegistry registry, ObjectSpec node, JsonElement e)
    {
        var b = new ButtonSpec();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "onPointerDown": b.Down = ReadHandlers(registry, node, p.Value); break;
                case "onPointerUp": b.Up = ReadHandlers(registry, node, p.Value); break;
                case "onClick": b.Click = ReadHandlers(registry, node, p.Value); break;
                case "interactable": b.Interactable = ReadBool(p.Value); break;
                case "key":
                    if (!Enum.TryParse(ReadString(p.Value), false, out b.Shortcut) || b.Shortcut is Key.None or Key.Count)
                        throw Fail(node, $"button key '{p.Value}' is not a known key");
                    break;
                case "gamepad":
                    var pad = ReadString(p.Value);
                    if (pad.Length == 0 || !char.IsLetter(pad[0]) || !Enum.TryParse(pad, false, out b.Gamepad) || b.Gamepad is PadButton.None or PadButton.Count)
                        throw Fail(node, $"unknown gamepad button '{p.Value}' (one of {string.Join(", ", Enum.GetNames<PadButton>()[1..^1])})");
                    break;
                default: throw Fail(node, $"unknown button entry '{p.Name}' (onPointerDown, onPointerUp, onClick, interactable, key, gamepad)");
            }
        }
        return b;
    }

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

    private ComponentSpec ReadComponent(ContentStore content, ComponentRegistry registry, ObjectSpec node, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw Fail(node, "each component needs a \"type\"");
        var typeName = typeEl.GetString()!;
        if (!registry.TryGet(typeName, out var entry)) throw Fail(node, $"unknown component type '{typeName}'");
        var cs = new ComponentSpec { Entry = entry };
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": break;
                case "enabled": cs.Enabled = ReadBool(p.Value); break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Fail(node, $"{typeName}: 'fields' must be an object");
                    foreach (var f in p.Value.EnumerateObject())
                    {
                        if (!entry.Fields.TryGetValue(f.Name, out var field))
                            throw Fail(node, $"{typeName} has no field '{f.Name}'");
                        try
                        {
                            if (IsLinkType(field.FieldType, out var link))
                            {
                                ReadLink(node, typeName, f.Name, f.Value, link);
                                cs.Links.Add((field, link));
                            }
                            else
                            {
                                cs.Values.Add((field, ReadValue(content, node, field.FieldType, f.Value)));
                            }
                        }
                        catch (FormatException x)
                        {
                            throw Fail(node, $"{typeName}.{f.Name}: {x.Message}");
                        }
                    }
                    break;
                default: throw Fail(node, $"{typeName}: unknown entry '{p.Name}' (type, enabled, fields)");
            }
        }
        return cs;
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

    private object? ReadValue(ContentStore content, ObjectSpec node, Type t, JsonElement e)
    {
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            if (e.ValueKind != JsonValueKind.Array) throw new FormatException("expected an array");
            var arr = Array.CreateInstance(et, e.GetArrayLength());
            var i = 0;
            foreach (var v in e.EnumerateArray()) arr.SetValue(ReadValue(content, node, et, v), i++);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            if (e.ValueKind != JsonValueKind.Array) throw new FormatException("expected an array");
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var v in e.EnumerateArray()) list.Add(ReadValue(content, node, et, v));
            return list;
        }
        if (t == typeof(Picture)) return e.ValueKind == JsonValueKind.Null ? null : LoadContent(node, () => content.GetPicture(ReadString(e)));
        if (t == typeof(AudioClip)) return LoadContent(node, () => content.GetAudioClip(ReadString(e)));
        if (t == typeof(TextAsset)) return LoadContent(node, () => content.GetText(ReadString(e)));
        if (t == typeof(Color)) return ReadColor(node, e);
        if (t == typeof(Vector2)) return ReadVector(e);
        if (e.ValueKind == JsonValueKind.String) return ConvertScalar(node, t, e.GetString()!);
        if (t.IsEnum)
        {
            if (e.ValueKind != JsonValueKind.Number) throw new FormatException($"expected a name of {t.Name}");
            return Enum.ToObject(t, e.GetInt32());
        }
        if (t == typeof(int)) return ReadInt(e);
        if (t == typeof(long)) return e.ValueKind == JsonValueKind.Number ? e.GetInt64() : throw new FormatException("expected a number");
        if (t == typeof(float)) return ReadFloat(e);
        if (t == typeof(double)) return e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw new FormatException("expected a number");
        if (t == typeof(bool)) return ReadBool(e);
        throw new FormatException($"fields of type {t.Name} cannot be set from a scene file");
    }

    private object ConvertScalar(ObjectSpec node, Type t, string s)
    {
        if (t == typeof(string)) return s;
        if (t.IsEnum)
        {
            // Names only: a number in quotes is more likely a slip than a choice.
            if (!char.IsDigit(s.FirstOrDefault()) && s.FirstOrDefault() != '-' && Enum.TryParse(t, s, false, out var v)) return v!;
            throw new FormatException($"'{s}' is not a name of {t.Name} ({string.Join(", ", Enum.GetNames(t))})");
        }
        if (t == typeof(int) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        if (t == typeof(float) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
        if (t == typeof(bool) && bool.TryParse(s, out var b)) return b;
        _ = node;
        throw new FormatException($"'{s}' is not a {t.Name}");
    }

    private T LoadContent<T>(ObjectSpec node, Func<T> load)
    {
        try
        {
            return load();
        }
        catch (ContentException x)
        {
            throw Fail(node, x.Message);
        }
    }

    private static string ReadString(JsonElement e)
        => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FormatException("expected a string");

    private static bool ReadBool(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException("expected true or false"),
    };

    private static int ReadInt(JsonElement e)
        => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) ? v : throw new FormatException("expected a whole number");

    private static float ReadFloat(JsonElement e)
        => e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw new FormatException("expected a number");

    private static Vector2 ReadVector(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw new FormatException("expected [x, y]");
        return new Vector2(ReadFloat(e[0]), ReadFloat(e[1]));
    }

    private Color ReadColor(ObjectSpec? node, JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            if (Color.TryParseHex(s, out var c) || Color.TryParseName(s, out c)) return c;
            throw Fail(node, $"colour '{s}' is neither #rrggbb[aa] nor a colour name");
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            try
            {
                var a = e.GetArrayLength() == 4 ? ReadFloat(e[3]) : 1f;
                return new Color(ReadFloat(e[0]), ReadFloat(e[1]), ReadFloat(e[2]), a);
            }
            catch (FormatException) { }
        }
        throw Fail(node, "a colour is [r, g, b, a] with values 0..1, or \"#rrggbb\"");
    }

    // ---- making the objects ----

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
