using System.Numerics;
using PitMerge.Engine;
using PitMerge.Engine.UI;
using PitMerge.Game;

namespace PitMerge.Game.Tests.RewardPopups;

/// <summary>Rewarded advertisements the test answers by hand.</summary>
sealed class FakeAds : IRewardAds
{
    public bool Ready = true;
    public int Shows;
    BoolCallback? _pending;
    public bool IsRewardAdReady() => Ready;
    public void ShowVideo(BoolCallback finishCb) { Shows++; _pending = finishCb; }
    public bool Waiting => _pending != null;
    /// <summary>The advertisement ends: true when watched to the end (skipped and failed ones answer false).</summary>
    public void Answer(bool watched)
    {
        var cb = _pending ?? throw new InvalidOperationException("no advertisement is showing");
        _pending = null;
        cb(watched);
    }
}

/// <summary>
/// A headless host over the bundled design tables with a memory preference store, a scene with a
/// UI root and its "PopupParent", the dialogs' templates, hand-answered advertisements, caught
/// sounds and the close results of the popups opened through <see cref="Open"/>.
/// </summary>
sealed class PopupFixture : IDisposable
{
    public readonly ScriptedInput Input = new();
    public readonly Host Host;
    public readonly FakeAds Ads = new();
    public readonly List<string> Sounds = new();
    public readonly List<(BtResultType result, object? data)> Closes = new();

    public PopupFixture()
    {
        Host = new Host(new HostOptions { RethrowExceptions = true, Input = Input, Prefs = new MemoryPreferenceStore() });
        var run = GameContext.Of(Host);
        run.Sound = new ListSound(Sounds);
        run.RewardAds = Ads;
        RewardPopupTemplates.RegisterAll(Host.Templates);
        Host.Scenes.Register("S", _ =>
        {
            var root = UIRoot.Create();
            UiBuild.Node(root.Transform, "PopupParent");
        });
        Host.Scenes.LoadScene("S");
        _ = GameMgr.Instance;
        Frame();
    }

    public GameInfo Info => GameMgrUtil.info;
    public InvenInfo Inven => Info.invenInfo;
    public PopupManager Pm => PopupManager.Instance!;

    /// <summary>Opens a popup through the manager, lets it lay itself out and returns its component.</summary>
    public T Open<T>(PopupType type, PopupData? data = null) where T : Popup
    {
        int idx = Pm.ShowPopup(type, PopupBtType.kOk, data, (r, d) => Closes.Add((r, d)));
        Frame();
        return (T)Pm.popupIdxTable[idx];
    }

    public void Frame(float dt = 1 / 60f) => Host.Frame(dt);

    public void Run(float seconds)
    {
        for (float t = 0; t < seconds; t += 0.05f) Host.Frame(0.05f);
    }

    /// <summary>Presses and releases the back key (the release is seen in the second frame).</summary>
    public void Back()
    {
        Input.SetBack(true); Frame();
        Input.SetBack(false); Frame();
    }

    public bool IsOpen(Popup p) => Pm.popupIdxTable.Values.Contains(p);

    public static UIButton Button(Popup p, string path) => p.Transform.Find(path)!.Entity.GetComponent<UIButton>()!;

    public void Dispose() { }
}
