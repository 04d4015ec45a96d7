namespace Moatrun.SoundGen;

/// <summary>
/// "Acoustic_Dub": twelve bars of relaxed one-drop in A minor at 75 beats a minute. A round sine
/// bass, muted plucked-string chops on beats two and four, a plucked acoustic lead in the middle,
/// kick and cross-stick together on beat three, soft hats, and a dark tape-style echo that the
/// chops and the odd rim shot are thrown into.
/// <para>
/// The game loops this for as long as a game lasts, so the loop must not be heard. The whole
/// arrangement is rendered twice back to back and only the second pass is kept: whatever rings
/// over the end of the loop (echoes, the reverb, a last note) is already sounding at its start.
/// Every hit takes its noise from a generator keyed by what it is (instrument, bar, step), never
/// by when it is drawn, so both passes are the same music. Timing nudges only ever push a hit
/// later, so nothing from the pass after the kept one is missing at the end.
/// </para>
/// </summary>
public static class DubTrack
{
    public const string Name = "Acoustic_Dub";

    /// <summary>Half the effects' rate: plenty for a dub mix in a handheld's speaker, half the file.</summary>
    public const int SampleRate = 22050;

    public const int Bpm = 75;

    public const int Bars = 12;

    /// <summary>One sixteenth note: a whole number of samples, so no bar drifts against another.</summary>
    public const int Step = SampleRate * 60 / (Bpm * 4);

    public const int BarSamples = Step * 16;

    public const int LoopSamples = BarSamples * Bars;

    private const double PeakDb = -1.5;

    private sealed record Chord(int BassRoot, bool Minor, int[] Voicing);

    private static readonly Chord Am7 = new(33, true, [67, 72, 76]);
    private static readonly Chord Dm7 = new(38, true, [65, 69, 72]);
    private static readonly Chord Em7 = new(40, true, [67, 71, 74]);
    private static readonly Chord Fmaj7 = new(41, false, [64, 69, 72]);
    private static readonly Chord G = new(43, false, [67, 71, 74]);

    private static readonly Chord[] Progression = [Am7, Am7, Dm7, Em7, Am7, Am7, Dm7, Em7, Fmaj7, G, Am7, Am7];

    /// <summary>The bar where everything but bass and drums drops out and one chop is thrown into the echo.</summary>
    private const int DropBar = 10;

    // Bass lines as (step, length in steps, semitones above the chord's root). The one-drop leaves
    // the downbeat empty; the last bar climbs back up into the first.
    private static readonly (int Step, int Length, int Semis)[] MinorLine =
        [(2, 2, 0), (4, 2, 0), (6, 1, 3), (7, 3, 7), (12, 2, 5), (14, 2, 3)];

    private static readonly (int Step, int Length, int Semis)[] MajorLine =
        [(2, 2, 0), (4, 2, 0), (6, 1, 4), (7, 3, 7), (12, 2, 9), (14, 2, 7)];

    private static readonly (int Step, int Length, int Semis)[] TurnaroundLine =
        [(2, 2, 0), (4, 2, 0), (6, 2, 3), (8, 2, 5), (10, 2, 7), (12, 2, 10), (14, 2, 12)];

    // The lead, bar by bar: (bar, step, MIDI note), A minor pentatonic with the odd passing note.
    private static readonly (int Bar, int Step, int Note)[] Lead =
    [
        (4, 0, 76), (4, 3, 79), (4, 6, 81), (4, 10, 79), (4, 12, 76),
        (5, 2, 74), (5, 4, 76), (5, 8, 72), (5, 11, 69),
        (6, 0, 74), (6, 3, 77), (6, 6, 81), (6, 10, 79), (6, 12, 77),
        (7, 2, 76), (7, 4, 79), (7, 6, 83), (7, 8, 81), (7, 12, 79), (7, 14, 76),
        (8, 4, 81), (8, 7, 84), (8, 10, 81),
        (9, 4, 83), (9, 7, 86), (9, 10, 83), (9, 12, 79),
        (10, 0, 76),
    ];

    /// <summary>The track's voices, each with a random stream of its own (its value seeds it, so keep the numbers).</summary>
    private enum Voice : ulong
    {
        Kick = 1,
        Rim,
        Hat,
        Skank,
        Lead,
        Bass,
        Shaker,
    }

    public static Recording Render()
    {
        double[] twoPasses = RenderPasses(2);
        var loop = new double[LoopSamples];
        Array.Copy(twoPasses, LoopSamples, loop, 0, LoopSamples);
        Level.ToPeak(loop, PeakDb);
        return new Recording(Name, SampleRate, loop);
    }

