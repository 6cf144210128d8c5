using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Os;

/// <summary>The game's way to its world's analytics sink.</summary>
public static class Analytics
{
    /// <summary>The world's sink; null when the world has none (tests, tools).</summary>
    public static AnalyticsSink? SinkOf(GameWorld world) => world.GetService<AnalyticsSink>();

    /// <summary>Gives the world a sink writing to the path (the default file when null), or retargets the one it has.</summary>
    public static AnalyticsSink Install(GameWorld world, string? filePath = null)
    {
        var sink = SinkOf(world);
        if (sink == null)
        {
            sink = new AnalyticsSink(filePath);
            world.AddService(sink);
        }
        else if (!string.IsNullOrWhiteSpace(filePath)) sink.FilePath = filePath;
        return sink;
    }

    /// <summary>Records an event through the current world's sink; a world without a sink drops it.</summary>
    public static bool CustomEvent(string eventName, IReadOnlyDictionary<string, object>? values = null)
    {
        var sink = GameWorld.HasCurrent ? SinkOf(GameWorld.Current) : null;
        return sink != null && sink.CustomEvent(eventName, values);
    }
}
