
namespace PitMerge.Game.Templates.Sounds;

/// <summary>
/// Step-sequencer helpers. A line is written as one token per step, bars separated by "|":
/// a note ("E5", "F#4") starts a note, "-" holds the previous note one more step, "." is a rest.
/// </summary>
internal sealed class Song(double bpm, int bars, int stepsPerBar = 8)
{
    public double Bpm { get; } = bpm;
    public int Bars { get; } = bars;
    public int StepsPerBar { get; } = stepsPerBar;
    public double BarSeconds => 240.0 / Bpm;
    public double StepSeconds => BarSeconds / StepsPerBar;
    public double Length => Bars * BarSeconds;

    public double TimeOf(int bar, double step) => bar * BarSeconds + step * StepSeconds;

    /// <summary>The notes of a line as (first step, length in steps, midi note).</summary>
    public static List<(int Step, int Steps, int Midi)> Parse(string line)
    {
        var notes = new List<(int, int, int)>();
        int step = 0;
        foreach (var tok in line.Split([' ', '|', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (tok == "-")
            {
                if (notes.Count > 0 && notes[^1].Item1 + notes[^1].Item2 == step)
                    notes[^1] = (notes[^1].Item1, notes[^1].Item2 + 1, notes[^1].Item3);
            }
            else if (tok != ".")
                notes.Add((step, 1, Synth.NoteToMidi(tok)));
            step++;
        }
        return notes;
    }

    public static int CountSteps(string line) =>
        line.Split([' ', '|', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries).Length;

    /// <summary>Root midi note (in octave 3) and the three triad notes above it of a chord name: "C", "Am", "F#", "Bb", "E".</summary>
    public static (int Root, int[] Triad) Chord(string name)
    {
        bool minor = name.EndsWith('m');
        string rootName = minor ? name[..^1] : name;
        int root = Synth.NoteToMidi(rootName + "3");
        return (root, [root, root + (minor ? 3 : 4), root + 7]);
    }
}

/// <summary>The two music loops: the garage's light, bouncy tune and the race's driving one.</summary>
internal static class MusicRecipes
{
    static readonly Song GarageSong = new(128, 16), RaceSong = new(150, 16);
    public const int Channels = 2;

    /// <summary>The frames of a music recipe's clip, known without synthesising it; null for a name that is no music.</summary>
    public static int? FramesOf(string name) => name switch
    {
        "bgm_1" => Math.Max(1, (int)Math.Round(GarageSong.Length * Synth.Rate)),
        "bgm_2" => Math.Max(1, (int)Math.Round(RaceSong.Length * Synth.Rate)),
        _ => null,
    };

    /// <summary>Garage music: C major, 128 beats a minute, sixteen bars (30 s), marimba-like lead over an octave-bouncing bass.</summary>
    public static AudioClip Garage(string name)
    {
        var song = GarageSong;
        string[] chords = ["C", "Am", "F", "G", "C", "Am", "F", "G", "F", "G", "Em", "Am", "Dm", "G", "C", "G"];
        const string melody =
            "E5 - G5 - C6 - B5 A5 | A5 - - E5 - - C5 D5 | C5 - F5 - A5 - G5 F5 | G5 - - - D5 - - . |" +
            "E5 - G5 - C6 - D6 C6 | B5 A5 - E5 - - A5 B5 | C6 - A5 - F5 - G5 A5 | G5 - - - - - . . |" +
            "A5 . A5 G5 F5 . C5 . | D5 . D5 E5 F5 . G5 . | E5 . G5 . B5 . G5 E5 | A5 - - - C6 - B5 A5 |" +
            "F5 - A5 - D6 - C6 A5 | B5 - - G5 - - D5 - | C6 - G5 - E5 - G5 - | D5 - - - . G4 A4 B4";
        var buf = new SynthBuffer(Synth.Rate, Channels, song.Length, circular: true);
        double step = song.StepSeconds;

        for (int bar = 0; bar < song.Bars; bar++)
        {
            var (root, triad) = Song.Chord(chords[bar]);
            // bass: root low, octave up, fifth, octave - a bouncing eighth-note figure
            int[] bassLine = [root - 12, root, root - 5, root, root - 12, root, root - 5, triad[1] - 12];
            for (int s = 0; s < 8; s++)
            {
                double len = s % 2 == 0 ? step * 0.8 : step * 0.45;
                Instruments.Bass(buf, song.TimeOf(bar, s), len, Synth.MidiToHz(bassLine[s]), s % 2 == 0 ? 0.42f : 0.3f);
            }
            // offbeat chord stabs
            for (int s = 1; s < 8; s += 2)
                for (int k = 0; k < 3; k++)
                    Instruments.Pluck(buf, song.TimeOf(bar, s), step * 0.5, Synth.MidiToHz(triad[k] + 12), 0.09f, -0.35f + 0.35f * k, bright: 1800, decay: 0.12);
            // warm pad under everything
            Span<double> pad = [Synth.MidiToHz(triad[0]), Synth.MidiToHz(triad[1]), Synth.MidiToHz(triad[2])];
            Instruments.Pad(buf, song.TimeOf(bar, 0), song.BarSeconds * 0.92, pad, 0.035f, cutoff: 900);

            // drums: kick on 1 and 3 (and a skip before 3 every other bar), clap on 2 and 4, hats on eighths
            Instruments.Kick(buf, song.TimeOf(bar, 0), 0.7f);
            Instruments.Kick(buf, song.TimeOf(bar, 4), 0.7f);
            if (bar % 2 == 1) Instruments.Kick(buf, song.TimeOf(bar, 3), 0.35f);
            Instruments.Clap(buf, song.TimeOf(bar, 2), 0.32f, (uint)(bar * 31 + 7));
            Instruments.Clap(buf, song.TimeOf(bar, 6), 0.32f, (uint)(bar * 31 + 11));
            for (int s = 0; s < 8; s++)
                Instruments.Hat(buf, song.TimeOf(bar, s), s % 2 == 1 ? 0.22f : 0.11f, (uint)(bar * 97 + s * 13 + 1), 0.3f, open: s == 7 && bar % 4 == 3);
        }

        foreach (var (s0, len, midi) in Song.Parse(melody))
        {
            double t = s0 * step, hz = Synth.MidiToHz(midi);
            Instruments.Bell(buf, t, hz, 0.16f, -0.1f, decay: 0.35 + 0.1 * len);
            Instruments.Pluck(buf, t, len * step * 0.9, hz, 0.14f, 0.1f, bright: 2500, decay: 0.3);
            // a soft echo three eighths later, to the other side
            Instruments.Bell(buf, t + 3 * step, hz, 0.05f, 0.6f, decay: 0.3);
        }

        buf.Normalize(0.85f);
        return buf.ToClip(name);
    }

    /// <summary>Race music: A minor, 150 beats a minute, sixteen bars (25.6 s): four-on-the-floor, saw bass, sixteenth arpeggio, pulse lead.</summary>
    public static AudioClip Race(string name)
    {
        var song = RaceSong;
        string[] chords = ["Am", "F", "C", "G", "Am", "F", "C", "G", "F", "G", "Am", "Am", "F", "G", "E", "E"];
        const string melody =
            "A4 - C5 - E5 - D5 C5 | C5 - A4 - F4 - G4 A4 | G4 - C5 - E5 - G5 - | F5 E5 D5 - B4 - G4 - |" +
            "A4 - C5 - E5 - A5 - | G5 F5 E5 - C5 - A4 - | E5 - G5 - C6 - B5 G5 | D5 - - - - - . . |" +
            "A5 - G5 F5 - E5 F5 - | G5 - F5 E5 - D5 E5 - | E5 - A5 - C6 - B5 A5 | E5 - - - . . . . |" +
            "F5 . F5 . A5 . C6 . | D6 . B5 . G5 . D5 . | E5 - G#5 - B5 - E6 - | D6 - B5 - G#5 - E5 -";
        var buf = new SynthBuffer(Synth.Rate, Channels, song.Length, circular: true);
        double step = song.StepSeconds;       // an eighth
        double six = step / 2;                // a sixteenth

        for (int bar = 0; bar < song.Bars; bar++)
        {
            var (root, triad) = Song.Chord(chords[bar]);
            // driving eighth-note bass with an octave jump on the offbeats of beats 2 and 4
            for (int s = 0; s < 8; s++)
            {
                int m = root - 12 + (s == 3 || s == 7 ? 12 : 0);
                Instruments.SawBass(buf, song.TimeOf(bar, s), step * 0.7, Synth.MidiToHz(m), 0.34f);
            }
            // sixteenth arpeggio up and down the chord, alternating sides
            int[] arp = [triad[0] + 12, triad[1] + 12, triad[2] + 12, triad[0] + 24];
            for (int s = 0; s < 16; s++)
            {
                int idx = s % 6 < 4 ? s % 6 : 6 - s % 6;
                Instruments.Pluck(buf, bar * song.BarSeconds + s * six, six * 0.6, Synth.MidiToHz(arp[idx]), 0.07f, s % 2 == 0 ? -0.55f : 0.55f, bright: 2600, decay: 0.08);
            }
            Span<double> pad = [Synth.MidiToHz(triad[0]), Synth.MidiToHz(triad[1]), Synth.MidiToHz(triad[2]), Synth.MidiToHz(triad[0] + 12)];
            Instruments.Pad(buf, song.TimeOf(bar, 0), song.BarSeconds * 0.95, pad, 0.03f, cutoff: 1400);

            // drums: kick every beat, snare on 2 and 4, sixteenth hats with open hats on the offbeats
            for (int beat = 0; beat < 4; beat++) Instruments.Kick(buf, song.TimeOf(bar, beat * 2), 0.8f, decay: 0.16);
            Instruments.Snare(buf, song.TimeOf(bar, 2), 0.42f, (uint)(bar * 17 + 5));
            Instruments.Snare(buf, song.TimeOf(bar, 6), 0.42f, (uint)(bar * 17 + 9));
            if (bar % 4 == 3)
                for (int s = 12; s < 16; s++)
                    Instruments.Snare(buf, bar * song.BarSeconds + s * six, 0.12f + 0.05f * (s - 12), (uint)(bar * 53 + s), 0.2f, decay: 0.06);
            for (int s = 0; s < 16; s++)
            {
                bool open = s % 4 == 2;
                Instruments.Hat(buf, bar * song.BarSeconds + s * six, open ? 0.16f : s % 2 == 1 ? 0.12f : 0.07f, (uint)(bar * 131 + s * 7 + 3), 0.35f, open);
            }
            if (bar % 8 == 0) Instruments.Crash(buf, song.TimeOf(bar, 0), 0.16f, (uint)(bar + 101));
        }

        foreach (var (s0, len, midi) in Song.Parse(melody))
        {
            double t = s0 * step, hz = Synth.MidiToHz(midi);
            Instruments.Lead(buf, t, len * step * 0.92, hz, 0.16f, 0f, width: 0.28, cutoff: 3400);
            Instruments.Lead(buf, t + 3 * step, len * step * 0.8, hz, 0.045f, 0.6f, width: 0.28, cutoff: 2200);
        }

        buf.Normalize(0.85f);
        return buf.ToClip(name);
    }
}