    /// <summary>The arrangement played <paramref name="passes"/> times in a row through one mix,
    /// before any level change.</summary>
    public static double[] RenderPasses(int passes)
    {
        int n = LoopSamples * passes;
        var mix = new Mix(n);
        for (int pass = 0; pass < passes; pass++)
        {
            for (int bar = 0; bar < Bars; bar++)
            {
                int at = pass * LoopSamples + bar * BarSamples;
                Drums(mix, at, bar);
                Bass(mix, at, bar);
                Skank(mix, at, bar);
            }

            foreach (var (bar, step, note) in Lead)
            {
                int at = pass * LoopSamples + bar * BarSamples + step * Step;
                var rng = Rng.For((ulong)Voice.Lead, (ulong)bar, (ulong)step);
                int start = at + Nudge(rng, 0.004);
                var voice = Pluck(DMath.NoteHz(note), 1.8, 0.35, 0.12, 1.6, rng);
                mix.Add(mix.Lead, start, voice, 0.9);
                mix.Add(mix.EchoSend, start, voice, bar == DropBar ? 0.9 : 0.35);
                mix.Add(mix.VerbSend, start, voice, 0.3);
            }
        }

        return mix.Master();
    }

    private static void Drums(Mix mix, int barStart, int bar)
    {
        // One drop: kick and cross-stick land together on beat three, and nowhere else.
        var kickRng = Rng.For((ulong)Voice.Kick, (ulong)bar, 8);
        int kickAt = barStart + 8 * Step + Nudge(kickRng, 0.002);
        double[] kick = Kick(kickRng);
        mix.Add(mix.Drums, kickAt, kick, 0.95 * Velocity(kickRng));

        bool throwRim = bar % 4 == 3;
        var rimSteps = bar == Bars - 1 ? new[] { 8, 12, 14, 15 } : [8];
        foreach (int step in rimSteps)
        {
            var rng = Rng.For((ulong)Voice.Rim, (ulong)bar, (ulong)step);
            int at = barStart + step * Step + Nudge(rng, 0.003);
            double[] rim = Rim(rng);
            double gain = (step == 8 ? 0.42 : 0.22) * Velocity(rng);
            mix.Add(mix.Drums, at, rim, gain);
            mix.Add(mix.VerbSend, at, rim, gain * 0.5);
            if (throwRim && step == 8)
            {
                mix.Add(mix.EchoSend, at, rim, 0.6);
            }
        }

        // Hats on the eighths with the off-beats pushed late for the lazy swing, an open hat before
        // every fourth bar turns over, and a shaker on every sixteenth to keep the air moving.
        bool inDrop = bar == DropBar;
        for (int step = 0; step < 16; step++)
        {
            if (inDrop && step < 8)
            {
                continue;
            }

            int swing = step % 4 == 2 ? (int)(0.14 * Step) : step % 2 == 1 ? (int)(0.07 * Step) : 0;
            int at = barStart + step * Step + swing;
            if (step % 2 == 0)
            {
                var rng = Rng.For((ulong)Voice.Hat, (ulong)bar, (ulong)step);
                bool open = step == 14 && bar % 4 == 3;
                double accent = step % 4 == 0 ? 1 : 0.7;
                mix.Add(mix.Drums, at + Nudge(rng, 0.004), Hat(rng, open), 0.14 * accent * Velocity(rng));
            }

            var shakeRng = Rng.For((ulong)Voice.Shaker, (ulong)bar, (ulong)step);
            double shake = step % 4 == 2 ? 1 : step % 2 == 1 ? 0.6 : 0.45;
            mix.Add(mix.Drums, at + Nudge(shakeRng, 0.005), Shaker(shakeRng), 0.2 * shake * Velocity(shakeRng));
        }
    }

    private static void Bass(Mix mix, int barStart, int bar)
    {
        var chord = Progression[bar];
        var line = bar == Bars - 1 ? TurnaroundLine : chord.Minor ? MinorLine : MajorLine;
        foreach (var (step, length, semis) in line)
        {
            var rng = Rng.For((ulong)Voice.Bass, (ulong)bar, (ulong)step);
            int at = barStart + step * Step + Nudge(rng, 0.004);
            double seconds = (double)(length * Step) / SampleRate - 0.02;
            mix.Add(mix.Bass, at, BassNote(DMath.NoteHz(chord.BassRoot + semis), seconds), Velocity(rng));
        }
    }

