/*
 * Converts JSON elements to typed values, choosing the conversion by the type of the field or
 * setting that will receive them. ReadValue is the entry for component fields and calls itself for
 * array and list elements; the smaller readers also serve rects, images, texts, buttons and the
 * camera. A value that does not fit throws a FormatException that says what was expected but not
 * where, and the callers catch it and add the object and entry. Content that cannot be loaded goes
 * through LoadContent, which names the object itself.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Moatrun.Platform;

// Value conversion: JSON values to the types of rects, pictures and component fields. Every number must be one a
// layout can mean: finite, and for places and sizes within a generous bound of the 1280 x 720 canvas, so that a
// slip such as 1e40 fails here, naming the file and the object, instead of drawing nothing or everything.
internal sealed partial class SceneFile
{
    /// <summary>The largest coordinate or size a scene may give, in canvas units (many canvases wide).</summary>
    internal const float MaxExtent = 100_000f;

    /// <summary>
    /// Upper bound of a rect's scale; ReadRect sets the lower one at 0.
    /// </summary>
    internal const float MaxScale = 1_000f;

    /// <summary>
    /// Bounds both fontSize and minPixelSize of a text.
    /// </summary>
    internal const float MaxFontSize = 1_000f;

    /// <summary>
    /// The result is later stored with FieldInfo.SetValue, so it must have the field's own type:
    /// [1, 2] becomes an int[] for an int[] field and a List&lt;int&gt; for a List&lt;int&gt;
    /// field. JSON null is accepted for a Picture only.
    /// </summary>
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
        // Content types, colours and vectors must be tested before the general string case below,
        // because a path or a colour name is a JSON string too.
        if (t == typeof(Picture)) return e.ValueKind == JsonValueKind.Null ? null : LoadContent(node, () => content.GetPicture(ReadString(e)));
        if (t == typeof(AudioClip)) return LoadContent(node, () => content.GetAudioClip(ReadString(e)));
        if (t == typeof(TextAsset)) return LoadContent(node, () => content.GetText(ReadString(e)));
        if (t == typeof(Color)) return ReadColor(e);
        if (t == typeof(Vector2)) return ReadVector(e);
        // Quoted values work for strings, enum names, int, float and bool, so "3" fills an int
        // field; a quoted long or double is refused.
        if (e.ValueKind == JsonValueKind.String) return ConvertScalar(t, e.GetString()!);
        if (t.IsEnum)
        {
            if (e.ValueKind != JsonValueKind.Number) throw new FormatException($"expected a name of {t.Name}");
            // GetInt32 throws a FormatException itself for 2.5 or a number beyond int, so the
            // callers' handling covers it.
            return Enum.ToObject(t, e.GetInt32());
        }
        if (t == typeof(int)) return ReadInt(e);
        if (t == typeof(long)) return e.ValueKind == JsonValueKind.Number ? e.GetInt64() : throw new FormatException("expected a number");
        if (t == typeof(float)) return ReadFloat(e);
        if (t == typeof(double)) return ReadDouble(e);
        if (t == typeof(bool)) return ReadBool(e);
        throw new FormatException($"fields of type {t.Name} cannot be set from a scene file");
    }

    /// <summary>
    /// Also converts the argument text of button handlers, so the types listed here are the
    /// parameter types a handler method can have.
    /// </summary>
    private static object ConvertScalar(Type t, string s)
    {
        if (t == typeof(string)) return s;
        if (t.IsEnum)
        {
            // Names only: a number in quotes is more likely a slip than a choice.
            if (!char.IsDigit(s.FirstOrDefault()) && s.FirstOrDefault() != '-' && Enum.TryParse(t, s, false, out var v)) return v!;
            throw new FormatException($"'{s}' is not a name of {t.Name} ({string.Join(", ", Enum.GetNames(t))})");
        }
        // The invariant culture makes "1.5" read the same on a machine whose decimal sign is a
        // comma.
        if (t == typeof(int) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        if (t == typeof(float) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
            return float.IsFinite(f) ? f : throw new FormatException($"'{s}' is not a finite number");
        if (t == typeof(bool) && bool.TryParse(s, out var b)) return b;
        throw new FormatException($"'{s}' is not a {t.Name}");
    }

    /// <summary>
    /// Only ContentException is translated. A FormatException from ReadString inside the load
    /// passes through, so the caller can still name the field.
    /// </summary>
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

    /// <summary>
    /// Refuses 2.5 and 3000000000 alike. The kind is tested first because TryGetInt32 throws
    /// InvalidOperationException on anything but a number, which the callers do not catch.
    /// </summary>
    private static int ReadInt(JsonElement e)
        => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) ? v : throw new FormatException("expected a whole number");

    /// <summary>A number that a float holds: 1e40 does not (it would be infinite).</summary>
    private static float ReadFloat(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new FormatException("expected a number");
        var d = e.GetDouble();
        // Compared as a double before the cast, since casting 1e39 to float would already give
        // infinity. The other direction is let through: 1e-50 becomes 0.
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) throw new FormatException($"{e.GetRawText()} is too large for a number here");
        return (float)d;
    }

    private static double ReadDouble(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new FormatException("expected a number");
        var d = e.GetDouble();
        return double.IsFinite(d) ? d : throw new FormatException($"{e.GetRawText()} is too large for a number here");
    }

    /// <summary>
    /// Both ends are allowed. The message quotes the number as the file spells it, so it can be
    /// searched for there.
    /// </summary>
    private static float ReadInRange(JsonElement e, float min, float max, string what)
    {
        var v = ReadFloat(e);
        if (v < min || v > max) throw new FormatException($"{what} {e.GetRawText()} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }

    /// <summary>
    /// For Vector2 fields of components: finite, but not held to MaxExtent, because such a field
    /// need not be a place on the canvas.
    /// </summary>
    private static Vector2 ReadVector(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw new FormatException("expected [x, y]");
        return new Vector2(ReadFloat(e[0]), ReadFloat(e[1]));
    }

    /// <summary>An anchor, pivot or position: anywhere within the bound, either side of zero.</summary>
    private static Vector2 ReadPlace(string what, JsonElement e)
    {
        // The kind comes first because GetArrayLength throws InvalidOperationException on anything
        // but an array.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw new FormatException("expected [x, y]");
        return new Vector2(ReadInRange(e[0], -MaxExtent, MaxExtent, what + " x"), ReadInRange(e[1], -MaxExtent, MaxExtent, what + " y"));
    }

    /// <summary>A width and a height: none below zero (a rectangle turned inside out hides itself from clicks).</summary>
    private static Vector2 ReadSize(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw new FormatException("expected [x, y]");
        // Zero passes, so [0, 50] is a valid size, while [-1, 50] fails with "width -1 is outside
        // 0..100000".
        return new Vector2(ReadInRange(e[0], 0, MaxExtent, "width"), ReadInRange(e[1], 0, MaxExtent, "height"));
    }

    private static Color ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // Either attempt fills c, so a name is tried only after the text has failed as hex.
            if (Color.TryParseHex(s, out var c) || Color.TryParseName(s, out c)) return c;
            throw new FormatException($"colour '{s}' is neither #rrggbb[aa] nor a colour name");
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            var v = new float[4];
            // Alpha stays 1 when three values are given: [1, 0, 0] becomes an opaque red.
            v[3] = 1f;
            for (var i = 0; i < e.GetArrayLength(); i++)
            {
                // Tested here although ReadFloat tests it too, so that the message can show the
                // whole form of a colour.
                if (e[i].ValueKind != JsonValueKind.Number) throw new FormatException("a colour is [r, g, b, a] with values 0..1, or \"#rrggbb\"");
                v[i] = ReadFloat(e[i]);
                if (v[i] is < 0 or > 1) throw new FormatException($"colour value {e[i].GetRawText()} is outside 0..1 (a colour is [r, g, b, a] with values 0..1, or \"#rrggbb\")");
            }
            return new Color(v[0], v[1], v[2], v[3]);
        }
        throw new FormatException("a colour is [r, g, b, a] with values 0..1, or \"#rrggbb\"");
    }
}
