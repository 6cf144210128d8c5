using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Os;

namespace RingCircuit.Tests.Platform.Os;

public sealed class CommandLineTests
{
    [Fact]
    public void EachWorldHasTheCommandLineItWasHandedAndAWorldHandedNoneHasAnEmptyOne()
    {
        var a = new GameWorld(1, "a");
        var b = new GameWorld(2, "b");
        var none = new GameWorld(3, "none");
        string[] aArgs = { "-purehost", "-port", "26000" };
        CommandLine.Install(a, aArgs);
        CommandLine.Install(b, new[] { "-nographics" });

        Assert.Same(aArgs, CommandLine.Of(a));
        Assert.Equal(new[] { "-nographics" }, CommandLine.Of(b));
        // never the host process's own arguments (a test runner's, here)
        Assert.Empty(CommandLine.Of(none));

        // handed again, the world's command line is replaced, not added to
        int services = b.Services.Count;
        CommandLine.Install(b, null);
        Assert.Empty(CommandLine.Of(b));
        Assert.Equal(services, b.Services.Count);
        using (a.MakeCurrent()) Assert.Same(aArgs, CommandLine.Args);
        using (none.MakeCurrent()) Assert.Empty(CommandLine.Args);
    }
}