    private static void Skank(Mix mix, int barStart, int bar)
    {
        var chord = Progression[bar];
        (int Step, double Gain)[] chops = bar switch
        {
            DropBar => [(4, 1.0)],
            >= 8 => [(4, 1.0), (12, 1.0), (13, 0.45)],
            _ => [(4, 1.0), (12, 1.0)],
        };

        foreach (var (step, gain) in chops)
        {
            int at = barStart + step * Step;
            double send = bar == DropBar ? 1.0 : 0.3;
            // An upstroke: the top string first, each lower one a few milliseconds behind.
            for (int s = 0; s < chord.Voicing.Length; s++)
            {
                int note = chord.Voicing[chord.Voicing.Length - 1 - s];
                var rng = Rng.For((ulong)Voice.Skank, (ulong)bar, (ulong)(step * 16 + s));
                int start = at + s * (int)(0.006 * SampleRate) + Nudge(rng, 0.002);
                var voice = Pluck(DMath.NoteHz(note), 0.9, 0.6, 0.18, 0.4, rng);
                Mute(voice, 0.085, 0.03);
                double g = gain * (1 - 0.12 * s) * Velocity(rng);
                mix.Add(mix.Skank, start, voice, g);
                mix.Add(mix.EchoSend, start, voice, g * send);
                mix.Add(mix.VerbSend, start, voice, g * 0.25);
            }
        }
    }

    private static double[] Kick(Rng rng)
    {
        var x = new double[(int)(0.55 * SampleRate)];
        var click = new OnePole(3000, SampleRate);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / SampleRate;
            double hz = 46 + 64 * DMath.Exp(-t / 0.03);
            phase += hz / SampleRate;
            double body = DMath.Sin(DMath.TwoPi * phase) * DMath.Exp(-t / 0.2);
            double tick = click.LowPass(rng.NextSigned()) * DMath.Exp(-t / 0.002);
            x[i] = (body + 0.5 * tick) * Env.Gate(t, 0.55, 0.001, 0.1);
        }

