
namespace PitMerge.Game.Templates.Sounds;

/// <summary>The short sounds (interface, merge, coin, results, countdown) and the car loops.</summary>
internal static class EffectRecipes
{
    const double TwoPi = Math.PI * 2;
    const int Rate = Synth.Rate;

    static SynthBuffer Mono(double seconds, bool loop = false) => new(Rate, 1, seconds, loop);

    static AudioClip Finish(SynthBuffer b, string name, float peak)
    {
        if (!b.Circular) b.EdgeFade(0.001, 0.01);
        b.Normalize(peak);
        return b.ToClip(name);
    }

    /// <summary>A short, soft tick for every button.</summary>
    public static AudioClip Click(string name)
    {
        var b = Mono(0.07);
        var noise = new Synth.Noise(11);
        var hp = new Synth.OnePole();
        hp.SetCutoff(3000);
        for (int i = 0; i < b.Frames; i++)
        {
            double t = i / (double)Rate;
            double v = Math.Sin(TwoPi * 1750 * t) * Math.Exp(-t / 0.012) * 0.7
                     + Math.Sin(TwoPi * 620 * t) * Math.Exp(-t / 0.02) * 0.35
                     + hp.High(noise.Next()) * Math.Exp(-t / 0.002) * 0.5;
            b.Add(i, (float)(v * Math.Min(1, t / 0.0005)));
        }
        return Finish(b, name, 0.55f);
    }

    /// <summary>The merge sound: a quick rising arpeggio of bells over an upward sweep and a shimmer.</summary>
    public static AudioClip Generate(string name)
    {
        var b = Mono(1.0);
        string[] notes = ["C6", "E6", "G6", "C7"];
        for (int k = 0; k < notes.Length; k++)
            Instruments.Bell(b, k * 0.055, Synth.NoteHz(notes[k]), 0.5f + 0.1f * k, 0, decay: 0.18 + 0.05 * k);
        double ph = 0;
        var noise = new Synth.Noise(23);
        var hp = new Synth.OnePole();
        hp.SetCutoff(6000);
        for (int i = 0; i < b.Frames; i++)
        {
            double t = i / (double)Rate;
            double hz = 500 * Math.Pow(5, Math.Min(t / 0.22, 1));
            ph += hz / Rate;
            double sweep = t < 0.3 ? Math.Sin(TwoPi * ph) * Math.Sin(Math.PI * t / 0.3) * 0.18 : 0;
            double shimmer = hp.High(noise.Next()) * Math.Exp(-Math.Abs(t - 0.2) / 0.12) * 0.12;
            b.Add(i, (float)(sweep + shimmer));
        }
        return Finish(b, name, 0.8f);
    }

    /// <summary>A coin: two bright tones a fourth apart, the second ringing out.</summary>
    public static AudioClip GetGold(string name)
    {
        var b = Mono(0.55);
        double f1 = Synth.NoteHz("B5"), f2 = Synth.NoteHz("E6");
        double ph = 0;
        var lp = new Synth.OnePole();
        lp.SetCutoff(6000);
        for (int i = 0; i < b.Frames; i++)
        {
            double t = i / (double)Rate;
            bool second = t >= 0.075;
            double hz = second ? f2 : f1;
            double dt = hz / Rate;
            ph += dt;
            if (ph >= 1) ph -= 1;
            double env = second ? Math.Exp(-(t - 0.075) / 0.14) : 1.0;
            double v = 0.45 * Synth.Pulse(ph, dt, 0.5) + 0.55 * Synth.Sine(ph);
            b.Add(i, lp.Low((float)v) * (float)env);
        }
        return Finish(b, name, 0.7f);
    }

