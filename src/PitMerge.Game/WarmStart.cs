using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Ui.Screens;

namespace PitMerge.Game;

/// <summary>
/// The game's start played once more on a worker, headless, in a host of its own, as far as the
/// garage's first frames, while the window opens and the loading page waits. Only the code the
/// runtime compiles on the way is kept: a ReadyToRun build still compiles the generic collections
/// of the game scene and its screens at run time, and the window's host then finds them compiled
/// instead of compiling them between the loading page and the garage. Nothing else is kept: the
/// store is in memory, the data folder does not exist (a write there fails without a word), the
/// log hears nothing, and a failure only ends the rehearsal.
/// </summary>
public static class WarmStart
{
    /// <summary>A new player's start reaches the garage in about ten frames of a sixtieth of a second; this many is plenty.</summary>
    const int MaxFrames = 60;

    /// <summary>Frames after the garage first shows: its screens' first updates and draw lists.</summary>
    const int FramesInGarage = 2;

    /// <summary>Starts the rehearsal on a worker; none in a native build, which compiles nothing at run time.</summary>
    public static Task Begin(int? seed)
        => System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled ? Task.Run(() => Rehearse(seed)) : Task.CompletedTask;

    /// <summary>The rehearsal itself, in the caller's flow (whose log it silences meanwhile): whether it reached the garage.</summary>
    public static bool Rehearse(int? seed)
    {
        using var quiet = Log.Silence();
        try
        {
            var host = new Host(new HostOptions { Seed = seed });
            host.App.IsHeadless = true;
            host.App.DataPath = Path.Combine(Path.GetTempPath(), $"pitmerge-warm-start-{Guid.NewGuid():N}");
            GameBoot.Register(host);
            GameBoot.Start(host);
            var ui = UIModule.Of(host);
            int inGarage = 0;
            for (int i = 0; i < MaxFrames && inGarage < FramesInGarage; i++)
            {
                host.Frame(1f / 60f);
                ui.Build();   // the window builds its draw list every frame
                if (GarageShown(host)) inGarage++;
            }
            return inGarage > 0;
        }
        catch (Exception) { return false; }   // the real start meets the same fault and reports it
    }

    /// <summary>
    /// Whether the garage's own screen (its buttons, slots and car) is up: the game scene draws its
    /// track a frame before its screens are built, and that frame is not yet the garage.
    /// </summary>
    public static bool GarageShown(Host host)
    {
        if (host.Scenes.ActiveScene.Name != ConstHelper.kGameScene) return false;
        foreach (var root in host.Scenes.ActiveScene.Roots)
            if (root.ActiveInHierarchy && root.GetComponentInChildren<LobbyUi>() is { IsActiveAndEnabled: true })
                return true;
        return false;
    }
}
