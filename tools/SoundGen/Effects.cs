namespace Moatrun.SoundGen;

/// <summary>
/// The seven short effects. A pocket LCD game speaks through a piezo disc: square waves in the
/// low kilohertz, no bass, a resonance near 3 kHz. Each beep is a band-limited square pushed through
/// <see cref="Piezo"/>; the click and the page flip are built from noise and damped resonances.
/// </summary>
public static class Effects
{
    public const int SampleRate = 44100;

    /// <summary>Loudest 10 ms of every effect sits here, so no effect jumps out over another.</summary>
    public const double LoudnessDb = -12;

    public static IEnumerable<Recording> All()
    {
        yield return Obj();
        yield return Got();
        yield return Hit();
        yield return Miss();
        yield return GameOver();
        yield return PiPi();
        yield return CardTurnOver();
    }

    /// <summary>The step: the shortest, plainest beep in the game.</summary>
    public static Recording Obj()
    {
        var x = new double[Samples(0.045)];
        var osc = new SquareOsc(SampleRate);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = osc.Next(DMath.NoteHz(95)) * Env.Gate(T(i), 0.045, 0.0015, 0.008);
        }

        return Finish("obj", Piezo(x));
    }

    /// <summary>Ladder push and bonus tick: higher than the step, with a narrower pulse and a
    /// little upward flick at the start, so it reads as brighter and more rewarding.</summary>
    public static Recording Got()
    {
        const double len = 0.065;
        var x = new double[Samples(len)];
        var osc = new SquareOsc(SampleRate);
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double hz = DMath.NoteHz(100 + 2 * Env.Rise(t / 0.015));
            x[i] = osc.Next(hz, 0.33) * Env.Gate(t, len, 0.0015, 0.012);
        }

        return Finish("got", Piezo(x));
    }

    /// <summary>A switch: the snap of the contact closing, a plastic ping, and a smaller snap as it
    /// settles a few milliseconds later.</summary>
    public static Recording Hit()
    {
        const double len = 0.035;
        var x = new double[Samples(len)];
        var rng = Rng.For(3);
        var hp = Biquad.HighPass(250, 0.707, SampleRate);
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double noise = rng.NextSigned();
            double v = Snap(t, 0, 1, noise) + Snap(t, 0.011, 0.45, noise);
            // Rounding off the very first spike lets the click sit as loud as the beeps without
            // its peak reaching the ceiling; it stays just as sharp.
            x[i] = DMath.Tanh(1.2 * hp.Process(v)) * Env.Gate(t, len, 0.0003, 0.004);
        }

        return Finish("hit", x);

        static double Snap(double t, double at, double amp, double noise)
        {
            double dt = t - at;
            if (dt < 0)
            {
                return 0;
            }

            return amp * (noise * DMath.Exp(-dt / 0.0005)
                + 0.6 * DMath.Sin(DMath.TwoPi * 4100 * dt) * DMath.Exp(-dt / 0.003)
                + 0.35 * DMath.Sin(DMath.TwoPi * 1450 * dt) * DMath.Exp(-dt / 0.005));
        }
    }

    /// <summary>Caught: a buzz sliding down two and a half octaves, roughened by a second square
    /// an octave below and a slow flutter.</summary>
    public static Recording Miss()
    {
        const double len = 0.55;
        var x = new double[Samples(len)];
        var a = new SquareOsc(SampleRate);
        var b = new SquareOsc(SampleRate, 0.25);
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double hz = 1100 * DMath.Exp2(-2.6 * t / len);
            double buzz = 0.7 * a.Next(hz) + 0.5 * b.Next(hz * 0.5 * 1.013);
            double flutter = 1 - 0.45 * (0.5 + 0.5 * DMath.Sin(DMath.TwoPi * 28 * t));
            x[i] = buzz * flutter * (1 - 0.35 * t / len) * Env.Gate(t, len, 0.003, 0.06);
        }

        return Finish("miss", Piezo(x));
    }

    /// <summary>Game over: a falling C minor arpeggio and a long low note that wavers as it fades.</summary>
    public static Recording GameOver()
    {
        (int Note, double Start, double Length)[] notes =
        [
            (91, 0.00, 0.14),
            (87, 0.17, 0.14),
            (84, 0.34, 0.14),
            (79, 0.51, 0.14),
            (72, 0.70, 0.62),
        ];
        double len = 1.34;
        var x = new double[Samples(len)];
        foreach (var (note, start, length) in notes)
        {
            var osc = new SquareOsc(SampleRate);
            bool last = length > 0.3;
            for (int i = Samples(start); i < x.Length; i++)
            {
                double t = T(i) - start;
                if (t >= length)
                {
                    break;
                }

                double vibrato = last ? 0.2 * DMath.Sin(DMath.TwoPi * 6 * t) * Env.Rise(t / 0.2) : 0;
                double fade = last ? 1 - 0.5 * t / length : 1;
                x[i] += osc.Next(DMath.NoteHz(note + vibrato)) * fade
                    * Env.Gate(t, length, 0.002, last ? 0.15 : 0.012);
            }
        }

        return Finish("gameover", Piezo(x));
    }

    /// <summary>"Pi-pi": two quick beeps, the second a fourth higher, for a reward or a cleared stage.</summary>
    public static Recording PiPi()
    {
        (double Hz, double Start, double Length)[] beeps = [(DMath.NoteHz(100), 0, 0.07), (DMath.NoteHz(105), 0.115, 0.09)];
        var x = new double[Samples(0.205)];
        foreach (var (hz, start, length) in beeps)
        {
            var osc = new SquareOsc(SampleRate);
            for (int i = Samples(start); i < x.Length && T(i) - start < length; i++)
            {
                x[i] += osc.Next(hz) * Env.Gate(T(i) - start, length, 0.0015, 0.01);
            }
        }

        return Finish("pipi", Piezo(x));
    }

    /// <summary>A page turning: a band of noise that swells and brightens as the sheet lifts,
    /// a grain of crackle while it bends, and a soft low flap as it lands. This one is not a
    /// buzzer sound, so it is kept a little below the beeps.</summary>
    public static Recording CardTurnOver()
    {
        const double len = 0.34;
        var x = new double[Samples(len)];
        var rng = Rng.For(7);
        var sheet = new Svf(1200, 0.9, SampleRate);
        var grain = Biquad.BandPass(4500, 1.2, SampleRate);
        var flap = new OnePole(900, SampleRate);
        var soften = Biquad.LowPass(6500, 0.707, SampleRate);
        var rumbleCut = Biquad.HighPass(150, 0.707, SampleRate);
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double lift = Env.Rise(t / 0.09);
            double settle = Env.Rise((t - 0.09) / 0.16);
            sheet.Set(1200 + 2600 * lift - 1600 * settle, 0.9);
            double noise = rng.NextSigned();
            sheet.Process(noise);

            double swell = Env.Rise(t / 0.07) * (t < 0.07 ? 1 : DMath.Exp(-(t - 0.07) / 0.08));
            double crackle = rng.NextDouble() < 0.006 * swell ? rng.NextSigned() : 0;
            double dl = t - 0.21;
            double land = dl < 0 ? 0 : Env.Rise(dl / 0.004) * DMath.Exp(-dl / 0.018);

            double v = 0.8 * swell * sheet.Band + 0.5 * grain.Process(crackle) + 0.6 * land * flap.LowPass(noise);
            x[i] = rumbleCut.Process(soften.Process(v)) * Env.Gate(t, len, 0.002, 0.03);
        }

        return Finish("card-turn-over1", x, trimDb: -3);
    }

    /// <summary>The piezo disc: no response below a few hundred hertz, a broad hump around 3 kHz,
    /// and a gentle top roll-off.</summary>
    private static double[] Piezo(double[] x)
    {
        var low = Biquad.HighPass(450, 0.707, SampleRate);
        var hump = Biquad.Peak(3200, 1.5, 5, SampleRate);
        var top = Biquad.LowPass(10000, 0.707, SampleRate);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = top.Process(hump.Process(low.Process(x[i])));
        }

        return x;
    }

    private static Recording Finish(string name, double[] x, double trimDb = 0)
    {
        Level.ToLoudness(x, SampleRate, LoudnessDb + trimDb);
        return new Recording(name, SampleRate, x);
    }

    private static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    private static double T(int i) => (double)i / SampleRate;
}
