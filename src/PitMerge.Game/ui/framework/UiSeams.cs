using PitMerge.Engine;

namespace PitMerge.Game;

/// <summary>
/// Where the UI framework reaches parts of the game it does not own. Each has a working default;
/// the application manager points them at the real thing at start.
/// </summary>
public static class UiSeams
{
    static readonly object CaptKey = new(), PageKey = new(), QuitKey = new();

    static T Get<T>(object key, T fallback) where T : class
        => Host.HasCurrent && Host.Current.Globals.TryGetValue(key, out var v) && v is T t ? t : fallback;
    static void Set(object key, object? value) { if (Host.HasCurrent) Host.Current.Globals[key] = value; }

    /// <summary>A caption by id (default: the caption table through the resource manager).</summary>
    public static Func<string, string> Captions { get => Get<Func<string, string>>(CaptKey, DefaultCapt); set => Set(CaptKey, value); }
    /// <summary>The game state's page type (default: the state root's).</summary>
    public static Func<GamePageType> PageType { get => Get<Func<GamePageType>>(PageKey, static () => GameMgrUtil.info.gamePageType); set => Set(PageKey, value); }
    /// <summary>Quits the application (default: the game's exit).</summary>
    public static Action Quit { get => Get<Action>(QuitKey, static () => CommonUtil.Exit()); set => Set(QuitKey, value); }

    public static string GetCapt(string captId) => Captions(captId);

    static string DefaultCapt(string id)
    {
        try { return ResourceMgr.GetCapt(id); }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or TableLoadException)
        {
            Log.Warning($"UI: caption \"{id}\" unavailable: {ex.Message}");
            return id;
        }
    }
}
