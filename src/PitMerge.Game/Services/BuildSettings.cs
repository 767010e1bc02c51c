using System.Globalization;
using System.Text.Json;
using PitMerge.Game.Core;

namespace PitMerge.Game.Services;

/// <summary>
/// Identifiers of outside services (attribution token, ad units, leaderboard, web endpoint) and
/// the behaviour of the local ad network stand-in, read from content/Config/build-settings.json.
/// Harmless development values ship with the game; a release build replaces the file. Missing or
/// broken values fall back to those defaults.
/// </summary>
public sealed class BuildSettings
{
    public string AttributionAppToken { get; private init; } = "pmdev0000000";
    public string AttributionEnvironment { get; private init; } = "production";
    public string PrimaryBannerUnit { get; private init; } = "pitmerge-banner-dev";
    public string PrimaryInterstitialUnit { get; private init; } = "pitmerge-interstitial-dev";
    public string PrimaryRewardedUnit { get; private init; } = "pitmerge-rewarded-dev";
    public string SecondaryGameId { get; private init; } = "0000000";
    /// <summary>The secondary network's game id for the other mobile platform; kept beside the first, not used.</summary>
    public string SecondaryGameIdOther { get; private init; } = "0000000";
    public string SecondaryRewardedPlacement { get; private init; } = "rewardedVideo";
    public string LeaderboardId { get; private init; } = "pitmerge-highscore";
    public string WebEndpoint { get; private init; } = "http://127.0.0.1:8080/api";
    /// <summary>Seconds a web request may take before it counts as a network failure.</summary>
    public float WebTimeoutSeconds { get; private init; } = 15f;

    /// <summary>How the local ad network stand-in behaves (fill rates, lengths).</summary>
    public AdSimSettings AdSim { get; private init; } = new();

    public const string ResourcePath = "Config/build-settings";

    public static BuildSettings Load()
    {
        var text = Host.HasCurrent ? Host.Current.Content.LoadText(ResourcePath) : null;
        if (text == null) return new BuildSettings();
        try { return Parse(text); }
        catch (JsonException ex)
        {
            Log.Warning($"{ResourcePath}.json is not valid JSON ({ex.Message}); using the built-in development settings.");
            return new BuildSettings();
        }
    }

    public static BuildSettings Parse(string json)
    {
        var root = JsonValueReader.Parse(json) as JsonMap;
        var d = new BuildSettings();
        static string S(JsonMap? parent, string name, string fallback)
            => parent != null && parent.TryGetValue(name, out var v) && v is string s ? s : fallback;
        static JsonMap? O(JsonMap? parent, string name) => parent != null && parent.TryGetValue(name, out var v) ? v as JsonMap : null;
        var attribution = O(root, "attribution");
        var ads = O(root, "ads");
        var web = O(root, "web");
        return new BuildSettings
        {
            AttributionAppToken = S(attribution, "appToken", d.AttributionAppToken),
            AttributionEnvironment = S(attribution, "environment", d.AttributionEnvironment),
            PrimaryBannerUnit = S(ads, "primaryBannerUnit", d.PrimaryBannerUnit),
            PrimaryInterstitialUnit = S(ads, "primaryInterstitialUnit", d.PrimaryInterstitialUnit),
            PrimaryRewardedUnit = S(ads, "primaryRewardedUnit", d.PrimaryRewardedUnit),
            SecondaryGameId = S(ads, "secondaryGameId", d.SecondaryGameId),
            SecondaryGameIdOther = S(ads, "secondaryGameIdOther", d.SecondaryGameIdOther),
            SecondaryRewardedPlacement = S(ads, "secondaryRewardedPlacement", d.SecondaryRewardedPlacement),
            LeaderboardId = S(root, "leaderboardId", d.LeaderboardId),
            WebEndpoint = S(root, "webEndpoint", d.WebEndpoint),
            WebTimeoutSeconds = Number(web, "timeoutSeconds", d.WebTimeoutSeconds, 1f, 120f),
            AdSim = AdSimSettings.Parse(O(ads, "simulated")),
        };
    }

    /// <summary>A number member clamped to [min, max]; the fallback when absent or not a number.</summary>
    internal static float Number(JsonMap? parent, string name, float fallback, float min, float max)
    {
        if (parent == null || !parent.TryGetValue(name, out var v)) return fallback;
        double x = v switch { int i => i, long l => l, double f => f, _ => double.NaN };
        if (!double.IsFinite(x))
        {
            Log.Warning($"{ResourcePath}.json: \"{name}\" is not a number; using {fallback.ToString(CultureInfo.InvariantCulture)}.");
            return fallback;
        }
        return (float)Math.Clamp(x, min, max);
    }
}

/// <summary>
/// The local ad network stand-in: the chance that a request is filled (0 = never, 1 = always),
/// how long a request takes to answer, and how long each advertisement plays before it counts as
/// watched. Testers lower the fill rates to walk the no-fill paths.
/// </summary>
public sealed class AdSimSettings
{
    public float BannerFill { get; set; } = 1f;
    public float InterstitialFill { get; set; } = 1f;
    public float RewardedFill { get; set; } = 1f;
    public float SecondaryFill { get; set; } = 1f;
    /// <summary>Real seconds between a load request and its answer.</summary>
    public float LoadSeconds { get; set; } = 0.5f;
    public float InterstitialSeconds { get; set; } = 3f;
    /// <summary>A real rewarded video lasts 15 to 30 s; the stand-in plays the long end of that, so the pace measured with it is a real player's.</summary>
    public float RewardedSeconds { get; set; } = 30f;

    internal static AdSimSettings Parse(JsonMap? e)
    {
        var d = new AdSimSettings();
        return new AdSimSettings
        {
            BannerFill = BuildSettings.Number(e, "bannerFill", d.BannerFill, 0, 1),
            InterstitialFill = BuildSettings.Number(e, "interstitialFill", d.InterstitialFill, 0, 1),
            RewardedFill = BuildSettings.Number(e, "rewardedFill", d.RewardedFill, 0, 1),
            SecondaryFill = BuildSettings.Number(e, "secondaryFill", d.SecondaryFill, 0, 1),
            LoadSeconds = BuildSettings.Number(e, "loadSeconds", d.LoadSeconds, 0, 60),
            InterstitialSeconds = BuildSettings.Number(e, "interstitialSeconds", d.InterstitialSeconds, 0.5f, 120),
            RewardedSeconds = BuildSettings.Number(e, "rewardedSeconds", d.RewardedSeconds, 0.5f, 120),
        };
    }
}
