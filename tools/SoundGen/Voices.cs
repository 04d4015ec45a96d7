namespace Moatrun.SoundGen;

/// <summary>
/// Karplus-Strong plucked string: a burst of noise circulating in a delay line one period long,
/// softened a little on every trip. An all-pass section supplies the fractional part of the period
/// so that chords stay in tune even at the music's low sample rate.
/// </summary>
public sealed class PluckedString
{
    private readonly double[] _line;
    private readonly double _loss;
    private readonly double _apC;
    private readonly double _bright;
    private int _pos;
    private double _prev, _apX, _apY;

    /// <param name="hz">Pitch.</param>
    /// <param name="ringSeconds">Time for the string to fall by 60 dB.</param>
    /// <param name="brightness">0 (dull thumb) to 1 (pick): how much top the excitation keeps.</param>
    /// <param name="pickPosition">Fraction of the string from the bridge; cancels the harmonics it sits on.</param>
    public PluckedString(double hz, int sampleRate, double ringSeconds, double brightness, double pickPosition, Rng rng)
    {
        // The averaging filter adds half a sample to the loop; the all-pass makes up the rest.
        double period = sampleRate / hz - 0.5;
        int whole = (int)Math.Floor(period - 0.1);
        double frac = period - whole;
        _apC = (1 - frac) / (1 + frac);
        _line = new double[whole];
        _loss = DMath.Exp(-6.907755278982137 / (hz * ringSeconds));
        _bright = brightness;

        var smooth = new OnePole(400 + 9000 * brightness * brightness, sampleRate);
        double mean = 0;
        for (int i = 0; i < whole; i++)
        {
            _line[i] = smooth.LowPass(rng.NextSigned());
            mean += _line[i];
        }

        mean /= whole;
        int pick = Math.Max(1, (int)(whole * pickPosition));
        var burst = new double[whole];
        for (int i = 0; i < whole; i++)
        {
            double a = _line[i] - mean;
            double b = _line[(i + whole - pick) % whole] - mean;
            burst[i] = a - b;
        }

        double peak = 0;
        foreach (double v in burst)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }

        for (int i = 0; i < whole; i++)
        {
            _line[i] = peak > 0 ? burst[i] / peak : 0;
        }
    }

    public double Next()
    {
        double output = _line[_pos];
        // The two-point average loses top on each trip; a bright pluck keeps more of it for longer.
        double weight = 0.5 - 0.2 * _bright;
        double averaged = (1 - weight) * output + weight * _prev;
        _prev = output;
        double y = _apC * averaged + _apX - _apC * _apY;
        _apX = averaged;
        _apY = y;
        _line[_pos] = _loss * y;
        _pos++;
        if (_pos == _line.Length)
        {
            _pos = 0;
        }

        return output;
    }
}

/// <summary>Square wave with its steps rounded off (polyBLEP), so high beeps do not alias into hiss.</summary>
public sealed class SquareOsc
{
    private readonly int _sampleRate;
    private double _phase;

    public SquareOsc(int sampleRate, double startPhase = 0)
    {
        _sampleRate = sampleRate;
        _phase = startPhase;
    }

    public double Next(double hz, double duty = 0.5)
    {
        double dt = hz / _sampleRate;
        double v = _phase < duty ? 1 : -1;
        v += Blep(_phase, dt);
        double fall = _phase - duty;
        if (fall < 0)
        {
            fall += 1;
        }

        v -= Blep(fall, dt);
        _phase += dt;
        if (_phase >= 1)
        {
            _phase -= 1;
        }

        return v;
    }

    private static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }

        return 0;
    }
}

/// <summary>Envelope shapes shared by the effects and the music.</summary>
public static class Env
{
    /// <summary>Half a raised cosine from 0 to 1 as <paramref name="t"/> runs over [0, 1].</summary>
    public static double Rise(double t)
    {
        if (t <= 0)
        {
            return 0;
        }

        return t >= 1 ? 1 : 0.5 - 0.5 * DMath.Cos(DMath.Pi * t);
    }

    /// <summary>Gate with soft edges: rises over <paramref name="attack"/>, holds, falls over
    /// <paramref name="release"/> so that it reaches 0 exactly at <paramref name="length"/>.</summary>
    public static double Gate(double t, double length, double attack, double release)
    {
        if (t < 0 || t >= length)
        {
            return 0;
        }

        return Rise(t / attack) * Rise((length - t) / release);
    }
}
