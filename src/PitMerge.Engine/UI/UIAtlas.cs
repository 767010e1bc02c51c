using System.Numerics;

namespace PitMerge.Engine.UI;

/// <summary>One picture of the atlas: its size in pixels, its slicing borders, and its RGBA pixels (row 0 at the top).</summary>
public sealed class UIAtlasSprite
{
    public UIAtlasSprite(string name, int width, int height, byte[] pixels, Vector4 border = default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Sprite '{name}' needs a positive size.");
        if (pixels.Length != width * height * 4) throw new ArgumentException($"Sprite '{name}' needs {width * height * 4} bytes of pixels, got {pixels.Length}.");
        Name = name; Width = width; Height = height; Pixels = pixels; Border = border;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Left, bottom, right, top borders in pixels for sliced drawing.</summary>
    public Vector4 Border { get; }
    public byte[] Pixels { get; }
    /// <summary>Placement in the uploaded texture, filled by the drawing backend.</summary>
    public Rect TextureRect { get; set; }
}

/// <summary>The sprites by name. A name that is missing draws a placeholder and is logged once.</summary>
public sealed class UIAtlas
{
    readonly Dictionary<string, UIAtlasSprite> _sprites = new(StringComparer.Ordinal);
    readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    public int Count => _sprites.Count;
    public IEnumerable<UIAtlasSprite> Sprites => _sprites.Values;
    /// <summary>Bumped when sprites are added, so the backend knows to upload again.</summary>
    public int Version { get; private set; }

    public void Add(UIAtlasSprite sprite) { _sprites[sprite.Name] = sprite; Version++; }
    public bool Contains(string name) => _sprites.ContainsKey(name);

    public UIAtlasSprite? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_sprites.TryGetValue(name, out var s)) return s;
        if (_reportedMissing.Add(name)) Log.Warning($"UI: no sprite named \"{name}\" in the atlas; drawing a placeholder");
        return null;
    }
}
