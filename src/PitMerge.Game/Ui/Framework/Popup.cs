using PitMerge.Engine.UI;

namespace PitMerge.Game.Ui.Framework;

/// <summary>
/// The mechanics every dialog shares: the manager creates it from its template and calls
/// <see cref="Show"/>; on its first start it lays itself out (<see cref="SetupDialog"/>) at the depth
/// it was given; it forwards the back key to <see cref="OnClickBackBt"/> every frame; and it closes
/// only through <see cref="ProcHide"/>, once per showing, which hides it and tells the manager. The
/// game's dialogs derive from <c>GamePopup</c>, which adds the helpers they share.
/// </summary>
public class Popup : Behaviour
{
    /// <summary>The dialog's main panel; the panel on the popup's own entity when the template sets none.</summary>
    public UIPanel? _mainPanel;
    PopupType _type = PopupType.Invalid;
    protected int _baseDepth = 120;
    protected int _popupIdx;
    protected int _myPopupCnt;
    protected PopupManagerCallback? _managerFinishCb;
    protected PopupFinishCallback? _popupCloseFinishCb;
    protected PopupBtType _dialogType;
    protected bool _isInitialized;
    bool _closed;

    public PopupType _popupType { get => _type; set => _type = value; }
    public PopupFinishCallback? CloseFinishCb => _popupCloseFinishCb;
    public int popupIdx => _popupIdx;
    public int baseDepth => _baseDepth;
    public int myPopupCnt => _myPopupCnt;
    public bool isInitialized => _isInitialized;
    public PopupBtType dialogType => _dialogType;

    /// <summary>True once the popup has been closed (by itself or by force).</summary>
    public bool isClosed => _closed || IsDestroyed;

    // The manager keeps the connecting cover and shows it again: a new showing may close again.
    protected override void OnEnable()
    {
        _closed = false;
        base.OnEnable();
    }

    public virtual void Show(PopupBtType dialogType, int baseDepth, int popupIdx, int myPopupCnt, PopupData? popupData,
        PopupManagerCallback? finishCb, PopupFinishCallback? closeFinishCb)
    {
        _dialogType = dialogType;
        _baseDepth = baseDepth;
        _popupIdx = popupIdx;
        _myPopupCnt = myPopupCnt;
        _managerFinishCb = finishCb;
        _popupCloseFinishCb = closeFinishCb;
        if (_isInitialized) SetupDialog();
        RegisterEventListener();
    }

    protected override void Start()
    {
        SetupDialog();
        _isInitialized = true;
    }

    /// <summary>Puts the main panel at the popup's depth and every other panel of the popup one above it, and shows the popup.</summary>
    public virtual void SetupDialog()
    {
        _mainPanel ??= GetComponent<UIPanel>();
        if (_mainPanel != null) _mainPanel.Depth = _baseDepth;
        var panels = new List<UIPanel>();
        Entity.GetComponentsInChildren(panels, includeInactive: true);
        string? mainName = _mainPanel?.Entity.Name;
        foreach (var p in panels)
            if (p.Entity.Name != mainName) p.Depth = _baseDepth + 1;
        Entity.SetActive(true);
    }

    public virtual void Hide()
    {
        _closed = true;
        UnregisterEventListener();
        Entity.SetActive(false);
    }

    /// <summary>The back key, when this is the dialog it belongs to; the base ignores it.</summary>
    public virtual void OnClickBackBt() { }

    /// <summary>A dialog that lets the back key through to what lies under it (a message passing by).</summary>
    public virtual bool PassesBackKeyThrough => false;

    /// <summary>
    /// The name of the dialog's main button, which Enter presses when this is the top dialog (the
    /// green OK of most dialogs); null when Enter should do nothing here.
    /// </summary>
    protected virtual string? MainButtonName => "OkBt";

    /// <summary>The main button as it is now: shown and enabled, else null.</summary>
    public UIButton? MainButton()
    {
        if (MainButtonName is not { } name) return null;
        var buttons = new List<UIButton>();
        Entity.GetComponentsInChildren(buttons);
        foreach (var b in buttons)
            if (b.Entity.Name == name && b.IsActiveAndEnabled && b.IsEnabled) return b;
        return null;
    }

    protected override void Update()
    {
        if (Input.BackReleased) { if (PopupManager.Instance?.TakeBackKey(this) ?? true) OnClickBackBt(); }
        else if (Input.ConfirmReleased && PopupManager.Instance?.TakeEnterKey(this) == true) MainButton()?.Click();
    }

    /// <summary>
    /// Closes the popup with a result; closeData goes to the opener's callback. A second close (a late
    /// advertisement answer after a forced close, a double press) is ignored: it would otherwise count
    /// down the manager's open popups a second time.
    /// </summary>
    public virtual void ProcHide(BtResultType btResultType, object? closeData)
    {
        if (isClosed) return;
        Hide();
        _managerFinishCb?.Invoke(_popupIdx, btResultType, closeData);
    }

    public virtual void OnSelectItem(Entity go) { }
    public virtual void OnSelectItem(int id) { }
    public virtual void RegisterEventListener() { }
    public virtual void UnregisterEventListener() { }
    public virtual void OnDragDropStart(int slotIdx) { }
    public virtual void OnDragDropRelease(int slotIdx) { }
    public virtual void OnDragDropRelease(Entity go) { }
}

/// <summary>What the manager needs of the connecting popup (the message popups implement it).</summary>
public interface IConnectingPopup
{
    void SetActiveSubMsg(bool showSubMsg, string? testMsg);
}
