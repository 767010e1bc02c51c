using System.Numerics;

namespace PitMerge.Engine.UI;

public enum UITweenStyle { Once, Loop, PingPong }
public enum UITweenCurve { Linear, EaseIn, EaseOut, EaseInOut, BackOut, BounceOut }

/// <summary>
/// Moves a value from a start to an end over a duration after a delay, shaped by a curve. It plays
/// while enabled; a one-shot tween disables itself at the end and tells its finished handlers.
/// Time is the frame time, or real time when the game's time scale must not matter.
/// </summary>
public abstract class UITweener : Behaviour
{
    float _elapsed;
    float _factor;
    bool _forward = true;
    bool _delayDone;

    public float Delay { get; set; }
    public float Duration { get; set; } = 1f;
    public UITweenStyle Style { get; set; } = UITweenStyle.Once;
    public UITweenCurve Curve { get; set; } = UITweenCurve.Linear;
    /// <summary>A curve of your own (0..1 to 0..1); used instead of <see cref="Curve"/> when set.</summary>
    public Func<float, float>? CustomCurve { get; set; }
    public bool IgnoreTimeScale { get; set; } = true;
    /// <summary>Group number, to play some tweens of an entity and not others.</summary>
    public int TweenGroup { get; set; }

    /// <summary>Runs when a one-shot tween reaches its end. Handlers stay for later plays.</summary>
    public event Action? OnFinished;

    /// <summary>Progress from 0 (start) to 1 (end), before the curve.</summary>
    public float Factor => _factor;
    public bool IsForward => _forward;

    protected override void Update() => Step(IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Advances by dt seconds (the per-frame step; tests may call it).</summary>
    public void Step(float dt)
    {
        _elapsed += dt;
        if (!_delayDone)
        {
            if (_elapsed < Delay) return;
            _elapsed -= Delay;
            _delayDone = true;
        }
        float d = Duration <= 0 ? 0 : _elapsed / Duration;
        bool finished = false;
        switch (Style)
        {
            case UITweenStyle.Once:
                if (Duration <= 0 || d >= 1f) { d = 1f; finished = true; }
                break;
            case UITweenStyle.Loop:
                d -= MathF.Floor(d);
                break;
            case UITweenStyle.PingPong:
                d %= 2f;
                if (d > 1f) d = 2f - d;
                break;
        }
        _factor = _forward ? d : 1f - d;
        Sample(_factor, finished);
        if (finished)
        {
            Enabled = false;
            OnFinished?.Invoke();
        }
    }

    /// <summary>Applies the value at factor (0..1) through the curve.</summary>
    public void Sample(float factor, bool isFinished = false)
    {
        float f = Math.Clamp(factor, 0f, 1f);
        float v = CustomCurve != null ? CustomCurve(f) : Evaluate(Curve, f);
        OnUpdate(v, isFinished);
    }

    public static float Evaluate(UITweenCurve curve, float t) => curve switch
    {
        UITweenCurve.EaseIn => t * t,
        UITweenCurve.EaseOut => 1 - (1 - t) * (1 - t),
        UITweenCurve.EaseInOut => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        UITweenCurve.BackOut => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        UITweenCurve.BounceOut => Bounce(t),
        _ => t,
    };

    static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d; return n * t * t + 0.984375f;
    }

    protected abstract void OnUpdate(float factor, bool isFinished);

    /// <summary>Back to the start of the current direction (the delay runs again), applied at once.</summary>
    public void ResetToBeginning()
    {
        _elapsed = 0;
        _delayDone = false;
        _factor = _forward ? 0f : 1f;
        Sample(_factor);
    }

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Plays towards the end (forward) or the start; a finished tween starts over from the other end.</summary>
    public void Play(bool forward)
    {
        if (_forward != forward)
        {
            // Continue from where it stands, in the new direction.
            _forward = forward;
            float from = forward ? _factor : 1f - _factor;
            _elapsed = from * Duration;
            _delayDone = true;
        }
        else if (!Enabled && _delayDone && (_forward ? _factor >= 1f : _factor <= 0f))
        {
            _elapsed = 0; _delayDone = false;
        }
        Enabled = true;
    }

    /// <summary>Finds or adds a tween of type T on the entity, sets its duration and plays it from the start.</summary>
    public static T Begin<T>(Entity entity, float duration) where T : UITweener, new()
    {
        var t = entity.GetComponent<T>() ?? entity.AddComponent<T>();
        t.Duration = duration;
        t._forward = true;
        t._elapsed = 0; t._delayDone = false; t._factor = 0;
        t.Enabled = true;
        return t;
    }
}

public sealed class TweenPosition : UITweener
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    protected override void OnUpdate(float f, bool isFinished) => Transform.LocalPosition = Vector3.Lerp(From, To, f);
}

public sealed class TweenScale : UITweener
{
    public Vector3 From { get; set; } = Vector3.One;
    public Vector3 To { get; set; } = Vector3.One;
    protected override void OnUpdate(float f, bool isFinished) => Transform.LocalScale = Vector3.Lerp(From, To, f);
}

/// <summary>Fades the widget (and so everything below it) or the panel on its entity.</summary>
public sealed class TweenAlpha : UITweener
{
    public float From { get; set; } = 1f;
    public float To { get; set; } = 1f;
    protected override void OnUpdate(float f, bool isFinished)
    {
        float a = From + (To - From) * f;
        var w = GetComponent<UIWidget>();
        if (w != null) { w.Alpha = a; return; }
        var p = GetComponent<UIPanel>();
        if (p != null) p.Alpha = a;
    }
}

public sealed class TweenColor : UITweener
{
    public Color From { get; set; } = Color.White;
    public Color To { get; set; } = Color.White;
    protected override void OnUpdate(float f, bool isFinished)
    {
        var w = GetComponent<UIWidget>();
        if (w != null) w.Color = Color.Lerp(From, To, f);
    }
}
