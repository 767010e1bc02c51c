namespace PitMerge.Game.Data;

/// <summary>
/// The name and class of a grand prix as the player reads them: the tables write caption ids so
/// both languages get their own text; a value that is no caption id is shown as it is written.
/// </summary>
public static class GrandPrixCaptions
{
    public static string Name(Res.GrandPrix gp) => Text(gp._name);
    public static string Rank(Res.GrandPrix gp) => Text(gp._rank);

    /// <summary>"{name} {class}", as the player-info and result dialogs show it.</summary>
    public static string NameAndRank(Res.GrandPrix gp) => string.Format("{0} {1}", Name(gp), Rank(gp));

    static string Text(string value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        string caption = ResourceMgr.GetCapt(value);
        return caption.Length > 0 ? caption : value;
    }
}
