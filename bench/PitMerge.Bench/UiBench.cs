using System.Numerics;
using BenchmarkDotNet.Attributes;
using PitMerge.Engine.UI;

namespace PitMerge.Bench;

/// <summary>
/// The UI's cost per frame without drawing: 300 sprites and 80 labels in a page, a clipped list and
/// two popups; layout and the sorted draw list, hit tests, and a frame with the pointer dragging.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    Host _host = null!;
    UIModule _ui = null!;
    ScriptedInput _input = null!;
    readonly Vector2[] _points = new Vector2[16];
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _input = new ScriptedInput();
        _host = new Host(new HostOptions { Input = _input });
        _ui = UIModule.Of(_host);
        var root = UIRoot.Create();
        var rng = new Random(7);
        UIPanel Panel(string name, int depth) { var e = UIMath.AddChild(root.Transform, name); var p = e.AddComponent<UIPanel>(); p.Depth = depth; return p; }
        var page = Panel("page", 0);
        var list = Panel("list", 10);
        list.Clipping = true; list.ClipSize = new Vector2(600, 500);
        list.Entity.AddComponent<UIScrollView>();
        var popups = new[] { Panel("popup1", 100), Panel("popup2", 200) };
        int sprites = 0, labels = 0;
        Transform[] parents = [page.Transform, list.Transform, popups[0].Transform, popups[1].Transform];
        for (int i = 0; i < 300; i++)
        {
            var parent = parents[i % 4];
            var e = UIMath.AddChild(parent, "s" + i, new Vector2(rng.Next(-340, 340), rng.Next(-620, 620)));
            var s = e.AddComponent<UISprite>();
            s.SpriteName = "slot_bg"; s.Size = new Vector2(80, 80); s.Depth = rng.Next(0, 20);
            s.Touchable = i % 3 == 0;
            if (i % 10 == 0) e.AddComponent<UIButton>();
            sprites++;
        }
        for (int i = 0; i < 80; i++)
        {
            var parent = parents[i % 4];
            var e = UIMath.AddChild(parent, "l" + i, new Vector2(rng.Next(-300, 300), rng.Next(-600, 600)));
            var l = e.AddComponent<UILabel>();
            l.Size = new Vector2(220, 40); l.FontSize = 28; l.Depth = 30;
            l.Text = i % 2 == 0 ? "Gold [FFD040]1.25K[-] per lap" : "부품을 합쳐 보세요";
            labels++;
        }
        for (int i = 0; i < _points.Length; i++) _points[i] = new Vector2(rng.Next(-360, 360), rng.Next(-640, 640));
        _host.Run(10);
        _ui.Build();
        if (sprites + labels != 380) throw new InvalidOperationException();
    }

    /// <summary>Layout and the sorted draw list of 380 widgets.</summary>
    [Benchmark]
    public int BuildDrawList()
    {
        _ui.Build();
        return _ui.Items.Length;
    }

    /// <summary>Sixteen hit tests against that list.</summary>
    [Benchmark]
    public int HitTests()
    {
        int hits = 0;
        for (int i = 0; i < _points.Length; i++) if (_ui.Raycast(_points[i]) != null) hits++;
        return hits;
    }

    /// <summary>A whole frame with the pointer held and moving (pointer events, scroll drag, anchors) plus the draw list build.</summary>
    [Benchmark]
    public void FrameWithDrag()
    {
        _frame++;
        if (_frame % 120 == 0) _input.Release();
        else if (_frame % 120 == 1) _input.Press(new Vector2(0, 0));
        else _input.MoveTo(new Vector2(0, (_frame % 120) * 2f));
        _host.Frame(1f / 60f);
        _ui.Build();
    }
}
