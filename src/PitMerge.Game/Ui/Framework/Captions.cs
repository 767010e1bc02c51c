using PitMerge.Game.Data;

namespace PitMerge.Game.Ui.Framework;

/// <summary>Captions by id, in the game's language.</summary>
public interface ICaptions
{
    string Get(string captId);
}

/// <summary>The caption table through the resource manager; an unreadable table shows the id itself.</summary>
public sealed class TableCaptions : ICaptions
{
    public string Get(string captId)
    {
        try { return ResourceMgr.GetCapt(captId); }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or TableLoadException)
        {
            Log.Warning($"UI: caption \"{captId}\" unavailable: {ex.Message}");
            return captId;
        }
    }
}

/// <summary>The UI's caption lookup: the run's captions.</summary>
public static class UiText
{
    public static string Capt(string captId) => UiContext.CurrentOrNull?.Captions.Get(captId) ?? captId;
}
