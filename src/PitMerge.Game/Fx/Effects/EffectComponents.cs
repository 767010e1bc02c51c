using System.Collections;
using System.Numerics;
using PitMerge.Engine.Rendering;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.State;

namespace PitMerge.Game.Fx.Effects;

/// <summary>
/// A one-shot effect that lives exactly as long as its animator's "Play" state: once layer 0 has
/// left that state (or never had it) the entity is destroyed at the end of the frame.
/// </summary>
public sealed class Effect : Behaviour
{
    public const string kPlayState = "Play";
    public Animator? _ani;

    protected override void Start() => _ani = GetComponent<Animator>();

    protected override void Update()
    {
        if (_ani == null || !_ani.IsInState(kPlayState)) Entity.Destroy(Entity);
    }
}

/// <summary>Scrolls its renderer's texture sideways, <see cref="_scrollSpd"/> texture widths per second.</summary>
public sealed class Cloud : Behaviour
{
    public MeshRenderer? _renderer;
    public float _scrollSpd = 0.5f;
    public float _offset;

    protected override void Awake() => _renderer ??= GetComponent<MeshRenderer>();

    protected override void Update()
    {
        _offset += Time.DeltaTime * _scrollSpd;
        if (_renderer != null) _renderer.Material.MainTextureOffset = new Vector2(_offset, 0);
    }
}

/// <summary>Turns its entity about z by <see cref="speed"/> degrees every physics step.</summary>
public sealed class Rotate : Behaviour
{
    public float speed;
    public float Rotataion;

    protected override void FixedUpdate()
    {
        Rotataion += speed;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rotataion * MathUtil.Deg2Rad);
    }
}

/// <summary>Shows a list of sprite frames one after another at a frame rate, once or looping, forwards or backwards.</summary>
public sealed class SpriteAnimator : Behaviour
{
    public UISprite? _renderer;
    public string[] _sprites = [];
    public float _fps = 24f;
    public bool _loop;
    public bool _playOnAwake;
    public bool _hideOnEnd;
    public int _current;
    public float _frame;
    public float _delta;
    public bool _isPlaying;
    public bool _reverse;
    public VoidCallback? onAnimationEnd;

    public bool isPlaying => _isPlaying;

    protected override void Start()
    {
        _renderer ??= GetComponent<UISprite>();
        if (_playOnAwake) Play(false);
    }

    public void Play(bool reverse)
    {
        _frame = 0; _delta = 0; _current = 0;
        _isPlaying = true;
        _reverse = reverse;
    }

    public void Stop() => _isPlaying = false;
    public void Show() { if (_renderer != null) _renderer.Enabled = true; }
    public void Hide() { if (_renderer != null) _renderer.Enabled = false; }

    public void Reset()
    {
        if (_renderer == null || _sprites.Length == 0) return;
        _delta = 0; _current = 0;
        _renderer.SpriteName = _sprites[0];
    }

    protected override void Update()
    {
        if (!_isPlaying || _sprites.Length == 0) return;
        _delta += Time.DeltaTime;
        _frame = _fps > 0 ? _delta / (1f / _fps) : 0;
        _current = Math.Clamp((int)MathF.Floor(_frame), 0, _sprites.Length - 1);
        UpdateFrame();
        if (_current != _sprites.Length - 1) return;
        onAnimationEnd?.Invoke();
        if (_loop) _delta = 0;
        else
        {
            _isPlaying = false;
            if (_hideOnEnd) Hide();
        }
    }

    public void UpdateFrame()
    {
        if (_sprites.Length == 0 || _renderer == null) return;
        _renderer.SpriteName = _sprites[_reverse ? _sprites.Length - 1 - _current : _current];
    }
}

/// <summary>Flashes a sprite white for a moment (an item that was hit or chosen).</summary>
public sealed class SpriteFlash : Behaviour
{
    public UISprite? _sprite;
    public Entity? _parent;
    public Color _defaultColor = Color.White;
    bool _remembered;

    protected override void Awake()
    {
        _sprite ??= GetComponent<UISprite>();
        if (_sprite != null) { _defaultColor = _sprite.Color; _remembered = true; }
    }

    protected override void OnEnable()
    {
        if (_sprite != null && _remembered) _sprite.Color = _defaultColor;
    }

    public void StartFlash(Color color, float time)
    {
        if (_parent != null && !_parent.ActiveInHierarchy) return;
        if (!Entity.ActiveInHierarchy) return;
        StartCoroutine(Flash(time));
    }

