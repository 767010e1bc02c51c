/*
 * Carries the race scene's requests over to the UI: start-up through GameMgr and GameUiCtrl, the
 * result popup and the floating labels through ContentsUtil.
 */
using PitMerge.Game.Core;
using PitMerge.Game.Fx;
using PitMerge.Game.Race;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Ui.Screens;

/// <summary>The race scene's screen: the game-scene UI root, its start-up, the result dialog and the floating labels.</summary>
public sealed class RaceScreen : IRaceScreen
{
    public void Enter(GameScene scene, Entity? gameUi) => GameMgr.Instance!.Init(scene, gameUi?.GetComponent<UiRootCtrl>());

    public void StartUi(Entity? gameUi, Action started)
    {
        var ctrl = gameUi?.GetComponent<GameUiCtrl>();
        // Without a GameUiCtrl nothing would raise onStarted, so the callback runs at once and the
        // race is not left waiting.
        if (ctrl == null) { started(); return; }
        // Subscribed before Init, so a start raised during Init still arrives.
        ctrl.onStarted += started;
        ctrl.Init();
    }

    public void ShowRankResult(bool win, Action closed) =>
        ContentsUtil.ShowPopup(PopupType.RankResultPopup, PopupBtType.kOk, new BoolPopupData(win), (_, _) => closed());

    public object? ShowLabel(string effect, string text, Color color, Transform follow) =>
        ContentsUtil.AddLabelEffect(effect, text, follow, color);

    public void SetLabel(object label, string text, Color color) => (label as LabelEffect)?.SetLabel(text, color);
}
