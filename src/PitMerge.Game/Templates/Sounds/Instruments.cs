/*
 * Renders single notes and drum hits sample by sample into a SynthBuffer. A voice turns its start
 * time into a frame, works out how many frames to render including the fade after the note, then
 * loops, multiplying a waveform by an envelope and the gain and handing the result to the buffer.
 * Phase steps the oscillators and Adsr shapes the sustained voices. Oscillator, filter and noise
 * state is created inside each call, so voices share nothing but the buffer they write to.
 */
namespace PitMerge.Game.Templates.Sounds;

/// <summary>The voices the recipes play: each renders one note or hit into a buffer.</summary>
internal static class Instruments
{
    const double TwoPi = Math.PI * 2;

    /// <summary>
    /// Phase counts cycles, not radians: 441 Hz at 44100 frames a second steps 0.01. The caller
    /// keeps one variable per oscillator, and the returned step goes to the saw and pulse shapes
    /// along with the phase.
    /// </summary>
    static double Phase(double hz, int rate, ref double phase)
    {
        double dt = hz / rate;
        phase += dt;
        if (phase >= 1) phase -= Math.Floor(phase);
        return dt;
    }

    /// <summary>Linear attack, linear fall to the sustain level, linear release after <paramref name="dur"/>.</summary>
    public static float Adsr(double t, double dur, double a, double d, double s, double r)
    {
        // With a 0.004, d 0.12 and s 0.75, t = 0.064 gives 1 - 0.25 * 0.06 / 0.12 = 0.875. A zero
        // a or d makes its own test fail, so that stage is skipped without a division by zero.
        double v = t < a ? t / a : t < a + d ? 1 - (1 - s) * (t - a) / d : s;
        // The release scales the running curve rather than a level frozen at dur, so a note
        // shorter than its attack goes on rising underneath the fade.
        if (t > dur) v *= Math.Max(0, 1 - (t - dur) / r);
        return (float)v;
    }

