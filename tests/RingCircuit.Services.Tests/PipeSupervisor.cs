using System.IO.Pipes;

namespace RingCircuit.Services.Tests;

/// <summary>
/// A supervisor that only holds the two pipes a dedicated host of the game needs to run: the game
/// writes to <see cref="Name"/> and reads from <see cref="Name"/> + "-". It never asks anything.
/// </summary>
internal sealed class PipeSupervisor : IDisposable
{
    public readonly string Name = "ring-dir-" + Guid.NewGuid().ToString("N")[..16];
    private readonly NamedPipeServerStream fromGame;
    private readonly NamedPipeServerStream toGame;
    private readonly Task connected;

    public PipeSupervisor()
    {
        fromGame = new NamedPipeServerStream(Name, PipeDirection.In, 1, PipeTransmissionMode.Byte, PipeOptions.Asynchronous);
        toGame = new NamedPipeServerStream(Name + "-", PipeDirection.Out, 1, PipeTransmissionMode.Byte, PipeOptions.Asynchronous);
        connected = Task.WhenAll(fromGame.WaitForConnectionAsync(), toGame.WaitForConnectionAsync());
    }

    public void WaitForGame(TimeSpan patience, ChildProcess game) =>
        Assert.True(connected.Wait(patience), $"the game did not connect to the pipes \"{Name}\": {game.Tail()}");

    public void Dispose()
    {
        fromGame.Dispose();
        toGame.Dispose();
    }
}
