using PitMerge.Engine.UI;
using PitMerge.Game.Fx;

namespace PitMerge.Game.Core;

// The manager's side of the scene UIs: entering each scene with its UI root, the floating labels,
// and covering, closing and tearing down the UI when the scene is left.
public sealed partial class GameMgr
{
    IGameUiRoot? _gameUi;

    public IGameUiRoot? gameUi => _gameUi;
    public IGameSceneRoot? scene { get; set; }
    public LabelEffectMgr lbEffectMgr => _lbEffectMgr;
    /// <summary>The sprite atlas the game scene hands over at entry.</summary>
    public UIAtlas? PlayableAtlas { get; set; }

    /// <summary>Entry into the game scene, each time it loads.</summary>
    public void Init(IGameSceneRoot gameScene, IGameUiRoot? gameUi)
    {
        _isInGameUi = true;
        scene = gameScene;
        var app = Host.Current.App;
        app.TargetFrameRate = 60;
        app.NeverSleep = true;
        _eventHandler?.Clear();
        _gameUi = gameUi;
        PlayableAtlas = gameScene.PlayableAtlas as UIAtlas ?? UIModule.Current.Atlas;
        _lbEffectMgr.Init(gameUi);
    }

    partial void StartLeavingFade()
    {
        if (_isInGameUi && _gameUi is { IsDestroyed: false } ui) ui.FadeActive();
    }

    partial void ForceHidePopups() => GameContext.Of(Entity.Host).ScenePopups?.ForceHidePopup();

    partial void UninitUi()
    {
        if (_gameUi != null && !_gameUi.IsDestroyed) _gameUi.Uninit();
    }
}
