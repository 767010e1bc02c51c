using System.Numerics;
using PitMerge.Engine.Rendering;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.State;

namespace PitMerge.Game.Fx.Effects;

/// <summary>Two numbers handed to an effect when it starts (an index and a value).</summary>
public struct InputEffectData
{
    public int _index;
    public int _value;
}

/// <summary>One particle system of an effect.</summary>
public sealed class PsInfo
{
    public ParticleSystem? ps;
}

/// <summary>One UI tween of an effect.</summary>
public sealed class TweenerInfo
{
    public UITweener? Tweener;

    /// <summary>Restarts the tween from its beginning and plays it forward.</summary>
    public void Play()
    {
        if (Tweener == null || Tweener.IsDestroyed) return;
        Tweener.ResetToBeginning();
        Tweener.PlayForward();
    }
}

/// <summary>
/// An effect that plays over a UI element (a slot a part was placed in) or in the scene: particle
/// systems and tweens started together, placed through the effect's emitter widget.
/// </summary>
public class ParticleEffect : Behaviour
{
    public PsInfo[] _psInfos = [];
    public TweenerInfo[] _tweeners = [];
    public Vector3 _scale = Vector3.One;

    readonly List<ParticleSystem> _scratch = new();

    public virtual void Init(InputEffectData[] inputDatas, VoidCallback? voidCb) { }

    public void SetColor(Color color)
    {
        foreach (var p in _psInfos) if (p.ps != null) p.ps.StartColor = color;
    }

    public void PlayEffect()
    {
        foreach (var p in _psInfos) p.ps?.Play();
    }

    public void PlayInScene()
    {
        GetComponent<ParticleSystem>()?.Play();
        foreach (var t in _tweeners) t.Play();
    }

    /// <summary>Puts the effect over a UI element: a child of it, centred, drawn in the panel at the depth.</summary>
    public void SetTargetUiTransform(Transform? targetUiTf, UIPanel? parentPanel, int baseDepth)
    {
        GetComponent<UIEffectEmitterWidget>()?.SetDepth(targetUiTf, parentPanel, baseDepth);
        Transform.LocalScale = _scale;
        _scratch.Clear();
        Entity.GetComponentsInChildren(_scratch, true);
        foreach (var ps in _scratch) ps.Transform.LocalScale = _scale;
        foreach (var t in _tweeners) t.Play();
    }
}

/// <summary>Hands a finished effect back to the object pool when its particle system has stopped.</summary>
public sealed class ParticleSystemCallback : Behaviour
{
    public Entity? _target;
    ParticleSystem? _ps;

    protected override void Awake()
    {
        _ps = GetComponent<ParticleSystem>();
        if (_ps != null) _ps.Stopped += OnStopped;
    }

    protected override void OnDestroy()
    {
        if (_ps != null) _ps.Stopped -= OnStopped;
    }

    void OnStopped(ParticleSystem _)
    {
        var e = _target ?? Entity;
        if (e.IsDestroyed) return;
        var pool = ObjectPool.current;
        if (pool != null) pool.PoolObject(e);
        else Entity.Destroy(e);
    }
}
