namespace PitMerge.Game.Tests.Race;

/// <summary>
/// Races that must replay exactly. The physics library numbers its bodies process-wide and orders
/// contacts by those numbers, so a replay holds only while no other world makes bodies at the same
/// time: these run alone, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PhysicsReplay
{
    public const string Name = "Physics replay";
}
