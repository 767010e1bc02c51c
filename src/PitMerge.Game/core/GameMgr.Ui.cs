using PitMerge.Engine;
using PitMerge.Engine.UI;
using PitMerge.Game.Fx;
using PitMerge.Game.Race;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Core;

// The manager's side of the scene UIs: entering each scene with its UI root, the floating labels,
// and covering, closing and tearing down the UI when the scene is left.
public sealed partial class GameMgr
{
    UiRootCtrl? _gameUi;

    public UiRootCtrl? gameUi => _gameUi;
    public GameScene? scene { get; set; }
    public LabelEffectMgr lbEffectMgr => _lbEffectMgr;
    /// <summary>The sprite atlas the game scene hands over at entry.</summary>
    public UIAtlas? PlayableAtlas { get; set; }

    /// <summary>Start-up, called once by the pre-game scene; the pre-game UI root stays the scene's own.</summary>
    public void Init(PreGameScene gameScene, UiRootCtrl? gameUi) => InitPreGame(gameScene);

    /// <summary>Entry into the game scene, each time it loads.</summary>
    public void Init(GameScene gameScene, UiRootCtrl? gameUi)
    {
        _isInGameUi = true;
        scene = gameScene;
        var app = Host.Current.App;
        app.TargetFrameRate = 60;
        app.NeverSleep = true;
        _eventHandler?.Clear();
        _gameUi = gameUi;
        PlayableAtlas = gameScene._playableAtlas as UIAtlas ?? UIModule.Current.Atlas;
        _lbEffectMgr.Init(gameUi);
    }

    partial void StartLeavingFade()
    {
        if (_isInGameUi && _gameUi is GameUiCtrl ui && !ui.IsDestroyed) ui.FadeActive();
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
