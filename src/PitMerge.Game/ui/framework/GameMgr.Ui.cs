using PitMerge.Engine;

namespace PitMerge.Game;

// The manager's side of the scene UI: the UI root it holds, the floating-label manager it owns,
// and the UI steps of a scene move.
public sealed partial class GameMgr
{
    LabelEffectMgr _lbEffectMgr = null!;
    UiRootCtrl? _gameUi;

    public LabelEffectMgr lbEffectMgr => _lbEffectMgr;
    /// <summary>The UI root controller of the current scene.</summary>
    public UiRootCtrl? gameUi => _gameUi;

    partial void ConstructLabelEffects() => _lbEffectMgr = new LabelEffectMgr();

    /// <summary>The game scene's UI root: held by the manager and handed to the label manager.</summary>
    public void AttachGameUi(UiRootCtrl? gameUi)
    {
        _gameUi = gameUi;
        _lbEffectMgr.Init(gameUi);
    }

    partial void StartLeavingFade()
    {
        if (_isInGameUi && _gameUi is GameUiCtrl game && !game.IsDestroyed) game.FadeActive();
    }

    partial void ForceHidePopups()
    {
        if (PopupManager.HasInstance) PopupManager.Instance!.ForceHidePopup();
    }

    partial void UninitUi()
    {
        if (_gameUi != null && !_gameUi.IsDestroyed) _gameUi.Uninit();
    }
}

public sealed partial class PreGameScene
{
    /// <summary>Hands the pre-game UI to the manager and starts it; not done when the UI has no login page to lead on.</summary>
    partial void InitUi(GameMgr mgr, Entity? ui, ref bool done)
    {
        var ctrl = ui?.GetComponent<UiRootCtrl>();
        if (ctrl == null) return;
        if (ctrl is PreGameUiCtrl pre && !pre._pregamePageDict.ContainsKey(PregamePageUi.PageUiType.LoginPageUi)) return;
        mgr.InitPreGame(this);
        ctrl.Init();
        done = true;
    }
}