    IEnumerator Flash(float time)
    {
        if (_sprite == null || _sprite.Color == Color.White) yield break;
        var before = _sprite.Color;
        _sprite.Color = Color.White;
        yield return new WaitForSeconds(time);
        if (_sprite != null && !_sprite.IsDestroyed) _sprite.Color = before;
    }
}

/// <summary>A rectangle in texture pixels.</summary>
public readonly record struct TextureRect(float X, float Y, float Width, float Height);

/// <summary>
/// A textured quad that shows one rectangle of its texture. Quads with the same texture
/// rectangle share one mesh.
/// </summary>
public sealed class TextureSprite : Behaviour
{
    public const string kMainTex = "_MainTex";

    public TextureRect rect;
    /// <summary>The texture's name and its size in pixels.</summary>
    public string? texture;
    public Vector2 textureSize;
    public Mesh? quadMesh;
    public int sortingOrder;
    public string sortingLayerName = "Default";

    MeshRenderer? _renderer;

    static Dictionary<int, Mesh> Cache => GameContext.Current.SpriteMeshes;

    public MeshRenderer? Renderer => _renderer ??= GetComponent<MeshRenderer>();
    public int OrderInLayer { get => sortingOrder; set { sortingOrder = value; ApplySorting(); } }
    public string SortingLayerName { get => sortingLayerName; set { sortingLayerName = value; ApplySorting(); } }

    protected override void Start()
    {
        ApplySorting();
        UpdateTexture();
        UpdateMesh();
    }

    void ApplySorting()
    {
        if (Renderer == null) return;
        // The layer's rank comes first, the order within the layer second.
        Renderer.SortingOrder = SortingLayerRank(sortingLayerName) * kOrdersPerLayer + sortingOrder;
    }

    const int kOrdersPerLayer = 10_000;

    /// <summary>The sorting layers of the world's see-through quads, back to front.</summary>
    public static readonly string[] SortingLayers = ["Background", "Default", "Foreground"];

    static int SortingLayerRank(string name)
    {
        int i = Array.IndexOf(SortingLayers, name);
        return i < 0 ? 1 : i - 1; // an unknown layer sorts with "Default"
    }

    public void UpdateTexture()
    {
        if (texture == null || Renderer == null) return;
        Renderer.Material.Texture = texture;
    }

    public void UpdateMesh()
    {
        if (texture == null || Renderer == null || textureSize.X <= 0 || textureSize.Y <= 0) return;
        var uv = new TextureRect(rect.X / textureSize.X, rect.Y / textureSize.Y, rect.Width / textureSize.X, rect.Height / textureSize.Y);
        Renderer.Mesh = GetStoreMesh(uv);
    }

    Mesh GetStoreMesh(TextureRect uv)
    {
        int key = uv.GetHashCode();
        var cache = Cache;
        if (cache.TryGetValue(key, out var m)) return m;
        var src = quadMesh ?? DefaultQuad();
        var mesh = new Mesh
        {
            Name = src.Name + "_uv",
            Vertices = (Vector3[])src.Vertices.Clone(),
            Normals = (Vector3[])src.Normals.Clone(),
            Indices = (int[])src.Indices.Clone(),
            Colors = (Color[])src.Colors.Clone(),
            Uvs =
            [
                new(uv.X, uv.Y), new(uv.X + uv.Width, uv.Y + uv.Height),
                new(uv.X + uv.Width, uv.Y), new(uv.X, uv.Y + uv.Height),
            ],
        };
        cache[key] = mesh;
        return mesh;
    }

    /// <summary>A unit quad in the order bottom-left, top-right, bottom-right, top-left.</summary>
    static Mesh DefaultQuad() => new()
    {
        Name = "quad",
        Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0)],
        Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        Indices = [0, 1, 2, 1, 0, 3],
    };

    public static void ClearStoredMesh() => Cache.Clear();

    public void SetRectForTexture()
    {
        rect = new TextureRect(0, 0, textureSize.X, textureSize.Y);
        UpdateMesh();
    }

    public void SetRendererSetttings()
    {
        if (Renderer != null) Renderer.BlobShadow = false;
    }

    public void SetQuadAspect()
    {
        if (rect.Height <= 0) return;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(rect.Width / rect.Height * s.Y, s.Y, s.Z);
    }
}
