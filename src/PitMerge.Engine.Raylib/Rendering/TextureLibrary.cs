using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace PitMerge.Engine.Raylib.Rendering;

/// <summary>
/// Textures by the names materials give. A few patterns are painted at start ("checker",
/// "asphalt", "grass", "kerb", "clouds", "dot", "blob"), off the main thread; others are added
/// with <see cref="Set"/>.
/// An unknown name draws untextured (and is reported once).
/// </summary>
public sealed class TextureLibrary
{
    readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public Texture2D White { get; private set; }
    public Texture2D Dot { get; private set; }
    public Texture2D Blob { get; private set; }

    Task<List<(string name, Image image, bool tiled)>>? _painting;

    /// <summary>
    /// Paints the patterns (and the mipmaps of the tiled ones) on a worker thread: pictures need no
    /// GL context, so this runs while the window opens, and only the uploads wait for it.
    /// </summary>
    public void Prepare() => _painting ??= Task.Run(Paint);

    static List<(string, Image, bool)> Paint()
    {
        var kerb = RL.GenImageColor(16, 64, new RColor(255, 255, 255, 255));
        RL.ImageDrawRectangle(ref kerb, 0, 0, 16, 32, new RColor(230, 40, 40, 255));
        var images = new List<(string name, Image image, bool tiled)>
        {
            ("dot", Radial(64, 1f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0)), false),
            ("blob", Radial(64, 1f, new RColor(0, 0, 0, 255), new RColor(0, 0, 0, 0)), false),
            ("checker", RL.GenImageChecked(64, 64, 8, 8, new RColor(255, 255, 255, 255), new RColor(200, 200, 200, 255)), true),
            ("asphalt", Noise(128, new RColor(255, 255, 255, 255), 0.10f), true),
            ("grass", Noise(128, new RColor(255, 255, 255, 255), 0.16f), true),
            ("clouds", Clouds(256), true),
            ("kerb", kerb, true),
        };
        for (int i = 0; i < images.Count; i++)
            if (images[i].tiled) { var img = images[i].image; RL.ImageMipmaps(ref img); images[i] = (images[i].name, img, true); }
        return images;
    }

    internal void PaintDefaults()
    {
        White = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Prepare();
        foreach (var (name, image, tiled) in _painting!.GetAwaiter().GetResult()) Add(name, image, tiled);
        Dot = Get("dot");
        Blob = Get("blob");
        _painting = null; // painted again if the window's GL side is made anew
    }

    static Image Radial(int size, float density, RColor inner, RColor outer)
    {
        var img = RL.GenImageColor(size, size, outer);
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float t = Math.Clamp(1f - d, 0f, 1f);
                t = t * t * (3 - 2 * t) * density; // smooth fall-off
                RL.ImageDrawPixel(ref img, x, y, new RColor(inner.R, inner.G, inner.B, (byte)(inner.A * Math.Clamp(t, 0f, 1f))));
            }
        return img;
    }

    static Image Noise(int size, RColor tint, float amount)
    {
        var img = RL.GenImageColor(size, size, tint);
        uint s = 2463534242u;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                s ^= s << 13; s ^= s >> 17; s ^= s << 5;
                float k = 1f - amount * (s & 255) / 255f;
                RL.ImageDrawPixel(ref img, x, y, new RColor((byte)(tint.R * k), (byte)(tint.G * k), (byte)(tint.B * k), tint.A));
            }
        return img;
    }

    static Image Clouds(int size)
    {
        var img = RL.GenImagePerlinNoise(size, size, 0, 0, 4f);
        return img;
    }

    Texture2D Add(string name, Image img, bool tiled)
    {
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        if (tiled)
        {
            RL.SetTextureFilter(tex, TextureFilter.Trilinear); // its mipmaps came with the picture
            RL.SetTextureWrap(tex, TextureWrap.Repeat);
        }
        else
        {
            RL.SetTextureFilter(tex, TextureFilter.Bilinear);
            RL.SetTextureWrap(tex, TextureWrap.Clamp);
        }
        _textures[name] = tex;
        return tex;
    }

    /// <summary>Adds or replaces a named texture (the library does not take ownership of replaced ones).</summary>
    public void Set(string name, Texture2D texture) => _textures[name] = texture;

    public Texture2D Get(string? name)
    {
        if (name == null) return White;
        if (_textures.TryGetValue(name, out var t)) return t;
        if (_reported.Add(name)) Log.Warning($"No texture named '{name}': drawn without one.");
        return White;
    }

    internal void Unload()
    {
        foreach (var t in _textures.Values) if (t.Id != White.Id) RL.UnloadTexture(t);
        _textures.Clear();
    }
}
