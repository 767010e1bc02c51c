namespace PitMerge.Game.State.Records;

/// <summary>The preferences record (saved under "etc"): switches and the tutorials already shown.</summary>
[Serializable]
public partial class EtcData
{
    /// <summary>Ids of tutorials already shown; null until first needed.</summary>
    public List<string>? _playedTutorialList;
    public bool _soundOff;
    public bool _effectOff;

    public EtcData() { }
}
