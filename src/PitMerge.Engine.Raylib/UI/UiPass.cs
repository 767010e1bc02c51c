using System.Numerics;
using PitMerge.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using EColor = PitMerge.Engine.Core.Color;

namespace PitMerge.Engine.Raylib.UI;

/// <summary>
/// Draws every UI root: the draw list sorted by panel and widget depth, cut by panel clipping
/// (scissor), scaled from the virtual 720 x 1280 screen to the window with the letterbox of the
/// screen fit through a 2D camera. Sprites come from one atlas texture as textured quads with
/// per-vertex colours; labels draw glyph by glyph from the loaded fonts. They are drawn into a
/// picture kept between frames (<see cref="UiLayer"/>), where only what changed is drawn again,
/// and the picture is laid over the world every frame.
/// </summary>
public sealed class UiPass : IDrawPass, IShortCutDrawPass, IDisposable
{
    readonly string? _fontPath;
    UiFonts? _fontsMade;
    UiFonts _fonts => _fontsMade ??= new UiFonts { CacheFolder = FontCacheFolder };
    Texture2D _atlas;
    int _atlasVersion = -1;
    Rect _whiteUv;
    float _texW = 1, _texH = 1;
    bool _loaded;
    readonly List<EColor> _cols = new(16);
    readonly UiLayer _layer = new();
    PixelRect _scissor, _bound;   // the scissor set now, and the rectangle of the picture being redrawn
    bool _scissorOn;
    ScreenFit _fit;

    public UiPass(string? fontPath = null) { _fontPath = fontPath; }

    public int Order => 100;
    /// <summary>Draw every widget again every frame (for comparing): the kept picture is not reused.</summary>
    public bool DrawPlainly { get; set; }
    /// <summary>Where the rasterised fonts are kept between starts (null: rasterised at every start).</summary>
    public string? FontCacheFolder { get; init; }
    /// <summary>The text whose characters the fonts must hold (the game's captions), read on a worker.</summary>
    public Func<string>? Characters { get; init; }
    public bool HasHangulFont => _fonts.HasHangul;

    /// <summary>Starts finding and rasterising the fonts on worker threads (no window needed yet).</summary>
    public void Prepare(Host host) => _fonts.Prepare(_fontPath, Characters);

    /// <summary>
    /// Gives the host's UI the fonts' measures and whether they hold Hangul, once the fonts are
    /// rasterised and before the window exists, so the first scene can be laid out meanwhile. False
    /// when that has to wait for the window (a face is missing); <see cref="Load"/> does it then.
    /// </summary>
    public bool LoadMeasures(Host host)
    {
        Prepare(host);
        if (_measured) return true;
        if (!_fonts.TryMeasures(out var regular, out var bold)) return false;
        SetMeasures(host, regular, bold);
        return true;
    }

    void SetMeasures(Host host, Font regular, Font bold)
    {
        var ui = UIModule.Of(host);
        ui.HangulAvailable = _fonts.HasHangul;
        ui.SetFontMetrics(UIFontFace.Regular, new RaylibFontMetrics(regular));
        ui.SetFontMetrics(UIFontFace.Bold, new RaylibFontMetrics(bold));
        _measured = true;
    }

    bool _measured;

    /// <summary>
    /// Uploads the fonts (needs the window's GL context). It touches nothing of the host's, so it can
    /// run while the host is still getting ready on another thread.
    /// </summary>
    public void UploadFonts(Host host)
    {
        if (_uploaded) return;
        _uploaded = true;
        _fonts.Load(_fontPath, Characters);
    }

    bool _uploaded;

    /// <summary>Loads the fonts (needs the window's GL context) and gives the UI their measures if it has none yet; called on the first draw otherwise.</summary>
    public void Load(Host host)
    {
        if (_loaded) return;
        _loaded = true;
        UploadFonts(host);
        if (!_measured) SetMeasures(host, _fonts.Get(UIFontFace.Regular, UiFonts.LargeSize), _fonts.Get(UIFontFace.Bold, UiFonts.LargeSize));
    }

    public void Draw(Host host, ScreenFit fit)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawUi(host, fit);
        host.Stats.Add("ui.drawMs", System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        host.Stats.Add("ui.drawnFrames", 1);
    }

