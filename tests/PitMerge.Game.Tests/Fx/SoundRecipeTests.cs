/*
 * Checks the generated sounds and the JSON table that refers to them. The first class runs over
 * the recipe names and measures the built clips: level, length, loop seam, caching and WAV output.
 * The second reads sound.json directly and ties table and recipes together in both directions: a
 * row's path must name a recipe, and a recipe must have a row under its own name.
 */
using System.Text.Json;
using PitMerge.Game.Templates.Sounds;

namespace PitMerge.Game.Tests.Fx;

public class SoundRecipeTests
{
    /// <summary>
    /// Makes one theory case per recipe, so a new recipe is covered without editing the tests and a
    /// failure shows its name.
    /// </summary>
    public static TheoryData<string> RecipeNames()
    {
        var d = new TheoryData<string>();
        foreach (var n in SoundRecipes.Names) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(RecipeNames))]
    public void Every_recipe_is_audible_unclipped_and_of_sane_length(string name)
    {
        var clip = SoundRecipes.Get(name);
        Assert.Equal(name, clip.Name);
        // Comes before the level checks, because a NaN or infinite sample would make peak and RMS
        // meaningless.
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        // The lower bound catches a sound that is too quiet, the upper one keeps headroom below
        // full scale at 1. RMS is checked as well, since a single spike could reach the peak on
        // its own.
        Assert.InRange(clip.Peak(), 0.3f, 0.95f);
        Assert.True(clip.Rms() > 0.02f, $"{name} is nearly silent (rms {clip.Rms()})");
        bool music = name.StartsWith("bgm", StringComparison.Ordinal);
        // Music is recognised by its name prefix and tested first, so a tune that is also listed
        // in Loops gets the 16 to 32 s range and not the short loop's.
        if (music) Assert.InRange(clip.Length, 16f, 32f);
        else if (SoundRecipes.Loops.Contains(name)) Assert.InRange(clip.Length, 0.5f, 4f);
        else Assert.InRange(clip.Length, 0.04f, 3f);
    }

    [Theory]
    [MemberData(nameof(RecipeNames))]
    public void Loops_join_without_a_jump_bigger_than_any_inside_them(string name)
    {
        // One-shot sounds never wrap around, so their cases pass without a check.
        if (!SoundRecipes.Loops.Contains(name)) return;
        var clip = SoundRecipes.Get(name);
        int ch = clip.Channels, frames = clip.Frames;
        var s = clip.Samples;
        // Samples are interleaved: channel c of frame f is at f * ch + c, so in stereo frame 2 of
        // channel 1 is at index 5. Channels are compared separately because neighbouring array
        // entries belong to different ones.
        for (int c = 0; c < ch; c++)
        {
            float maxInside = 0;
            for (int f = 1; f < frames; f++) maxInside = MathF.Max(maxInside, MathF.Abs(s[f * ch + c] - s[(f - 1) * ch + c]));
            // On a repeat the last frame is followed by the first. That step is heard as a click
            // if it is larger than the steps the sound itself contains.
            float seam = MathF.Abs(s[c] - s[(frames - 1) * ch + c]);
            Assert.True(seam <= maxInside, $"{name} channel {c}: seam jump {seam} > largest inside jump {maxInside}");
        }
    }

    [Fact]
    public void Recipes_are_deterministic_and_the_registry_builds_each_clip_once()
    {
        // Build is compared by sample values and Get by reference: the first shows that no
        // randomness enters, the second that the clip is cached.
        Assert.Equal(SoundRecipes.Build("generate").Samples, SoundRecipes.Build("generate").Samples);
        Assert.Same(SoundRecipes.Get("click"), SoundRecipes.Get("click"));
        var reg = new AudioClipRegistry();
        SoundRecipes.RegisterAll(reg);
        // Registration only stores how to make the clip; the first Get builds it, and later calls
        // return the same object.
        Assert.False(reg.IsBuilt("Sounds/click"));
        var a = reg.Get("Sounds/click");
        Assert.NotNull(a);
        Assert.Same(a, reg.Get("Sounds/click"));
        Assert.Null(reg.Get("Sounds/nope"));
        Assert.Null(reg.Get(""));
    }

    [Fact]
    public void Wav_output_has_a_valid_header_and_length()
    {
        // PITMERGE_SOUND_DIR keeps the clips for listening; otherwise they go to a folder that is deleted afterwards.
        string? keep = Environment.GetEnvironmentVariable("PITMERGE_SOUND_DIR");
        // A using variable may be null and is then not disposed, so a folder given by the
        // environment variable is kept. temp is null only when keep is set, which makes temp!
        // below valid.
        using var temp = keep == null ? new TempFolder("pitmerge-sounds-") : null;
        string dir = keep ?? temp!.Path;
        foreach (var name in SoundRecipes.Names)
        {
            string path = Path.Combine(dir, name + ".wav");
            var clip = SoundRecipes.Get(name);
            clip.WriteWav(path);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            // A 44-byte header is followed by two bytes per sample. Samples.Length already counts
            // all channels, so 1000 samples give 2044 bytes whether mono or stereo.
            Assert.Equal(44 + clip.Samples.Length * 2, bytes.Length);
            // In the WAV header the sample rate is a 32-bit value at byte 24 and the channel count
            // a 16-bit value at byte 22.
            Assert.Equal(clip.SampleRate, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(clip.Channels, BitConverter.ToInt16(bytes, 22));
        }
    }
}