    /// <summary>A winner's fanfare: a triplet pickup into a held, vibrating top note over a major chord, with sparkles.</summary>
    public static AudioClip NewRecord(string name)
    {
        var b = Mono(2.3);
        Instruments.Lead(b, 0.00, 0.10, Synth.NoteHz("G4"), 0.5f, 0, width: 0.4, cutoff: 3000);
        Instruments.Lead(b, 0.12, 0.10, Synth.NoteHz("C5"), 0.5f, 0, width: 0.4, cutoff: 3000);
        Instruments.Lead(b, 0.24, 0.10, Synth.NoteHz("E5"), 0.5f, 0, width: 0.4, cutoff: 3000);
        Instruments.Lead(b, 0.36, 1.2, Synth.NoteHz("G5"), 0.6f, 0, width: 0.4, cutoff: 3500);
        Span<double> chord = [Synth.NoteHz("C4"), Synth.NoteHz("E4"), Synth.NoteHz("G4"), Synth.NoteHz("C5")];
        Instruments.Pad(b, 0.36, 1.1, chord, 0.22f, cutoff: 2400);
        Instruments.Kick(b, 0.36, 0.5f);
        string[] sparkle = ["C7", "G6", "E7", "C7", "G7"];
        for (int k = 0; k < sparkle.Length; k++)
            Instruments.Bell(b, 0.5 + k * 0.13, Synth.NoteHz(sparkle[k]), 0.16f, 0, decay: 0.2);
        return Finish(b, name, 0.85f);
    }

