using System.IO.Pipes;
using System.Text;

namespace RingCircuit.Tests.Game.Session;

/// <summary>
/// The supervisor's side of the two pipes, with a name of its own per test: the game writes to the
/// pipe named <see cref="Name"/> and reads from <see cref="Name"/> + "-". Every wait is bounded.
/// </summary>
internal sealed class TestSupervisor : IDisposable
{
    public static readonly TimeSpan DefaultPatience = TimeSpan.FromSeconds(10);

    public readonly string Name = "ring-sv-" + Guid.NewGuid().ToString("N")[..16];
    private readonly NamedPipeServerStream fromGame;
    private readonly NamedPipeServerStream toGame;
    private readonly Task connected;

    public TimeSpan Patience { get; }

    public bool GameConnected => connected.IsCompletedSuccessfully;

    public TestSupervisor(TimeSpan? patience = null)
    {
        Patience = patience ?? DefaultPatience;
        fromGame = new NamedPipeServerStream(Name, PipeDirection.In, 1, PipeTransmissionMode.Byte, PipeOptions.Asynchronous);
        toGame = new NamedPipeServerStream(Name + "-", PipeDirection.Out, 1, PipeTransmissionMode.Byte, PipeOptions.Asynchronous);
        connected = Task.WhenAll(fromGame.WaitForConnectionAsync(), toGame.WaitForConnectionAsync());
    }

    /// <summary>Waits until the game has connected both pipes.</summary>
    public void WaitForGame()
    {
        Assert.True(connected.Wait(Patience), $"the game did not connect to the pipes \"{Name}\" and \"{Name}-\"");
    }

    public void SendRaw(params byte[] bytes)
    {
        using var cts = new CancellationTokenSource(Patience);
        toGame.WriteAsync(bytes, cts.Token).AsTask().GetAwaiter().GetResult();
        toGame.Flush();
    }

    public void Send(string text)
    {
        var body = Encoding.ASCII.GetBytes(text);
        SendRaw(new[] { (byte)(body.Length >> 8), (byte)(body.Length & 0xFF) }.Concat(body).ToArray());
    }

    /// <summary>Closes the game's reading pipe: the supervisor went away.</summary>
    public void CloseToGame() => toGame.Dispose();

    /// <summary>The next answer's bytes, length included.</summary>
    public byte[] ReadAnswer()
    {
        var head = ReadExactly(2);
        Assert.Equal(2, head.Length);
        var body = ReadExactly(head[0] * 256 + head[1]);
        return head.Concat(body).ToArray();
    }

    /// <summary>True when the game closed its writing pipe with nothing more in it.</summary>
    public bool GameClosedItsPipe() => ReadExactly(1).Length == 0;

    private byte[] ReadExactly(int count)
    {
        using var cts = new CancellationTokenSource(Patience);
        var buf = new byte[count];
        int got = 0;
        while (got < count)
        {
            int n = fromGame.ReadAsync(buf.AsMemory(got), cts.Token).AsTask().GetAwaiter().GetResult();
            if (n == 0) break;
            got += n;
        }
        return buf[..got];
    }

    public void Dispose()
    {
        fromGame.Dispose();
        toGame.Dispose();
    }
}
