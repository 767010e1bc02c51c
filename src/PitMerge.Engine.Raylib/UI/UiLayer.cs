using PitMerge.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PitMerge.Engine.Raylib.UI;

/// <summary>
/// The UI's picture, kept between frames in a texture of the window's size with premultiplied
/// alpha: a frame redraws only the rectangles where a widget changed, came, went or moved (cleared
/// and drawn again from every widget that reaches into them), and then lays the picture over the
/// window wherever a widget reaches. Drawing the whole picture again gives the same texels, so the
/// frame is the same as when every widget is drawn every frame.
/// </summary>
unsafe sealed class UiLayer
{
    /// <summary>Side of the squares the picture is laid over the window in (a square no widget reaches is left alone).</summary>
    const int Tile = 16;
    /// <summary>More separate changed rectangles than this are redrawn as one (each costs a walk of the draw list).</summary>
    const int MaxRects = 6;

    /// <summary>One drawn widget: what its pixels depend on (unknown: redrawn every frame) and the window pixels it may touch.</summary>
    struct Entry
    {
        public UiItemState State;
        public bool Known;
        public PixelRect At;
    }

    Entry[] _drawn = new Entry[256], _now = new Entry[256];
    int _drawnCount, _nowCount;
    bool[] _stable = new bool[256];
    readonly Dictionary<UIWidget, int> _drawnIndex = new(ReferenceEqualityComparer.Instance);
    readonly List<PixelRect> _dirty = new(MaxRects + 1);
    bool[] _tiles = [];
    int _tilesX, _tilesY;
    RenderTexture2D _target;
    ScreenFit _fit;
    int _atlasVersion = -1, _fontVersion = -1;
    bool _valid, _unsupported;

    /// <summary>The rectangles to redraw this frame (after <see cref="FindChanges"/>).</summary>
    public IReadOnlyList<PixelRect> Dirty => _dirty;

    /// <summary>Starts this frame's list of drawn widgets.</summary>
    public void Begin(int items)
    {
        if (_now.Length < items) Array.Resize(ref _now, Math.Max(items, _now.Length * 2));
        _nowCount = items;
    }

    /// <summary>Item <paramref name="i"/> of the draw list: its state (if known) and the pixels it may touch (empty: draws nothing).</summary>
    public void Set(int i, in UIDrawItem it, PixelRect at)
    {
        ref var e = ref _now[i];
        e.Known = UiItemState.TryOf(it, out e.State);
        if (!e.Known) e.State = default;
        e.At = at;
    }

    /// <summary>Whether item <paramref name="i"/> of this frame may touch a pixel of <paramref name="rect"/>.</summary>
    public bool Reaches(int i, PixelRect rect) => _now[i].At.Overlaps(rect);

    /// <summary>
    /// Finds what to redraw: everything when asked, when the window, atlas or fonts changed or there
    /// is no picture yet; else the pixels of every widget that is not drawn exactly as last time in
    /// the same order among the others (where it was and where it is now).
    /// </summary>
    public void FindChanges(ScreenFit fit, int atlasVersion, int fontVersion, bool everything)
    {
        _dirty.Clear();
        var window = new PixelRect(0, 0, fit.WindowWidth, fit.WindowHeight);
        if (everything || !_valid || fit != _fit || atlasVersion != _atlasVersion || fontVersion != _fontVersion)
        {
            _dirty.Add(window);
            return;
        }
        if (_stable.Length < _drawnCount) _stable = new bool[Math.Max(_drawnCount, _stable.Length * 2)];
        Array.Clear(_stable, 0, _drawnCount);
        // A widget counts as unchanged when drawn as before and after every unchanged one before it:
        // then each pixel that only unchanged widgets touch sees the same widgets in the same order.
        int last = -1;
        for (int j = 0; j < _nowCount; j++)
        {
            ref readonly var e = ref _now[j];
            if (e.At.IsEmpty) continue;
            if (e.Known && _drawnIndex.TryGetValue(e.State.Widget, out int o) && o > last
                && _drawn[o].Known && _drawn[o].At == e.At && _drawn[o].State.Equals(e.State))
            {
                _stable[o] = true;
                last = o;
            }
            else AddDirty(e.At.Intersect(window));
        }
        for (int o = 0; o < _drawnCount; o++)
            if (!_stable[o] && !_drawn[o].At.IsEmpty) AddDirty(_drawn[o].At.Intersect(window));
    }

    void AddDirty(PixelRect r)
    {
        if (r.IsEmpty) return;
        // Rectangles that touch become one, which may touch another in turn.
        for (int i = 0; i < _dirty.Count; i++)
        {
            if (!r.Grow(1).Overlaps(_dirty[i])) continue;
            r = r.Union(_dirty[i]);
            _dirty.RemoveAt(i);
            i = -1;
        }
        _dirty.Add(r);
        if (_dirty.Count <= MaxRects) return;
        var all = _dirty[0];
        for (int i = 1; i < _dirty.Count; i++) all = all.Union(_dirty[i]);
        _dirty.Clear();
        _dirty.Add(all);
    }

    /// <summary>Starts redrawing into the picture (window pixels, y down, as on the window).</summary>
    public void BeginRedraw() => RL.BeginTextureMode(_target);

    /// <summary>Makes a rectangle of the picture transparent, ready to draw again.</summary>
    public static void Clear(PixelRect r)
    {
        RL.BeginScissorMode(r.X, r.Y, r.W, r.H);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        RL.EndScissorMode();
    }

