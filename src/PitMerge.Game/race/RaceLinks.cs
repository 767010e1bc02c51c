using PitMerge.Engine;

namespace PitMerge.Game;

/// <summary>
/// The race's hooks into the scene UI: the manager's game-scene entry with the UI root, the scene
/// UI's start-up, the rank result popup and the floating labels. Each hook has a standalone
/// default so the race runs without the UI (tests, tools); the UI wires the real ones. The player
/// state is called directly (<see cref="GameMgrUtil.info"/>). One set per host.
/// </summary>
public sealed class RaceLinks
{
    static readonly object Key = new();

    /// <summary>The hooks of the current host (made with defaults on first use).</summary>
    public static RaceLinks Current
    {
        get
        {
            var g = Host.Current.Globals;
            if (g.TryGetValue(Key, out var v) && v is RaceLinks l) return l;
            var made = new RaceLinks();
            g[Key] = made;
            return made;
        }
    }

    /// <summary>`GameMgr.Instance.Init(scene, gameUi)`: enters the game scene with its UI root.</summary>
    public Action<GameScene, Entity?> InitGameMgr = (_, _) => GameMgr.Instance?.EnterGameUi();

    /// <summary>Initialises the scene UI (`GameUiCtrl`) and calls back once it has started.</summary>
    public Action<Entity?, Action> InitSceneUi = (_, started) => started();

    /// <summary>Opens `RankResultPopup` with one OK button and the win flag; calls back when it closes.</summary>
    public Action<bool, Action> ShowRankResult;

    /// <summary>The last result popup asked for while no popup manager is wired (win, close action).</summary>
    public (bool win, Action close)? PendingResult { get; private set; }

    /// <summary>Shows a floating label (effect name, text, colour, followed transform); returns its handle.</summary>
    public Func<string, string, Color, Transform, object?> ShowLabel = (_, _, _, _) => null;

    /// <summary>Changes the text and colour of a label made by <see cref="ShowLabel"/>.</summary>
    public Action<object, string, Color> SetLabel = (_, _, _) => { };

    public RaceLinks()
    {
        ShowRankResult = (win, close) =>
        {
            Log.Info($"RankResultPopup: {(win ? "win" : "lose")}");
            PendingResult = (win, close);
        };
    }

    /// <summary>Closes the pending result popup as its OK button would.</summary>
    public bool ClosePendingResult()
    {
        if (PendingResult is not { } p) return false;
        PendingResult = null;
        p.close();
        return true;
    }
}

/// <summary>The player state as the race reads it (short names for the calls made every step).</summary>
static class RaceState
{
    public static GameInfo Info => GameMgrUtil.info;
    public static GamePageType PageType => Info.gamePageType;
    public static bool IsStage => Info.gamePageType == GamePageType.Stage;
}
