using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using RingCircuit.Platform.Net.Transport;

namespace RingCircuit.Tests.Platform.Net.Transport;

/// <summary>Shared steps of the tests over real UDP on 127.0.0.1. Each test class owns its own ports in 40100-40199.</summary>
internal static class UdpTestKit
{
    public static IPEndPoint Local(int port) => new(IPAddress.Loopback, port);

    public static TransportSettings Settings() => new() { BindAddress = IPAddress.Loopback, ConnectTimeout = 5f, DisconnectTimeout = 5f };

    public static LiteNetTransport Server(int port)
    {
        var t = new LiteNetTransport(Settings());
        Assert.True(t.StartServer(port), $"port {port} cannot be bound");
        return t;
    }

    public static LiteNetTransport Client()
    {
        var t = new LiteNetTransport(Settings());
        Assert.True(t.StartClient());
        Assert.NotEqual(0, t.LocalPort);
        return t;
    }

    /// <summary>Polls the transports until done or the time limit; each round may also do some work.</summary>
    public static void PumpUntil(Func<bool> done, double seconds, ITransport[] transports, Action? eachRound = null)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            eachRound?.Invoke();
            foreach (var t in transports) t.Poll();
            Thread.Sleep(1);
        }
        Assert.True(done(), $"did not converge within {seconds} s");
    }
}
