/*
 * Turns an optional JSON text into one read-only set of service identifiers. Load fetches the text
 * through the current host's content and passes it to Parse, which can also be called directly
 * with any JSON string. Parse looks up each value by section and name, and the property
 * initialisers below double as the fallbacks. Nothing is cached, so each Load call reads and
 * parses again.
 */
using System.Text.Json;
using PitMerge.Engine;

namespace PitMerge.Game;

/// <summary>
/// Identifiers of outside services (attribution token, ad units, leaderboard, web endpoint),
/// read from content/Config/build-settings.json. Harmless development values ship with the game;
/// a release build replaces the file. Missing or broken values fall back to those defaults.
/// </summary>
public sealed class BuildSettings
{
    public string AttributionAppToken { get; private init; } = "pmdev0000000";
    public string AttributionEnvironment { get; private init; } = "production";
    public string PrimaryBannerUnit { get; private init; } = "pitmerge-banner-dev";
    public string PrimaryInterstitialUnit { get; private init; } = "pitmerge-interstitial-dev";
    public string PrimaryRewardedUnit { get; private init; } = "pitmerge-rewarded-dev";
    public string SecondaryGameId { get; private init; } = "0000000";
    public string SecondaryRewardedPlacement { get; private init; } = "rewardedVideo";
    public string LeaderboardId { get; private init; } = "pitmerge-highscore";
    public string WebEndpoint { get; private init; } = "http://127.0.0.1:8080/api";

    public const string ResourcePath = "Config/build-settings";

    /// <summary>
    /// Only malformed JSON is caught here; with no current host or no text, the defaults come back
    /// without a warning.
    /// </summary>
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

    /// <summary>
    /// Throws JsonException on malformed text, but valid JSON of the wrong shape, such as [],
    /// yields all defaults.
    /// </summary>
    public static BuildSettings Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var d = new BuildSettings();
        // The object check comes first because TryGetProperty throws on other kinds. A non-string
        // value such as 5 gives the fallback, while an empty string is kept as it is.
        string S(JsonElement parent, string name, string fallback)
            => parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;
        // A missing section becomes a default element of kind Undefined, which S answers with the
        // fallback.
        JsonElement O(string name) => root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) ? v : default;
        var attribution = O("attribution");
        var ads = O("ads");
        return new BuildSettings
        {
            AttributionAppToken = S(attribution, "appToken", d.AttributionAppToken),
            AttributionEnvironment = S(attribution, "environment", d.AttributionEnvironment),
            PrimaryBannerUnit = S(ads, "primaryBannerUnit", d.PrimaryBannerUnit),
            PrimaryInterstitialUnit = S(ads, "primaryInterstitialUnit", d.PrimaryInterstitialUnit),
            PrimaryRewardedUnit = S(ads, "primaryRewardedUnit", d.PrimaryRewardedUnit),
            SecondaryGameId = S(ads, "secondaryGameId", d.SecondaryGameId),
            SecondaryRewardedPlacement = S(ads, "secondaryRewardedPlacement", d.SecondaryRewardedPlacement),
            LeaderboardId = S(root, "leaderboardId", d.LeaderboardId),
            WebEndpoint = S(root, "webEndpoint", d.WebEndpoint),
        };
    }
}
