
namespace PitMerge.Game.Templates.Sounds;

/// <summary>
/// Every sound of the game is synthesised from a recipe at first use; none is shipped as a file
/// (the music loops are kept in the data folder's sound cache once made).
/// A recipe has a name ("click"), and its clip's resource path is "Sounds/" + name: that is the
/// path the sound table names.
/// </summary>
public static class SoundRecipes
{
    public const string PathPrefix = "Sounds/";

    static readonly IReadOnlyDictionary<string, Func<string, AudioClip>> Recipes = new Dictionary<string, Func<string, AudioClip>>(StringComparer.Ordinal)
    {
        ["bgm_1"] = MusicRecipes.Garage,
        ["bgm_2"] = MusicRecipes.Race,
        ["click"] = EffectRecipes.Click,
        ["generate"] = EffectRecipes.Generate,
        ["get_gold"] = EffectRecipes.GetGold,
        ["new-record"] = EffectRecipes.NewRecord,
        ["lose"] = EffectRecipes.Lose,
        ["countdown"] = EffectRecipes.CountdownBeep,
        ["countdown_go"] = EffectRecipes.CountdownGo,
        ["engine"] = EffectRecipes.Engine,
        ["skid"] = EffectRecipes.Skid,
        ["impact"] = EffectRecipes.Impact,
        ["puff"] = EffectRecipes.Puff,
    };

    /// <summary>Recipes whose clip is a seamless loop.</summary>
    public static readonly IReadOnlySet<string> Loops = new HashSet<string>(StringComparer.Ordinal) { "bgm_1", "bgm_2", "engine", "skid" };

    public static IEnumerable<string> Names => Recipes.Keys;

    public static bool Contains(string name) => Recipes.ContainsKey(name);

    public static string PathOf(string name) => PathPrefix + name;

    /// <summary>The recipe name of a resource path ("Sounds/click" -> "click"), or null when the path is not a sound path.</summary>
    public static string? NameOf(string path) =>
        path.StartsWith(PathPrefix, StringComparison.Ordinal) ? path[PathPrefix.Length..] : null;

    /// <summary>Synthesises a fresh clip (no caching: use the registry for that).</summary>
    public static AudioClip Build(string name)
    {
        if (!Recipes.TryGetValue(name, out var recipe))
            throw new KeyNotFoundException($"no sound recipe named '{name}'");
        return recipe(name);
    }

    // Recipes are pure and their clips are never changed, so one synthesis serves the whole
    // process (every host of a test run, too).
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<AudioClip>> Shared = new(StringComparer.Ordinal);

    /// <summary>The process-wide clip of a recipe, synthesised on first use (safe from any thread).</summary>
    public static AudioClip Get(string name) =>
        Shared.GetOrAdd(name, n => new Lazy<AudioClip>(() => Build(n), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>
    /// Registers every recipe under its resource path; clips are built on first request and kept.
    /// Music is streamed: its clip knows its length at once, and its samples are synthesised into
    /// <paramref name="cacheFolder"/> (or into memory without one) only when it first plays.
    /// </summary>
    public static void RegisterAll(AudioClipRegistry registry, string? cacheFolder = null)
    {
        foreach (var name in Recipes.Keys)
        {
            string n = name;
            if (MusicRecipes.FramesOf(n) is int frames)
                registry.Register(PathOf(n), () => new AudioClip(n, frames, Synth.Rate, MusicRecipes.Channels, new MusicStream(n, frames, MusicRecipes.Channels, cacheFolder)));
            else registry.Register(PathOf(n), () => Get(n));
        }
    }

    /// <summary>Registers the recipes unless that was done already.</summary>
    public static void EnsureRegistered(AudioClipRegistry registry, string? cacheFolder = null)
    {
        if (!registry.Contains(PathOf("click"))) RegisterAll(registry, cacheFolder);
    }

    /// <summary>Starts getting a streamed clip of the registry ready on a worker thread (music that is about to play); others need nothing.</summary>
    public static Task Prepare(AudioClipRegistry registry, string name)
        => registry.Get(PathOf(name))?.Source is MusicStream music ? music.Prepare() : Task.CompletedTask;

    /// <summary>The clip of a recipe through the current host's registry (car and effect templates use this).</summary>
    public static AudioClip? Clip(string name)
    {
        var clips = AudioSystem.Current.Clips;
        EnsureRegistered(clips);
        return clips.Get(PathOf(name));
    }

    /// <summary>Renders one recipe to a 16-bit WAV file, for listening.</summary>
    public static AudioClip RenderWav(string name, string path)
    {
        var clip = Build(name);
        clip.WriteWav(path);
        return clip;
    }
}