    /// <summary>A plucked, marimba-like tone: triangle and a little saw through a closing low-pass.</summary>
    public static void Pluck(SynthBuffer b, double start, double dur, double hz, float gain, float pan, double bright = 3200, double decay = 0.28)
    {
        int rate = b.SampleRate;
        long f0 = b.FrameOf(start);
        // The extra 0.08 s is the length of the fade below; change both together, or the note is
        // cut off early or renders silence.
        int n = (int)((dur + 0.08) * rate);
        var lp = new Synth.OnePole();
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double dt = Phase(hz, rate, ref ph);
            // The cutoff glides from hz * 1.5 + bright down towards hz * 1.5, so it stays above
            // the fundamental. It is refreshed every 32 frames to save work, and frame 0 is
            // included, so the filter is set before its first sample.
            if ((i & 31) == 0) lp.SetCutoff(hz * 1.5 + bright * Math.Exp(-t / 0.09), rate);
            float x = 0.75f * Synth.Triangle(ph) + 0.25f * Synth.Saw(ph, dt);
            float env = (float)(Math.Min(1, t / 0.003) * Math.Exp(-t / decay));
            if (t > dur) env *= (float)Math.Max(0, 1 - (t - dur) / 0.08);
            b.Add(f0 + i, lp.Low(x) * env * gain, pan);
        }
    }

    /// <summary>A bell: a few inharmonic sine partials, the higher ones dying sooner.</summary>
    public static void Bell(SynthBuffer b, double start, double hz, float gain, float pan, double decay = 0.8)
    {
        // The amplitudes and the four stack buffers below have five slots to match; another ratio
        // needs all of them enlarged.
        ReadOnlySpan<double> ratio = [1.0, 2.0, 3.0, 4.07, 5.43];
        ReadOnlySpan<double> amp = [1.0, 0.5, 0.22, 0.14, 0.07];
        int rate = b.SampleRate;
        long f0 = b.FrameOf(start);
        // After five decay times the slowest partial is down to e^-5, about 0.7 %, so the cut at
        // the end is faint.
        int n = (int)(decay * 5 * rate);
        // each partial is a rotating phasor whose length shrinks by a constant factor per sample
        Span<double> re = stackalloc double[5], im = stackalloc double[5], c = stackalloc double[5], s = stackalloc double[5];
        int parts = 0;
        for (int k = 0; k < ratio.Length; k++)
        {
            double f = hz * ratio[k];
            // Partials close to or above half the sample rate would alias. Kept ones are packed at
            // the front: 5000 Hz at 44100 has a limit of 19845, so 4.07 and 5.43 drop out and
            // parts ends at 3.
            if (f > rate * 0.45) continue;
            // Partial k fades 1 + 0.9k times as fast as the first: with a decay of 0.8 s the fifth
            // falls to 1/e in about 0.17 s.
            double w = TwoPi * f / rate, d = Math.Exp(-(1 + k * 0.9) / decay / rate);
            c[parts] = Math.Cos(w) * d;
            s[parts] = Math.Sin(w) * d;
            re[parts] = amp[k];
            im[parts] = 0;
            parts++;
        }
        int attack = Math.Max(1, (int)(0.002 * rate));
        for (int i = 0; i < n; i++)
        {
            double v = 0;
            for (int k = 0; k < parts; k++)
            {
                // The new real part waits in r because the next line still needs the old one.
                double r = re[k] * c[k] - im[k] * s[k];
                im[k] = re[k] * s[k] + im[k] * c[k];
                re[k] = r;
                v += im[k];
            }
            if (i < attack) v *= i / (double)attack;
            b.Add(f0 + i, (float)v * gain, pan);
        }
    }

    /// <summary>A round bass: a sine with a little overdrive and a touch of triangle.</summary>
    public static void Bass(SynthBuffer b, double start, double dur, double hz, float gain)
    {
        int rate = b.SampleRate;
        long f0 = b.FrameOf(start);
        // The 0.05 s tail matches the release passed to Adsr below.
        int n = (int)((dur + 0.05) * rate);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            Phase(hz, rate, ref ph);
            float x = MathF.Tanh(1.6f * Synth.Sine(ph)) * 0.8f + 0.2f * Synth.Triangle(ph);
            float env = Adsr(t, dur, 0.004, 0.12, 0.75, 0.05);
            b.Add(f0 + i, x * env * gain, 0);
        }
    }

    /// <summary>A driving saw bass with a short filter blip on every note.</summary>
    public static void SawBass(SynthBuffer b, double start, double dur, double hz, float gain)
    {
        int rate = b.SampleRate;
        long f0 = b.FrameOf(start);
        int n = (int)((dur + 0.04) * rate);
        var svf = new Synth.Svf();
        // The second saw starts 0.3 of a cycle in, so the two do not begin in step; its 1.006
        // detune then makes them drift, beating 0.6 times a second at 100 Hz.
        double ph = 0, ph2 = 0.3;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double dt = Phase(hz, rate, ref ph);
            double dt2 = Phase(hz * 1.006, rate, ref ph2);
            // The blip falls from 1580 Hz towards 180 Hz, passing about 695 Hz after 60 ms.
            if ((i & 15) == 0) svf.Set(180 + 1400 * Math.Exp(-t / 0.06), 1.6, rate);
            float x = 0.5f * (Synth.Saw(ph, dt) + Synth.Saw(ph2, dt2)) + 0.35f * Synth.Sine(ph);
            float env = Adsr(t, dur, 0.003, 0.08, 0.8, 0.035);
            b.Add(f0 + i, svf.Low(x) * env * gain, 0);
        }
    }

    /// <summary>A pulse-wave lead with delayed vibrato.</summary>
    public static void Lead(SynthBuffer b, double start, double dur, double hz, float gain, float pan, double width = 0.3, double cutoff = 3800)
    {
        int rate = b.SampleRate;
        long f0 = b.FrameOf(start);
        int n = (int)((dur + 0.12) * rate);
        var lp = new Synth.OnePole();
        lp.SetCutoff(cutoff, rate);
        var lp2 = new Synth.OnePole();
        lp2.SetCutoff(cutoff * 1.4, rate);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            // Vibrato depth grows from zero at 0.16 s to its full 0.4 % at 0.36 s, so the pitch
            // does not jump when it sets in; 1000 Hz then swings between 996 and 1004.
            double vib = t > 0.16 ? Math.Sin(TwoPi * 5.5 * t) * 0.004 * Math.Min(1, (t - 0.16) / 0.2) : 0;
            double dt = Phase(hz * (1 + vib), rate, ref ph);
            float x = Synth.Pulse(ph, dt, width);
            float env = Adsr(t, dur, 0.008, 0.12, 0.7, 0.1);
            b.Add(f0 + i, lp2.Low(lp.Low(x)) * env * gain, pan);
        }
    }

    /// <summary>A soft pad: two detuned saws per note, dark and slow.</summary>
    public static void Pad(SynthBuffer b, double start, double dur, ReadOnlySpan<double> notesHz, float gain, double cutoff = 1100)
    {
        int rate = b.SampleRate;
        long f0 = b.FrameOf(start);
        int n = (int)((dur + 0.4) * rate);
        for (int k = 0; k < notesHz.Length; k++)
        {
            double hz = notesHz[k];
            // Three notes land at -0.5, 0 and 0.5. A single note is centred separately, since the
            // formula would divide zero by zero.
            float pan = notesHz.Length == 1 ? 0 : -0.5f + k / (float)(notesHz.Length - 1);
            var lp = new Synth.OnePole();
            lp.SetCutoff(cutoff, rate);
            var lp2 = new Synth.OnePole();
            lp2.SetCutoff(cutoff, rate);
            // Start phases differ by note so the saws do not line up. From the fifth note c starts
            // above 1, which the first Phase call wraps.
            double a = 0.11 * k, c = 0.57 + 0.13 * k;
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)rate;
                double da = Phase(hz * 0.997, rate, ref a);
                double dc = Phase(hz * 1.003, rate, ref c);
                float x = 0.5f * (Synth.Saw(a, da) + Synth.Saw(c, dc));
                float env = Adsr(t, dur, 0.12, 0.3, 0.8, 0.4);
                b.Add(f0 + i, lp2.Low(lp.Low(x)) * env * gain, pan);
            }
        }
    }

    /// <summary>A kick drum: a sine whose pitch drops quickly, with a tiny click.</summary>
    public static void Kick(SynthBuffer b, double start, float gain, double decay = 0.22)
    {
        int rate = b.SampleRate;
        long f0 = b.FrameOf(start);
        int n = (int)(decay * 3.5 * rate);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double hz = 45 + 110 * Math.Exp(-t / 0.035);
            // The falling pitch has to be summed frame by frame; sin(2π * hz * t) with a changing
            // hz would give the wrong frequency.
            ph += hz / rate;
            double v = Math.Sin(TwoPi * ph) * Math.Exp(-t / decay);
            v += Math.Exp(-t / 0.002) * 0.3;
            // The click starts at 0.3, so this 0.8 ms ramp is what keeps the first sample at zero.
            v *= Math.Min(1, t / 0.0008);
            b.Add(f0 + i, (float)Math.Tanh(v * 1.3) * gain, 0);
        }
    }

    /// <summary>A snare: high-passed noise over a short tone.</summary>
    public static void Snare(SynthBuffer b, double start, float gain, uint seed, float pan = 0, double decay = 0.12)
    {
        int rate = b.SampleRate;
        long f0 = b.FrameOf(start);
        int n = (int)(decay * 4 * rate);
        var noise = new Synth.Noise(seed);
        var hp = new Synth.OnePole();
        hp.SetCutoff(1200, rate);
        var lp = new Synth.OnePole();
        lp.SetCutoff(7000, rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double tone = Math.Sin(TwoPi * 185 * t) * Math.Exp(-t / 0.05) * 0.5;
            // Only the noise is filtered: the 1200 Hz high-pass would strip most of the 185 Hz
            // tone, which is added afterwards.
            double v = lp.Low(hp.High(noise.Next())) * Math.Exp(-t / decay) + tone;
            v *= Math.Min(1, t / 0.001);
            b.Add(f0 + i, (float)v * gain, pan);
        }
    }

    /// <summary>A hand clap: three quick noise bursts and a short tail, band-passed.</summary>
    public static void Clap(SynthBuffer b, double start, float gain, uint seed, float pan = 0)
    {
        int rate = b.SampleRate;
        long f0 = b.FrameOf(start);
        int n = (int)(0.3 * rate);
        var noise = new Synth.Noise(seed);
        var bp = new Synth.Svf();
        bp.Set(1500, 1.2, rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double env = 0;
            for (int k = 0; k < 3; k++)
            {
                double tk = t - k * 0.011;
                // Bursts start at 0, 11 and 22 ms. Taking the largest instead of the sum keeps the
                // envelope at 1 or below, and the previous burst has dropped to about 0.16 when
                // the next one starts.
                if (tk >= 0) env = Math.Max(env, Math.Exp(-tk / 0.006));
            }
            double tail = t > 0.022 ? Math.Exp(-(t - 0.022) / 0.07) : 0;
            env = Math.Max(env, tail * 0.8);
            b.Add(f0 + i, bp.Band(noise.Next()) * (float)env * gain * 2.5f, pan);
        }
    }

    /// <summary>A hi-hat: noise differentiated twice (a steep high-pass), closed or open.</summary>
    public static void Hat(SynthBuffer b, double start, float gain, uint seed, float pan = 0, bool open = false)
    {
        int rate = b.SampleRate;
        long f0 = b.FrameOf(start);
        // Decay also sets the length: five decay times give 0.14 s closed and 0.6 s open.
        double decay = open ? 0.12 : 0.028;
        int n = (int)(decay * 5 * rate);
        var noise = new Synth.Noise(seed);
        var hp = new Synth.OnePole();
        hp.SetCutoff(7000, rate);
        var hp2 = new Synth.OnePole();
        hp2.SetCutoff(7000, rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double v = hp2.High(hp.High(noise.Next())) * Math.Exp(-t / decay);
            b.Add(f0 + i, (float)v * gain, pan);
        }
    }

    /// <summary>A noise swell (a cymbal-like wash), for phrase starts.</summary>
    public static void Crash(SynthBuffer b, double start, float gain, uint seed)
    {
        int rate = b.SampleRate;
        long f0 = b.FrameOf(start);
        int n = (int)(1.6 * rate);
        var noise = new Synth.Noise(seed);
        // The two sides need different noise, or they would merge into one centred sound. Seed 101
        // gives 710 here, and even with wraparound the result cannot equal the seed.
        var noise2 = new Synth.Noise(seed * 7 + 3);
        var hp = new Synth.OnePole();
        hp.SetCutoff(4500, rate);
        var hp2 = new Synth.OnePole();
        hp2.SetCutoff(4500, rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            // Both sides share this envelope, which is down to about 3 % when the 1.6 s end.
            double env = Math.Exp(-t / 0.45) * Math.Min(1, t / 0.002);
            b.Add(f0 + i, hp.High(noise.Next()) * (float)env * gain, -0.4f);
            b.Add(f0 + i, hp2.High(noise2.Next()) * (float)env * gain, 0.4f);
        }
    }
}
