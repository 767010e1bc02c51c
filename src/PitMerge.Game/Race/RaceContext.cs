
namespace PitMerge.Game.Race;

/// <summary>
/// The race's part of one run: the loaded race scene and the race's outward doors, on the run's
/// host like <see cref="Core.GameContext"/>. The boot connects the screen; a test passes its fakes.
/// </summary>
public sealed class RaceContext : IHostModule
{
    RaceContext() { }

    /// <summary>The race part of a host's run, made on first use.</summary>
    public static RaceContext Of(Host host) => host.ModuleOf(static _ => new RaceContext());

    /// <summary>The race part of the current host's run.</summary>
    public static RaceContext Current => Of(Host.Current);

    /// <summary>The race part of the current host's run, or null when no host runs.</summary>
    public static RaceContext? CurrentOrNull => Host.HasCurrent ? Of(Host.Current) : null;

    /// <summary>The race scene controller while its scene is loaded.</summary>
    internal GameScene? Scene;

    /// <summary>What the race scene asks of its screen (none: the race runs without a UI).</summary>
    public IRaceScreen? RaceScreen { get; set; }

    IRacePhysics? _physics;
    /// <summary>The physics queries of the race: the engine's physics unless a test passes its own.</summary>
    public IRacePhysics Physics { get => _physics ?? EngineRacePhysics.Instance; set => _physics = value; }
}
