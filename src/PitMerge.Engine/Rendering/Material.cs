using System.Numerics;

namespace PitMerge.Engine.Rendering;

/// <summary>How a surface looks: a main colour, named colour and float properties, an optional texture.</summary>
public sealed class Material
{
    readonly Dictionary<string, Color> _colors = new();
    readonly Dictionary<string, float> _floats = new();

    public Material() { }
    public Material(Color color) { Color = color; }

    public string Name { get; set; } = "material";
    /// <summary>The main colour, the same as the named colour "_Color".</summary>
    public Color Color { get => GetColor("_Color"); set => _colors["_Color"] = value; }
    /// <summary>Name of a texture the backend knows (a painted atlas or a generated pattern); null for none.</summary>
    public string? Texture { get; set; }
    public Vector2 MainTextureOffset { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    /// <summary>Lit by the scene's light, or drawn in its flat colour.</summary>
    public bool Unlit { get; set; }
    public bool Transparent { get; set; }

    public void SetColor(string name, Color c) => _colors[name] = c;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public bool HasColor(string name) => _colors.ContainsKey(name);
    public void SetFloat(string name, float v) => _floats[name] = v;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public Material Clone()
    {
        var m = new Material { Name = Name, Texture = Texture, MainTextureOffset = MainTextureOffset, MainTextureScale = MainTextureScale, Unlit = Unlit, Transparent = Transparent };
        foreach (var (k, v) in _colors) m._colors[k] = v;
        foreach (var (k, v) in _floats) m._floats[k] = v;
        return m;
    }
}