    /// <summary>A loser's "wah wah": four falling notes, the last one wobbling and fading.</summary>
    public static AudioClip Lose(string name)
    {
        var b = Mono(2.0);
        string[] notes = ["G4", "F#4", "F4", "E4"];
        double[] starts = [0, 0.36, 0.72, 1.08];
        double[] lens = [0.3, 0.3, 0.3, 0.8];
        for (int k = 0; k < notes.Length; k++)
        {
            double hz = Synth.NoteHz(notes[k]);
            long f0 = b.FrameOf(starts[k]);
            int n = (int)((lens[k] + 0.1) * Rate);
            var svf = new Synth.Svf();
            double ph = 0;
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)Rate;
                bool last = k == notes.Length - 1;
                double wob = last ? Math.Sin(TwoPi * 6 * t) * 0.012 * Math.Min(1, t / 0.2) : 0;
                double droop = last ? -0.04 * Math.Min(1, t / lens[k]) : -0.01 * t / lens[k];
                double f = hz * (1 + wob + droop);
                double dt = f / Rate;
                ph += dt;
                if (ph >= 1) ph -= 1;
                // the "wah": the filter opens then closes over each note
                double open = Math.Sin(Math.PI * Math.Min(t / lens[k], 1));
                svf.Set(300 + 1500 * open, 2.5);
                float env = Instruments.Adsr(t, lens[k], 0.03, 0.1, 0.85, 0.1);
                b.Add(f0 + i, svf.Low(Synth.Saw(ph, dt)) * env);
            }
        }
        return Finish(b, name, 0.75f);
    }

    /// <summary>A countdown beep (3, 2, 1).</summary>
    public static AudioClip CountdownBeep(string name) => Beep(name, Synth.NoteHz("A5"), 0.24, 0.6f);

    /// <summary>The "go" beep: an octave higher, longer, fuller.</summary>
    public static AudioClip CountdownGo(string name) => Beep(name, Synth.NoteHz("A6"), 0.65, 0.75f);

    static AudioClip Beep(string name, double hz, double seconds, float peak)
    {
        var b = Mono(seconds + 0.02);
        double ph = 0;
        var lp = new Synth.OnePole();
        lp.SetCutoff(5000);
        for (int i = 0; i < b.Frames; i++)
        {
            double t = i / (double)Rate;
            double dt = hz / Rate;
            ph += dt;
            if (ph >= 1) ph -= 1;
            double v = 0.6 * Synth.Sine(ph) + 0.25 * Synth.Pulse(ph, dt, 0.5) + 0.2 * Math.Sin(TwoPi * hz * 0.5 * t);
            float env = Instruments.Adsr(t, seconds - 0.06, 0.003, 0.05, 0.7, 0.06);
            b.Add(i, lp.Low((float)v) * env);
        }
        return Finish(b, name, peak);
    }

    /// <summary>
    /// Loopable engine hum, one second long: a 110 Hz four-stroke rumble. Every partial and every
    /// modulation completes whole cycles in the loop, and the noise is filtered circularly, so the
    /// end joins the start without a seam. The car raises its pitch with its speed.
    /// </summary>
    public static AudioClip Engine(string name)
    {
        var b = Mono(1.0, loop: true);
        const double f0 = 110;
        var rumble = CircularNoise(b.Frames, 31, lowHz: 300, highHz: 40);
        for (int i = 0; i < b.Frames; i++)
        {
            double t = i / (double)Rate;
            double v = 0;
            for (int h = 1; h <= 8; h++) v += Math.Sin(TwoPi * f0 * h * t + h * 0.7) / (h * 1.3);
            double fire = 0.65 + 0.35 * Math.Sin(TwoPi * f0 / 2 * t);   // firing pulses at half the rev rate
            double life = 1 + 0.06 * Math.Sin(TwoPi * 4 * t);           // a slow unevenness
            v = Math.Tanh(v * fire * life * 0.9) + rumble[i] * 0.6;
            b.Add(i, (float)v);
        }
        b.Normalize(0.6f);
        return b.ToClip(name);
    }

    /// <summary>Loopable tyre skid, one second: band-passed noise with a wavering squeal.</summary>
    public static AudioClip Skid(string name)
    {
        var b = Mono(1.0, loop: true);
        var hiss = CircularNoise(b.Frames, 47, lowHz: 4500, highHz: 900);
        double ph = 0;
        for (int i = 0; i < b.Frames; i++)
        {
            double t = i / (double)Rate;
            // whole-cycle vibrato: the phase drift it adds integrates to zero over the second
            double hz = 1400 + 60 * Math.Sin(TwoPi * 7 * t);
            ph += hz / Rate;
            double squeal = Math.Sin(TwoPi * ph) + 0.3 * Math.Sin(TwoPi * ph * 2);
            double level = 0.75 + 0.25 * Math.Sin(TwoPi * 3 * t);
            b.Add(i, (float)(hiss[i] * 1.1 + squeal * 0.25 * level));
        }
        b.Normalize(0.6f);
        return b.ToClip(name);
    }

    /// <summary>A car hitting something: a falling thump, a short crunch and a small metal clank.</summary>
    public static AudioClip Impact(string name)
    {
        var b = Mono(0.5);
        var noise = new Synth.Noise(59);
        var lp = new Synth.OnePole();
        lp.SetCutoff(900);
        double ph = 0;
        for (int i = 0; i < b.Frames; i++)
        {
            double t = i / (double)Rate;
            double hz = 38 + 110 * Math.Exp(-t / 0.04);
            ph += hz / Rate;
            double thump = Math.Sin(TwoPi * ph) * Math.Exp(-t / 0.11);
            double crunch = lp.Low(noise.Next()) * Math.Exp(-t / 0.045) * 1.4;
            b.Add(i, (float)Math.Tanh((thump + crunch) * 1.5));
        }
        Instruments.Bell(b, 0.004, 330, 0.12f, 0, decay: 0.06);
        return Finish(b, name, 0.8f);
    }

    /// <summary>The respawn cloud: a soft whoosh whose band rises.</summary>
    public static AudioClip Puff(string name)
    {
        var b = Mono(0.75);
        var noise = new Synth.Noise(71);
        var svf = new Synth.Svf();
        for (int i = 0; i < b.Frames; i++)
        {
            double t = i / (double)Rate;
            svf.Set(350 * Math.Pow(8, t / 0.75), 1.4);
            double env = Math.Min(1, t / 0.06) * Math.Exp(-t / 0.22);
            b.Add(i, svf.Band(noise.Next()) * (float)env);
        }
        return Finish(b, name, 0.6f);
    }

    /// <summary>
    /// Noise band-limited between <paramref name="highHz"/> and <paramref name="lowHz"/> that loops:
    /// the filters run over the buffer twice, and the second pass is kept, so the state at its
    /// start is the state at the buffer's end.
    /// </summary>
    static float[] CircularNoise(int frames, uint seed, double lowHz, double highHz)
    {
        var raw = new float[frames];
        var noise = new Synth.Noise(seed);
        for (int i = 0; i < frames; i++) raw[i] = noise.Next();
        var lp1 = new Synth.OnePole(); lp1.SetCutoff(lowHz);
        var lp2 = new Synth.OnePole(); lp2.SetCutoff(lowHz);
        var hp = new Synth.OnePole(); hp.SetCutoff(highHz);
        var outp = new float[frames];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < frames; i++)
                outp[i] = hp.High(lp2.Low(lp1.Low(raw[i])));
        return outp;
    }
}
