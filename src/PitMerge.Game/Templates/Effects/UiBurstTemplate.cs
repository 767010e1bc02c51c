using System.Numerics;
using PitMerge.Game.Fx.Effects;
using PitMerge.Game.Templates.Icons;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Templates.Effects;

/// <summary>
/// "LevelUpBurst": a golden starburst that swells behind a new level's star once and is gone.
/// A one-shot effect: its flip-book plays on awake and hides on its last frame, and the entity
/// lives as long as its animator's "Play" state, which lasts exactly the flip-book's run.
/// </summary>
public static class UiBurstTemplate
{
    public const string kPath = EffectTemplates.PathPrefix + "LevelUpBurst";
    public const float kFps = 12f;
    /// <summary>How long the burst is on screen.</summary>
    public static float PlaySeconds => EffectFrames.BurstFrames / kFps;

    public static Entity Build()
    {
        var sp = UiBuild.Sprite(null, "LevelUpBurst", EffectFrames.BurstNames[0], Vector2.Zero, new Vector2(320, 320), 1, new Color(1f, 0.68f, 0.1f));
        var root = sp.Entity;
        var book = root.AddComponent<SpriteAnimator>();
        book._renderer = sp;
        book._sprites = EffectFrames.BurstNames;
        book._fps = kFps;
        book._playOnAwake = true;
        book._hideOnEnd = true;
        var ani = root.AddComponent<Animator>();
        ani.AddState(Effect.kPlayState, PlaySeconds, "Done");
        ani.AddState("Done", 0f);
        root.AddComponent<Effect>();
        return root;
    }
}
