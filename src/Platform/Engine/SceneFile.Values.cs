using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Moatrun.Platform;

internal sealed partial class SceneFile
{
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
}
