using Crossroll.Engine;

namespace Crossroll.Audio;

/// <summary>
/// Procedural sound effects and music, so the game ships without audio assets.
/// Everything is mono PCM in [-1, 1] and fully deterministic: the same sample rate always gives the same samples.
/// </summary>
public static class SoundSynth
{
    private const double Tau = 2 * Math.PI;

    // Below this the bright partials would fold back past Nyquist.
    private const int MinSampleRate = 8000;

    // Long enough to hide the step out of silence, short enough to keep the transients crisp.
    private const double AttackSeconds = 0.004;

    // Headroom so the mixer can layer several effects before anything clips.
    private const double MaxPeak = 0.9;

    // Lengths of the effects, and the loop's tempo and shape: known before a sample is made.
    public const double ScoreSeconds = 0.22, ClickSeconds = 0.05, DownSeconds = 0.12, StopSeconds = 0.5, LoseSeconds = 0.75, ClearSeconds = 0.8;
    private const double Bpm = 120;
    private const int BeatsPerBar = 4, Bars = 4;

    /// <summary>Samples in an effect of <paramref name="seconds"/>, as the effect makes them.</summary>
    public static int SampleCount(double seconds, int sampleRate) => Seconds(seconds, sampleRate);

    /// <summary>Samples in the background loop: exactly 16 beats.</summary>
    public static int BackgroundSampleCount(int sampleRate) => (int)Math.Round(sampleRate * 60.0 / Bpm) * BeatsPerBar * Bars;

    // Mellow, triangle-like timbres: the fundamental dominates and overtones fall off quickly.
    private const int MaxPartials = 4;
    private static readonly double[] Bell = { 1.0, 0.18, 0.06 };
    private static readonly double[] PureSine = { 1.0 };
    private static readonly double[] Warm = { 1.0, 0.25 };

    /// <summary>A bright rising two-note "ding" (~0.22 s) for a scored point.</summary>
    public static float[] Score(int sampleRate = 44100)
    {
        const double Length = ScoreSeconds;
        const double SecondNoteAt = 0.05;   // close enough to read as one "pop-ding" gesture
        const double Low = 987.77;          // B5 ...
        const double High = 1318.51;        // ... up a fourth to E6: rising and consonant, so it feels rewarding
        const double Decay = 0.05;
        const double Release = 0.04;
        const double Peak = 0.6;

        var buf = NewBuffer(sampleRate, Length);
        AddNote(buf, sampleRate, 0, Length, Low, 0.7, 0.003, Decay, Release, Bell, wrap: false);
        AddNote(buf, sampleRate, Seconds(SecondNoteAt, sampleRate), Length, High, 1.0, 0.003, Decay * 1.4, Release, Bell, wrap: false);
        return Finish(buf, sampleRate, Release, Peak);
    }

