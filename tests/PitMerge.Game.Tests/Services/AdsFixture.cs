using System.Numerics;
using System.Text.Json;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Services;

namespace PitMerge.Game.Tests.Services;

/// <summary>
/// A headless host with the game's manager, a data folder of its own, and a local ad network
/// that answers in 0.1 s and plays advertisements for 1 s. Tables may be rewritten per test.
/// </summary>
sealed class AdsFixture : IDisposable
{
    public readonly ScriptedInput Input = new();
    public readonly Host Host;
    readonly TempFolder _temp = new("pitmerge-services-");
    public string DataDir => _temp.Path;
    public readonly SimAdNetwork Net;
    readonly IDisposable? _tables;

    public AdsFixture(Func<string, string?, string?>? rewriteTable = null)
    {
        Host = new Host(new HostOptions { RethrowExceptions = true, Input = Input });
        if (rewriteTable != null)
        {
            var content = ContentStore.DefaultRoot;
            _tables = TableSource.Use(path => rewriteTable(path, TableSource.ReadFromFolder(content, path)));
        }
        Host.App.DataPath = DataDir;
        Net = SimAdNetwork.Of(Host);
        Net.Settings = new AdSimSettings { LoadSeconds = 0.1f, RewardedSeconds = 1f, InterstitialSeconds = 1f };
    }

    /// <summary>The settings table with one boolean member forced.</summary>
    public static Func<string, string?, string?> SettingFlag(string name, bool value) => (path, text) =>
        path == "Json/setting" && text != null
            ? System.Text.RegularExpressions.Regex.Replace(text, $"\"{name}\"\\s*:\\s*(true|false)", $"\"{name}\": {(value ? "true" : "false")}")
            : text;

    public GameMgr Mgr => GameMgr.Instance!;
    public AdsCtrl Ads => Mgr.adsCtrl;
    public AdLayer Layer => (AdLayer)Net.Presenter;
    public long Watched => GameMgrUtil.info.accountInfo.TotalAdsCount();

    public void Run(float seconds) => Host.RunFor(seconds);

    /// <summary>A finger press and release at a UI point, each held for a frame.</summary>
    public void Click(Vector2 at)
    {
        Input.Press(at);
        Host.Frame(1 / 60f);
        Input.Release();
        Host.Frame(1 / 60f);
    }

    /// <summary>The close button of the advertisement on screen.</summary>
    public void ClickClose()
    {
        var overlay = Layer.Overlay ?? throw new InvalidOperationException("no advertisement on screen");
        Click(new Vector2(overlay._closeBt!.Transform.LocalPosition.X, overlay._closeBt.Transform.LocalPosition.Y));
    }

    /// <summary>
    /// The analytics lines written so far, parsed byte by byte as a log reader would: a byte-order
    /// mark or any other prefix makes a line fail to parse.
    /// </summary>
    public List<JsonElement> Events()
    {
        var file = Path.Combine(DataDir, AnalyticsLog.kFileName);
        if (!File.Exists(file)) return new();
        var bytes = File.ReadAllBytes(file);
        var lines = new List<JsonElement>();
        int start = 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] != (byte)'\n') continue;
            lines.Add(JsonDocument.Parse(bytes.AsMemory(start, i - start)).RootElement.Clone());
            start = i + 1;
        }
        return lines;
    }

    public void Dispose()
    {
        _tables?.Dispose();
        _temp.Dispose();
    }
}
