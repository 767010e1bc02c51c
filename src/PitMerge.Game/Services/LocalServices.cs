using System.Globalization;
using System.Text;
using System.Text.Json;
using PitMerge.Game.Core;

namespace PitMerge.Game.Services;

/// <summary>
/// The analytics service: every custom event is appended as one JSON line to "analytics.jsonl"
/// in the data folder ({"time", "user", "event", "params"}), so a tester can read what the game
/// reported. A file that cannot be written costs the event and one warning, never the game.
/// </summary>
public sealed class AnalyticsLog
{
    public const string kFileName = "analytics.jsonl";
    bool _warned;

    public static AnalyticsLog Current => GameContext.Current.Analytics;

    // Plain UTF-8: Encoding.UTF8 would start a new file with a byte-order mark, and then the
    // first line is no longer JSON.
    static readonly UTF8Encoding PlainUtf8 = new(encoderShouldEmitUTF8Identifier: false);

    public string? UserId { get; set; }
    /// <summary>Events sent in this run.</summary>
    public int SentCount { get; private set; }
    public static string FilePath => Path.Combine(Host.Current.App.DataPath, kFileName);

    public void Send(string eventName, IReadOnlyDictionary<string, object> eventData)
    {
        var line = Line(Host.Current.WallClock.UtcNow, UserId, eventName, eventData);
        try
        {
            File.AppendAllText(FilePath, line + "\n", PlainUtf8);
            SentCount++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_warned) Log.Warning($"Analytics: cannot write {FilePath} ({ex.Message}); events are dropped.");
            _warned = true;
        }
    }

    /// <summary>One event as a JSON line.</summary>
    public static string Line(DateTime utc, string? user, string eventName, IReadOnlyDictionary<string, object> eventData)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            if (user != null) w.WriteString("user", user);
            w.WriteString("event", eventName);
            w.WriteStartObject("params");
            foreach (var (k, v) in eventData)
            {
                switch (v)
                {
                    case string s: w.WriteString(k, s); break;
                    case bool b: w.WriteBoolean(k, b); break;
                    case int i: w.WriteNumber(k, i); break;
                    case long l: w.WriteNumber(k, l); break;
                    case float f when float.IsFinite(f): w.WriteNumber(k, f); break;
                    case double d when double.IsFinite(d): w.WriteNumber(k, d); break;
                    case null: w.WriteNull(k); break;
                    default: w.WriteString(k, Convert.ToString(v, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>
/// The remote-settings service: values come from "remote-settings.json" in the data folder when a
/// tester puts one there, else from content/Config/remote-settings.json. <see cref="Refresh"/>
/// reads them again and raises <see cref="Updated"/> and <see cref="Completed"/>, as a fetch from
/// the server would. An absent or unreadable file gives no values.
/// </summary>
public sealed class RemoteSettings
{
    public const string kFileName = "remote-settings.json";
    public const string kContentPath = "Config/remote-settings";
    Dictionary<string, string> _values = new();

    public static RemoteSettings Current => GameContext.Current.RemoteSettings;

    /// <summary>The settings as the files hold them now.</summary>
    internal static RemoteSettings Make() => new() { _values = Read() };

    public event Action? Updated;
    /// <summary>(was updated from the server, settings changed, server response code).</summary>
    public event Action<bool, bool, int>? Completed;

    /// <summary>The text of a value, or empty when there is none.</summary>
    public string GetString(string key) => _values.GetValueOrDefault(key) ?? "";

    public void Refresh()
    {
        var next = Read();
        bool changed = next.Count != _values.Count || next.Any(p => _values.GetValueOrDefault(p.Key) != p.Value);
        _values = next;
        Updated?.Invoke();
        Completed?.Invoke(false, changed, 200);
    }

    static Dictionary<string, string> Read()
    {
        var values = new Dictionary<string, string>();
        var host = Host.Current;
        string local = Path.Combine(host.App.DataPath, kFileName);
        string? text = null, source = local;
        try { if (File.Exists(local)) text = File.ReadAllText(local); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"Remote settings: cannot read {local} ({ex.Message})."); }
        if (text == null) { text = host.Content.LoadText(kContentPath); source = kContentPath + ".json"; }
        if (text == null) return values;
        object? doc;
        try { doc = JsonValueReader.Parse(text); }
        catch (JsonException ex) { Log.Warning($"Remote settings: {source} is not valid JSON ({ex.Message}); no values."); return values; }
        if (doc is not JsonMap settings) { Log.Warning($"Remote settings: {source} is not a JSON object; no values."); return values; }
        // A value that is no string is kept as its JSON text (7, 1.5, true), as the service hands it over.
        foreach (var (name, value) in settings) values[name] = value as string ?? JsonValueReader.ValueText(value);
        return values;
    }
}

public enum LeaderboardUserScope { Global, FriendsOnly }
public enum LeaderboardTimeScope { Today, Week, AllTime }

/// <summary>One row of a leaderboard.</summary>
public sealed record LeaderboardScore(int Rank, string UserName, long Value);

/// <summary>A leaderboard of the game services; its scores are those kept in the preference store.</summary>
public sealed class Leaderboard(LocalGameServices services)
{
    public string Id { get; set; } = "";
    public LeaderboardUserScope UserScope { get; set; }
    public LeaderboardTimeScope TimeScope { get; set; }
    public int RangeFrom { get; set; } = 1;
    public int RangeCount { get; set; } = 10;
    public IReadOnlyList<LeaderboardScore> Scores { get; private set; } = [];
    public bool Loading { get; private set; }

    public void LoadScores(Action<bool> callback)
    {
        Loading = true;
        bool ok = services.Reachable;
        if (ok)
        {
            long best = services.BestScore(Id);
            Scores = best > 0 && RangeFrom <= 1 && RangeCount > 0 ? [new LeaderboardScore(1, services.LocalUserName, best)] : [];
        }
        Loading = false;
        callback(ok);
    }
}

/// <summary>
/// The game services (sign-in and leaderboards) on this machine: the local player signs in when
/// a network is reachable, and the best score of each leaderboard is kept in the preference store
/// under "leaderboard_" and the board's id. Without a network sign-in, loads and reports fail.
/// </summary>
public sealed class LocalGameServices
{
    public const string kKeyPrefix = "leaderboard_";

    public static LocalGameServices Current => GameContext.Current.GameServices;

    public bool Activated { get; private set; }
    public bool Authenticated { get; private set; }
    public string LocalUserName { get; set; } = "Player";
    public bool Reachable => CommonUtil.ConnectingInternet();

    /// <summary>Makes the local services the active social platform (the client configuration has nothing to set here).</summary>
    public void Activate() => Activated = true;

    public void Authenticate(Action<bool, string> callback)
    {
        if (!Activated) { callback(false, "The game services are not active"); return; }
        Authenticated = Reachable;
        callback(Authenticated, Authenticated ? "Signed in as " + LocalUserName : "No network");
    }

    public Leaderboard CreateLeaderboard() => new(this);

    public long BestScore(string boardId) => long.TryParse(Host.Current.Prefs.GetString(kKeyPrefix + boardId, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Reports a score; the board keeps the best one. Fails when signed out or offline.</summary>
    public void ReportScore(long score, string boardId, Action<bool> callback)
    {
        if (!Authenticated || !Reachable) { callback(false); return; }
        if (score > BestScore(boardId)) PitMerge.Game.Core.Persistence.SaveMgr.SaveString(kKeyPrefix + boardId, score.ToString(CultureInfo.InvariantCulture));
        callback(true);
    }
}
