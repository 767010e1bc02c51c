namespace PitMerge.Engine.Audio;

/// <summary>The ears of the 3D sources, usually on the main camera. The last enabled listener hears.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The global volume (0..1) of every source that does not ignore it.</summary>
    public static float Volume
    {
        get => AudioSystem.Current.ListenerVolume;
        set => AudioSystem.Current.ListenerVolume = value;
    }

    protected override void OnEnable() => AudioSystem.Of(Entity.Host).Add(this);
    protected override void OnDisable() => AudioSystem.Of(Entity.Host).Remove(this);
}
