using System.Numerics;

namespace PitMerge.Engine.UI;

/// <summary>
/// One picture of the atlas: its size in pixels, its slicing borders, and its RGBA pixels (row 0 at
/// the top). A sprite made from a painting is painted only when its pixels are first asked for, so a
/// run without a window never paints at all, and its pixels can be let go once they are on the GPU.
/// </summary>
public sealed class UIAtlasSprite
{
    readonly Func<byte[]>? _paint;
    byte[]? _pixels;

    public UIAtlasSprite(string name, int width, int height, byte[] pixels, Vector4 border = default)
        : this(name, width, height, border)
    {
        _pixels = Checked(pixels);
    }

    /// <param name="paint">makes the pixels (width x height x 4 bytes) when they are first needed</param>
    public UIAtlasSprite(string name, int width, int height, Func<byte[]> paint, Vector4 border = default)
        : this(name, width, height, border)
    {
        _paint = paint ?? throw new ArgumentNullException(nameof(paint));
    }

    UIAtlasSprite(string name, int width, int height, Vector4 border)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Sprite '{name}' needs a positive size.");
        Name = name; Width = width; Height = height; Border = border;
    }

    byte[] Checked(byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != Width * Height * 4) throw new ArgumentException($"Sprite '{Name}' needs {Width * Height * 4} bytes of pixels, got {pixels.Length}.");
        return pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Left, bottom, right, top borders in pixels for sliced drawing.</summary>
    public Vector4 Border { get; }
    /// <summary>The pixels, painted now if they have not been yet.</summary>
    public byte[] Pixels => _pixels ??= Checked(_paint!());
    /// <summary>True while the pixels are held in memory.</summary>
    public bool HasPixels => _pixels != null;
    /// <summary>Lets go of the pixels of a painted sprite (they are painted again if asked for); a sprite given its pixels keeps them.</summary>
    public void ReleasePixels() { if (_paint != null) _pixels = null; }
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
