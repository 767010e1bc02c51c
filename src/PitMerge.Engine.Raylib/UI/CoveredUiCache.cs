using System.Numerics;
using System.Runtime.InteropServices;
using PitMerge.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EColor = PitMerge.Engine.Core.Color;

namespace PitMerge.Engine.Raylib.UI;

/// <summary>
/// The window rows under an opaque world-hiding sprite (the garage floor) show nothing but UI, so
/// while no widget that reaches into them changes, they are the same as the frame before: this
/// keeps a copy of them, taken from the window after the UI was drawn, and puts it back instead
/// of drawing those widgets again. The copy goes back texel for texel without blending, so the
/// frame's pixels are exactly those of drawing everything.
/// </summary>
unsafe sealed class CoveredUiCache
{
    const int GL_TEXTURE_2D = 0x0DE1;

    readonly List<ItemState> _drawn = new(), _now = new();
    Texture2D _texture;
    PixelRect _region;
    ScreenFit _fit;
    int _atlasVersion = -1, _fontVersion = -1;
    bool _valid, _unsupported;
    delegate* unmanaged<int, int, int, int, int, int, int, int, void> _copy;

    /// <summary>The window rows (from the top) the copy covers; empty when there is none.</summary>
    public readonly record struct PixelRect(int X, int Y, int W, int H)
    {
        public bool IsEmpty => W <= 0 || H <= 0;
    }

