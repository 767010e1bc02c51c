/*
 * Checks that ObjectPool buffers copies per template, hands them out oldest first, grows only
 * where allowed and turns away unknown names. The tests share one setup: "Grows" starts with two
 * copies and may grow, "Fixed" starts with one and may not.
 */
using PitMerge.Game.Core;

namespace PitMerge.Game.Tests.Core;

public class ObjectPoolTests
{
    readonly Host _host = new(new HostOptions { RethrowExceptions = true });
    readonly ObjectPool _pool;

    public ObjectPoolTests()
    {
        var grows = _host.Templates.Register("Grows", () => new Entity("x"));
        var fixedOne = _host.Templates.Register("Fx/Fixed", () => new Entity("y"));
        // Three entries, one of them null, meet option lists of two values.
        _pool = ObjectPool.Create([grows, null, fixedOne], canGrows: [true, false], amountToBuffer: [2, 1]);
    }

    [Fact]
    public void BuffersCopiesNamedLikeTheirTemplate()
    {
        Assert.Same(_pool, ObjectPool.current);
        Assert.Equal(2, _pool.WaitingCount("Grows"));
        Assert.Equal(1, _pool.WaitingCount("Fixed"));
        // The name is the last part of "Fx/Fixed", not the "y" its build gives.
        var e = _pool.GetObject("Fixed")!;
        Assert.Equal("Fixed", e.Name);
        Assert.False(e.ActiveSelf);
        Assert.Null(e.Transform.Parent);
    }

    [Fact]
    public void GrowingTemplateMakesMoreAndFixedOneRunsOut()
    {
        for (int i = 0; i < 3; i++) Assert.NotNull(_pool.GetObject("Grows"));
        Assert.NotNull(_pool.GetObject("Fixed"));
        Assert.Null(_pool.GetObject("Fixed"));
    }

    [Fact]
    public void FirstGivenBackIsFirstTaken()
    {
        var a = _pool.GetObject("Grows")!;
        var b = _pool.GetObject("Grows")!;
        // Both buffered copies are out, so the queue holds just these two, b ahead of a.
        _pool.PoolObject(b);
        _pool.PoolObject(a);
        Assert.Same(b, _pool.GetObject("Grows"));
    }

    [Fact]
    public void AddObjectTopsUpButNeverRemoves()
    {
        // The number is a target, not an increment: two waiting become five, not seven.
        _pool.AddObject("Grows", 5);
        Assert.Equal(5, _pool.WaitingCount("Grows"));
        _pool.AddObject("Grows", 1);
        Assert.Equal(5, _pool.WaitingCount("Grows"));
    }

    [Fact]
    public void UnknownNamesAreLoggedNotThrown()
    {
        Assert.Null(_pool.GetObject("Nope"));
        var stray = new Entity("Stray");
        _pool.PoolObject(stray);
        _host.Frame(0.01f);
        Assert.True(stray.IsDestroyed);
    }

    [Fact]
    public void SecondPoolRemovesItself()
    {
        var second = ObjectPool.Create([]);
        _host.Frame(0.01f);
        Assert.True(second.Entity.IsDestroyed);
        Assert.Same(_pool, ObjectPool.current);
    }
}
