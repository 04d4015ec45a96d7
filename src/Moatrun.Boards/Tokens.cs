using System.Security.Cryptography;
using System.Text;

namespace Moatrun.Boards;

/// <summary>
/// A device's token: 256 random bits, given to the device once and kept by the service only as its SHA-256 hash
/// (the token is as strong as a key, so a plain hash is enough to keep a stolen database from giving it away).
/// </summary>
public static class Tokens
{
    public const string Prefix = "mrb1_";
    private const int Bytes = 32;

    public static string NewToken() => Prefix + Base64Url(RandomNumberGenerator.GetBytes(Bytes));

    /// <summary>A short code a signed-in device hands to another of the same player: 60 bits, read aloud easily.</summary>
    public static string NewLinkCode()
    {
        const string alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        Span<char> c = stackalloc char[14];
        var k = 0;
        for (var i = 0; i < 12; i++)
        {
            if (i > 0 && i % 4 == 0) c[k++] = '-';
            c[k++] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        }
        return new string(c[..k]);
    }

    /// <summary>The hex SHA-256 of a token or code, the only form the database holds.</summary>
    public static string Hash(string secret)
    {
        Span<byte> h = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(secret), h);
        return Convert.ToHexStringLower(h);
    }

    /// <summary>Whether a text is shaped like one of our tokens (a cheap check before any lookup).</summary>
    public static bool LooksLikeToken(string? s)
    {
        if (s == null || !s.StartsWith(Prefix, StringComparison.Ordinal) || s.Length != Prefix.Length + 43) return false;
        for (var i = Prefix.Length; i < s.Length; i++)
        {
            var c = s[i];
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        }
        return true;
    }

    public static string NormaliseLinkCode(string code) => code.Trim().ToUpperInvariant().Replace(" ", "", StringComparison.Ordinal);

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
