using System.Collections;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Ui.Screens;

/// <summary>The start-up page: a moment after it shows, the game scene opens on the garage.</summary>
public sealed class LoginPageUi : PregamePageUi
{
    public const float kWait = 0.1f;
    public UIProgressBar? _loadingSl;

    public override PageUiType GetPageUiType() => PageUiType.LoginPageUi;

    public override void EnterPage()
    {
        base.EnterPage();
        StartCoroutine(FinishLoad());
    }

    IEnumerator FinishLoad()
    {
        yield return new WaitForSeconds(kWait);
        GameMgrUtil.info.SetGamePageType(GamePageType.Lobby);
        _owner?.GoToInGame(false);
    }
}
