using PitMerge.Game.State;
namespace PitMerge.Game.Fx;

/// <summary>Sounds played through the run's sound manager (made on first use).</summary>
public sealed class ManagedSound : ISoundPlayer
{
    public void PlaySound(string id) => SoundMgr.Instance?.PlaySound(id);
}
