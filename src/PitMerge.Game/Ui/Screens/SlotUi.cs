using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Fx;
using PitMerge.Game.Fx.Effects;
using PitMerge.Game.State;
using PitMerge.Game.State.Records;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Ui.Screens;

/// <summary>
/// The draggable icon of an inventory or boost slot. A drag starts after the finger has rested
/// 0.12 s on it; start and release are reported to the popup and the page it lies in.
/// </summary>
public sealed class UISlotDragDropItem : UIDragDropItem
{
    public const float kHoldDelay = 0.12f;
    public int slotIdx;

    Popup? _popup;
    MainPanelUi? _page;

    protected override void Awake()
    {
        base.Awake();
        PressAndHoldDelay = kHoldDelay;
    }

    protected override void Start()
    {
        PressAndHoldDelay = kHoldDelay;
        FindOwners();
    }

    /// <summary>The popup and page above the item while it sits in its slot (a lifted item sits in the drag layer).</summary>
    void FindOwners()
    {
        _popup = GetComponentInParent<Popup>();
        _page = GetComponentInParent<MainPanelUi>();
    }

    /// <summary>Pressed: the icon sinks a little at once; picked up after the rest: it grows above its slot.</summary>
    public const float kHeldScale = 0.9f, kLiftedScale = 1.2f;
    Vector3? _restScale;

    protected override void OnHoldChanged(bool held)
    {
        _restScale ??= Transform.LocalScale;
        Transform.LocalScale = held ? _restScale.Value * kHeldScale : _restScale.Value;
    }

    protected override void OnLifted()
    {
        _restScale ??= Transform.LocalScale;
        Transform.LocalScale = _restScale.Value * kLiftedScale;
    }

    protected override void OnDragDropStart()
    {
        if (_popup == null && _page == null) FindOwners();
        _popup?.OnDragDropStart(slotIdx);
        _page?.OnDragDropStart(slotIdx);
    }

    protected override void OnDragDropRelease(Entity? surface)
    {
        if (surface != null && _popup != null)
        {
            var item = surface.GetComponent<UISlotDragDropItem>();
            if (item != null) _popup.OnDragDropRelease(item.slotIdx);
            else _popup.OnDragDropRelease(surface);
        }
        _page?.OnDragDropRelease(surface!);
    }
}

/// <summary>The type icons of the four part kinds.</summary>
public static class PartTypeIcons
{
    public static string Of(PartType type) => type switch
    {
        PartType.Motor => "icon_type_part1",
        PartType.Battery => "icon_type_part2",
        PartType.Tire => "icon_type_part3",
        _ => "icon_type_part4",
    };
}

/// <summary>
/// A slot that shows one item of a table (icon and level) or is empty, or locked until the player
/// owns it; the item can be dragged away. The garage's part slots and the race's boost slots.
/// </summary>
public abstract class ItemSlotUi : Behaviour
{
    public UISlotDragDropItem? _dragItem;
    public UILabel? _lvLb;
    public UISprite? _iconSp;
    public UISprite? _lockSp;
    public Entity? _itemUi;
    public bool _locked;
    public int _listIdx;
    public string? _partId;
    public MainPanelUi? _owner;

    public bool SetInfo(MainPanelUi owner, int listIdx, string? partId, bool locked)
    {
        _owner = owner; _listIdx = listIdx; _partId = partId; _locked = locked;
        if (_dragItem != null) _dragItem.slotIdx = listIdx;
        return Refresh();
    }

    public bool Refresh()
    {
        _lockSp?.Entity.SetActive(_locked);
        bool show = !_locked && !string.IsNullOrEmpty(_partId);
        _itemUi?.SetActive(show);
        if (_dragItem != null) { _dragItem.Enabled = show; _dragItem.Interactable = show; }
        if (show) ShowItem(_partId!);
        return false;
    }

    /// <summary>Fills the icon and level from the item's table row (a missing row is logged).</summary>
    protected abstract void ShowItem(string id);

