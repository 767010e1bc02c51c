using PitMerge.Game.Data;
namespace PitMerge.Game.Res;

/// <summary>Base of every table row record: the row's "index" and its id.</summary>
public class Data
{
    public int _resIdx;
    public string _id = "";

    /// <summary>Reads the row's members. Overrides call the base first.</summary>
    public virtual void Load(IReadOnlyDictionary<string, object?> row)
    {
        _resIdx = row.ReqInt("index");
    }
}

public enum LoaderType { Setting = 0, Trainer = 1, Racer = 2, TotalCount = 3 }

