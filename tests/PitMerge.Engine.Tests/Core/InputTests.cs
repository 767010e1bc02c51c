/*
 * Checks how input and application events reach behaviours through the host's frame loop. Each
 * test feeds a scripted input or a host notification, steps frames by hand, and compares the
 * ordered list a small recording behaviour has built up.
 */
using System.Numerics;

namespace PitMerge.Engine.Tests.Core;

public class InputTests
{
    sealed class Watcher : Behaviour
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Polls every frame, so an input flag that stayed set for two frames would be recorded
        /// twice and fail the list comparison.
        /// </summary>
        protected override void Update()
        {
            if (Input.PointerDown) Seen.Add($"down {Input.PointerPosition}");
            if (Input.PointerUp) Seen.Add("up");
            if (Input.BackReleased) Seen.Add("back");
        }
    }

    [Fact]
    public void ScriptedPressReleaseAndBackKeyReachBehavioursOnce()
    {
        var input = new ScriptedInput();
        var host = new Host(new HostOptions { Input = input, RethrowExceptions = true });
        var w = new Entity("w").AddComponent<Watcher>();
        host.Frame(0.016f);
        input.Press(new Vector2(10, -20));
        host.Frame(0.016f);
        host.Frame(0.016f); // still held: no second down
        input.Release();
        input.SetBack(true);
        // Release and back key are set before the same frame; the list keeps Update's order, with
        // up ahead of back.
        host.Frame(0.016f);
        input.SetBack(false);
        host.Frame(0.016f);
        Assert.Equal(new[] { "down <10, -20>", "up", "back" }, w.Seen);
    }

    [Fact]
    public void FocusAndPauseReachBehavioursAtTheNextFrame()
    {
        var host = new Host(new HostOptions { RethrowExceptions = true });
        var p = new Entity("p").AddComponent<AppProbe>();
        host.NotifyFocus(false);
        host.NotifyPause(true);
        // Notifications wait for the next frame, whereas Quit below is delivered without one.
        Assert.Empty(p.Seen);
        host.Frame(0.016f);
        Assert.Equal(new[] { "focus False", "pause True" }, p.Seen);
        Assert.False(host.App.IsFocused);
        host.Quit();
        Assert.Equal("quit", p.Seen[^1]);
    }

    sealed class AppProbe : Behaviour
    {
        public readonly List<string> Seen = new();
        protected override void OnApplicationFocus(bool hasFocus) => Seen.Add($"focus {hasFocus}");
        protected override void OnApplicationPause(bool paused) => Seen.Add($"pause {paused}");
        protected override void OnApplicationQuit() => Seen.Add("quit");
    }
}
