using System.Numerics;
using System.Text.Json;
using PitMerge.Engine.UI;

namespace PitMerge.App;

/// <summary>
/// Writes where the UI's named widgets sit on screen (window pixels, origin top-left) as JSON, so
/// that scripted input can aim at them and read them: every touchable widget and label of the last
/// drawn frame with its text or sprite name,
/// every open dialog, and the window's frame rate. The file is rewritten when the picture's layout
/// or the frame rate changes (checked ten times a second), at least four times a second (its frame
/// number is the clock a script waits on: "the game drew ten more frames"), and at exit; each write
/// replaces the file whole.
/// </summary>
public sealed class LayoutReport
{
    const double CheckSeconds = 0.1, RefreshSeconds = 0.25;

    readonly string _path;
    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    double _lastCheck = double.NegativeInfinity, _lastWrite = double.NegativeInfinity;
    bool _failing;
    long _lastHash;
    long _frame;

    public LayoutReport(string path) { _path = Path.GetFullPath(path); }

    /// <summary>The frames a second the window paces at now (0 without a window); written with the layout.</summary>
    public int FrameRate { get; set; }

    /// <summary>After a frame was drawn: writes when the layout changed or a second has passed.</summary>
    public void AfterFrame(Host host, ScreenFit fit)
    {
        _frame++;
        double now = _clock.Elapsed.TotalSeconds;
        if (now - _lastCheck < CheckSeconds) return;
        _lastCheck = now;
        long hash = Hash(UIModule.Of(host), fit, FrameRate);
        if (hash == _lastHash && now - _lastWrite < RefreshSeconds) return;
        _lastHash = hash;
        _lastWrite = now;
        Write(host, fit, exited: false);
    }

    /// <summary>The last word: the layout as the game closes, marked so.</summary>
    public void AtExit(Host host, ScreenFit fit) => Write(host, fit, exited: true);

    /// <summary>A cheap fingerprint of what would be written: which widgets, where, and whether they take touches.</summary>
    static long Hash(UIModule ui, ScreenFit fit, int frameRate)
    {
        var h = new HashCode();
        h.Add(fit.WindowWidth); h.Add(fit.WindowHeight);
        h.Add(frameRate);
        foreach (ref readonly var it in ui.Items)
        {
            if (!Reported(it.Widget)) continue;
            h.Add(it.Widget.GetHashCode());
            h.Add(it.Rect.X); h.Add(it.Rect.Y); h.Add(it.Rect.Width); h.Add(it.Rect.Height);
            h.Add(it.Widget.Touchable);
            if (it.Widget.GetComponent<UIButton>() is { } b) h.Add(b.IsEnabled);
            if (it.Widget is UILabel l) h.Add(l.Text);
            else if (it.Widget is UISprite sp) h.Add(sp.SpriteName);
        }
        return h.ToHashCode();
    }

    static bool Reported(UIWidget w) => w.Touchable || w is UILabel;

