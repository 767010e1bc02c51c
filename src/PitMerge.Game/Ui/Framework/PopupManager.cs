using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Data;

namespace PitMerge.Game.Ui.Framework;

/// <summary>
/// Opens popups by type from their templates under the scene's "PopupParent", each at a depth
/// above what is open (100, 200, 300, ...), keeps them by index, and on close destroys them and
/// calls the opener back. Also owns the connecting popup that covers a web request.
/// </summary>
public sealed class PopupManager : DontDestroySingleton<PopupManager>, IRunSingleton<PopupManager>
{
    static SingletonSlot<PopupManager> IRunSingleton<PopupManager>.SlotIn(GameContext run) => UiContext.Of(run.Host).PopupManagerSlot;

    public const int kConnectingDepth = 100000000;
    const string kPopupPath = "Prefabs/Ui/Popup/";

    int _curPopupCnt;
    int _curPopupIdx;
    readonly Dictionary<int, Popup> _popupIdxTable = new();
    Transform? _attachTrans;
    Popup? _connectingPopup;

    public int curPopupIdx => _curPopupIdx;
    public IReadOnlyDictionary<int, Popup> popupIdxTable => _popupIdxTable;
    public Popup? connectingPopup => _connectingPopup;

    public void Init() { }

    public void Uninit()
    {
        _popupIdxTable.Clear();
        _connectingPopup = null;
        _curPopupCnt = 0;
        _curPopupIdx = 0;
    }

    public static string? GetPopupPath(PopupType type)
        => type == PopupType.Invalid || !Enum.IsDefined(type) ? null : kPopupPath + type;

    public int GetCurPopupCnt() => _curPopupCnt;

    public int GetCurBaseDepth(PopupType type) => type == PopupType.ConnectingPopup ? kConnectingDepth : 100 * _curPopupCnt + 100;

    public bool ExistPopup() => _popupIdxTable.Count > 0;

    public bool ExistPopup(int excludePopupIdx)
    {
        foreach (var k in _popupIdxTable.Keys) if (k != excludePopupIdx) return true;
        return false;
    }

    Transform? AttachTrans()
    {
        if (_attachTrans != null && !_attachTrans.Entity.IsDestroyed) return _attachTrans;
        _attachTrans = Entity.Find("PopupParent")?.Transform;
        if (_attachTrans == null)
        {
            // Without the scene's popup parent the dialog would be outside every UI root and never drawn.
            var roots = UIModule.Of(Entity.Host).Roots;
            if (roots.Count > 0)
            {
                _attachTrans = roots[^1].Transform;
                Log.Warning("PopupManager: no \"PopupParent\" in the scene; popups go under the UI root");
            }
        }
        return _attachTrans;
    }

    /// <summary>
    /// A UI element's position in the space the dialogs hang in (a dialog's root sits at the
    /// origin of it): the target of icons that fly from a dialog to a screen's element.
    /// </summary>
    public Vector3 ToPopupSpace(Transform? target)
    {
        var parent = AttachTrans();
        if (target == null) return Vector3.Zero;
        var p = parent != null ? parent.InverseTransformPoint(target.Position) : target.Position;
        return new Vector3(p.X, p.Y, 0f);
    }

    public int ShowPopup(PopupType type, PopupBtType dialogType, PopupData? popupData, PopupFinishCallback? finishCb)
    {
        var parent = AttachTrans();
        var path = GetPopupPath(type);
        var go = path == null ? null : ResourceMgr.InstantiateGameObj(path, Vector3.Zero, Quaternion.Identity, parent);
        var popup = go?.GetComponent<Popup>();
        if (go == null || popup == null)
        {
            if (go != null) { Log.Error($"PopupManager: the template \"{path}\" has no Popup component"); Entity.Destroy(go); }
            else if (path == null) Log.Error($"PopupManager: no template for popup type {type}");
            // Nothing opened: the opener hears of it at once rather than waiting for a close that never comes.
            finishCb?.Invoke(BtResultType.kNone, null);
            return ConstHelper.kInvalidValue;
        }
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
        popup._popupType = type;
        int idx = _curPopupIdx, cnt = _curPopupCnt;
        _curPopupCnt = cnt + 1;
        int depth = type == PopupType.ConnectingPopup ? kConnectingDepth : 100 * cnt + 100;
        popup.Show(dialogType, depth, idx, cnt + 1, popupData, OnHandleEvent, finishCb);
        if (type == PopupType.ConnectingPopup) _connectingPopup = popup;
        else
        {
            _popupIdxTable[idx] = popup;
            _curPopupIdx++;
        }
        return idx;
    }

