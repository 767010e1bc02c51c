
/*
 * Checks that a second builder registered under a path already taken throws, with the path in the
 * message, and that the template from the first registration is still the one returned.
 */
namespace PitMerge.Engine.Tests.Core;

public class TemplateRegistryTests
{
    [Fact]
    public void ASecondRegistrationOfAPathIsRefusedAndTheFirstBuilderStays()
    {
        var host = new Host(new HostOptions { RethrowExceptions = true });
        var first = host.Templates.Register("Prefabs/Car", () => new Entity("first"));
        var clash = Assert.Throws<InvalidOperationException>(() => host.Templates.Register("Prefabs/Car", () => new Entity("second")));
        Assert.Contains("Prefabs/Car", clash.Message);
        Assert.Same(first, host.Templates.Get("Prefabs/Car"));
    }
}
