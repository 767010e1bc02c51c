/*
 * Each frame is drawn in two stages: Draw first collects the cameras, meshes, particles, trails
 * and light of the active and persistent scenes into lists, then runs over the same lists once per
 * camera. Within a camera the solid meshes come first and fill the depth buffer; blob shadows,
 * see-through meshes, trails and particles follow with depth writing off. Meshes go to the GPU at
 * once through the shared material and WorldShader, while the quads of the other effects wait in
 * raylib's batch, so the batch is flushed wherever order or GL state matters. The GL resources are
 * made lazily in Draw and freed by Unload, both of which need the window's context.
 */
using System.Numerics;
using PitMerge.Engine.Rendering;
using PitMerge.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Color = PitMerge.Engine.Core.Color;

namespace PitMerge.Engine.Raylib.Rendering;

/// <summary>
/// Draws the 3D world: for every enabled camera of the loaded scenes, in order of depth, its
/// viewport is cleared (if the camera asks) and the mesh renderers of its layers are drawn, lit by
/// the scene's directional light; then blob shadows, particles and trails.
/// The engine's world is left-handed (z forward) and OpenGL's is right-handed, so z is mirrored
/// here and nowhere else: the mirror sits between the model and the view matrices, so what the
/// engine's cameras compute (screen points, rays) is exactly what appears on screen.
/// </summary>
public sealed class WorldPass : IDrawPass, IShortCutDrawPass, IHostModule
{
    /// <summary>
    /// Its own inverse: DrawRenderer multiplies it in after the model and DrawCamera before the
    /// view, so for positions the two cancel, while normals and the light direction live in the
    /// mirrored space between them.
    /// </summary>
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);
    /// <summary>
    /// Quads are sent in chunks of this size, so at most 4000 vertices are reserved at a time; that
    /// many must fit in raylib's batch buffer.
    /// </summary>
    const int MaxQuadsPerBatch = 1000;

    readonly GpuMeshCache _meshes = new();
    readonly List<Camera> _cameras = new();
    readonly List<MeshRenderer> _renderers = new();
    readonly List<ParticleSystem> _particles = new();
    readonly List<TrailRenderer> _trails = new();
    /// <summary>
    /// Scratch list, refilled for each camera because the culling masks differ.
    /// </summary>
    readonly List<MeshRenderer> _transparent = new();
    readonly CameraOrder _cameraOrder = new();
    Light? _light;
    WorldShader? _shader;
    /// <summary>
    /// One material serves all the meshes; DrawRenderer overwrites its albedo colour and texture
    /// before it draws.
    /// </summary>
    Raylib_cs.Material _material;
    Host? _host;
    int _meshDraws, _particleCount, _rowsLeftOut;
    long _framesDrawn;

    public int Order => 0;
    /// <summary>Draw the world under opaque UI as well (for comparing; nothing of it shows).</summary>
    public bool DrawPlainly { get; set; }
    public TextureLibrary Textures { get; } = new();
    /// <summary>Meshes drawn in the last frame (each part of a split mesh counts).</summary>
    public int MeshDraws => _meshDraws;

    /// <summary>Starts painting the default textures on a worker thread (no window needed yet).</summary>
    public void Prepare() => Textures.Prepare();

    public void Draw(Host host, ScreenFit fit)
    {
        // Registered once per host, since a second registration in the next frame would add the
        // same module again; OnSceneUnloading arrives through it.
        if (!ReferenceEquals(_host, host)) { _host = host; host.AddModule(this); }
        Gather(host.Scenes);
        _meshDraws = 0; _particleCount = 0;
        // The shader and the default textures are made in the first frame after the window's first
        // picture (the start-up page's has no world): that picture comes sooner, and its next frames wait anyway.
        bool firstPicture = _framesDrawn++ == 0;
        // A first frame that does have cameras still sets up GL at once; from the second frame on,
        // setup runs even without cameras, so it is done before a world appears.
        if (_cameras.Count == 0 && firstPicture) return;
        EnsureGl();
        if (_cameras.Count == 0) return;
        // List.Sort is not stable: cameras of equal depth may be drawn in either order, so
        // overlapping ones need different depths.
        _cameras.Sort(_cameraOrder);
        int sw = fit.WindowWidth, sh = fit.WindowHeight;
        double now = host.Time.GameTime;
        var cover = DrawPlainly ? null : UiCover(host, fit);
        _rowsLeftOut = 0;
        foreach (var cam in _cameras) DrawCamera(cam, sw, sh, now, cover);
        if (!DrawPlainly) host.Stats.Set("render.worldRowsLeftOut", _rowsLeftOut);
        host.Stats.Set("render.meshDraws", _meshDraws);
        host.Stats.Set("render.particles", _particleCount);
        host.Stats.Set("render.meshUploads", _meshes.Uploads);
        host.Stats.Set("render.meshesHeld", _meshes.Count);
    }

    /// <summary>
    /// The whole cache goes, whichever scene is unloading; DrawRenderer asks the cache for its mesh
    /// at every draw and keeps no GPU handle of its own.
    /// </summary>
    void IHostModule.OnSceneUnloading(Scene scene) => _meshes.FreeAll();

    /// <summary>Frees the GPU side (the window is closing).</summary>
    public void Unload()
    {
        _meshes.FreeAll();
        Textures.Unload();
        _shader?.Unload();
        // The null marks the GL side as missing, so a later Draw would build it again through
        // EnsureGl.
        _shader = null;
    }

    /// <summary>
    /// _shader doubles as the "already made" flag. PaintDefaults blocks until the painting task is
    /// done, so an early Prepare shortens the wait here.
    /// </summary>
    unsafe void EnsureGl()
    {
        if (_shader != null) return;
        _shader = new WorldShader();
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        Textures.PaintDefaults();
    }

    // Gathering ------------------------------------------------------------------------------

    void Gather(SceneManager scenes)
    {
        _cameras.Clear(); _renderers.Clear(); _particles.Clear(); _trails.Clear();
        // Visit keeps the first light it meets, and the active scene is walked first, so its light
        // wins over one in the persistent scene.
        _light = null;
        GatherScene(scenes.ActiveScene);
        GatherScene(scenes.PersistentScene);
    }

    void GatherScene(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    /// <summary>
    /// Walks depth first, parent before children. An inactive or destroyed entity ends the walk
    /// there, so its whole subtree is left out; renderers are collected whatever their visibility,
    /// which is tested per camera later.
    /// </summary>
    void Visit(Entity e)
    {
        if (!e.ActiveInHierarchy || e.IsDestroyed) return;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer r when !r.IsDestroyed: _renderers.Add(r); break;
                case Camera c when c.Enabled && !c.IsDestroyed: _cameras.Add(c); break;
                case ParticleSystem p when p.Enabled && !p.IsDestroyed: _particles.Add(p); break;
                case TrailRenderer t when t.Enabled && !t.IsDestroyed: _trails.Add(t); break;
                case Light l when !l.IsDestroyed: _light ??= l; break;
            }
        }
        var tf = e.Transform;
        for (int i = 0; i < tf.ChildCount; i++) Visit(tf.GetChild(i).Entity);
    }

    /// <summary>
    /// Lower depth first, so a camera of greater depth draws over it. The lists hold no nulls, as
    /// Visit adds by type pattern.
    /// </summary>
    sealed class CameraOrder : IComparer<Camera>
    {
        public int Compare(Camera? a, Camera? b) => a!.Depth.CompareTo(b!.Depth);
    }

    // What the UI hides ------------------------------------------------------------------------

    /// <summary>Window pixels (y down) of the opaque UI cover over the screen's lower part, if any.</summary>
    readonly record struct Cover(float Left, float Right, float Top, float Bottom);

    static Cover? UiCover(Host host, ScreenFit fit)
    {
        var ui = UIModule.Of(host);
        // The UI is built before it is asked how far it covers the world, so the answer belongs to
        // this frame.
        ui.BuildForFrame(host.Time.FrameCount);
        if (ui.WorldCoveredUpTo is not float top) return null;
        var a = fit.ToPixel(new Vector2(-UIRoot.VirtualWidth / 2, top));
        var b = fit.ToPixel(new Vector2(UIRoot.VirtualWidth / 2, -UIRoot.VirtualHeight / 2));
        return new Cover(a.X, b.X, a.Y, b.Y);
    }

    /// <summary>
    /// The rows of a camera's rectangle (top-left origin) that are seen: without the part an opaque
    /// cover spans from side to side and from the bottom up. Two rows under the cover's edge stay
    /// drawn so that its smoothed edge blends over the same world as before.
    /// </summary>
    static int SeenHeight(int x, int top, int w, int h, Cover? cover)
    {
        if (cover is not Cover c) return h;
        // The scissor can shorten the rectangle only from below, so a cover that leaves a strip
        // free at a side or at the bottom hides nothing here. Half a pixel of slack absorbs
        // fractional edges.
        if (c.Left > x + 0.5f || c.Right < x + w - 0.5f || c.Bottom < top + h - 0.5f) return h;
        // For a camera with top 0 and height 1920, a cover starting at 1200.4 gives 1201 + 2 =
        // 1203 rows. With top 1300 the result is negative and clamps to 0, and the camera is
        // skipped.
        int seen = (int)MathF.Ceiling(c.Top) + 2 - top;
        return Math.Clamp(seen, 0, h);
    }

    // One camera -----------------------------------------------------------------------------

    unsafe void DrawCamera(Camera cam, int sw, int sh, double now, Cover? cover)
    {
        var vp = cam.Viewport;
        float x0 = Math.Clamp(vp.X, 0, 1), y0 = Math.Clamp(vp.Y, 0, 1), x1 = Math.Clamp(vp.XMax, 0, 1), y1 = Math.Clamp(vp.YMax, 0, 1);
        // The edges are rounded, not the sizes, so neighbouring viewports meet without a gap: at
        // 1081 pixels a split at 0.5 falls on 540 for both, giving widths of 540 and 541.
        int x = (int)MathF.Round(x0 * sw), y = (int)MathF.Round(y0 * sh);
        int w = (int)MathF.Round(x1 * sw) - x, h = (int)MathF.Round(y1 * sh) - y;
        if (w <= 0 || h <= 0) return;
        // y counts from the bottom, as GL's viewport does, while the scissor call and the cover
        // count from the top: with a height of 1000, the upper half has y 500 and top 0.
        int top = sh - y - h, seen = SeenHeight(x, top, w, h, cover);
        _rowsLeftOut += h - seen;
        if (seen <= 0) return;

        // Quads queued earlier must go out before the scissor, viewport and matrices change, or
        // they would be drawn with this camera's state.
        Rlgl.DrawRenderBatchActive();
        RL.BeginScissorMode(x, top, w, seen);
        // The full height h stays here even when fewer rows are seen; shrinking the viewport would
        // squeeze the picture instead of cutting it.
        Rlgl.Viewport(x, y, w, h);
        if (cam.ClearsScreen)
        {
            var c = cam.ClearColor;
            RL.ClearBackground(new RColor(c.R8, c.G8, c.B8, (byte)255));
        }
        else
        {
            // Depth only: a camera drawn over another sees none of the first one's depths.
            Rlgl.ColorMask(false, false, false, false);
            // Clears colour and depth together; the closed colour mask keeps the pixels, and the
            // scissor limits the clear to this camera's rows.
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var proj = cam.ProjectionMatrix;
        Rlgl.MultMatrixf(&proj.M11); // a row-vector matrix read column by column is the GL matrix
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // With row vectors the left factor acts first, so mirrored world points are turned back
        // before the engine's view matrix sees them.
        var view = Mirror * cam.ViewMatrix;
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        // Sent again for each camera because the outline's width depends on the aspect.
        SetLight(cam.Aspect);
        int mask = cam.CullingMask;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.Material.Transparent && Visible(r, mask)) DrawRenderer(r);
        }

        // See-through things are still hidden by solid ones through the depth test, but do not
        // hide each other. Culling is off so that flat quads show whichever way they are wound.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawShadows(mask);
        _transparent.Clear();
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.Material.Transparent && Visible(r, mask)) _transparent.Add(r);
        }
        // The order comes from SortingOrder alone; distance to the camera plays no part.
        SortBySortingOrder(_transparent);
        for (int i = 0; i < _transparent.Count; i++) DrawRenderer(_transparent[i]);
        DrawTrails(cam, mask, now);
        DrawParticles(cam, mask);
        // Trails and particles may still be queued and must be drawn before the matrices, scissor
        // and depth state below are undone.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // Needed by the next camera too: with depth writing off, its clear would leave the old
        // depths standing.
        Rlgl.EnableDepthMask();

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        RL.EndScissorMode();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    /// <summary>A stable insertion sort: the see-through renderers are few and mostly in order already.</summary>
    static void SortBySortingOrder(List<MeshRenderer> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var r = list[i];
            int j = i - 1;
            // Strictly greater, so equal orders keep the order of gathering: 0, 2, 1 needs a
            // single shift to become 0, 1, 2.
            while (j >= 0 && list[j].SortingOrder > r.SortingOrder) { list[j + 1] = list[j]; j--; }
            list[j + 1] = r;
        }
    }

    /// <summary>
    /// Layer 3 is seen when the mask contains 8. Layers must lie in 0 to 31, as C# takes an int's
    /// shift count modulo 32.
    /// </summary>
    static bool Visible(MeshRenderer r, int mask)
        => r.Visible && r.Mesh != null && (mask & (1 << r.Entity.Layer)) != 0;

    void SetLight(float aspect)
    {
        Vector3 dir, color, ambient;
        if (_light != null)
        {
            var f = _light.Transform.Forward;
            // Normals reach the shader through the mirrored model matrix, so z is flipped here to
            // match; the shader expects unit length.
            dir = Vector3.Normalize(new Vector3(f.X, f.Y, -f.Z));
            var c = _light.Color; float k = _light.Intensity;
            color = new Vector3(c.R * k, c.G * k, c.B * k);
            var a = _light.Ambient;
            ambient = new Vector3(a.R, a.G, a.B);
        }
        else
        {
            // Stand-by light for scenes without one, already given in mirrored space.
            dir = Vector3.Normalize(new Vector3(0.3f, -1f, -0.5f));
            color = new Vector3(0.6f);
            ambient = new Vector3(0.5f);
        }
        _shader!.SetLight(dir, color, ambient, aspect);
    }

    unsafe void DrawRenderer(MeshRenderer r)
    {
        var gpu = _meshes.Get(r.Mesh!);
        if (gpu.Parts.Length == 0) return;
        var mat = r.Material;
        // raylib's DrawMesh takes a column-vector matrix, hence the transpose of the engine's
        // row-vector one.
        var model = Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix * Mirror);
        var uv = new Vector4(mat.MainTextureOffset, mat.MainTextureScale.X, mat.MainTextureScale.Y);
        var c = mat.Color;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(c.R8, c.G8, c.B8, c.A8);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = Textures.Get(mat.Texture);
        // Outline 0 also undoes what the previous renderer's rim pass may have left in the shader.
        _shader!.SetSurface(uv, mat.Unlit, 0f);
        for (int i = 0; i < gpu.Parts.Length; i++) { RL.DrawMesh(gpu.Parts[i], _material, model); _meshDraws++; }

        float outline = mat.HasFloat("_Outline") ? mat.GetFloat("_Outline") : 0f;
        // See-through meshes are drawn with culling off, so the rim pass would paint their front
        // faces as well and cover them. A rim draws all parts again: two parts count as four
        // draws.
        if (outline > 0f && !mat.Transparent)
        {
            var oc = mat.HasColor("_OutlineColor") ? mat.GetColor("_OutlineColor") : new Color(0.08f, 0.08f, 0.12f);
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(oc.R8, oc.G8, oc.B8, (byte)255);
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = Textures.White;
            _shader.SetSurface(uv, true, outline);
            Rlgl.SetCullFace(0); // keep the back faces: they show as a rim around the mesh
            for (int i = 0; i < gpu.Parts.Length; i++) { RL.DrawMesh(gpu.Parts[i], _material, model); _meshDraws++; }
            Rlgl.SetCullFace(1);
        }
    }

    // Shadows, particles, trails through Raylib's batch -----------------------------------------

    static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    static void C(Color c) => Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);

    void DrawShadows(int mask)
    {
        Rlgl.SetTexture(Textures.Blob.Id);
        Rlgl.CheckRenderBatchLimit(4 * MaxQuadsPerBatch);
        Rlgl.Begin(DrawMode.Quads);
        int inBatch = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.BlobShadow || !Visible(r, mask)) continue;
            // The 1001st quad closes the full chunk and opens a new one, in which it counts as the
            // first.
            if (inBatch++ >= MaxQuadsPerBatch) { Rlgl.End(); Rlgl.CheckRenderBatchLimit(4 * MaxQuadsPerBatch); Rlgl.Begin(DrawMode.Quads); inBatch = 1; }
            var tf = r.Transform;
            var pos = tf.Position;
            // the shadow lies at the lowest point of the renderer's mesh
            float ground = r.WorldBounds().min.Y;
            var fwd = tf.Forward; fwd.Y = 0;
            // A renderer facing straight up or down has no heading on the ground, and normalising
            // a zero vector would give NaN.
            fwd = fwd.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(fwd);
            var right = new Vector3(fwd.Z, 0, -fwd.X);
            var (lo, hi) = r.Mesh!.Bounds();
            var scale = tf.LossyScale;
            float ex = MathF.Abs((hi.X - lo.X) * scale.X), ez = MathF.Abs((hi.Z - lo.Z) * scale.Z);
            // The shadow stretches along the heading with the mesh's length: 2 wide, 4 long and
            // radius 0.8 give a half length of 1.6. The ratio stays within 1 to 3, so a mesh wider
            // than long gets a round one.
            float hw = r.BlobShadowRadius, hl = hw * Math.Clamp(ex > 1e-4f ? ez / ex : 1f, 1f, 3f);
            var centre = new Vector3(pos.X, ground + 0.03f, pos.Z);
            byte a = (byte)(Math.Clamp(r.BlobShadowStrength, 0f, 1f) * 255);
            Rlgl.Color4ub(255, 255, 255, a);
            Rlgl.TexCoord2f(0, 0); V(centre - right * hw - fwd * hl);
            Rlgl.TexCoord2f(0, 1); V(centre - right * hw + fwd * hl);
            Rlgl.TexCoord2f(1, 1); V(centre + right * hw + fwd * hl);
            Rlgl.TexCoord2f(1, 0); V(centre + right * hw - fwd * hl);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // See-through meshes are drawn at once after this, so shadows left in the batch would land
        // on top of them.
        Rlgl.DrawRenderBatchActive();
    }

    void DrawParticles(Camera cam, int mask)
    {
        // Quads spanned by the camera's own axes lie parallel to its picture plane, so particles
        // face the viewer.
        var camRight = cam.Transform.Right;
        var camUp = cam.Transform.Up;
        Rlgl.SetTexture(Textures.Dot.Id);
        for (int s = 0; s < _particles.Count; s++)
        {
            var ps = _particles[s];
            if (ps.ParticleCount == 0 || (mask & (1 << ps.Entity.Layer)) == 0) continue;
            bool local = ps.SimulationSpace == ParticleSpace.Local;
            var toWorld = local ? ps.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
            // Size follows the x scale alone, in world space as well; only positions depend on the
            // simulation space.
            float scale = MathF.Abs(ps.Transform.LossyScale.X);
            var parts = ps.Particles;
            for (int start = 0; start < parts.Length; start += MaxQuadsPerBatch)
            {
                int end = Math.Min(parts.Length, start + MaxQuadsPerBatch);
                Rlgl.CheckRenderBatchLimit(4 * (end - start));
                Rlgl.Begin(DrawMode.Quads);
                for (int i = start; i < end; i++)
                {
                    ref readonly var p = ref parts[i];
                    var c = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                    float half = ps.SizeOf(p) * scale * 0.5f;
                    var rr = camRight * half; var uu = camUp * half;
                    C(ps.ColorOf(p));
                    Rlgl.TexCoord2f(0, 0); V(c - rr + uu);
                    Rlgl.TexCoord2f(0, 1); V(c - rr - uu);
                    Rlgl.TexCoord2f(1, 1); V(c + rr - uu);
                    Rlgl.TexCoord2f(1, 0); V(c + rr + uu);
                }
                Rlgl.End();
                // Counted per camera, so a particle system drawn by two cameras adds twice.
                _particleCount += end - start;
            }
        }
        Rlgl.SetTexture(0);
    }

    void DrawTrails(Camera cam, int mask, double now)
    {
        var eye = cam.Transform.Position;
        Rlgl.SetTexture(Textures.White.Id);
        for (int s = 0; s < _trails.Count; s++)
        {
            var t = _trails[s];
            // n points make n - 1 quads, the moving head being the last point if there is one; a
            // single point has no length to draw.
            int n = t.PointCount + (t.HasHead ? 1 : 0);
            if (n < 2 || (mask & (1 << t.Entity.Layer)) == 0) continue;
            var lift = new Vector3(0, t.HeightOffset, 0);
            for (int start = 0; start < n - 1; start += MaxQuadsPerBatch)
            {
                int end = Math.Min(n - 1, start + MaxQuadsPerBatch);
                Rlgl.CheckRenderBatchLimit(4 * (end - start));
                Rlgl.Begin(DrawMode.Quads);
                // Each chunk works out its first edge anew; it equals the last edge of the chunk
                // before, so the ribbon has no gap.
                Edge(t, start, n, now, eye, lift, out var l0, out var r0, out var c0);
                for (int i = start; i < end; i++)
                {
                    Edge(t, i + 1, n, now, eye, lift, out var l1, out var r1, out var c1);
                    C(c0); Rlgl.TexCoord2f(0, 0); V(l0);
                    C(c1); Rlgl.TexCoord2f(0, 1); V(l1);
                    C(c1); Rlgl.TexCoord2f(1, 1); V(r1);
                    C(c0); Rlgl.TexCoord2f(1, 0); V(r0);
                    l0 = l1; r0 = r1; c0 = c1;
                }
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
    }

    static (Vector3 pos, double time) TrailPointAt(TrailRenderer t, int k, double now)
    {
        // Index PointCount stands for the head, which carries the present time and so has age
        // zero.
        if (k < t.PointCount) { var p = t.GetPoint(k); return (p.Position, p.Time); }
        return (t.HeadPosition, now);
    }

    /// <summary>The left and right edge of trail point k, and its colour.</summary>
    static void Edge(TrailRenderer t, int k, int n, double now, Vector3 eye, Vector3 lift, out Vector3 left, out Vector3 right, out Color color)
    {
        var (p, time) = TrailPointAt(t, k, now);
        // The direction runs from the neighbour before to the one after, which smooths corners; at
        // the ends the point itself replaces the missing neighbour.
        var prev = TrailPointAt(t, Math.Max(0, k - 1), now).pos;
        var next = TrailPointAt(t, Math.Min(n - 1, k + 1), now).pos;
        var dir = next - prev;
        Vector3 side;
        if (t.Alignment == TrailAlignment.Ground)
        {
            dir.Y = 0;
            side = new Vector3(dir.Z, 0, -dir.X);
        }
        else side = Vector3.Cross(dir, eye - p);
        // Coinciding points, or a billboard trail seen along its own direction, give no side
        // vector; a fixed axis avoids NaN.
        side = side.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(side);
        float half = t.WidthAt(time, now) * 0.5f;
        p += lift;
        left = p - side * half;
        right = p + side * half;
        color = t.ColorAt(time, now);
    }
}
