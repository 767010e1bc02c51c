/*
 * Copies the keys into parallel arrays once; Evaluate then scans them for the segment holding t
 * and blends its two ends.
 */
namespace PitMerge.Engine.Core;

/// <summary>A response curve over 0..1 (throttle against speed, say): linear between keys, clamped at the ends.</summary>
public sealed class ResponseCurve
{
    /// <summary>
    /// Keys stay in the order given, so callers must pass them by ascending x.
    /// </summary>
    readonly float[] _x, _y;

    public ResponseCurve(params (float x, float y)[] keys)
    {
        if (keys.Length == 0) keys = [(0f, 1f), (1f, 1f)];
        _x = new float[keys.Length];
        _y = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++) { _x[i] = keys[i].x; _y[i] = keys[i].y; }
    }

    public static ResponseCurve Constant(float v) => new((0f, v), (1f, v));
    public static ResponseCurve Linear(float from, float to) => new((0f, from), (1f, to));

    public float Evaluate(float t)
    {
        if (t <= _x[0]) return _y[0];
        int n = _x.Length;
        if (t >= _x[n - 1]) return _y[n - 1];
        for (int i = 1; i < n; i++)
        {
            // With keys (0, 2) and (1, 4), t 0.25 gives 2.5. Of two inner keys sharing an x, the
            // earlier answers at that x.
            if (t <= _x[i])
            {
                float span = _x[i] - _x[i - 1];
                float f = span <= 0 ? 1f : (t - _x[i - 1]) / span;
                return _y[i - 1] + (_y[i] - _y[i - 1]) * f;
            }
        }
        return _y[n - 1];
    }
}