    long _enterFrame = -1;
    Popup? _enterTarget;

    /// <summary>
    /// Whether Enter this frame belongs to <paramref name="popup"/>: only the top open dialog gets
    /// it, and only once a frame, so a dialog that closes on Enter does not pass the same press to
    /// the one below. Nothing gets it while the connecting cover is up.
    /// </summary>
    public bool TakeEnterKey(Popup popup)
    {
        long frame = Time.FrameCount;
        if (_enterFrame != frame)
        {
            _enterFrame = frame;
            _enterTarget = _connectingPopup is { IsDestroyed: false } c && c.Entity.ActiveSelf ? null : TopPopup();
        }
        if (_enterTarget != popup) return false;
        _enterTarget = null;
        return true;
    }

    /// <summary>The open dialog drawn above the others, or null.</summary>
    public Popup? TopPopup() => TopPopup(takingBackKeyOnly: false);

    Popup? TopPopup(bool takingBackKeyOnly)
    {
        Popup? top = null;
        foreach (var p in _popupIdxTable.Values)
            if (!p.IsDestroyed && p.Entity.ActiveSelf && (top == null || p.baseDepth > top.baseDepth)
                && !(takingBackKeyOnly && p.PassesBackKeyThrough)) top = p;
        return top;
    }

    long _backFrame = -1;
    object? _backTarget;
    /// <summary>Stands for the screen under the dialogs as the owner of a back press.</summary>
    static readonly object Screen = new();

    /// <summary>
    /// Whether the back key this frame belongs to <paramref name="popup"/> (null: the screen under
    /// the dialogs). One owner a press: the top dialog that hears the back key (a passing message
    /// lets it through to the one below), else the screen; nobody while the connecting cover is up.
    /// So a dialog that closes on back never passes the same press to the dialog or screen below.
    /// </summary>
    public bool TakeBackKey(Popup? popup)
    {
        long frame = Time.FrameCount;
        if (_backFrame != frame)
        {
            _backFrame = frame;
            _backTarget = _connectingPopup is { IsDestroyed: false } c && c.Entity.ActiveSelf ? null : TopPopup(takingBackKeyOnly: true) ?? Screen;
        }
        if (_backTarget == null || _backTarget != (popup ?? Screen)) return false;
        _backTarget = null;
        return true;
    }

    public int ShowMsgPopup(PopupBtType dialogType, string captId, string? titleCapt, PopupFinishCallback? finishCb)
    {
        var data = new MsgPopupData(UiText.Capt(captId), titleCapt, false);
        return ShowPopup(PopupType.MsgPopup, dialogType, data, finishCb);
    }

    public void OnHandleEvent(int popupIdx, BtResultType buttonType, object? closeData)
    {
        if (_curPopupCnt > 0) _curPopupCnt--;
        if (!_popupIdxTable.Remove(popupIdx, out var popup)) return;
        var cb = popup.CloseFinishCb;
        ResourceMgr.DestroyGameObj(popup.Entity, 0f);
        cb?.Invoke(buttonType, closeData);
    }

    public void ForceHidePopup(int popupIdx)
    {
        if (_popupIdxTable.TryGetValue(popupIdx, out var popup) && !popup.IsDestroyed) popup.Hide();
        OnHandleEvent(popupIdx, BtResultType.kNone, null);
    }

    public void ForceHidePopup()
    {
        var indices = new List<int>(_popupIdxTable.Keys);
        foreach (var i in indices) ForceHidePopup(i);
        Uninit();
    }

    public void ShowConnectingPopup(bool showSubMsg, string? testMsg)
    {
        if (_connectingPopup == null || _connectingPopup.IsDestroyed)
        {
            _connectingPopup = null;
            var text = UiText.Capt("connecting");
            if (!string.IsNullOrEmpty(testMsg)) text += string.Format("\n{0}", testMsg);
            ShowPopup(PopupType.ConnectingPopup, PopupBtType.kNoBtn, new MsgPopupData(text, null, true), null);
        }
        else if (_connectingPopup.Entity.ActiveSelf)
        {
            Log.Info("ShowConnectingPopup");
            return;
        }
        else _connectingPopup.Entity.SetActive(true);
        (_connectingPopup as IConnectingPopup)?.SetActiveSubMsg(showSubMsg, testMsg);
        Log.Info("ShowConnectingPopup");
    }

    public void HideConnectingPopup()
    {
        if (_connectingPopup != null && !_connectingPopup.IsDestroyed) _connectingPopup.Hide();
        Log.Info("HideConnectingPopup");
    }
}

