using PitMerge.Game.Templates.Cars;
using PitMerge.Game.Templates.Effects;
using PitMerge.Game.Templates.Tracks;

namespace PitMerge.Game;

/// <summary>
/// Registers the world's content: the tracks, the cars and the pooled race effects. The design tables
/// name these paths, so they come before the tables are checked; like the boot, it knows several
/// folders and so sits above them.
/// </summary>
public static class WorldTemplates
{
    public static void RegisterAll(TemplateRegistry registry)
    {
        TrackTemplates.RegisterAll(registry);
        CarTemplates.RegisterAll(registry);
        EffectTemplates.RegisterAll(registry);
    }
}
