/*
 * Supplies five independent UI pieces: a row filler, a scroll extent setter, a grid sized by its
 * children, a gradient sprite and a sprite animation. The first three do layout work in single
 * passes, and the gradient sprite only answers the per-vertex colour calls made while it is drawn.
 * The animation alone keeps running state: its Enabled flag doubles as "playing", frameIndex holds
 * the logical frame, and mUpdate holds the time after which the next frame is due.
 */
using System.Numerics;
using PitMerge.Engine.UI;

namespace PitMerge.Game.Ui.Framework;

/// <summary>Fills a list row with copies of an item template, once, spaced by a padding along x or y.</summary>
public sealed class UIPrefabLoader : Behaviour
{
    public Template? _createPrefab;
    /// <summary>0 lays the copies along x, anything else along y.</summary>
    public int _arragement;
    public int _count;
    public int _padding;
    public List<Entity> _itemList = new();

    /// <summary>
    /// Does nothing once _itemList holds a copy, so later changes to _count or _padding have no
    /// effect while the list is filled. Offsets add to the position each copy starts with: a
    /// padding of 100 shifts three copies by 0, 100 and 200, and a negative padding runs the other
    /// way.
    /// </summary>
    public void CreateItem()
    {
        if (_itemList.Count > 0 || _createPrefab == null) return;
        for (int i = 0; i < _count; i++)
        {
            var copy = UIMath.AddChild(Transform, _createPrefab);
            var p = copy.Transform.LocalPosition;
            if (_arragement == 0) p.X += i * _padding; else p.Y += i * _padding;
            copy.Transform.LocalPosition = p;
            _itemList.Add(copy);
        }
    }
}

/// <summary>A widget that spans every row a recycling list can show, which gives the scroll view its extent.</summary>
public sealed class UIScrollBounds : Behaviour
{
    public UIWrapContent? wrapContent;
    public UIScrollView? scrollView;

    protected override void Start()
    {
        var w = GetComponent<UIWidget>() ?? Entity.AddComponent<UIWidget>();
        if (wrapContent == null || scrollView == null) return;
        // A nonzero MinIndex takes precedence; MaxIndex supplies the row count only when MinIndex
        // is 0.
        int n = wrapContent.MinIndex != 0 ? wrapContent.MinIndex : wrapContent.MaxIndex;
        int s = wrapContent.ItemSize;
        switch (scrollView.Movement)
        {
            case UIScrollMovement.Vertical:
                // With indices from -9 to 0 and rows of 100, ten rows give a height of 1000; the
                // top pivot, raised half a row below, then spans y from 50 down to -950.
                if (wrapContent.MaxIndex <= 0) { w.Height = s * (Math.Abs(n) + 1); w.Pivot = UIPivot.Top; }
                else { w.Height = s * Math.Abs(n) - s / 2; w.Pivot = UIPivot.Bottom; }
                Transform.LocalPosition = new Vector3(0, s * 0.5f, 0);
                break;
            case UIScrollMovement.Horizontal:
                w.Width = s * Math.Abs(n) - s / 2;
                w.Pivot = UIPivot.Left;
                Transform.LocalPosition = new Vector3(-s * 0.5f, 0, 0);
                break;
        }
    }
}

/// <summary>A grid that puts its children edge to edge by their own sizes instead of fixed cells.</summary>
public sealed class UIGridChildSize : UIGrid
{
    public override void ResetPosition(List<Transform> list)
    {
        if (list.Count == 0) return;
        Vector2 p = Vector2.Zero, prev = Vector2.Zero;
        int col = 0, line = 0;
        foreach (var t in list)
        {
            var b = UIMath.CalculateRelativeBounds(t, t);
            var size = new Vector2(b.Width, b.Height);
            // Advances from centre to centre by half of each neighbour: widths 100 and 60 put the
            // centres at x 50 and 130. The grid's cell sizes play no part here.
            p += size / 2 + prev / 2;
            var z = t.LocalPosition.Z;
            Vector3 target = Arrangement switch
            {
                UIGridArrangement.Horizontal => new Vector3(p.X, -(size.Y * line), z),
                UIGridArrangement.Vertical => new Vector3(size.X * line, -p.Y, z),
                _ => new Vector3(
                    CellWidth > 0 ? MathF.Round(t.LocalPosition.X / CellWidth, MidpointRounding.ToEven) * CellWidth : t.LocalPosition.X,
                    CellHeight > 0 ? MathF.Round(t.LocalPosition.Y / CellHeight, MidpointRounding.ToEven) * CellHeight : t.LocalPosition.Y, z),
            };
            // With a top-left pivot, a child within 0.01 units of its target is placed directly
            // instead of starting a spring; other pivots always spring when smoothing is on.
            if (AnimateSmoothly && (Pivot != UIPivot.TopLeft || (t.LocalPosition - target).LengthSquared() >= 0.0001f))
            {
                var sp = SpringPosition.Begin(t.Entity, target, 15f);
                sp.UpdateScrollView = true;
                sp.IgnoreTimeScale = true;
            }
            else t.LocalPosition = target;
            prev = size;
            if (MaxPerLine > 0)
            {
                if (col + 1 >= MaxPerLine) { col = 0; line++; }
                else col++;
            }
        }
    }
}