    public int SlotIdx() => _listIdx;
    public bool IsEmpty() => _itemUi == null || !_itemUi.ActiveSelf;
}

/// <summary>One inventory slot of the garage: a part (icon, level, type).</summary>
public sealed class MergeListUi : ItemSlotUi
{
    public UISprite? _typeIconSp;

    protected override void ShowItem(string id)
    {
        var row = ResourceMgr.Instance?.carPartLoader.GetData(id);
        if (row == null) { Log.Warning($"MergeListUi: no car-part row '{id}' (slot {_listIdx})"); return; }
        if (_lvLb != null) _lvLb.Text = row._maxLv ? "max" : row._lv.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_iconSp != null) _iconSp.SpriteName = row._iconName;
        if (_typeIconSp != null) _typeIconSp.SpriteName = PartTypeIcons.Of(row._type);
    }

    /// <summary>A tap equips the slot's part (never while some item is being dragged).</summary>
    public void OnClick()
    {
        if (IsEmpty() || _owner == null) return;
        if (UIModule.Of(Entity.Host).IsDragging) return;
        GameMgrUtil.info.EquipPart(_listIdx);
        _owner.Refresh();
        if (GameMgrUtil.info.etcInfo.IsOpendTutorial) StateEvents.Push(GameEventType.ActionNextTutorial);
    }
}

/// <summary>One boost slot of the race screen.</summary>
public sealed class MergeBoostListUi : ItemSlotUi
{
    protected override void ShowItem(string id)
    {
        var row = ResourceMgr.Instance?.boostLoader.GetData(id);
        if (row == null) { Log.Warning($"MergeBoostListUi: no boost row '{id}' (slot {_listIdx})"); return; }
        if (_lvLb != null) _lvLb.Text = row._lv.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_iconSp != null) _iconSp.SpriteName = row._iconName;
    }
}

/// <summary>One equipment position of the current car (index = part type).</summary>
public sealed class EquipUi : Behaviour
{
    public UILabel? _lvLb;
    public UISprite? _iconSp;
    public UISprite? _lockSp;
    public UISprite? _typeIconSp;
    public Entity? _itemUi;
    public int _listIdx;
    public MainPanelUi? _owner;
    /// <summary>Flashes the slot white when a part is fitted into it.</summary>
    public SpriteFlash? _flash;
    public const float kFlashSeconds = 0.15f;
    string? _shownId;
    bool _shownOnce;

    public bool SetInfo(MainPanelUi owner, int listIdx)
    {
        _owner = owner; _listIdx = listIdx;
        return Refresh();
    }

    public bool Refresh()
    {
        if (_typeIconSp != null) _typeIconSp.SpriteName = PartTypeIcons.Of((PartType)_listIdx);
        var id = GameMgrUtil.info.invenInfo.gpData.GetPart((PartType)_listIdx);
        bool show = !string.IsNullOrEmpty(id);
        // A different part than last shown is one just fitted (by a drop, a tap or the tutorial).
        if (_shownOnce && show && id != _shownId) _flash?.StartFlash(Color.White, kFlashSeconds);
        _shownId = id;
        _shownOnce = true;
        _itemUi?.SetActive(show);
        // The faint type icon marks an empty position.
        _typeIconSp?.Entity.SetActive(!show);
        if (!show) return false;
        var row = ResourceMgr.Instance?.carPartLoader.GetData(id!);
        if (row == null) return false;
        if (_lvLb != null) _lvLb.Text = row._lv.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_iconSp != null) _iconSp.SpriteName = row._iconName;
        return false;
    }

    public PartType GetPartType() => (PartType)_listIdx;

    public void OnClickBt()
    {
        if (_lockSp != null && _lockSp.Entity.ActiveSelf) return;
        SoundMgr.PlayClickSound();
        Refresh();
    }
}

/// <summary>Marks the car's picture: a part dropped on it is fitted at its own position.</summary>
public sealed class CarDropUi : Behaviour { }

/// <summary>Marks the trash can: a part dropped on it is thrown away.</summary>
public sealed class TrashcanUi : Behaviour { }