    void DrawUi(Host host, ScreenFit fit)
    {
        Load(host);
        var ui = UIModule.Of(host);
        EnsureAtlas(ui.Atlas);
        ui.BuildForFrame(host.Time.FrameCount);
        _fit = fit;
        var items = ui.Items;
        var cam = new Camera2D(new Vector2(fit.OffsetX + ScreenFit.VirtualWidth / 2 * fit.Scale, fit.OffsetY + ScreenFit.VirtualHeight / 2 * fit.Scale), Vector2.Zero, 0, fit.Scale);
        var window = new PixelRect(0, 0, fit.WindowWidth, fit.WindowHeight);
        _layer.Begin(items.Length);
        for (int i = 0; i < items.Length; i++) _layer.Set(i, items[i], Footprint(items[i]));
        if (!_layer.Available(fit))
        {
            DrawItems(items, cam, window, BlendMode.Alpha);
            return;
        }
        _layer.FindChanges(fit, _atlasVersion, ui.FontVersion, DrawPlainly);
        var dirty = _layer.Dirty;
        long redrawn = 0;
        if (dirty.Count > 0)
        {
            _layer.BeginRedraw();
            // Colour blends over what is below; coverage adds up: the texels hold premultiplied colour.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            for (int d = 0; d < dirty.Count; d++)
            {
                redrawn += (long)dirty[d].W * dirty[d].H;
                UiLayer.Clear(dirty[d]);
                DrawItems(items, cam, dirty[d], BlendMode.CustomSeparate);
            }
            _layer.EndRedraw(fit, _atlasVersion, ui.FontVersion);
        }
        _layer.Commit();
        long laid = _layer.Composite(fit, DrawPlainly);
        if (DrawPlainly) return;
        host.Stats.Set("ui.items", items.Length);
        host.Stats.Set("ui.redrawnPixels", redrawn);
        host.Stats.Set("ui.laidPixels", laid);
        if (redrawn > 0) host.Stats.Add("ui.framesRedrawn", 1);
    }

    /// <summary>Draws, in order, every widget that may touch a pixel of <paramref name="bound"/>, cut to it.</summary>
    void DrawItems(ReadOnlySpan<UIDrawItem> items, Camera2D cam, PixelRect bound, BlendMode blend)
    {
        RL.BeginMode2D(cam);
        RL.BeginBlendMode(blend);
        _bound = bound;
        _scissorOn = false;
        for (int i = 0; i < items.Length; i++)
        {
            if (!_layer.Reaches(i, bound)) continue;
            ref readonly var it = ref items[i];
            SetClip(it.Clipped, it.Clip);
            switch (it.Widget)
            {
                case UILabel l: DrawLabel(l, it); break;
                case UISprite s: DrawSprite(s, it); break;
                case IUIFill f: DrawFill(f, it); break;
            }
        }
        RL.EndScissorMode();
        _scissorOn = false;
        RL.EndBlendMode();
        RL.EndMode2D();
    }

    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>
    /// The window pixels a widget may touch: its rectangle (a label's text where it runs past it,
    /// with its shadow or outline), cut by its clip, with a pixel or two for smoothed edges; empty
    /// when it draws nothing.
    /// </summary>
    PixelRect Footprint(in UIDrawItem it)
    {
        if (it.Color.A <= 0.001f) return default;
        var r = it.Rect;
        float left = r.X, right = r.XMax, bottom = r.Y, top = r.YMax;
        if (it.Widget is UILabel l && l.ProcessedText.Length > 0)
        {
            float scale = it.Scale.Y, size = l.FinalFontSize * scale;
            var metrics = UIModule.Of(l.Entity.Host).FontMetrics(l.Face);
            float lineH = (metrics.LineHeight(l.FinalFontSize) + l.SpacingY) * scale;
            float blockH = l.Lines.Count * lineH - l.SpacingY * scale;
            float textTop = r.YMax - (r.Height - blockH) * (1 - l.Pivot.Offset().Y);
            float widest = 0;
            var lines = l.Lines;
            for (int i = 0; i < lines.Count; i++) widest = MathF.Max(widest, lines[i].Width * scale);
            float textLeft = r.X + MathF.Min(0, (r.Width - widest) * l.AlignmentFactor);
            float pad = size * 0.5f + (l.Effect == UILabelEffect.None ? 0 : MathF.Abs(l.EffectDistance * scale));
            left = MathF.Min(left, textLeft - pad);
            right = MathF.Max(right, textLeft + widest + pad);
            top = MathF.Max(top, textTop + pad);
            bottom = MathF.Min(bottom, textTop - blockH - lineH - pad);
        }
        else if (it.Widget is IUIFill f)
        {
            // Its quads come from the widget itself, and may reach past its rectangle.
            _fv.Clear(); _fuv.Clear(); _fc.Clear();
            f.OnFill(_fv, _fuv, _fc);
            var local = it.Widget.DrawingRect;
            for (int i = 0; i < _fv.Count; i++)
            {
                var v = _fv[i];
                float x = r.X + (v.X - local.X) * it.Scale.X, y = r.Y + (v.Y - local.Y) * it.Scale.Y;
                left = MathF.Min(left, x); right = MathF.Max(right, x); bottom = MathF.Min(bottom, y); top = MathF.Max(top, y);
            }
        }
        if (it.Clipped)
        {
            left = MathF.Max(left, it.Clip.X); right = MathF.Min(right, it.Clip.XMax);
            bottom = MathF.Max(bottom, it.Clip.Y); top = MathF.Min(top, it.Clip.YMax);
        }
        if (left >= right || bottom >= top) return default;
        var a = _fit.ToPixel(new Vector2(left, top));
        var b = _fit.ToPixel(new Vector2(right, bottom));
        const float Far = 1e6f; // off any window, and still a whole number
        return PixelRect.FromEdges((int)MathF.Floor(Math.Clamp(a.X, -Far, Far)) - 2, (int)MathF.Floor(Math.Clamp(a.Y, -Far, Far)) - 2,
            (int)MathF.Ceiling(Math.Clamp(b.X, -Far, Far)) + 2, (int)MathF.Ceiling(Math.Clamp(b.Y, -Far, Far)) + 2);
    }

