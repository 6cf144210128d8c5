using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Os;

namespace RingCircuit.Desktop.Tests;

/// <summary>A save file in a folder of the test's own, removed when the test ends, so a window test never reads or writes a player's saves.</summary>
public sealed class TempSaves : IDisposable
{
    private readonly string dir;

    public TempSaves(string name) => dir = Path.Combine(Path.GetTempPath(), $"rc-{name}-" + Guid.NewGuid().ToString("N"));

    public string FilePath => Path.Combine(dir, SaveFile.DefaultFileName);

    /// <summary>Makes the world save to and load from this folder.</summary>
    public void Install(GameWorld world) => SaveFile.Install(world, FilePath);

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }
}
