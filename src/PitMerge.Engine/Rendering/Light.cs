namespace PitMerge.Engine.Rendering;

/// <summary>The scene's directional light: it shines along its entity's forward.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.45f, 0.45f, 0.5f);
}
