using PitMerge.Engine;

namespace PitMerge.Game.Templates.Sounds;

/// <summary>
/// Every sound of the game is synthesised from a recipe at first use; none is shipped as a file.
/// A recipe has a name ("click"), and its clip's resource path is "Sounds/" + name: that is the
/// path the sound table names.
/// </summary>
public static class SoundRecipes
{
    public const string PathPrefix = "Sounds/";

    static readonly Dictionary<string, Func<string, AudioClip>> Recipes = new(StringComparer.Ordinal)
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

    /// <summary>Registers every recipe under its resource path; clips are built on first request and kept.</summary>
    public static void RegisterAll(AudioClipRegistry registry)
    {
        foreach (var name in Recipes.Keys)
        {
            string n = name;
            registry.Register(PathOf(n), () => Build(n));
        }
    }

    /// <summary>Renders one recipe to a 16-bit WAV file, for listening.</summary>
    public static AudioClip RenderWav(string name, string path)
    {
        var clip = Build(name);
        clip.WriteWav(path);
        return clip;
    }
}
