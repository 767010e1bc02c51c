using PitMerge.Engine.Rendering;

namespace PitMerge.Game.Race;

/// <summary>
/// On the main camera: classifies the screen's aspect ratio (auto) or letterboxes the 3D view to
/// a target ratio and publishes the bar amounts, every frame.
/// </summary>
public sealed class CameraResolution : Behaviour
{
    public bool auto;
    public float widthAspect = 16f;
    public float heightAspect = 9f;
    public float HeightAdd { get; set; }
    public float WidthAdd { get; set; }

    /// <summary>The screen in pixels (the window; tests set their own).</summary>
    public static System.Numerics.Vector2 ScreenSize => Host.Current.ScreenSize;

    protected override void Awake() => UpdateRatio();
    protected override void Update() => UpdateRatio();

    public static (float shortSide, float longSide) AspectClass(int k) => k switch
    {
        133 => (3, 4), 140 => (3, 4.2f), 160 => (10, 16), 200 => (9, 18), 205 => (9, 18.5f),
        211 => (9, 19), 216 or 217 => (9, 19.5f), 222 => (9, 20), 233 => (9, 21), _ => (9, 16),
    };

    public void UpdateRatio()
    {
        float w = ScreenSize.X, h = ScreenSize.Y;
        if (w <= 0 || h <= 0) return;
        if (auto)
        {
            float lng = w >= h ? w : h, shrt = w >= h ? h : w;
            int k = (int)(lng / shrt * 100f);
            var (s, l) = AspectClass(k);
            if (widthAspect < heightAspect) { widthAspect = s; heightAspect = l; }
            else { widthAspect = l; heightAspect = s; }
            return;
        }
        float pw = w / widthAspect, ph = h / heightAspect;
        if (ph > pw) { HeightAdd = pw / ph - 1f; WidthAdd = 0; }
        else { WidthAdd = ph / pw - 1f; HeightAdd = 0; }
        var cam = GetComponent<Camera>();
        if (cam != null) cam.Viewport = new Rect(MathF.Abs(WidthAdd) / 2f, MathF.Abs(HeightAdd) / 2f, 1f + WidthAdd, 1f + HeightAdd);
    }
}
