/*
 * Lets UI tests build panels and widgets and then step the engine by hand. A test changes the
 * scene or the scripted input first, then calls Frame to have the change processed.
 */
using System.Numerics;
using PitMerge.Engine.UI;

namespace PitMerge.Engine.Tests.UI;

/// <summary>A host with scripted input and one UI root; helpers to make widgets and touch them.</summary>
public sealed class UiFixture
{
    public readonly ScriptedInput Input = new();
    public readonly Host Host;
    public readonly UIRoot Root;
    public UIModule Ui => UIModule.Of(Host);

    public UiFixture()
    {
        // UIRoot.Create takes no host argument, so the host has to be made before it.
        Host = new Host(new HostOptions { RethrowExceptions = true, Input = Input });
        Root = UIRoot.Create();
    }

    public Entity Panel(string name, int depth, Transform? parent = null)
    {
        var e = UIMath.AddChild(parent ?? Root.Transform, name);
        e.AddComponent<UIPanel>().Depth = depth;
        return e;
    }

    public T Widget<T>(string name, Transform parent, Vector2 pos, Vector2 size, int depth = 0, bool touchable = true) where T : UIWidget, new()
    {
        var e = UIMath.AddChild(parent, name, pos);
        var w = e.AddComponent<T>();
        w.Size = size; w.Depth = depth; w.Touchable = touchable;
        return w;
    }

    public void Frame(float dt = 1f / 60f) => Host.Frame(dt);

    public void Tap(Vector2 at)
    {
        // Press and release get a frame each, so the UI sees the finger down before it sees it
        // lifted.
        Input.Press(at); Frame();
        Input.Release(); Frame();
    }
}
