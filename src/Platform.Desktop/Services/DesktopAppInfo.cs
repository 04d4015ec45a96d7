using System.Globalization;

namespace Moatrun.Platform.Desktop.Services;

/// <summary>The version given by the game, the language of the desktop session, and Escape as the back key.</summary>
public sealed class DesktopAppInfo(string version, string systemLanguage) : IAppInfo
{
    public string Version { get; } = version;
    public string SystemLanguage { get; } = systemLanguage;
    public bool HasBackKey => true;

    /// <summary>
    /// The session's language as a two-letter code. The POSIX locale variables are read first, in the order the
    /// C library reads them for messages; the .NET culture is the fallback; "en" when nothing names a language.
    /// </summary>
    public static string DetectLanguage(Func<string, string?> environment, CultureInfo fallback)
    {
        foreach (var name in LocaleVariables)
        {
            var v = environment(name);
            if (string.IsNullOrEmpty(v)) continue;
            // LANGUAGE is a colon-separated preference list; the first entry decides.
            var first = v.Split(':')[0];
            var code = LanguageOfLocale(first);
            if (code != null) return code;
            // "C" or "POSIX" in LC_ALL means no language at all, whatever LANG says.
            if (name == "LC_ALL") break;
        }
        var two = fallback.TwoLetterISOLanguageName;
        return two.Length == 2 && two != "iv" ? two.ToLowerInvariant() : "en";
    }

    private static readonly string[] LocaleVariables = ["LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>"ja_JP.UTF-8" -> "ja"; "C", "POSIX" and anything unreadable -> null.</summary>
    public static string? LanguageOfLocale(string locale)
    {
        var end = locale.IndexOfAny(['_', '.', '@', '-']);
        var lang = end < 0 ? locale : locale[..end];
        if (lang.Length is not (2 or 3)) return null;
        foreach (var ch in lang)
            if (ch is < 'a' or > 'z' and (< 'A' or > 'Z')) return null;
        return lang.ToLowerInvariant();
    }
}