public enum GradientType { Vertically = 0, Horizontally = 1 }

/// <summary>A sprite whose gradient runs bottom to top or left to right.</summary>
public sealed class UICustomSprite : UISprite
{
    public GradientType mGradientType;

    public override int DrawVariant => (int)mGradientType;

    public override void AddVertexColours(List<Color> cols, Color color, int x, int y)
    {
        var bottom = GradientBottom; var top = GradientTop;
        // Without slicing, y is a corner number, with 0 and 1 at the bottom, and mGradientType is
        // not consulted. Past this branch, x and y are grid lines from 0 to 3.
        if (Type == UISpriteType.Simple || !HasBorder)
        {
            if (y == 0 || y == 1) cols.Add(color * bottom);
            else if (y == 2 || y == 3) cols.Add(color * top);
            return;
        }
        bool vertical = mGradientType == GradientType.Vertically;
        int i = vertical ? y : x;
        float d = vertical ? Height : Width;
        if (d <= 0) d = 1;
        var b = Border * PixelSize;
        switch (i)
        {
            case 0: cols.Add(color * bottom); break;
            // The inner lines take the colour due at their own place, keeping the gradient even
            // across the slices: a bottom border of 20 in a height of 100 gives a blend of 0.2.
            case 1: cols.Add(color * Color.Lerp(bottom, top, b.Y / d)); break;
            case 2: cols.Add(color * Color.Lerp(top, bottom, b.W / d)); break;
            case 3: cols.Add(color * top); break;
        }
    }
}

/// <summary>Plays a list of named sprites on a sprite, at a frame rate, once or looping, forwards or mirrored.</summary>
public sealed class UISpriteCustomAnimation : Behaviour
{
    public int frameIndex;
    public int framerate = 20;
    public bool ignoreTimeScale = true;
    public bool loop = true;
    public string[] frames = [];
    public UISprite? mSprite;
    public float mUpdate;
    public bool reverse;
    public bool playOnAwake;

    public int framesPerSecond { get => framerate; set => framerate = value; }
    public bool isPlaying => Enabled;

    float Now => ignoreTimeScale ? Time.RealtimeSinceStartup : Time.GameTime;

    protected override void Start()
    {
        if (playOnAwake) Play(); else Enabled = false;
    }

    public void Play()
    {
        if (frames.Length == 0) return;
        // Decides between resuming and restarting a stopped one-shot: if the next step would leave
        // the range it rewinds, otherwise it continues from the paused frame.
        if (!Enabled && !loop)
        {
            int next = framerate > 0 ? frameIndex + 1 : frameIndex - 1;
            if (next < 0 || next >= frames.Length) frameIndex = framerate < 0 ? frames.Length - 1 : 0;
        }
        Enabled = true;
        UpdateSprite();
    }

    public void Play(bool reverse) { this.reverse = reverse; Play(); }

    public void PlayReverseIfNotEnded()
    {
        // The direction flag changes even when frameIndex is 0 and nothing is played.
        reverse = true;
        if (frameIndex != 0) Play();
    }

    public void Pause() => Enabled = false;

    public void ResetToBeginning()
    {
        frameIndex = framerate < 0 ? Math.Max(0, frames.Length - 1) : 0;
        UpdateSprite();
    }

    /// <summary>
    /// Rewinds to the first listed frame whatever the direction, without starting or stopping
    /// playback.
    /// </summary>
    public void Reset()
    {
        if (frames.Length == 0) return;
        mUpdate = 0;
        frameIndex = 0;
        mSprite ??= GetComponent<UISprite>();
        if (mSprite != null) mSprite.SpriteName = frames[0];
    }

    public void UpdateSprite()
    {
        mSprite ??= GetComponent<UISprite>();
        if (mSprite == null) { Enabled = false; return; }
        // Sets when the next frame is due, 0.05 s ahead at 20 frames per second. The absolute
        // value keeps the delay positive for a negative framerate, which steps frameIndex
        // backwards.
        if (framerate != 0) mUpdate = Now + MathF.Abs(1f / framerate);
        if (frames.Length == 0) return;
        int i = Math.Clamp(frameIndex, 0, frames.Length - 1);
        // Reversal mirrors only the displayed name, while frameIndex still counts as before: with
        // five frames, index 1 shows frame 3.
        mSprite.SpriteName = frames[reverse ? frames.Length - 1 - i : i];
    }

    protected override void Update()
    {
        if (frames.Length == 0) { Enabled = false; return; }
        if (framerate == 0) return;
        float t = Now;
        // At most one frame advances per update, so a long stall delays the animation rather than
        // skipping frames.
        if (t <= mUpdate) return;
        mUpdate = t;
        int next = framerate > 0 ? frameIndex + 1 : frameIndex - 1;
        if (loop || (next >= 0 && next < frames.Length))
        {
            // The second modulo wraps negative steps too: from frame 0 of five, -1 becomes 4.
            frameIndex = ((next % frames.Length) + frames.Length) % frames.Length;
            UpdateSprite();
        }
        else Enabled = false;
    }
}
