/*
 * Checks how the music clips are registered, cached and read, using one loop and a temporary
 * folder. Streamed registers the recipes and fetches the clip, Piece reads samples from it, and
 * the first read is what creates the cache file. The tests compare those samples with the recipe
 * and look at the file on disk.
 */
using PitMerge.Game.Templates.Sounds;
using PitMerge.Testing;

namespace PitMerge.Game.Tests.Fx;

/// <summary>The music loops are streamed from a cache file made once, and never made where they cannot play.</summary>
public class MusicCacheTests
{
    const string Name = "bgm_2";

    /// <summary>
    /// Each call builds a new registry, which plays the part of a new run: the cache file is all
    /// that can carry over. A null folder means no cache.
    /// </summary>
    static AudioClip Streamed(string? folder)
    {
        var reg = new AudioClipRegistry();
        SoundRecipes.RegisterAll(reg, folder);
        return reg.Get(SoundRecipes.PathOf(Name))!;
    }

    /// <summary>
    /// Positions count frames, while the buffer holds one sample per channel for each frame.
    /// </summary>
    static float[] Piece(AudioClip clip, int frame, int frames)
    {
        var s = new float[frames * clip.Channels];
        clip.Read(frame, s);
        return s;
    }

    [Fact]
    public void The_clip_knows_its_length_at_once_and_plays_the_recipe_from_the_cache_file()
    {
        using var temp = new TempFolder("pitmerge-music-");
        var clip = Streamed(temp.Path);
        var made = SoundRecipes.Get(Name);
        Assert.True(clip.IsStreamed);
        Assert.Equal((made.Frames, made.Channels, made.SampleRate), (clip.Frames, clip.Channels, clip.SampleRate));
        Assert.Empty(Directory.GetFiles(temp.Path)); // nothing is made before it is read

        int at = made.Frames / 3;
        var piece = Piece(clip, at, 4096);
        var file = Assert.Single(Directory.GetFiles(temp.Path));
        // The clip has two channels, so frame at begins at sample at * 2. Samples from the file
        // may differ slightly from the recipe, but two reads of the file must agree exactly.
        for (int i = 0; i < piece.Length; i++) Assert.Equal(made.Samples[at * 2 + i], piece[i], 1f / 16000f);

        // A later run reads the same file instead of synthesising again.
        var stamp = File.GetLastWriteTimeUtc(file);
        Assert.Equal(piece, Piece(Streamed(temp.Path), at, 4096));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(file));
    }

    public static TheoryData<string> Damages() => new() { "flipped", "cut", "foreign", "empty" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_cache_file_is_ignored_and_made_again(string damage)
    {
        using var temp = new TempFolder("pitmerge-music-");
        // This first read also creates the file that is then damaged.
        var good = Piece(Streamed(temp.Path), 1000, 512);
        var file = Directory.GetFiles(temp.Path).Single();
        var original = File.ReadAllBytes(file);
        var bytes = original.ToArray();
        switch (damage)
        {
            // One changed byte in the middle leaves length and beginning intact, so only a check
            // of the content can notice it.
            case "flipped": bytes[bytes.Length / 2] ^= 0x5a; File.WriteAllBytes(file, bytes); break;
            case "cut": File.WriteAllBytes(file, bytes[..(bytes.Length - 100)]); break;
            case "foreign": bytes[0] = (byte)'X'; File.WriteAllBytes(file, bytes); break;
            case "empty": File.WriteAllBytes(file, []); break;
        }

        Assert.Equal(good, Piece(Streamed(temp.Path), 1000, 512));
        Assert.Equal(original, File.ReadAllBytes(file)); // made again, just as the first time
    }

    [Fact]
    public void Without_a_usable_cache_the_music_is_held_in_memory_and_still_plays()
    {
        using var temp = new TempFolder("pitmerge-music-");
        // A file already holds this path, so no folder can be made there.
        string blocked = Path.Combine(temp.Path, "not-a-folder");
        File.WriteAllText(blocked, "a file where the cache folder would be");
        var expected = Piece(Streamed(null), 2000, 256);
        Assert.Equal(expected, Piece(Streamed(blocked), 2000, 256));
        // Frame 2000 in two channels is sample 4000, and 256 frames are 512 samples. Held in
        // memory, they equal the recipe exactly.
        Assert.Equal(SoundRecipes.Get(Name).Samples[4000..4512], expected);
    }
}
