using System.Numerics;

namespace PitMerge.Engine.UI;

public static class UIMath
{
    /// <summary>
    /// The box around every active widget in content's subtree, in relativeTo's space.
    /// Empty (zero size at the origin of relativeTo) when there is none.
    /// </summary>
    public static Rect CalculateRelativeBounds(Transform relativeTo, Transform content, Entity? skip = null)
    {
        var inv = relativeTo.WorldToLocalMatrix;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        Accumulate(content, inv, skip, ref min, ref max);
        if (min.X > max.X) return new Rect(0, 0, 0, 0);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    static void Accumulate(Transform t, Matrix4x4 inv, Entity? skip, ref Vector2 min, ref Vector2 max)
    {
        var e = t.Entity;
        if (!e.ActiveInHierarchy) return;
        if (e != skip)
        {
            var w = e.GetComponent<UIWidget>();
            if (w != null && w.Enabled)
            {
                var m = t.LocalToWorldMatrix * inv;
                var r = w.LocalRect;
                Span<Vector2> corners = [new(r.X, r.Y), new(r.XMax, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax)];
                foreach (var c in corners)
                {
                    var p = Vector3.Transform(new Vector3(c, 0), m);
                    min = Vector2.Min(min, new Vector2(p.X, p.Y));
                    max = Vector2.Max(max, new Vector2(p.X, p.Y));
                }
            }
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Accumulate(children[i], inv, skip, ref min, ref max);
    }

    /// <summary>Adds a child entity under parent with its local pose reset (the templates' add-child step).</summary>
    public static Entity AddChild(Transform parent, Template template)
    {
        var e = Entity.Instantiate(template, Vector3.Zero, Quaternion.Identity, parent);
        e.Transform.LocalPosition = Vector3.Zero;
        e.Transform.LocalRotation = Quaternion.Identity;
        e.Transform.LocalScale = Vector3.One;
        return e;
    }

    /// <summary>A plain child entity under parent at a local position.</summary>
    public static Entity AddChild(Transform parent, string name, Vector2 localPosition = default)
    {
        var e = new Entity(name);
        e.Transform.SetParent(parent, false);
        e.Transform.LocalPosition = new Vector3(localPosition, 0);
        return e;
    }
}

/// <summary>Eases its entity towards a local target position; done when it is within a hair of it.</summary>
public sealed class SpringPosition : Behaviour
{
    public Vector3 Target { get; set; }
    public float Strength { get; set; } = 10f;
    public bool IgnoreTimeScale { get; set; } = true;
    /// <summary>Keeps the scroll view above in bounds as the item moves.</summary>
    public bool UpdateScrollView { get; set; }
    public event Action? OnFinished;

    protected override void Update()
    {
        float dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var pos = Transform.LocalPosition;
        var next = Vector3.Lerp(pos, Target, 1f - MathF.Exp(-Strength * dt));
        if ((next - Target).LengthSquared() < 0.0001f)
        {
            next = Target;
            Enabled = false;
        }
        Transform.LocalPosition = next;
        if (UpdateScrollView) GetComponentInParent<UIScrollView>()?.RestrictWithinBounds(false);
        if (!Enabled) OnFinished?.Invoke();
    }

    public static SpringPosition Begin(Entity e, Vector3 target, float strength)
    {
        var sp = e.GetComponent<SpringPosition>() ?? e.AddComponent<SpringPosition>();
        sp.Target = target;
        sp.Strength = strength;
        sp.Enabled = true;
        return sp;
    }
}