    void Write(Host host, ScreenFit fit, bool exited)
    {
        var ui = UIModule.Of(host);
        var paths = new PathNames();
        var widgets = new List<object>();
        foreach (ref readonly var it in ui.Items)
        {
            var w = it.Widget;
            if (!Reported(w) || w.IsDestroyed) continue;
            var rect = it.Clipped ? Intersect(it.Rect, it.Clip) : it.Rect;
            var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            widgets.Add(new Dictionary<string, object?>
            {
                ["path"] = paths.Of(w.Entity),
                ["components"] = Components(w.Entity),
                ["rect"] = PixelRect(rect, fit),
                ["touchable"] = w.Touchable,
                // The widget a tap on its centre would reach: false when something lies over it.
                ["hit"] = w.Touchable && rect.Width > 0 && rect.Height > 0 && ui.Raycast(centre) == w,
                ["enabled"] = w.GetComponent<UIButton>()?.IsEnabled ?? true,
                ["alpha"] = Math.Round(w.FinalAlpha, 3),
                // What it shows, so scripted input can read the screen as a player does.
                ["text"] = (w as UILabel)?.Text,
                ["sprite"] = (w as UISprite)?.SpriteName,
            });
        }
        var dialogs = new List<object>();
        foreach (var root in ui.Roots)
        {
            if (!root.IsActiveAndEnabled) continue;
            foreach (var popup in root.Entity.GetComponentsInChildren<PitMerge.Game.Ui.Framework.Popup>())
            {
                if (!popup.IsActiveAndEnabled) continue;
                dialogs.Add(new Dictionary<string, object?>
                {
                    ["type"] = popup._popupType.ToString(),
                    ["path"] = paths.Of(popup.Entity),
                    ["rect"] = DialogRect(ui, popup.Entity, fit),
                });
            }
        }
        var doc = new Dictionary<string, object?>
        {
            ["frame"] = _frame,
            ["exited"] = exited,
            ["window"] = new[] { fit.WindowWidth, fit.WindowHeight },
            ["frameRate"] = FrameRate > 0 ? FrameRate : null,
            ["widgets"] = widgets,
            ["dialogs"] = dialogs,
        };
        var json = JsonSerializer.Serialize(doc, ReportJson.Default.DictionaryStringObject);
        try
        {
            // Written beside and moved over, so a reader never sees half a file.
            var tmp = _path + ".tmp";
            File.WriteAllText(tmp, json);
            File.Move(tmp, _path, overwrite: true);
            _failing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Said once, not at every rewrite, until a write works again.
            if (!_failing) Log.Warning($"layout: cannot write '{_path}': {ex.Message}");
            _failing = true;
        }
    }

    /// <summary>The dialog's own frame: its largest drawn widget that does not cover the whole screen (its blocker does).</summary>
    static int[]? DialogRect(UIModule ui, Entity dialog, ScreenFit fit)
    {
        Rect? best = null;
        foreach (ref readonly var it in ui.Items)
        {
            if (!it.Widget.Transform.IsChildOf(dialog.Transform)) continue;
            var r = it.Rect;
            if (r.Width >= UIRoot.VirtualWidth && r.Height >= UIRoot.VirtualHeight) continue;
            if (best == null || r.Width * r.Height > best.Value.Width * best.Value.Height) best = r;
        }
        return best == null ? null : PixelRect(best.Value, fit);
    }

    static string[] Components(Entity e)
    {
        var names = new List<string>();
        foreach (var c in e.Components) names.Add(c.GetType().Name);
        return names.ToArray();
    }

    /// <summary>A UI rectangle (y up) as window pixels: x, y of the top-left corner, width, height.</summary>
    static int[] PixelRect(Rect r, ScreenFit fit)
    {
        var a = fit.ToPixel(new Vector2(r.X, r.YMax));
        var b = fit.ToPixel(new Vector2(r.XMax, r.Y));
        int x = (int)MathF.Round(a.X), y = (int)MathF.Round(a.Y);
        return [x, y, (int)MathF.Round(b.X) - x, (int)MathF.Round(b.Y) - y];
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>
    /// Entity paths from the top of their tree ("GameUiRoot/LobbyUi/Slot_3"). A name that several
    /// siblings share gets its place among them ("Row#2") so every path names one entity.
    /// </summary>
    sealed class PathNames
    {
        readonly Dictionary<Entity, string> _known = new();

        public string Of(Entity e)
        {
            if (_known.TryGetValue(e, out var p)) return p;
            var parent = e.Transform.Parent;
            string own = e.Name;
            if (parent != null)
            {
                int same = 0, index = 0;
                for (int i = 0; i < parent.ChildCount; i++)
                {
                    var sibling = parent.GetChild(i);
                    if (sibling.Entity.Name != e.Name) continue;
                    if (sibling.Entity == e) index = same;
                    same++;
                }
                if (same > 1) own = $"{e.Name}#{index}";
            }
            p = parent == null ? own : Of(parent.Entity) + "/" + own;
            _known[e] = p;
            return p;
        }
    }
}