    /// <summary>Ends the redraw: the picture now shows this frame's widgets.</summary>
    public void EndRedraw(ScreenFit fit, int atlasVersion, int fontVersion)
    {
        RL.EndTextureMode();
        _fit = fit; _atlasVersion = atlasVersion; _fontVersion = fontVersion;
        _valid = true;
    }

    /// <summary>This frame's widgets become the ones the picture shows (the next frame compares with them).</summary>
    public void Commit()
    {
        (_drawn, _now) = (_now, _drawn);
        _drawnCount = _nowCount;
        _drawnIndex.Clear();
        for (int o = 0; o < _drawnCount; o++)
            if (_drawn[o].Known && !_drawn[o].At.IsEmpty) _drawnIndex.TryAdd(_drawn[o].State.Widget, o);
    }

    /// <summary>
    /// Lays the picture over the window (premultiplied: what the widgets let through stays), square
    /// by square where a widget reaches, or over the whole window when asked; returns the pixels laid.
    /// </summary>
    public long Composite(ScreenFit fit, bool everything)
    {
        int w = fit.WindowWidth, h = fit.WindowHeight;
        if (_target.Id == 0 || w <= 0 || h <= 0) return 0;
        MarkTiles(w, h, everything);
        EnsureShader();
        Rlgl.DrawRenderBatchActive();
        RL.BeginShaderMode(_copyShader);
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.SetTexture(_target.Texture.Id);
        long pixels = 0;
        for (int ty = 0; ty < _tilesY; ty++)
        {
            int y0 = ty * Tile, y1 = Math.Min(h, y0 + Tile);
            for (int tx = 0; tx < _tilesX; tx++)
            {
                if (!_tiles[ty * _tilesX + tx]) continue;
                int run = tx;
                while (run + 1 < _tilesX && _tiles[ty * _tilesX + run + 1]) run++;
                int x0 = tx * Tile, x1 = Math.Min(w, (run + 1) * Tile);
                Quad(_target.Texture.Id, x0, y0, x1, y1, w, h);
                pixels += (long)(x1 - x0) * (y1 - y0);
                tx = run;
            }
        }
        Rlgl.SetTexture(0);
        RL.EndBlendMode();
        RL.EndShaderMode();
        return pixels;
    }

    // The picture's texel under each window pixel, as it is: no filtering, no colour to multiply, nothing
    // to interpolate (the picture has the window's size and GL's row order, as gl_FragCoord does).
    const string CopyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;
    const string CopyFragment = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0); }
        """;
    Shader _copyShader;

    void EnsureShader()
    {
        if (_copyShader.Id != 0) return;
        _copyShader = RL.LoadShaderFromMemory(CopyVertex, CopyFragment);
    }

    void MarkTiles(int w, int h, bool everything)
    {
        _tilesX = (w + Tile - 1) / Tile; _tilesY = (h + Tile - 1) / Tile;
        if (_tiles.Length < _tilesX * _tilesY) _tiles = new bool[_tilesX * _tilesY];
        Array.Fill(_tiles, everything, 0, _tilesX * _tilesY);
        if (everything) return;
        var window = new PixelRect(0, 0, w, h);
        for (int i = 0; i < _nowCount; i++)
        {
            var r = _now[i].At.Intersect(window);
            if (r.IsEmpty) continue;
            int tx0 = r.X / Tile, tx1 = (r.Right - 1) / Tile, ty0 = r.Y / Tile, ty1 = (r.Bottom - 1) / Tile;
            for (int ty = ty0; ty <= ty1; ty++) Array.Fill(_tiles, true, ty * _tilesX + tx0, tx1 - tx0 + 1);
        }
    }

    /// <summary>One window rectangle from the same texels (the picture's rows run from the bottom, as GL keeps them).</summary>
    static void Quad(uint texture, int x0, int y0, int x1, int y1, int w, int h)
    {
        float u0 = (float)x0 / w, u1 = (float)x1 / w, v0 = 1f - (float)y0 / h, v1 = 1f - (float)y1 / h;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture); // a draw started after one of another mode begins on the default texture
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
    }

    void EnsureTarget(int w, int h)
    {
        if (_unsupported || (_target.Id != 0 && _target.Texture.Width == w && _target.Texture.Height == h)) return;
        if (_target.Id != 0) RL.UnloadRenderTexture(_target);
        _target = default;
        _valid = false;
        if (w <= 0 || h <= 0) return;
        // Colour only: the UI needs no depth buffer (a render texture of raylib's own would carry one).
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) { _unsupported = true; return; }
        Rlgl.EnableFramebuffer(fbo);
        uint texture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        _target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (!complete)
        {
            RL.UnloadRenderTexture(_target);
            _target = default;
            _unsupported = true;
            Log.Warning("UI: no picture of its own could be kept (the framebuffer is incomplete); every widget is drawn every frame");
            return;
        }
        RL.SetTextureFilter(_target.Texture, TextureFilter.Point);
    }

    /// <summary>Whether the picture can be kept (a framebuffer of the window's size could be made); else the UI is drawn straight to the window.</summary>
    public bool Available(ScreenFit fit)
    {
        EnsureTarget(fit.WindowWidth, fit.WindowHeight);
        return _target.Id != 0;
    }

    public void Unload()
    {
        if (_copyShader.Id != 0) RL.UnloadShader(_copyShader);
        _copyShader = default;
        if (_target.Id != 0) RL.UnloadRenderTexture(_target);
        _target = default;
        _valid = false;
    }
}