/// <summary>The sound table, read as the JSON it is (the loader lives with the other tables).</summary>
public class SoundTableTests
{
    static JsonElement Rows()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "content", "Json", "sound.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // The clone is required: the document is disposed on return, and an element still tied to
        // it could not be read.
        return doc.RootElement.GetProperty("sound").Clone();
    }

    [Fact]
    public void Every_row_is_well_formed_and_names_a_recipe()
    {
        var indices = new HashSet<int>();
        foreach (var row in Rows().EnumerateObject())
        {
            var r = row.Value;
            // Add returns false for a value already in the set, which is how a repeated index
            // shows up.
            Assert.True(indices.Add(r.GetProperty("index").GetInt32()), $"row '{row.Name}': duplicate index");
            Assert.Contains(r.GetProperty("type").GetString(), new[] { "bgm", "effect", "ui" });
            Assert.True(r.GetProperty("loop").ValueKind is JsonValueKind.True or JsonValueKind.False, $"row '{row.Name}': loop is not a bool");
            // "volume" must carry a fraction part or the table does not load
            Assert.Contains('.', r.GetProperty("volume").GetRawText());
            Assert.True(r.GetProperty("delay").GetDouble() >= 0);
            // NameOf turns a table path into a recipe name and may give null, so null is ruled out
            // before the lookup.
            string? recipe = SoundRecipes.NameOf(r.GetProperty("path").GetString()!);
            Assert.True(recipe is not null && SoundRecipes.Contains(recipe), $"row '{row.Name}': path names no recipe");
        }
    }

    [Fact]
    public void Every_sound_the_game_plays_has_a_row_and_music_loops()
    {
        var rows = Rows();
        // These ids are written out by hand; a sound the game starts to play under a new id has to
        // be added here to be covered.
        foreach (var id in new[] { "bgm_1", "bgm_2", "click", "generate", "get_gold", "new-record", "lose", "countdown", "countdown_go", "engine", "skid", "impact", "puff" })
            Assert.True(rows.TryGetProperty(id, out _), $"no sound row '{id}'");
        Assert.True(rows.GetProperty("bgm_1").GetProperty("loop").GetBoolean());
        Assert.True(rows.GetProperty("bgm_2").GetProperty("loop").GetBoolean());
        Assert.Equal("ui", rows.GetProperty("click").GetProperty("type").GetString());
        // The reverse of the row check: a recipe without a row of the same name could not be
        // requested by that id.
        foreach (var name in SoundRecipes.Names)
            Assert.True(rows.TryGetProperty(name, out _), $"recipe '{name}' has no sound row");
    }
}
