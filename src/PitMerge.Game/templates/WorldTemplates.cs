using PitMerge.Engine;
using PitMerge.Game.Templates.Cars;
using PitMerge.Game.Templates.Effects;
using PitMerge.Game.Templates.Tracks;

namespace PitMerge.Game.Templates;

/// <summary>Registers the world's content: the five tracks, the five cars and the pooled race effects.</summary>
public static class WorldTemplates
{
    public static void RegisterAll(TemplateRegistry registry)
    {
        TrackTemplates.RegisterAll(registry);
        CarTemplates.RegisterAll(registry);
        EffectTemplates.RegisterAll(registry);
    }
}
