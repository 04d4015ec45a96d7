namespace Moatrun.SoundGen;

/// <summary>
/// SplitMix64: small, fast and fully specified here, so the noise in every recording stays the
/// same from one runtime version to the next (System.Random makes no such promise).
/// </summary>
public sealed class Rng
{
    private ulong _state;

    public Rng(ulong seed)
    {
        _state = seed;
    }

    /// <summary>A generator for one musical event, keyed by what the event is rather than when it is
    /// drawn, so the same hit in two passes of the loop gets the same noise.</summary>
    public static Rng For(ulong a, ulong b = 0, ulong c = 0) =>
        new(Mix(Mix(Mix(0x5EED_0F_A0A7_2026UL ^ a) ^ b) ^ c));

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        return Mix(z);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / 9007199254740992.0);

    /// <summary>Uniform in [-1, 1).</summary>
    public double NextSigned() => NextDouble() * 2 - 1;

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