    void SetClip(bool clipped, Rect clip)
    {
        var scissor = _bound;
        if (clipped)
        {
            var a = _fit.ToPixel(new Vector2(clip.X, clip.YMax));
            var b = _fit.ToPixel(new Vector2(clip.XMax, clip.Y));
            int x = (int)MathF.Floor(a.X), y = (int)MathF.Floor(a.Y);
            scissor = new PixelRect(x, y, (int)MathF.Ceiling(b.X - a.X), (int)MathF.Ceiling(b.Y - a.Y)).Intersect(_bound);
        }
        if (_scissorOn && scissor == _scissor) return;
        RL.BeginScissorMode(scissor.X, scissor.Y, scissor.W, scissor.H);
        _scissor = scissor;
        _scissorOn = true;
    }

    // Atlas -----------------------------------------------------------------------------------

    void EnsureAtlas(UIAtlas atlas)
    {
        if (atlas.Version == _atlasVersion) return;
        _atlasVersion = atlas.Version;
        if (_atlas.Id != 0) RL.UnloadTexture(_atlas);
        const int W = 2048, Pad = 2;
        var sprites = atlas.Sprites.OrderByDescending(s => s.Height).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        int x = Pad, y = Pad + 8, shelf = 0;
        var places = new List<(UIAtlasSprite s, int x, int y)>();
        foreach (var s in sprites)
        {
            if (x + s.Width + Pad > W) { x = Pad; y += shelf + Pad; shelf = 0; }
            places.Add((s, x, y));
            x += s.Width + Pad;
            shelf = Math.Max(shelf, s.Height);
        }
        // As tall as the shelves need (GL 3.3 takes any height): a power of two would waste a third.
        int h = Math.Max(64, y + shelf + Pad);
        // The packed picture lives outside the managed heap only while it is uploaded, and each
        // painted sprite lets go of its pixels once they are on the GPU.
        unsafe
        {
            byte* pixels = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)(W * h * 4));
            try
            {
                // A small white block at the top-left for solid quads and placeholders.
                for (int py = 0; py < 6; py++) for (int px = 0; px < 6; px++) { int i = (py * W + px) * 4; pixels[i] = pixels[i + 1] = pixels[i + 2] = pixels[i + 3] = 255; }
                _whiteUv = new Rect(3, 3, 0, 0);
                foreach (var (s, px0, py0) in places)
                {
                    var src = s.Pixels;
                    for (int row = 0; row < s.Height; row++)
                        src.AsSpan(row * s.Width * 4, s.Width * 4).CopyTo(new Span<byte>(pixels + ((py0 + row) * W + px0) * 4, s.Width * 4));
                    s.TextureRect = new Rect(px0, py0, s.Width, s.Height);
                    s.ReleasePixels();
                }
                var img = new Image { Data = pixels, Width = W, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _atlas = RL.LoadTextureFromImage(img);
            }
            finally { System.Runtime.InteropServices.NativeMemory.Free(pixels); }
        }
        RL.SetTextureFilter(_atlas, TextureFilter.Bilinear);
        _texW = W; _texH = h;
    }

    // Sprites ---------------------------------------------------------------------------------

    void DrawSprite(UISprite s, in UIDrawItem it)
    {
        var sp = s.AtlasSprite;
        var r = it.Rect;
        if (sp == null)
        {
            if (!string.IsNullOrEmpty(s.SpriteName)) DrawPlaceholder(r, it.Color.A);
            else DrawSolid(r, it.Color);
            return;
        }
        var tr = sp.TextureRect;
        if (s.Type == UISpriteType.Sliced && s.HasBorder)
        {
            var b = s.Border; // pixels: left, bottom, right, top
            float k = s.PixelSize * (it.Scale.X + it.Scale.Y) / 2f;
            float l = b.X * k, bo = b.Y * k, rt = b.Z * k, tp = b.W * k;
            // Shrink the borders together when the widget is smaller than them.
            float fx = (l + rt) > r.Width && l + rt > 0 ? r.Width / (l + rt) : 1f;
            float fy = (bo + tp) > r.Height && bo + tp > 0 ? r.Height / (bo + tp) : 1f;
            l *= fx; rt *= fx; bo *= fy; tp *= fy;
            Span<float> xs = [r.X, r.X + l, r.XMax - rt, r.XMax];
            Span<float> ys = [r.Y, r.Y + bo, r.YMax - tp, r.YMax];
            Span<float> us = [tr.X, tr.X + b.X, tr.XMax - b.Z, tr.XMax];
            Span<float> vs = [tr.YMax, tr.YMax - b.Y, tr.Y + b.W, tr.Y]; // texture rows grow downward
            if (s.FlipX) { us.Reverse(); }
            _cols.Clear();
            for (int yy = 0; yy < 4; yy++) for (int xx = 0; xx < 4; xx++) s.AddVertexColours(_cols, it.Color, xx, yy);
            Rlgl.SetTexture(_atlas.Id);
            for (int yy = 0; yy < 3; yy++)
                for (int xx = 0; xx < 3; xx++)
                {
                    if (xs[xx + 1] - xs[xx] <= 0 || ys[yy + 1] - ys[yy] <= 0) continue;
                    Quad(xs[xx], ys[yy], xs[xx + 1], ys[yy + 1], us[xx], vs[yy], us[xx + 1], vs[yy + 1],
                        Col(yy * 4 + xx), Col((yy + 1) * 4 + xx), Col((yy + 1) * 4 + xx + 1), Col(yy * 4 + xx + 1));
                }
            Rlgl.SetTexture(0);
            return;
        }
        float x0 = r.X, x1 = r.XMax, y0 = r.Y, y1 = r.YMax;
        float u0 = tr.X, u1 = tr.XMax, v0 = tr.YMax, v1 = tr.Y;
        if (s.FlipX) (u0, u1) = (u1, u0);
        if (s.Type == UISpriteType.Filled && s.FillDirection == UIFillDirection.Radial360)
        {
            DrawRadial(s, it, tr);
            return;
        }
        if (s.Type == UISpriteType.Filled)
        {
            float f = s.FillAmount;
            if (f <= 0) return;
            if (s.FillDirection == UIFillDirection.Horizontal)
            {
                if (s.InvertFill) { x0 = x1 - r.Width * f; u0 = u1 - (u1 - u0) * f; }
                else { x1 = x0 + r.Width * f; u1 = u0 + (u1 - u0) * f; }
            }
            else
            {
                if (s.InvertFill) { y0 = y1 - r.Height * f; v0 = v1 + (v0 - v1) * f; }
                else { y1 = y0 + r.Height * f; v1 = v0 - (v0 - v1) * f; }
            }
        }
        _cols.Clear();
        s.AddVertexColours(_cols, it.Color, 1, 1);
        s.AddVertexColours(_cols, it.Color, 1, 2);
        s.AddVertexColours(_cols, it.Color, 2, 2);
        s.AddVertexColours(_cols, it.Color, 2, 1);
        Rlgl.SetTexture(_atlas.Id);
        Quad(x0, y0, x1, y1, u0, v0, u1, v1, Col(0), Col(1), Col(2), Col(3));
        Rlgl.SetTexture(0);
    }

    /// <summary>A clock-wise fill from the top (a cool-down dial): triangles from the centre to the edge of the rectangle.</summary>
    void DrawRadial(UISprite s, in UIDrawItem it, Rect tr)
    {
        float f = s.FillAmount;
        if (f <= 0) return;
        var r = it.Rect;
        var c = it.Color;
        const int Steps = 48;
        int n = Math.Max(1, (int)MathF.Ceiling(Steps * f));
        Vector2 centre = new(0.5f, 0.5f);
        Vector2 Edge(float turn)
        {
            float a = MathF.PI / 2 - turn * MathF.Tau * (s.InvertFill ? -1 : 1);
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float k = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            return centre + d * k;
        }
        Rlgl.SetTexture(_atlas.Id);
        for (int i = 0; i < n; i++)
        {
            var a = Edge(f * i / n);
            var b = Edge(f * (i + 1) / n);
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.Begin((int)DrawMode.Triangles);
            Rlgl.SetTexture(_atlas.Id); // a new draw of another mode starts on the default texture
            foreach (var p in (ReadOnlySpan<Vector2>)[centre, b, a])
            {
                Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
                Rlgl.TexCoord2f((tr.X + p.X * tr.Width) / _texW, (tr.YMax - p.Y * tr.Height) / _texH);
                Rlgl.Vertex2f(r.X + p.X * r.Width, -(r.Y + p.Y * r.Height));
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    EColor Col(int i) => i < _cols.Count ? _cols[i] : (_cols.Count > 0 ? _cols[^1] : EColor.White);

    /// <summary>A solid rectangle in UI space.</summary>
    public void DrawSolid(Rect r, EColor c)
    {
        Rlgl.SetTexture(_atlas.Id);
        Quad(r.X, r.Y, r.XMax, r.YMax, _whiteUv.X, _whiteUv.Y, _whiteUv.X, _whiteUv.Y, c, c, c, c);
        Rlgl.SetTexture(0);
    }

    void DrawPlaceholder(Rect r, float alpha)
    {
        var m = new EColor(1f, 0.2f, 0.8f, alpha);
        DrawSolid(r, m);
        float t = MathF.Max(2, MathF.Min(r.Width, r.Height) * 0.08f);
        var w = new EColor(1, 1, 1, alpha);
        DrawSolid(new Rect(r.X + t, r.Y + t, r.Width - 2 * t, r.Height - 2 * t), new EColor(0.35f, 0.1f, 0.3f, alpha));
        DrawSolid(new Rect(r.X + r.Width / 2 - t / 2, r.Y + t, t, r.Height - 2 * t), w);
    }

    /// <summary>One quad: corners bottom-left, top-left, top-right, bottom-right (UI space, y up) with their colours.</summary>
    void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, EColor bl, EColor tl, EColor tr, EColor br)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(_atlas.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(_atlas.Id); // a draw started after one of another mode begins on the default texture
        Rlgl.Normal3f(0, 0, 1);
        V(tl, u0, v1, x0, y1);
        V(bl, u0, v0, x0, y0);
        V(br, u1, v0, x1, y0);
        V(tr, u1, v1, x1, y1);
        Rlgl.End();
    }

    void V(EColor c, float u, float v, float x, float y)
    {
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        Rlgl.TexCoord2f(u / _texW, v / _texH);
        Rlgl.Vertex2f(x, -y);
    }

    readonly List<Vector2> _fv = new(8), _fuv = new(8);
    readonly List<EColor> _fc = new(8);

    /// <summary>Quads a widget makes itself (widget-local corners, texture coordinates 0..1 over its sprite or the white block).</summary>
    void DrawFill(IUIFill f, in UIDrawItem it)
    {
        _fv.Clear(); _fuv.Clear(); _fc.Clear();
        f.OnFill(_fv, _fuv, _fc);
        var local = it.Widget.DrawingRect;
        var sp = UIModule.Of(it.Widget.Entity.Host).Atlas.Get(f.FillSprite);
        var tr = sp?.TextureRect ?? new Rect(_whiteUv.X, _whiteUv.Y, 0, 0);
        Rlgl.SetTexture(_atlas.Id);
        for (int q = 0; q + 3 < _fv.Count; q += 4)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.SetTexture(_atlas.Id);
            // Corners come bottom-left, top-left, top-right, bottom-right.
            foreach (int k in (ReadOnlySpan<int>)[1, 0, 3, 2])
            {
                var v = _fv[q + k];
                var uv = _fuv[q + k];
                var c = _fc[q + k];
                float x = it.Rect.X + (v.X - local.X) * it.Scale.X;
                float y = it.Rect.Y + (v.Y - local.Y) * it.Scale.Y;
                Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
                Rlgl.TexCoord2f((tr.X + uv.X * tr.Width) / _texW, (tr.YMax - uv.Y * tr.Height) / _texH);
                Rlgl.Vertex2f(x, -y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    // Labels ----------------------------------------------------------------------------------

    void DrawLabel(UILabel l, in UIDrawItem it)
    {
        var text = l.ProcessedText;
        if (text.Length == 0) return;
        float scale = it.Scale.Y;
        float size = l.FinalFontSize * scale;
        var font = _fonts.Get(l.Face, size * _fit.Scale);
        var metrics = UIModule.Of(l.Entity.Host).FontMetrics(l.Face);
        var lines = l.Lines;
        var spans = l.ColorSpans;
        float lineH = (metrics.LineHeight(l.FinalFontSize) + l.SpacingY) * scale;
        float blockH = lines.Count * lineH - l.SpacingY * scale;
        var r = it.Rect;
        float py = l.Pivot.Offset().Y;
        float top = r.YMax - (r.Height - blockH) * (1 - py);
        float align = l.AlignmentFactor;
        float glyphPad = (metrics.LineHeight(size) - size) / 2f;
        var baseColor = it.Color;
        for (int pass = 0; pass < (l.Effect == UILabelEffect.None ? 1 : 2); pass++)
        {
            bool effect = l.Effect != UILabelEffect.None && pass == 0;
            int spanIndex = 0;
            EColor current = baseColor;
            for (int li = 0; li < lines.Count; li++)
            {
                var line = lines[li];
                float x = r.X + (r.Width - line.Width * scale) * align;
                float y = top - li * lineH - glyphPad;
                for (int ci = line.Start; ci < line.Start + line.Length; ci++)
                {
                    while (spanIndex < spans.Count && spans[spanIndex].Start <= ci)
                    {
                        var sc = spans[spanIndex].Color;
                        current = sc == null ? baseColor : sc.Value.WithAlpha(sc.Value.A * baseColor.A); // the markup colour replaces the label's, its alpha still fades
                        spanIndex++;
                    }
                    char ch = text[ci];
                    float adv = metrics.Advance(ch, size);
                    if (ch != ' ')
                    {
                        if (effect)
                        {
                            var ec = l.EffectColor.WithAlpha(l.EffectColor.A * baseColor.A);
                            float d = l.EffectDistance * scale;
                            if (l.Effect == UILabelEffect.Shadow) Glyph(font, ch, x + d, y - d, size, ec);
                            else
                            {
                                Glyph(font, ch, x - d, y, size, ec); Glyph(font, ch, x + d, y, size, ec);
                                Glyph(font, ch, x, y - d, size, ec); Glyph(font, ch, x, y + d, size, ec);
                                Glyph(font, ch, x + d, y - d, size, ec); Glyph(font, ch, x - d, y + d, size, ec);
                            }
                        }
                        else Glyph(font, ch, x, y, size, current);
                    }
                    x += adv;
                }
                // Spans that start on the skipped line break still apply to the next line.
            }
        }
    }

    static void Glyph(Font font, int cp, float x, float yTop, float size, EColor c)
        => RL.DrawTextCodepoint(font, cp, new Vector2(x, -yTop), size, new RColor(c.R8, c.G8, c.B8, c.A8));

    public void Dispose()
    {
        if (_atlas.Id != 0) RL.UnloadTexture(_atlas);
        _layer.Unload();
        _fonts.Dispose();
    }
}

