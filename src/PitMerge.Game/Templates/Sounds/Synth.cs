
namespace PitMerge.Game.Templates.Sounds;

/// <summary>
/// A render target for synthesis: interleaved float frames, mono or stereo. A circular buffer
/// wraps what is written past its end back to its start, so the tails of the last notes of a
/// music loop ring on into its first bar and the loop joins without a seam.
/// </summary>
internal sealed class SynthBuffer
{
    public SynthBuffer(int sampleRate, int channels, double seconds, bool circular)
    {
        SampleRate = sampleRate;
        Channels = channels;
        Frames = Math.Max(1, (int)Math.Round(seconds * sampleRate));
        Data = new float[Frames * channels];
        Circular = circular;
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public int Frames { get; }
    public float[] Data { get; }
    public bool Circular { get; }

    public long FrameOf(double seconds) => (long)Math.Round(seconds * SampleRate);

    /// <summary>Adds one sample at <paramref name="frame"/>; <paramref name="pan"/> is -1 left .. +1 right.</summary>
    public void Add(long frame, float value, float pan = 0f)
    {
        if (Circular)
        {
            frame %= Frames;
            if (frame < 0) frame += Frames;
        }
        else if (frame < 0 || frame >= Frames) return;

        if (Channels == 1)
        {
            Data[frame] += value;
            return;
        }
        // equal-power pan law; notes keep one pan, so the gains are worked out once per change
        if (pan != _pan)
        {
            _pan = pan;
            float a = (Math.Clamp(pan, -1f, 1f) + 1f) * 0.25f * MathF.PI;
            _gainL = MathF.Cos(a) * 1.41421356f;
            _gainR = MathF.Sin(a) * 1.41421356f;
        }
        int i = (int)frame * 2;
        Data[i] += value * _gainL;
        Data[i + 1] += value * _gainR;
    }

    float _pan, _gainL = 1f, _gainR = 1f;

    public float Peak()
    {
        float p = 0;
        foreach (var s in Data) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    /// <summary>Scales the buffer so its peak is <paramref name="targetPeak"/> (a silent buffer stays silent).</summary>
    public void Normalize(float targetPeak)
    {
        float p = Peak();
        if (p <= 1e-9f) return;
        float g = targetPeak / p;
        for (int i = 0; i < Data.Length; i++) Data[i] *= g;
    }

    /// <summary>Fades the first and last few milliseconds (one-shots only) so nothing starts or ends with a click.</summary>
    public void EdgeFade(double inSeconds, double outSeconds)
    {
        int fin = (int)(inSeconds * SampleRate), fout = (int)(outSeconds * SampleRate);
        for (int f = 0; f < Frames; f++)
        {
            float g = 1f;
            if (f < fin) g = f / (float)fin;
            int fromEnd = Frames - 1 - f;
            if (fromEnd < fout) g = MathF.Min(g, fromEnd / (float)fout);
            if (g >= 1f) continue;
            for (int c = 0; c < Channels; c++) Data[f * Channels + c] *= g;
        }
    }

    public AudioClip ToClip(string name) => new(name, Data, SampleRate, Channels);
}

/// <summary>Small deterministic building blocks: noise, band-limited oscillators, filters, pitches.</summary>
internal static class Synth
{
    public const int Rate = 44100;

    /// <summary>xorshift noise in -1..1, the same sequence for the same seed.</summary>
    public struct Noise(uint seed)
    {
        uint _s = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return (_s >> 8) * (2f / 16777216f) - 1f;
        }
    }

    /// <summary>One-pole low-pass; <see cref="SetCutoff"/> in Hz.</summary>
    public struct OnePole
    {
        float _a, _z;

        public void SetCutoff(double hz, int rate = Rate) => _a = (float)(1 - Math.Exp(-2 * Math.PI * Math.Min(hz, rate * 0.45) / rate));
        public float Low(float x) => _z += _a * (x - _z);
        public float High(float x) => x - Low(x);
    }

    /// <summary>State-variable filter (Chamberlin form, run twice per sample for stability).</summary>
    public struct Svf
    {
        float _low, _band, _f, _q;

        public void Set(double cutoffHz, double resonance, int rate = Rate)
        {
            _f = (float)(2 * Math.Sin(Math.PI * Math.Min(cutoffHz, rate * 0.22) / (2 * rate)));
            _q = (float)Math.Clamp(1 / Math.Max(resonance, 0.5), 0.05, 2);
        }

        public float Low(float x) { Run(x); Run(x); return _low; }
        public float Band(float x) { Run(x); Run(x); return _band; }

        void Run(float x)
        {
            _low += _f * _band;
            float high = x - _low - _q * _band;
            _band += _f * high;
        }
    }

    static double PolyBlep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>Band-limited sawtooth at phase 0..1 with phase step dt.</summary>
    public static float Saw(double phase, double dt) => (float)(2 * phase - 1 - PolyBlep(phase, dt));

    /// <summary>Band-limited pulse wave of width <paramref name="width"/>.</summary>
    public static float Pulse(double phase, double dt, double width)
    {
        double v = phase < width ? 1 : -1;
        v += PolyBlep(phase, dt);
        double p2 = phase + 1 - width;
        if (p2 >= 1) p2 -= 1;
        v -= PolyBlep(p2, dt);
        return (float)v;
    }

    public static float Triangle(double phase) => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase);

    public static float Sine(double phase) => MathF.Sin((float)(phase * 2 * Math.PI));

    public static double MidiToHz(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);

    /// <summary>"C4" = 60, "F#3", "Bb5". Throws on anything else: recipes are code, a typo must fail loudly.</summary>
    public static int NoteToMidi(string note)
    {
        if (note.Length < 2) throw new FormatException($"bad note '{note}'");
        int semi = char.ToUpperInvariant(note[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"bad note '{note}'"),
        };
        int i = 1;
        if (note[i] == '#') { semi++; i++; }
        else if (note[i] == 'b') { semi--; i++; }
        if (!int.TryParse(note.AsSpan(i), out int octave)) throw new FormatException($"bad note '{note}'");
        return 12 * (octave + 1) + semi;
    }

    public static double NoteHz(string note) => MidiToHz(NoteToMidi(note));
}
