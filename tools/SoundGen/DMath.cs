namespace Moatrun.SoundGen;

/// <summary>
/// The few transcendental functions the synthesis needs, built from plain arithmetic only.
/// The runtime's Math.Sin and Math.Exp come from the platform's C library and may differ in the
/// last bit between machines; these do not, so the committed recordings come out byte for byte
/// the same wherever the generator runs.
/// </summary>
public static class DMath
{
    public const double Pi = 3.14159265358979323846;
    public const double TwoPi = 2 * Pi;
    private const double HalfPi = Pi / 2;
    private const double Ln2 = 0.69314718055994530942;
    private const double Ln10 = 2.30258509299404568402;

    public static double Sin(double x)
    {
        double r = x - Math.Round(x / TwoPi) * TwoPi;
        if (r > HalfPi)
        {
            r = Pi - r;
        }
        else if (r < -HalfPi)
        {
            r = -Pi - r;
        }

        // Taylor series on [-pi/2, pi/2]; the error after the r^17 term is below 1e-13.
        double r2 = r * r;
        double term = r;
        double sum = r;
        for (int n = 1; n <= 8; n++)
        {
            term *= -r2 / ((2 * n) * (2 * n + 1));
            sum += term;
        }

        return sum;
    }

    public static double Cos(double x) => Sin(x + HalfPi);

    public static double Tan(double x) => Sin(x) / Cos(x);

    public static double Exp(double x)
    {
        if (x < -700)
        {
            return 0;
        }

        if (x > 700)
        {
            return double.PositiveInfinity;
        }

        double n = Math.Round(x / Ln2);
        double r = x - n * Ln2;
        double term = 1;
        double sum = 1;
        for (int i = 1; i <= 16; i++)
        {
            term *= r / i;
            sum += term;
        }

        return Math.ScaleB(sum, (int)n);
    }

    public static double Exp2(double x) => Exp(x * Ln2);

    public static double Tanh(double x)
    {
        if (x > 20)
        {
            return 1;
        }

        if (x < -20)
        {
            return -1;
        }

        double e = Exp(2 * x);
        return (e - 1) / (e + 1);
    }

    /// <summary>Amplitude factor of a level in decibels.</summary>
    public static double FromDb(double db) => Exp(db * Ln10 / 20);

    /// <summary>Frequency of a MIDI note number, A4 = 69 = 440 Hz.</summary>
    public static double NoteHz(double midi) => 440 * Exp2((midi - 69) / 12);

    /// <summary>Per-sample multiplier that makes a level fall by 60 dB in <paramref name="seconds"/>.</summary>
    public static double DecayPerSample(double seconds, int sampleRate) =>
        Exp(-6.907755278982137 / (seconds * sampleRate));
}
