using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Templates.Icons;
using PitMerge.Game.Fx;
using PitMerge.Game.Race;
using PitMerge.Game.Services;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups;
using PitMerge.Game.Ui.Popups.Kit;
using PitMerge.Game.Ui.Screens;

namespace PitMerge.Game;

/// <summary>
/// Everything the game registers with the engine before its first scene, in order, and the run's
/// doors between subsystems; then the first scene itself. It sits above every folder of the game
/// because it is the one place that knows them all.
/// </summary>
public static class GameBoot
{
    /// <summary>
    /// Everything the game registers, in order. The world's templates come first: the design tables
    /// name them, so <paramref name="checkTables"/> (the game's start passes its table check; tests and
    /// tools pass none) runs once they are in and before anything reads a table.
    /// </summary>
    public static GameContext Register(Host host, Action<TemplateRegistry>? checkTables = null)
    {
        WorldTemplates.RegisterAll(host.Templates);
        checkTables?.Invoke(host.Templates);
        return RegisterGame(host);
    }

    static GameContext RegisterGame(Host host)
    {
        var templates = host.Templates;

        // The clips under "Sounds/" that car and effect templates take while they are built; the two scenes.
        PitMerge.Game.Templates.Sounds.SoundRecipes.EnsureRegistered(AudioSystem.Of(host).Clips, host.App.CachePath);
        PreGameScene.Register(host);
        GameSceneSetup.Register(host);

        // The UI framework's scene UIs with the screens' pages, the painted icons, the screens' own
        // templates. A window's first frame needs every icon, so they are painted meanwhile; without
        // a window they are never painted.
        UiTemplates.RegisterAll(templates, ScreenTemplates.Pages());
        IconPainter.PaintAll(UIModule.Of(host).Atlas, paintNow: !host.App.IsHeadless);
        ScreenTemplates.RegisterAll(templates);

        // The dialogs.
        PopupTemplates.RegisterAll(templates);

        // The advertisement overlay and banner.
        templates.Register(AdLayer.kOverlayPath, AdOverlayUi.Build);
        templates.Register(AdLayer.kBannerPath, AdBannerUi.Build);

        // The doors: the player state's sounds and dialogs, the dialogs the manager closes on a scene
        // move, the race scene's screen. The ads, the race field, the physics and the captions answer
        // from the run's own managers.
        var run = GameContext.Of(host);
        run.Sound = new ManagedSound();
        run.StatePopups = new StatePopups();
        run.ScenePopups = new ManagedPopups();
        RaceContext.Of(host).RaceScreen = new RaceScreen();
        return run;
    }

    /// <summary>
    /// A run on the player's store file keeps rotating backups of it beside it; the first is taken
    /// now, before the game touches the store (a store without progress yet is not backed up).
    /// </summary>
    public static void KeepBackups(Host host, SqlitePreferenceStore store)
        => KeepBackups(host, BackUpAtStart(store, host.WallClock.UtcNow));

    /// <summary>
    /// The start's backup of the store on its own (it needs no host, so it can be taken on the worker
    /// that opened the store while the rest of the start gets ready); hand the result to <see cref="KeepBackups(Host, PitMerge.Game.Core.Persistence.StoreBackups)"/>.
    /// </summary>
    public static PitMerge.Game.Core.Persistence.StoreBackups BackUpAtStart(SqlitePreferenceStore store, DateTime utcNow)
    {
        var backups = PitMerge.Game.Core.Persistence.StoreBackups.Beside(store.FilePath);
        backups.DeleteLeftovers();   // the start holds the folder: no copy is being made by anyone else
        if (store.HasKey(PitMerge.Game.Core.Persistence.SaveMgr.kInventory)) backups.BackUpQuietly(utcNow);
        return backups;
    }

    /// <summary>The run keeps rotating the backups the start began.</summary>
    public static void KeepBackups(Host host, PitMerge.Game.Core.Persistence.StoreBackups backups) => GameContext.Of(host).Backups = backups;

    /// <summary>Puts up the warning strip for saves that fail, then loads the start-up scene; from there the game leads on by itself.</summary>
    public static void Start(Host host)
    {
        SaveWarningUi.Install();
        host.Scenes.LoadScene(ConstHelper.kPregameScene);
    }
}
