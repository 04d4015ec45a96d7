using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Moatrun.Platform;


/// <summary>
/// A parsed and checked scene file. Parsing checks everything (component types, fields and their values, enum
/// names, handler methods, pictures, recordings, object names used in links) before a single object is made, so a
/// bad file leaves the running scene alone.
/// </summary>
internal sealed partial class SceneFile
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
}