    /// <summary>
    /// The rows of the window fully under the cover (whole pixels only: a row the cover's edge
    /// crosses shows the world too), within the virtual screen's columns; empty without a cover.
    /// </summary>
    public static PixelRect RegionFor(UIModule ui, ScreenFit fit)
    {
        if (ui.WorldCoveredUpTo is not float top) return default;
        var a = fit.ToPixel(new Vector2(-UIRoot.VirtualWidth / 2, top));
        var b = fit.ToPixel(new Vector2(UIRoot.VirtualWidth / 2, -UIRoot.VirtualHeight / 2));
        int x0 = Math.Max(0, (int)MathF.Ceiling(a.X - 0.001f)), x1 = Math.Min(fit.WindowWidth, (int)MathF.Floor(b.X + 0.001f));
        int y0 = Math.Max(0, (int)MathF.Ceiling(a.Y - 0.001f)), y1 = Math.Min(fit.WindowHeight, (int)MathF.Floor(b.Y + 0.001f));
        // A cover down to the window's last (part) row takes the region to the window's bottom: the
        // world is not drawn there, so those rows hold nothing but the UI either.
        if (b.Y >= fit.WindowHeight - 1) y1 = fit.WindowHeight;
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Whether the copy still shows the region as the UI would draw it now: same region, window,
    /// atlas and fonts, and every widget that reaches into the region drawn as last time.
    /// </summary>
    public bool StillShows(UIModule ui, ScreenFit fit, PixelRect region, int atlasVersion, ReadOnlySpan<UIDrawItem> items)
    {
        _now.Clear();
        bool cacheable = !_unsupported && !region.IsEmpty;
        for (int i = 0; i < items.Length && cacheable; i++)
        {
            ref readonly var it = ref items[i];
            if (it.Color.A <= 0.001f || !Reaches(it, fit, region)) continue;
            if (!ItemState.TryOf(it, out var state)) cacheable = false; // a widget whose drawing is not known here
            else if (Below(it, fit, region)) cacheable = false; // it paints rows under the region too, which the copy does not hold
            else _now.Add(state);
        }
        if (!cacheable) { _valid = false; return false; }
        return _valid && region == _region && fit == _fit && atlasVersion == _atlasVersion && ui.FontVersion == _fontVersion
            && Same(_now, _drawn);
    }

    /// <summary>Whether a widget may paint a pixel of the region (its rectangle, cut by its clip, below the region's top).</summary>
    public static bool Reaches(in UIDrawItem it, ScreenFit fit, PixelRect region)
    {
        float bottom = it.Rect.Y;
        if (it.Clipped) bottom = MathF.Max(bottom, it.Clip.Y);
        // A pixel's row is reached when the widget's lowest edge lies below the row's top (one row of slack for smoothing).
        return fit.ToPixel(new Vector2(0, bottom)).Y + 1f > region.Y;
    }

    static bool Below(in UIDrawItem it, ScreenFit fit, PixelRect region)
        => region.Y + region.H < fit.WindowHeight && fit.ToPixel(new Vector2(0, it.Rect.Y)).Y + 1f > region.Y + region.H;

    /// <summary>Whether a widget paints only inside the region (nothing above its first row).</summary>
    public static bool InsideOnly(in UIDrawItem it, ScreenFit fit, PixelRect region)
    {
        float top = it.Rect.YMax;
        if (it.Clipped) top = MathF.Min(top, it.Clip.YMax);
        return MathF.Floor(fit.ToPixel(new Vector2(0, top)).Y - 1f) >= region.Y;
    }

    /// <summary>Takes the region from the window (just drawn in full) as the copy, with what was drawn into it.</summary>
    public void Keep(UIModule ui, ScreenFit fit, PixelRect region, int atlasVersion)
    {
        _valid = false;
        if (region.IsEmpty || _unsupported || !EnsureCopy()) return;
        if (_texture.Id == 0 || _texture.Width != region.W || _texture.Height != region.H)
        {
            if (_texture.Id != 0) RL.UnloadTexture(_texture);
            uint id = Rlgl.LoadTexture(null, region.W, region.H, PixelFormat.UncompressedR8G8B8A8, 1);
            _texture = new Texture2D { Id = id, Width = region.W, Height = region.H, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.SetTextureFilter(_texture, TextureFilter.Point);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableTexture(_texture.Id);
        // GL counts rows from the bottom of the window.
        _copy(GL_TEXTURE_2D, 0, 0, 0, region.X, RL.GetRenderHeight() - region.Y - region.H, region.W, region.H);
        Rlgl.DisableTexture();
        _drawn.Clear();
        _drawn.AddRange(_now);
        _region = region; _fit = fit; _atlasVersion = atlasVersion; _fontVersion = ui.FontVersion;
        _valid = true;
    }

    /// <summary>Puts the copy back over the region, texel for texel, replacing what is there.</summary>
    public void Restore()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // The copy's rows run from the bottom (as GL keeps them): drawn with its source flipped.
        RL.DrawTexturePro(_texture, new Rectangle(0, 0, _region.W, -_region.H), new Rectangle(_region.X, _region.Y, _region.W, _region.H), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Forget() => _valid = false;

    public void Unload()
    {
        if (_texture.Id != 0) RL.UnloadTexture(_texture);
        _texture = default;
        _valid = false;
    }

    bool EnsureCopy()
    {
        if (_copy != null) return true;
        foreach (var name in (ReadOnlySpan<string>)["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"])
        {
            if (!NativeLibrary.TryLoad(name, out var lib) || !NativeLibrary.TryGetExport(lib, "glCopyTexSubImage2D", out var address)) continue;
            _copy = (delegate* unmanaged<int, int, int, int, int, int, int, int, void>)address;
            return true;
        }
        _unsupported = true; // no GL library to ask: every frame is drawn in full
        return false;
    }

    static bool Same(List<ItemState> a, List<ItemState> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (!a[i].Equals(b[i])) return false;
        return true;
    }

    /// <summary>Everything of one drawn widget that its pixels depend on.</summary>
    readonly record struct ItemState(UIWidget Widget, Rect Rect, Vector2 Scale, EColor Color, bool Clipped, Rect Clip, int Version,
        string? Name, long Bits, float F1, float F2, EColor C1, EColor C2, Vector4? Border)
    {
        public static bool TryOf(in UIDrawItem it, out ItemState state)
        {
            var w = it.Widget;
            switch (w)
            {
                case UISprite s:
                    long bits = (long)s.Type | (long)s.FillDirection << 4 | (s.InvertFill ? 1L << 8 : 0) | (s.ApplyGradient ? 1L << 9 : 0)
                        | (s.FlipX ? 1L << 10 : 0) | (long)s.DrawVariant << 16;
                    state = new(w, it.Rect, it.Scale, it.Color, it.Clipped, it.Clip, w.ChangeVersion, s.SpriteName, bits,
                        s.FillAmount, s.PixelSize, s.GradientTop, s.GradientBottom, s.BorderOverride);
                    return true;
                case UILabel l:
                    long lbits = (long)l.Alignment | (long)l.Effect << 4 | (long)l.Face << 8;
                    state = new(w, it.Rect, it.Scale, it.Color, it.Clipped, it.Clip, w.ChangeVersion, l.Text, lbits,
                        l.EffectDistance, l.SpacingY, l.EffectColor, default, null);
                    return true;
                default:
                    state = default;
                    return false;
            }
        }
    }
}
