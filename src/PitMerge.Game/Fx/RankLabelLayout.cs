using PitMerge.Engine.Rendering;

namespace PitMerge.Game.Fx;

/// <summary>The rank label over a car; <see cref="RankLabelLayout"/> keeps these readable.</summary>
public sealed class RankLabelEffect : LabelEffect { }

/// <summary>
/// On the UI camera that holds the floating labels: when two cars drive close together their rank
/// labels would print over each other, so the label of the car farther from the camera is hidden
/// while it overlaps a nearer one that is shown. Runs after the labels have followed their cars.
/// </summary>
public sealed class RankLabelLayout : Behaviour
{
    const int kMaxLabels = 32;
    readonly RankLabelEffect[] _labels = new RankLabelEffect[kMaxLabels];
    readonly Rect[] _rects = new Rect[kMaxLabels];
    readonly float[] _depths = new float[kMaxLabels];
    readonly bool[] _shown = new bool[kMaxLabels];
    readonly bool[] _done = new bool[kMaxLabels];

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var eye = cam.Transform.Position;
        var t = Transform;
        int n = 0;
        for (int i = 0; i < t.ChildCount && n < kMaxLabels; i++)
        {
            var child = t.GetChild(i);
            if (!child.Entity.ActiveSelf) continue;
            var fx = child.Entity.GetComponent<RankLabelEffect>();
            var label = fx?._damageLabel;
            if (fx?.ownerTf == null || label == null) continue;
            var p = child.LocalPosition;
            _labels[n] = fx;
            _rects[n] = new Rect(p.X - label.Width / 2, p.Y - label.Height / 2, label.Width, label.Height);
            _depths[n] = System.Numerics.Vector3.DistanceSquared(fx.ownerTf.Position, eye);
            n++;
        }
        HideCovered(_rects.AsSpan(0, n), _depths.AsSpan(0, n), _shown.AsSpan(0, n), _done.AsSpan(0, n));
        for (int i = 0; i < n; i++)
        {
            _labels[i]._damageLabel!.Alpha = _shown[i] ? 1f : 0f;
            _labels[i] = null!;
        }
    }

    /// <summary>
    /// Which labels to show: nearest first, each one unless it overlaps a nearer label already
    /// shown (equal depths: the earlier label counts as nearer).
    /// </summary>
    public static void HideCovered(ReadOnlySpan<Rect> rects, ReadOnlySpan<float> depths, Span<bool> shown, Span<bool> done)
    {
        int n = rects.Length;
        done.Clear();
        for (int k = 0; k < n; k++)
        {
            int next = -1;
            for (int i = 0; i < n; i++)
                if (!done[i] && (next < 0 || depths[i] < depths[next])) next = i;
            done[next] = true;
            bool free = true;
            for (int j = 0; j < n && free; j++)
                if (j != next && done[j] && shown[j] && Overlap(rects[next], rects[j])) free = false;
            shown[next] = free;
        }
    }

    static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