    /// <summary>A soft, dull UI "tock" (~50 ms).</summary>
    public static float[] Click(int sampleRate = 44100)
    {
        const double Length = ClickSeconds;
        const double Tone = 1400;           // high enough to be crisp, low enough not to sound harsh
        const double Body = 650;            // gives the click a little weight, like a soft key
        const double Decay = 0.007;
        const double NoiseDecay = 0.002;    // only the very first instant is noisy: the "contact" of the tap
        const double NoiseCutoff = 3000;
        const double Release = 0.015;
        const double Peak = 0.35;

        var buf = NewBuffer(sampleRate, Length);
        var noise = new XorShift32(); // a fixed seed: repeatable noise
        double lowpassed = 0, alpha = OnePole(NoiseCutoff, sampleRate);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / sampleRate;
            lowpassed += alpha * (noise.NextSigned() - lowpassed);
            buf[i] = Math.Exp(-t / Decay) * (Math.Sin(Tau * Tone * t) + 0.6 * Math.Sin(Tau * Body * t))
                   + 0.5 * Math.Exp(-t / NoiseDecay) * lowpassed;
        }
        return Finish(buf, sampleRate, Release, Peak);
    }

    /// <summary>The arrow swinging: a quick downward "whoosh-tick" (~0.12 s).</summary>
    public static float[] Down(int sampleRate = 44100)
    {
        const double Length = DownSeconds;
        const double From = 1100, To = 320;  // falling pitch reads as motion, unlike the static click
        const double SweepTime = 0.05;
        const double Attack = 0.006;         // softer than the click so it does not compete with it
        const double Decay = 0.035;
        const double NoiseFrom = 4000, NoiseTo = 600; // air that follows the sweep: the "whoosh"
        const double NoiseMix = 0.35;
        const double Release = 0.03;
        const double Peak = 0.4;

        var buf = NewBuffer(sampleRate, Length);
        // The noise's cutoff falls with the pitch.
        SweepAndNoise(buf, sampleRate, new(From, To, SweepTime), new(NoiseFrom, NoiseTo, SweepTime),
            static (t, phase, noise) => Ramp(t, Attack) * Math.Exp(-t / Decay) * (Math.Sin(phase) + NoiseMix * noise));
        return Finish(buf, sampleRate, Release, Peak);
    }

    /// <summary>The ball bursting at game over: a falling low thud with a puff of filtered noise (~0.5 s).</summary>
    public static float[] Stop(int sampleRate = 44100)
    {
        const double Length = StopSeconds;
        const double From = 180, To = 42;    // the pitch drop is what makes it sound like deflating
        const double SweepTime = 0.08;
        const double Decay = 0.14;
        const double NoiseFrom = 2500, NoiseTo = 250; // the burst starts bright and muffles quickly
        const double NoiseSweep = 0.06;
        const double NoiseDecay = 0.07;
        const double NoiseMix = 0.45;
        const double Release = 0.08;
        const double Peak = 0.8;

        var buf = NewBuffer(sampleRate, Length);
        SweepAndNoise(buf, sampleRate, new(From, To, SweepTime), new(NoiseFrom, NoiseTo, NoiseSweep),
            static (t, phase, noise) => Math.Exp(-t / Decay) * (Math.Sin(phase) + 0.3 * Math.Sin(2 * phase))
                                        + NoiseMix * Math.Exp(-t / NoiseDecay) * noise);
        return Finish(buf, sampleRate, Release, Peak);
    }

    /// <summary>A wrong turn: three falling notes down a minor third each, the last one long and drooping (~0.75 s).</summary>
    public static float[] Lose(int sampleRate = 44100)
    {
        const double Length = LoseSeconds;
        const double Step = 0.13;               // quick enough to read as one gesture, slow enough to hear three notes
        const double Droop = 0.94;              // the last note sags as it fades: deflated, not harsh
        const double Decay = 0.12;
        const double Release = 0.12;
        const double Peak = 0.55;
        int[] notes = { 67, 64, 60 };           // G4, E4, C4

        var buf = NewBuffer(sampleRate, Length);
        for (int n = 0; n < notes.Length - 1; n++)
            AddNote(buf, sampleRate, Seconds(n * Step, sampleRate), Step * 1.6, Midi(notes[n]), 0.8, 0.006, Decay, 0.03, Warm, wrap: false);
        // The last note bends down by accumulating its own phase.
        int start = Seconds((notes.Length - 1) * Step, sampleRate);
        double phase = 0, f0 = Midi(notes[^1]);
        for (int i = start; i < buf.Length; i++)
        {
            double t = (double)(i - start) / sampleRate;
            double f = f0 * (Droop + (1 - Droop) * Math.Exp(-t / 0.15));
            phase += Tau * f / sampleRate;
            double env = Ramp(t, 0.006) * Math.Exp(-t / (Decay * 2.5));
            buf[i] += env * (Math.Sin(phase) + 0.25 * Math.Sin(2 * phase));
        }
        return Finish(buf, sampleRate, Release, Peak);
    }

    /// <summary>A level cleared: a quick rising major arpeggio ending on a held, bright octave (~0.8 s).</summary>
    public static float[] Clear(int sampleRate = 44100)
    {
        const double Length = ClearSeconds;
        const double Step = 0.07;
        const double Decay = 0.09;
        const double Release = 0.1;
        const double Peak = 0.6;
        int[] notes = { 72, 76, 79, 84 };       // C5 E5 G5 C6: rising and resolved

        var buf = NewBuffer(sampleRate, Length);
        for (int n = 0; n < notes.Length; n++)
        {
            bool last = n == notes.Length - 1;
            AddNote(buf, sampleRate, Seconds(n * Step, sampleRate), last ? Length : Step * 2.5, Midi(notes[n]),
                last ? 1.0 : 0.7, 0.004, last ? Decay * 3.5 : Decay, Release, Bell, wrap: false);
        }
        // A soft fifth under the last note fills it out.
        AddNote(buf, sampleRate, Seconds((notes.Length - 1) * Step, sampleRate), Length, Midi(79), 0.35, 0.01, Decay * 3, Release, PureSine, wrap: false);
        return Finish(buf, sampleRate, Release, Peak);
    }

    /// <summary>
    /// A calm 8 s loop (120 bpm, four bars of I–V–vi–IV in C major): eighth-note arpeggio, soft pad, bass.
    /// The length is exactly 16 beats in samples and every note tail wraps into the start, so it loops seamlessly.
    /// </summary>
    public static float[] Background(int sampleRate = 44100)
    {
        const double Peak = 0.35;            // music sits well under the effects
        const double ArpAmp = 0.5, ArpDuration = 0.5, ArpDecay = 0.28;
        const double PadAmp = 0.13, PadAttack = 0.35, PadRelease = 0.6;
        const double PadDetune = 1.003;      // a slow beat between two sines keeps the pad from sounding static
        const double BassAmp = 0.45, BassDecay = 0.7;

        // Voiced with common tones between chords so the arpeggio barely moves: C, G/B, Am, F/A.
        int[][] chords =
        {
            new[] { 60, 64, 67, 72 },
            new[] { 59, 62, 67, 71 },
            new[] { 57, 60, 64, 69 },
            new[] { 57, 60, 65, 69 },
        };
        int[] bassRoots = { 36, 43, 45, 41 };
        int[] arpPattern = { 0, 1, 2, 3, 2, 1, 2, 1 }; // up-and-back: gentle, never leaps

        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, MinSampleRate);
        int beat = (int)Math.Round(sampleRate * 60.0 / Bpm);
        int bar = beat * BeatsPerBar;
        var buf = new double[bar * Bars];
        double beatSeconds = (double)beat / sampleRate;

        for (int b = 0; b < chords.Length; b++)
        {
            int barStart = b * bar;
            int[] chord = chords[b];

            for (int k = 0; k < arpPattern.Length; k++)
            {
                int start = barStart + k * beat / 2;
                double accent = k == 0 ? 1.0 : k % 2 == 0 ? 0.8 : 0.65; // lean on the beat, lift off the offbeats
                AddNote(buf, sampleRate, start, ArpDuration, Midi(chord[arpPattern[k]] + 12), ArpAmp * accent,
                    0.012, ArpDecay, 0.12, Bell, wrap: true);
            }

            // Pad notes outlast the bar so consecutive chords cross-fade instead of cutting.
            double padLength = BeatsPerBar * beatSeconds + PadRelease;
            for (int v = 1; v < chord.Length; v++)
            {
                double f = Midi(chord[v] - 12);
                AddNote(buf, sampleRate, barStart, padLength, f, PadAmp, PadAttack, double.PositiveInfinity, PadRelease, PureSine, wrap: true);
                AddNote(buf, sampleRate, barStart, padLength, f * PadDetune, PadAmp, PadAttack, double.PositiveInfinity, PadRelease, PureSine, wrap: true);
            }

            for (int half = 0; half < 2; half++)
                AddNote(buf, sampleRate, barStart + half * 2 * beat, 2 * beatSeconds, Midi(bassRoots[b]),
                    BassAmp * (half == 0 ? 1.0 : 0.7), 0.015, BassDecay, 0.15, Warm, wrap: true);
        }
        return Normalise(buf, Peak);
    }

    private static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    private static int Seconds(double seconds, int sampleRate) => (int)Math.Round(seconds * sampleRate);

    private static double[] NewBuffer(int sampleRate, double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, MinSampleRate);
        return new double[Seconds(seconds, sampleRate)];
    }

    // Raised-cosine rise from 0 at x = 0 to 1 at x = length: no corner, so no click.
    private static double Ramp(double x, double length) =>
        x <= 0 ? 0 : x >= length ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * x / length);

    // Smoothing coefficient of a one-pole low-pass; cheap and good enough for shaping noise.
    private static double OnePole(double cutoff, int sampleRate) => 1 - Math.Exp(-Tau * cutoff / sampleRate);

    /// <summary>
    /// Adds one enveloped note (attack ramp, exponential decay, ramp to exactly 0 at its end).
    /// With <paramref name="wrap"/> the part past the buffer end lands at its start, which keeps loops seamless.
    /// </summary>
    private static void AddNote(double[] buf, int sampleRate, int start, double duration, double freq, double amp,
        double attack, double decay, double release, double[] partials, bool wrap)
    {
        int n = Seconds(duration, sampleRate);
        // Each partial turns by a fixed step per sample and the decay shrinks by a fixed factor, so the loop needs
        // no sine or exponential per sample (the 8 s loop is built at start-up).
        int count = Math.Min(partials.Length, MaxPartials);
        Span<double> sin = stackalloc double[MaxPartials], cos = stackalloc double[MaxPartials];
        Span<double> stepSin = stackalloc double[MaxPartials], stepCos = stackalloc double[MaxPartials];
        for (int p = 0; p < count; p++)
        {
            double w = Tau * freq * (p + 1) / sampleRate;
            sin[p] = 0; cos[p] = 1;
            stepSin[p] = Math.Sin(w); stepCos[p] = Math.Cos(w);
        }
        double fall = double.IsPositiveInfinity(decay) ? 1 : Math.Exp(-1.0 / (decay * sampleRate));
        double level = amp;
        // The raised-cosine ramps turn the same way: in from 0 over the attack, out to 0 over the release.
        int attackEnd = (int)Math.Ceiling(attack * sampleRate), releaseLength = (int)Math.Ceiling(release * sampleRate);
        int releaseStart = n - 1 - releaseLength;
        double attackStep = attack > 0 ? Math.PI / (attack * sampleRate) : 0;
        double releaseStep = release > 0 ? Math.PI / (release * sampleRate) : 0;
        double aSin = 0, aCos = 1, aStepSin = Math.Sin(attackStep), aStepCos = Math.Cos(attackStep);
        double releaseAngle = releaseStep * (n - 1 - Math.Max(releaseStart, 0));
        double rSin = Math.Sin(releaseAngle), rCos = Math.Cos(releaseAngle);
        double rStepSin = Math.Sin(releaseStep), rStepCos = Math.Cos(releaseStep);
        for (int i = 0; i < n; i++)
        {
            int index = start + i;
            if (index >= buf.Length)
            {
                if (!wrap) break;
                index %= buf.Length;
            }
            double env = level;
            if (i <= attackEnd)
            {
                if (i < attackEnd) env *= 0.5 - 0.5 * aCos;
                double s = aSin * aStepCos + aCos * aStepSin;
                aCos = aCos * aStepCos - aSin * aStepSin;
                aSin = s;
            }
            if (i >= releaseStart)
            {
                if (i > releaseStart) env *= 0.5 - 0.5 * rCos;
                double s = rSin * rStepCos - rCos * rStepSin;
                rCos = rCos * rStepCos + rSin * rStepSin;
                rSin = s;
            }
            double tone = 0;
            for (int p = 0; p < count; p++)
            {
                tone += partials[p] * sin[p];
                double s = sin[p] * stepCos[p] + cos[p] * stepSin[p];
                cos[p] = cos[p] * stepCos[p] - sin[p] * stepSin[p];
                sin[p] = s;
            }
            if (i == 0 || i == n - 1) env = 0;
            buf[index] += env * tone;
            level *= fall;
        }
    }

    // Fades the ends of a one-shot to exactly 0, then sets its level.
    private static float[] Finish(double[] buf, int sampleRate, double release, double peak)
    {
        int last = buf.Length - 1;
        for (int i = 0; i <= last; i++)
            buf[i] *= Ramp((double)i / sampleRate, AttackSeconds) * Ramp((double)(last - i) / sampleRate, release);
        return Normalise(buf, peak);
    }

    /// <summary>A value falling from <see cref="From"/> toward <see cref="To"/> with time constant <see cref="Time"/>.</summary>
    private readonly record struct Sweep(double From, double To, double Time)
    {
        public double At(double t) => To + (From - To) * Math.Exp(-t / Time);
    }

    // A tone whose pitch follows one sweep and noise low-passed at a cutoff that follows another; mix makes each
    // sample from the time, the tone's phase and the filtered noise. The phase accumulates, so a sweep has no jumps.
    private static void SweepAndNoise(double[] buf, int sampleRate, Sweep pitch, Sweep cutoff, Func<double, double, double, double> mix)
    {
        var noise = new XorShift32(); // a fixed seed: repeatable noise
        double phase = 0, lowpassed = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / sampleRate;
            phase += Tau * pitch.At(t) / sampleRate;
            lowpassed += OnePole(cutoff.At(t), sampleRate) * (noise.NextSigned() - lowpassed);
            buf[i] = mix(t, phase, lowpassed);
        }
    }

    private static float[] Normalise(double[] buf, double peak)
    {
        double max = 0;
        foreach (double s in buf) max = Math.Max(max, Math.Abs(s));
        double gain = max > 0 ? Math.Min(peak, MaxPeak) / max : 0;
        var result = new float[buf.Length];
        for (int i = 0; i < buf.Length; i++) result[i] = (float)(buf[i] * gain);
        return result;
    }
}
