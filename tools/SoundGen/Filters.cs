/*
 * Shapes audio one sample at a time with recursive filters and a delay line. The filters derive
 * coefficients from a frequency and the sample rate, and the per-sample methods combine them with
 * state left by earlier calls. Samples must therefore arrive in order, and each signal needs its
 * own instance. State starts at zero, as if silence came first.
 */
namespace Moatrun.SoundGen;

/// <summary>One-pole smoothing filter: the gentle 6 dB slope used for darkening and for DC removal.</summary>
public sealed class OnePole
{
    private double _a;
    private double _y;

    public OnePole(double cutoffHz, int sampleRate)
    {
        SetCutoff(cutoffHz, sampleRate);
    }

    /// <summary>
    /// The coefficient is the share of the gap to the input closed per sample: 1000 Hz at 44100 Hz
    /// gives about 0.133. _y is kept, so the cutoff can change mid-signal.
    /// </summary>
    public void SetCutoff(double cutoffHz, int sampleRate) =>
        _a = 1 - DMath.Exp(-DMath.TwoPi * cutoffHz / sampleRate);

    public double LowPass(double x)
    {
        _y += _a * (x - _y);
        return _y;
    }

    public double HighPass(double x)
    {
        // Advances the same _y as LowPass, so calling both for one sample would step the filter
        // twice.
        _y += _a * (x - _y);
        return x - _y;
    }
}

/// <summary>Second-order section with the usual cookbook responses.</summary>
public sealed class Biquad
{
    private double _b0, _b1, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        // Dividing through by a0 lets Process leave that term out.
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
    }

    public static Biquad LowPass(double hz, double q, int sampleRate)
    {
        var (cos, alpha) = Prewarp(hz, q, sampleRate);
        return new Biquad((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad HighPass(double hz, double q, int sampleRate)
    {
        var (cos, alpha) = Prewarp(hz, q, sampleRate);
        return new Biquad((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public static Biquad BandPass(double hz, double q, int sampleRate)
    {
        var (cos, alpha) = Prewarp(hz, q, sampleRate);
        return new Biquad(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad Peak(double hz, double q, double gainDb, int sampleRate)
    {
        var (cos, alpha) = Prewarp(hz, q, sampleRate);
        // At the centre the response is a / (1 / a), or a squared, so half the decibels here give
        // the full gain: 6 dB makes a about 1.41 and the gain about 2.
        double a = DMath.FromDb(gainDb / 2);
        return new Biquad(1 + alpha * a, -2 * cos, 1 - alpha * a, 1 + alpha / a, -2 * cos, 1 - alpha / a);
    }

    public double Process(double x)
    {
        double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    private static (double Cos, double Alpha) Prewarp(double hz, double q, int sampleRate)
    {
        double w = DMath.TwoPi * hz / sampleRate;
        return (DMath.Cos(w), DMath.Sin(w) / (2 * q));
    }
}

/// <summary>
/// State-variable filter (trapezoidal form), stable while its cutoff moves every sample; the paper
/// flip sweeps its band through it.
/// </summary>
public sealed class Svf
{
    private readonly int _sampleRate;
    private double _a1, _a2, _a3, _k;
    private double _ic1, _ic2;

    public Svf(double hz, double q, int sampleRate)
    {
        _sampleRate = sampleRate;
        Set(hz, q);
    }

    public double Low { get; private set; }

    public double Band { get; private set; }

    public double High { get; private set; }

    /// <summary>
    /// Leaves the integrator state alone, so it can be called between samples. Keep hz below half
    /// the sample rate, where the tangent blows up.
    /// </summary>
    public void Set(double hz, double q)
    {
        double g = DMath.Tan(DMath.Pi * hz / _sampleRate);
        _k = 1 / q;
        _a1 = 1 / (1 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public void Process(double x)
    {
        double v3 = x - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        // Each state becomes twice the new output minus its old value, so v1 and v2 must both be
        // computed before either state changes.
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - _k * v1 - v2;
    }
}

/// <summary>A plain circular delay line of a whole number of samples.</summary>
public sealed class DelayLine
{
    private readonly double[] _buffer;
    private int _pos;

    public DelayLine(int samples)
    {
        _buffer = new double[samples];
    }

    /// <summary>The sample written <c>length</c> samples ago.</summary>
    public double Peek => _buffer[_pos];

    /// <summary>Returns the oldest sample and stores <paramref name="x"/> in its place.</summary>
    public double Push(double x)
    {
        // Read before overwriting: with a length of 3, the fourth Push returns the first sample.
        double old = _buffer[_pos];
        _buffer[_pos] = x;
        _pos++;
        if (_pos == _buffer.Length)
        {
            _pos = 0;
        }

        return old;
    }
}
