/*
 * Pools and drives floating UI labels that track scene entities. ShowLabelEffect takes an idle
 * label from its template's list or instantiates one, then SetEffect activates it, stores owner
 * and manager, restarts the tween, sets the text and places it. Update moves the label until the
 * tween finishes or the followed entity is destroyed; both end in EndPos, which deactivates the
 * label and hands it back through ReleaseEffect. The pfName given at creation is the key that
 * returns a label to the list it came from.
 */
using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Data;

namespace PitMerge.Game.Fx;

/// <summary>
/// Makes the floating labels over 3D objects from their templates ("Prefabs/Ui/Etc/" + name) and
/// keeps finished ones per template name for reuse. Owned by the application manager.
/// </summary>
public sealed class LabelEffectMgr
{
    readonly Dictionary<string, List<LabelEffect>> _freeLabelEffecTbl = new();
    IGameUiRoot? _uiCtrl;

    /// <summary>The manager of this run: the application manager's.</summary>
    public static LabelEffectMgr Current => GameContext.Current.LabelEffects;

    public IReadOnlyDictionary<string, List<LabelEffect>> freeLabelEffecTbl => _freeLabelEffecTbl;

    /// <summary>The scene UI the effects live in.</summary>
    public IGameUiRoot? uiCtrl => _uiCtrl != null && !_uiCtrl.IsDestroyed ? _uiCtrl : GameContext.Current.UiRoot;

    public void Init(IGameUiRoot? uiCtrl)
    {
        // Only the references are dropped here; the idle labels themselves are not destroyed.
        _freeLabelEffecTbl.Clear();
        _uiCtrl = uiCtrl;
    }

    public LabelEffect? ShowLabelEffect(string name, string value, Transform ownerTf, Color color)
    {
        if (!_freeLabelEffecTbl.TryGetValue(name, out var list)) _freeLabelEffecTbl[name] = list = new List<LabelEffect>();
        LabelEffect? effect = null;
        // Destroyed entries are discarded on the way: with [destroyed, live, live] the second is
        // returned and one stays in the list.
        while (list.Count > 0 && effect == null)
        {
            var e = list[0];
            list.RemoveAt(0);
            if (!e.IsDestroyed) effect = e; // idle effects of a finished scene are gone
        }
        if (effect == null)
        {
            var go = ResourceMgr.InstantiateGameObj(string.Format(ConstHelper.kUiPfPath, name), Vector3.Zero, Quaternion.Identity);
            effect = go?.GetComponent<LabelEffect>();
            if (effect == null)
            {
                // An instance lacking the component is destroyed so that it does not linger in the
                // scene; callers get null, as they do when nothing was instantiated.
                if (go != null) { Log.Error($"LabelEffectMgr: the template \"{name}\" has no LabelEffect"); Entity.Destroy(go); }
                return null;
            }
            effect.pfName = name;
        }
        effect.SetEffect(this, ownerTf, value, color);
        return effect;
    }

    public void ReleaseEffect(LabelEffect effect)
    {
        if (!_freeLabelEffecTbl.TryGetValue(effect.pfName, out var list)) _freeLabelEffecTbl[effect.pfName] = list = new List<LabelEffect>();
        // EndPos is public and can run twice for one label; a duplicate entry would let two owners
        // be given the same label.
        if (!list.Contains(effect)) list.Add(effect);
    }
}

/// <summary>A short text in the UI layer that follows a scene entity, 0.8 units above it.</summary>
public class LabelEffect : Behaviour
{
    public const float kHeight = 0.8f;
    public UILabel? _damageLabel;
    public TweenPosition? _twPos;
    public string pfName { get; set; } = "";
    protected Transform? _transform;
    protected Transform? _ownerTf;
    protected LabelEffectMgr? _owner;

    public Transform? ownerTf => _ownerTf;

    protected override void Awake()
    {
        _transform = Transform;
        _damageLabel ??= GetComponentInChildren<UILabel>(true);
        if (_twPos != null) _twPos.OnFinished += EndPos;
        // The manager comes from the run because _owner is only assigned later, in SetEffect.
        var cam = LabelEffectMgr.Current.uiCtrl?.UiCam;
        if (cam != null) Transform.SetParent(cam.Transform, false);
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
        OnAwake();
    }

    public virtual void OnAwake() { }

    public void SetEffect(LabelEffectMgr owner, Transform ownerTransform, string damage, Color color)
    {
        Entity.SetActive(true);
        _ownerTf = ownerTransform;
        _owner = owner;
        if (_twPos != null) { _twPos.ResetToBeginning(); _twPos.PlayForward(); }
        SetLabel(damage, color);
        // Places the label at once, so a reused one does not wait for the next Update at its
        // previous position.
        OnUpdate();
    }

    public virtual void SetLabel(string value, Color color)
    {
        if (_damageLabel == null) return;
        _damageLabel.Text = value;
        _damageLabel.Color = color;
    }

    protected override void Update()
    {
        if (_ownerTf == null) return;
        // Must come before OnUpdate, which reads the owner's position.
        if (_ownerTf.Entity.IsDestroyed) { EndPos(); return; } // nothing left to follow
        OnUpdate();
    }

    public virtual void OnUpdate()
    {
        if (_ownerTf == null) return;
        var ctrl = _owner?.uiCtrl ?? GameContext.Current.UiRoot;
        if (ctrl == null) return;
        // An owner at height 2 is projected from height 2.8.
        Transform.Position = ctrl.WorldToUiPoint(_ownerTf.Position + new Vector3(0, kHeight, 0));
    }

    public void EndPos()
    {
        // With no owner, Update and OnUpdate return early until SetEffect assigns a new one.
        _ownerTf = null;
        Entity.SetActive(false);
        (_owner ?? LabelEffectMgr.Current).ReleaseEffect(this);
    }
}

/// <summary>The gold label: hidden until it has been placed once.</summary>
public sealed class GoldLabelEffect : LabelEffect
{
    public override void OnAwake()
    {
        if (_damageLabel != null) _damageLabel.Enabled = false;
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        // Runs after the base call has had its chance to position the label. Nothing in this class
        // disables it again, so a reused gold label starts out visible.
        if (_damageLabel != null && !_damageLabel.Enabled && _ownerTf != null) _damageLabel.Enabled = true;
    }
}
