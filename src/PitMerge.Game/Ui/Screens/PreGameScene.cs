using System.Collections;
using System.Numerics;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Fx;

namespace PitMerge.Game.Ui.Screens;

/// <summary>
/// The start-up scene's controller: brings up the manager and the pre-game UI, then the login page
/// leads on to the game scene.
/// </summary>
public sealed partial class PreGameScene : Behaviour
{
    public const string kPreGameSceneUiPfPath = "Prefabs/Ui/SceneUi/PreGameSceneUi";

    /// <summary>Registers the scene with the engine under its name.</summary>
    public static void Register(Host host)
        => host.Scenes.Register(ConstHelper.kPregameScene, _ => new Entity("PreGameScene").AddComponent<PreGameScene>());

    protected override void Awake()
    {
        var template = ResourceMgr.Load(kPreGameSceneUiPfPath) as Template;
        Entity? ui = template != null ? ResourceMgr.InstantiateGameObj(template, Vector3.Zero, Quaternion.Identity, null) : null;
        var ctrl = ui?.GetComponent<UiRootCtrl>();
        // The sound manager must exist before the first scene's cars are built: they register
        // their engine, skid and impact sources with it, or the sound-off switch never reaches them.
        _ = SoundMgr.Instance;
        GameMgr.Instance!.InitPreGame(); // the pre-game UI root stays the scene's own
        ctrl?.Init();

        // The login page leads on to the game scene; without one the scene moves on by itself.
        if (ctrl is not PreGameUiCtrl pregame || !pregame._pregamePageDict.ContainsKey(PregamePageUi.PageUiType.LoginPageUi))
            StartCoroutine(MoveOnWithoutUi());
    }

    IEnumerator MoveOnWithoutUi()
    {
        yield return new WaitForSeconds(0.1f);
        GameMgrUtil.info.SetGamePageType(GamePageType.Lobby);
        GameMgr.Instance!.MoveScene(ConstHelper.kGameScene);
    }
}