        return x;
    }

    private static double[] Rim(Rng rng)
    {
        var x = new double[(int)(0.2 * SampleRate)];
        var band = Biquad.BandPass(2200, 2, SampleRate);
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / SampleRate;
            double v = 0.5 * DMath.Sin(DMath.TwoPi * 1750 * t) * DMath.Exp(-t / 0.012)
                + 1.6 * band.Process(rng.NextSigned()) * DMath.Exp(-t / 0.02)
                + 0.4 * DMath.Sin(DMath.TwoPi * 420 * t) * DMath.Exp(-t / 0.03);
            x[i] = v * Env.Gate(t, 0.2, 0.0005, 0.05);
        }

        return x;
    }

    private static double[] Hat(Rng rng, bool open)
    {
        double len = open ? 0.45 : 0.08;
        double decay = open ? 0.12 : 0.018;
        var x = new double[(int)(len * SampleRate)];
        var hp = Biquad.HighPass(6500, 0.7, SampleRate);
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / SampleRate;
            x[i] = hp.Process(rng.NextSigned()) * DMath.Exp(-t / decay) * Env.Gate(t, len, 0.0005, len / 3);
        }

        return x;
    }

    private static double[] Shaker(Rng rng)
    {
        const double len = 0.09;
        var x = new double[(int)(len * SampleRate)];
        var band = Biquad.BandPass(6000, 0.8, SampleRate);
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / SampleRate;
            x[i] = band.Process(rng.NextSigned()) * Env.Rise(t / 0.006) * DMath.Exp(-t / 0.03) * Env.Gate(t, len, 0.0005, 0.03);
        }

        return x;
    }

    /// <summary>A round bass note: a sine with a touch of second and third harmonic, softly rounded
    /// further by a gentle saturation, fading a little while held.</summary>
    private static double[] BassNote(double hz, double seconds)
    {
        const double release = 0.05;
        double total = seconds + release;
        var x = new double[(int)(total * SampleRate)];
        double phase = 0;
        double norm = DMath.Tanh(1.4);
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / SampleRate;
            phase += hz / SampleRate;
            if (phase >= 1)
            {
                phase -= 1;
            }

            double w = DMath.TwoPi * phase;
            double v = DMath.Sin(w) + 0.4 * DMath.Sin(2 * w) + 0.1 * DMath.Sin(3 * w);
            double body = 0.75 + 0.25 * DMath.Exp(-t / 0.15);
            x[i] = DMath.Tanh(1.4 * v / 1.2) / norm * body * Env.Gate(t, total, 0.012, release);
        }

        return x;
    }

    private static double[] Pluck(double hz, double ring, double brightness, double pick, double seconds, Rng rng)
    {
        var s = new PluckedString(hz, SampleRate, ring, brightness, pick, rng);
        var x = new double[(int)(seconds * SampleRate)];
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = s.Next() * Env.Gate((double)i / SampleRate, seconds, 0.0005, seconds * 0.3);
        }

        return x;
    }

    /// <summary>The fretting hand lifting off: full ring for <paramref name="hold"/> seconds, then choked.</summary>
    private static void Mute(double[] x, double hold, double fall)
    {
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / SampleRate;
            if (t > hold)
            {
                x[i] *= DMath.Exp(-(t - hold) / fall);
            }
        }
    }

    /// <summary>A hit's lateness: up to <paramref name="seconds"/>, never early (see the class notes).</summary>
    private static int Nudge(Rng rng, double seconds) => (int)(rng.NextDouble() * seconds * SampleRate);

    private static double Velocity(Rng rng) => 1 + 0.08 * rng.NextSigned();

    /// <summary>The buses and the effects they share.</summary>
    private sealed class Mix
    {
        public Mix(int length)
        {
            Bass = new double[length];
            Drums = new double[length];
            Skank = new double[length];
            Lead = new double[length];
            EchoSend = new double[length];
            VerbSend = new double[length];
        }

        public double[] Bass { get; }

        public double[] Drums { get; }

        public double[] Skank { get; }

        public double[] Lead { get; }

        public double[] EchoSend { get; }

        public double[] VerbSend { get; }

        public void Add(double[] bus, int start, double[] voice, double gain)
        {
            int end = Math.Min(bus.Length, start + voice.Length);
            for (int i = Math.Max(0, start); i < end; i++)
            {
                bus[i] += gain * voice[i - start];
            }
        }

        public double[] Master()
        {
            int n = Bass.Length;
            double[] echo = Echo(EchoSend);
            double[] verb = Reverb(VerbSend);
            var bassTone = Biquad.LowPass(900, 0.707, SampleRate);
            var skankTone = Biquad.HighPass(180, 0.707, SampleRate);
            var rumble = Biquad.HighPass(28, 0.707, SampleRate);
            var output = new double[n];
            for (int i = 0; i < n; i++)
            {
                double v = 0.9 * bassTone.Process(Bass[i])
                    + Drums[i]
                    + 0.9 * skankTone.Process(Skank[i])
                    + 0.8 * Lead[i]
                    + 0.65 * echo[i]
                    + 0.3 * verb[i];
                output[i] = rumble.Process(v);
            }

            return output;
        }

        /// <summary>A dotted-eighth tape echo: each repeat darker, thinner and a touch saturated.</summary>
        private static double[] Echo(double[] send)
        {
            var line = new DelayLine(3 * Step);
            var dark = Biquad.LowPass(2300, 0.707, SampleRate);
            var thin = new OnePole(260, SampleRate);
            var wet = new double[send.Length];
            for (int i = 0; i < send.Length; i++)
            {
                double back = line.Peek;
                wet[i] = back;
                double repeat = DMath.Tanh(1.2 * thin.HighPass(dark.Process(back))) / 1.2;
                line.Push(send[i] + 0.55 * repeat);
            }

            return wet;
        }

        /// <summary>A small room: four damped combs in parallel, then two all-passes to smear them.</summary>
        private static double[] Reverb(double[] send)
        {
            int[] combLengths = [617, 683, 751, 809];
            int[] allPassLengths = [277, 211];
            var combs = combLengths.Select(l => new DelayLine(l)).ToArray();
            var damp = combLengths.Select(_ => new OnePole(3500, SampleRate)).ToArray();
            var allPasses = allPassLengths.Select(l => new DelayLine(l)).ToArray();
            var wet = new double[send.Length];
            for (int i = 0; i < send.Length; i++)
            {
                double x = send[i];
                double sum = 0;
                for (int c = 0; c < combs.Length; c++)
                {
                    double back = combs[c].Peek;
                    sum += back;
                    combs[c].Push(x + 0.78 * damp[c].LowPass(back));
                }

                double y = sum * 0.25;
                foreach (var ap in allPasses)
                {
                    double back = ap.Peek;
                    double into = y + 0.5 * back;
                    ap.Push(into);
                    y = back - 0.5 * into;
                }

                wet[i] = y;
            }

            return wet;
        }
    }
}
