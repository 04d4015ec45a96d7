using System.Globalization;
using System.Text;

namespace Moatrun.Boards;

/// <summary>
/// What a display name may be: after trimming and Unicode normalisation (NFC), 1 to 16 characters as a reader
/// counts them (text elements), with no control, format or line-separator characters. Names are kept and returned
/// as plain text; nothing here or in a client interprets markup in them.
/// </summary>
public static class DisplayNames
{
    public const int MaxLength = 16;

    /// <summary>The name as kept, or null with <paramref name="why"/> saying what is wrong with it.</summary>
    public static string? Clean(string? name, out string why)
    {
        why = "";
        if (name == null)
        {
            why = "no name was given";
            return null;
        }
        string n;
        try
        {
            n = name.Normalize(NormalizationForm.FormC).Trim();
        }
        catch (ArgumentException)
        {
            why = "it is not valid Unicode text";
            return null;
        }
        if (n.Length == 0)
        {
            why = "it is empty once blanks are trimmed";
            return null;
        }
        foreach (var c in n)
        {
            var cat = char.GetUnicodeCategory(c);
            if (char.IsControl(c) || cat is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                why = $"it holds the control character U+{(int)c:X4}";
                return null;
            }
        }
        var length = new StringInfo(n).LengthInTextElements;
        if (length > MaxLength)
        {
            why = $"it has {length} characters, more than {MaxLength}";
            return null;
        }
        return n;
    }
}
