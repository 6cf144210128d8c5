using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Os;

/// <summary>
/// The command-line arguments a world was started with, without the program's own name. The
/// desktop launcher hands the process's arguments to the world it makes; a world that was handed
/// none (a test's, a tool's) has an empty command line, never the host process's.
/// </summary>
public static class CommandLine
{
    /// <summary>The world's arguments; empty when it was handed none.</summary>
    public static string[] Of(GameWorld world) => world.GetService<Given>()?.Args ?? Array.Empty<string>();

    /// <summary>Hands the world its arguments (null counts as none), replacing any it had.</summary>
    public static void Install(GameWorld world, string[]? args)
    {
        var given = world.GetService<Given>();
        if (given == null)
        {
            given = new Given();
            world.AddService(given);
        }
        given.Args = args ?? Array.Empty<string>();
    }

    /// <summary>The current world's arguments, as <see cref="Of"/> and <see cref="Install"/> read and hand them.</summary>
    public static string[] Args
    {
        get => Of(GameWorld.Current);
        set => Install(GameWorld.Current, value);
    }

    private sealed class Given : IFrameService
    {
        public string[] Args = Array.Empty<string>();
    }
}
