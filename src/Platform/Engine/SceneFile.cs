/*
 * Reads a scene's JSON into a tree of plain specs and refuses the file at the first thing that is
 * wrong. Parse finds the file, checks the top-level entries, reads each object and its children
 * through ReadObject, and ends with ResolveLinks, which needs the complete tree. The value readers
 * throw FormatException without a place; the methods here catch it and rethrow through Fail, so
 * that what leaves Parse names the file and, where known, the object. Instantiate may be called
 * only on a scene that Parse has returned, since it relies on the resolved targets.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Moatrun.Platform;

/// <summary>
/// A parsed and checked scene file. Parsing checks everything (component types, fields and their values, enum
/// names, handler methods, pictures, recordings, the objects links name) before a single object is made, so a bad
/// file leaves the running scene alone.
/// </summary>
internal sealed partial class SceneFile
{
    /// <summary>
    /// One object as the file describes it; the initial values are what applies when an entry is
    /// left out. Instantiate uses the instance itself as the key to the object made from it, so it
    /// should keep reference equality.
    /// </summary>
    private sealed class ObjectSpec
    {
        public string Name = "";
        /// <summary>
        /// Names from the root down, joined with '/', as in "Popup/BarTitle". It serves messages
        /// and need not be unique.
        /// </summary>
        public string Path = "";
        public bool Active = true;
        /// <summary>
        /// Made without an app, so filling it in does not count as a draw change; Make copies its
        /// values to the real object's rectangle.
        /// </summary>
        public RectTransform Rect = new();
        /// <summary>
        /// Null here, or in Text or Button, means the object gets no such component, and a link
        /// asking for one is refused.
        /// </summary>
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
        public float MinPixelSize;
        public bool Enabled = true;
    }

    private sealed class ButtonSpec
    {
        /// <summary>
        /// Null when the entry is absent; Bind then leaves that button action null.
        /// </summary>
        public List<HandlerSpec>? Down, Up, Click;
        public bool Interactable = true;
        public Key Shortcut;
        /// <summary>
        /// Starts as PadButton.None, the enum's zero value, which means no gamepad button.
        /// </summary>
        public PadButton Gamepad;
        /// <summary>
        /// Null for a button without a control name; Make then does not pass it to the host's
        /// controls map.
        /// </summary>
        public string? Control;
    }

    private sealed class ComponentSpec
    {
        public ComponentRegistry.Entry Entry = null!;
        public bool Enabled = true;
        /// <summary>
        /// Converted and ready to set. Make clones arrays and lists from here, because the spec
        /// keeps its own copy.
        /// </summary>
        public List<(FieldInfo Field, object? Value)> Values = new();
        /// <summary>
        /// The same LinkSpec instances as in the scene's links list; their targets are empty until
        /// ResolveLinks has run.
        /// </summary>
        public List<(FieldInfo Field, LinkSpec Link)> Links = new();
    }

    private readonly List<ObjectSpec> roots = new();

    /// <summary>
    /// Black unless the file has a camera entry with a background.
    /// </summary>
    public Color Background { get; private set; } = Color.Black;

    /// <summary>The scene file's full path, for messages.</summary>
    public string File { get; }

    private SceneFile(string file) => File = file;

    /// <summary>
    /// Returns a complete scene or throws. The instance is filled step by step, but no caller sees
    /// it half read, because an exception drops it.
    /// </summary>
    public static SceneFile Parse(ContentStore content, ComponentRegistry registry, string sceneName)
    {
        var path = Locate(content, sceneName);
        var scene = new SceneFile(path);
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are allowed since people write these files by hand.
            doc = JsonDocument.Parse(System.IO.File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SceneLoadException($"{path}: not valid JSON: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Locate has seen the file exist, but it may be locked, forbidden or gone by the time
            // it is read.
            throw new SceneLoadException($"{path}: cannot be read: {e.Message}", e);
        }
        // The elements are views into the document and unusable once it is disposed, so everything
        // needed is copied into specs inside this block. ResolveLinks works on the specs alone and
        // can run after it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw scene.Fail(null, "the file must hold one JSON object");
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "camera":
                        if (p.Value.ValueKind != JsonValueKind.Object) throw scene.Fail(null, "'camera' must be an object");
                        foreach (var q in p.Value.EnumerateObject())
                        {
                            if (q.Name != "background") throw scene.Fail(null, $"unknown camera setting '{q.Name}'");
                            // Caught right here because no handler further out in Parse turns a
                            // FormatException into a load error.
                            try
                            {
                                scene.Background = ReadColor(q.Value);
                            }
                            catch (FormatException x)
                            {
                                throw scene.Fail(null, $"camera background: {x.Message}");
                            }
                        }
                        break;
                    // Named only so that the default case does not refuse it; the objects are read
                    // after the loop.
                    case "objects":
                        break;
                    case "shownAs":
                        // What a player calls the scene ("the game"), for messages about its keys.
                        if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString()!.Trim().Length == 0)
                            throw scene.Fail(null, "'shownAs' must be the scene's name in words, in quotes");
                        break;
                    case "reservedKeys":
                        // Keys the scene's components read themselves; the controls file may not give them to a switch.
                        if (p.Value.ValueKind != JsonValueKind.Array) throw scene.Fail(null, "'reservedKeys' must be an array of key names");
                        foreach (var k in p.Value.EnumerateArray())
                        {
                            // Only checked here: the controls file's reading collects them from the scene files.
                            if (k.ValueKind != JsonValueKind.String || ControlMap.ParseKey(k.GetString()!) == null)
                                throw scene.Fail(null, $"reserved key {k} is not a known key");
                        }
                        break;
                    default:
                        throw scene.Fail(null, $"unknown top-level entry '{p.Name}'");
                }
            }
            // A missing entry fails, but an empty array is a valid scene without objects.
            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw scene.Fail(null, "'objects' must be an array of objects");
            foreach (var o in objects.EnumerateArray()) scene.roots.Add(scene.ReadObject(content, registry, o, null));
        }
        // Has to wait for the last object, because a link may name one written further down.
        scene.ResolveLinks();
        return scene;
    }

    /// <summary>
    /// The file of a scene, or an error that says what is missing: the content folder, its Scenes folder, or
    /// the one file.
    /// </summary>
    private static string Locate(ContentStore content, string sceneName)
    {
        var path = content.SceneFile(sceneName);
        // The name is judged before the disk is asked, so a name with a slash is refused even
        // where such a file exists.
        if (ContentStore.IsSafeRelative(sceneName) && !sceneName.Contains('/') && !sceneName.Contains('\\') && System.IO.File.Exists(path)) return path;
        throw new SceneLoadException(MissingSceneMessage(content, sceneName));
    }

    /// <summary>
    /// Call it only once a scene was not found: it never tests for the scene file itself, and its
    /// last line states that the file is absent. The tests run from the outermost folder inwards,
    /// so the message names the first thing missing.
    /// </summary>
    internal static string MissingSceneMessage(ContentStore content, string sceneName)
    {
        if (!ContentStore.IsSafeRelative(sceneName) || sceneName.Contains('/') || sceneName.Contains('\\'))
            return $"Scene name '{sceneName}' is not a plain name.";
        var path = content.SceneFile(sceneName);
        var folder = System.IO.Path.GetDirectoryName(path)!;
        if (!Directory.Exists(content.Root))
            return $"Scene '{sceneName}' cannot load: the content folder {content.Root} does not exist.";
        if (!Directory.Exists(folder))
            return $"Scene '{sceneName}' cannot load: the content folder {content.Root} has no Scenes folder.";
        return $"Scene '{sceneName}' is not in the build: there is no file {path}.";
    }

    private SceneLoadException Fail(ObjectSpec? obj, string message)
        => new($"{File}: {(obj != null ? $"object '{obj.Path}': " : "")}{message}");

    /// <summary>
    /// Reads the name first, as messages need the path, then the simple entries, components, button
    /// and finally the children by recursion. A null parent marks a root.
    /// </summary>
    private ObjectSpec ReadObject(ContentStore content, ComponentRegistry registry, JsonElement e, ObjectSpec? parent)
    {
        var node = new ObjectSpec();
        if (e.ValueKind != JsonValueKind.Object)
            throw Fail(parent, "each entry of 'objects' and 'children' must be a JSON object");
        // Reported against the parent, since an object without a name has no path yet.
        if (!e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(n.GetString()))
            throw Fail(parent, $"an object {(parent == null ? "at the top" : "among the children")} has no name");
        node.Name = n.GetString()!;
        // Resolve splits names at '/', so an object with one in its name could not be reached by
        // any link.
        if (node.Name.Contains('/')) throw Fail(parent, $"object name '{node.Name}' may not contain '/'");
        node.Path = parent == null ? node.Name : parent.Path + "/" + node.Name;

        // Remembers the entry being read for the catch below: "active": 1 ends as "'active':
        // expected true or false" with the object's path in front.
        var section = "";
        try
        {
            foreach (var p in e.EnumerateObject())
            {
                section = p.Name;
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
            if (e.TryGetProperty("components", out var comps))
            {
                section = "components";
                if (comps.ValueKind != JsonValueKind.Array) throw Fail(node, "'components' must be an array");
                foreach (var c in comps.EnumerateArray()) node.Components.Add(ReadComponent(content, registry, node, c));
            }
            if (e.TryGetProperty("button", out var b))
            {
                section = "button";
                node.Button = ReadButton(registry, node, b);
            }
        }
        catch (FormatException x)
        {
            throw Fail(node, $"'{section}': {x.Message}");
        }
        // Outside the try, because each child handles its own format errors and reports them under
        // its own path.
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Fail(node, "'children' must be an array");
            foreach (var c in children.EnumerateArray()) node.Children.Add(ReadObject(content, registry, c, node));
        }
        return node;
    }

    /// <summary>
    /// Needed before EnumerateObject, which throws InvalidOperationException on other kinds, and
    /// the callers catch only FormatException.
    /// </summary>
    private static void RequireObject(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("expected an object { ... }");
    }

    /// <summary>
    /// Entries left out keep the RectTransform defaults: anchor and pivot in the middle, size 100 x
    /// 100, position zero, scale 1.
    /// </summary>
    private void ReadRect(ObjectSpec node, JsonElement e)
    {
        RequireObject(e);
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "anchor": node.Rect.Anchor = ReadPlace(p.Name, p.Value); break;
                case "pivot": node.Rect.Pivot = ReadPlace(p.Name, p.Value); break;
                case "size": node.Rect.Size = ReadSize(p.Value); break;
                case "pos": node.Rect.AnchoredPosition = ReadPlace(p.Name, p.Value); break;
                case "scale": node.Rect.Scale = ReadInRange(p.Value, 0, MaxScale, "scale"); break;
                default: throw Fail(node, $"unknown rect entry '{p.Name}' (anchor, pivot, size, pos, scale)");
            }
        }
    }

    private ImageSpec ReadImage(ContentStore content, ObjectSpec node, JsonElement e)
    {
        RequireObject(e);
        var img = new ImageSpec();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                // JSON null is a valid way to write an image without a picture; a path that does
                // not load is an error.
                case "picture": img.Picture = p.Value.ValueKind == JsonValueKind.Null ? null : LoadContent(node, () => content.GetPicture(ReadString(p.Value))); break;
                case "color": img.Color = ReadColor(p.Value); break;
                case "enabled": img.Enabled = ReadBool(p.Value); break;
                case "preserveAspect": img.PreserveAspect = ReadBool(p.Value); break;
                case "flipAlpha": img.FlipAlpha = ReadInRange(p.Value, 0, 1, "flipAlpha"); break;
                // [2, -3, 0.5] gives an offset of (2, -3) and a strength of 0.5. All three must be
                // given.
                case "shadow":
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 3)
                        throw Fail(node, "image shadow is [dx, dy, strength]");
                    img.ShadowOffset = new Vector2(ReadInRange(p.Value[0], -MaxExtent, MaxExtent, "shadow dx"), ReadInRange(p.Value[1], -MaxExtent, MaxExtent, "shadow dy"));
                    img.ShadowStrength = ReadInRange(p.Value[2], 0, 1, "shadow strength");
                    break;
                default: throw Fail(node, $"unknown image entry '{p.Name}' (picture, color, enabled, preserveAspect, flipAlpha, shadow)");
            }
        }
        return img;
    }

    private TextSpec ReadText(ObjectSpec node, JsonElement e)
    {
        RequireObject(e);
        var t = new TextSpec();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "text": t.Value = ReadString(p.Value); break;
                case "fontSize":
                    t.FontSize = ReadInRange(p.Value, 0, MaxFontSize, "fontSize");
                    // The range above lets 0 through so that it gets this message, which tells the
                    // writer how to hide a text.
                    if (t.FontSize == 0) throw new FormatException("a fontSize of 0 draws nothing; use \"enabled\": false to hide a text");
                    break;
                case "color": t.Color = ReadColor(p.Value); break;
                case "align":
                    // Case is ignored, so "left" works. Enum.TryParse also takes numbers:
                    // IsDefined refuses undefined ones and the digit test the rest. Reading [0]
                    // cannot fail, since an empty string has already failed to parse.
                    if (!Enum.TryParse(ReadString(p.Value), true, out t.Align) || !Enum.IsDefined(t.Align) || char.IsDigit(p.Value.GetString()![0]))
                        throw Fail(node, $"text align '{p.Value}' is not one of Left, Center, Right");
                    break;
                case "minPixelSize": t.MinPixelSize = ReadInRange(p.Value, 0, MaxFontSize, "minPixelSize"); break;
                case "enabled": t.Enabled = ReadBool(p.Value); break;
                default: throw Fail(node, $"unknown text entry '{p.Name}' (text, fontSize, minPixelSize, color, align, enabled)");
            }
        }
        return t;
    }

    private ButtonSpec ReadButton(ComponentRegistry registry, ObjectSpec node, JsonElement e)
    {
        RequireObject(e);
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
                    var key = ReadString(p.Value);
                    // Enum.TryParse would accept "5" or "-1" as a number, hence the letter test.
                    // None and Count parse as names but are not keys. Case matters here, unlike in
                    // a text's align.
                    if (key.Length == 0 || !char.IsLetter(key[0]) || !Enum.TryParse(key, false, out b.Shortcut) || b.Shortcut is Key.None or Key.Count)
                        throw Fail(node, $"button key '{p.Value}' is not a known key");
                    break;
                case "gamepad":
                    var pad = ReadString(p.Value);
                    // The message drops the first and last names, None and Count. This holds only
                    // while None has the lowest value of the enum and Count the highest.
                    if (pad.Length == 0 || !char.IsLetter(pad[0]) || !Enum.TryParse(pad, false, out b.Gamepad) || b.Gamepad is PadButton.None or PadButton.Count)
                        throw Fail(node, $"unknown gamepad button '{p.Value}' (one of {string.Join(", ", Enum.GetNames<PadButton>()[1..^1])})");
                    break;
                case "control":
                    // Trimmed, so spaces around the name do not matter, and a name made only of
                    // spaces is refused as empty.
                    b.Control = ReadString(p.Value).Trim();
                    if (b.Control.Length == 0) throw Fail(node, "button control name is empty");
                    break;
                case "shownAs":
                    // What a player calls a button that has no switch name ("character 1"), for messages about its keys.
                    if (ReadString(p.Value).Trim().Length == 0) throw Fail(node, "button shownAs is empty");
                    break;
                default: throw Fail(node, $"unknown button entry '{p.Name}' (onPointerDown, onPointerUp, onClick, interactable, key, gamepad, control, shownAs)");
            }
        }
        return b;
    }

    private ComponentSpec ReadComponent(ContentStore content, ComponentRegistry registry, ObjectSpec node, JsonElement e)
    {
        // The type is fetched ahead of the loop because JSON entries may come in any order, and
        // "fields" can only be understood once the type is known.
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
                case "enabled":
                    // Caught here to name the component; the handler in ReadObject could only say
                    // that something in 'components' is wrong.
                    try
                    {
                        cs.Enabled = ReadBool(p.Value);
                    }
                    catch (FormatException x)
                    {
                        throw Fail(node, $"{typeName}.enabled: {x.Message}");
                    }
                    break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Fail(node, $"{typeName}: 'fields' must be an object");
                    foreach (var f in p.Value.EnumerateObject())
                    {
                        if (!entry.Fields.TryGetValue(f.Name, out var field))
                        {
                            // Tells a real but unmarked field from a misspelt one, so the writer
                            // knows whether to correct the name or leave the field alone.
                            throw Fail(node, entry.Unmarked.Contains(f.Name)
                                ? $"{typeName}.{f.Name} is the component's own state, not a field a scene file may set"
                                : $"{typeName} has no field '{f.Name}'");
                        }
                        try
                        {
                            // A link is only noted, since its object may not be read yet. Any
                            // other value is converted now, so a bad one fails before anything is
                            // made.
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
