/*
 * Throws pseudo-random datagrams at a server's real UDP port from a separate socket while a
 * connected client exchanges numbered reliable messages with it. The server echoes each number, so
 * the two lists show whether both directions stayed complete and in order. PumpUntil polls both
 * transports and in each round lets the test throw ten datagrams and send at most one number.
 */
using System.Net.Sockets;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net.Transport;
using static RingCircuit.Tests.Platform.Net.Transport.UdpTestKit;

namespace RingCircuit.Tests.Platform.Net.Transport;

public class UdpFuzzTests
{
    [Fact]
    public void GarbageAtTheServerPortIsDroppedWhileARealClientKeepsTalking()
    {
        int port = FreeUdpPort.Next();
        using var capture = Log.Capture();
        using var server = Server(port);
        using var client = Client();
        var atServer = new List<int>();
        var atClient = new List<int>();
        int strangers = 0;
        server.Received += (c, data, ch) =>
        {
            // Other sizes and channels are ignored, so ToInt32 has its four bytes and only numbers
            // are echoed.
            if (data.Length != 4 || ch != Channel.Reliable) return;
            atServer.Add(BitConverter.ToInt32(data));
            c.Send(data, Channel.Reliable);
        };
        server.UnconnectedReceived += (_, _) => strangers++;
        server.ConnectionRequested += p => { if (p.Token.Length == 3) p.Accept(); else p.Refuse(); };
        client.Received += (_, data, _) => atClient.Add(BitConverter.ToInt32(data));
        var c = client.Connect(Local(port), new byte[] { 1, 2, 3 })!;
        var both = new ITransport[] { server, client };
        PumpUntil(() => c.IsConnected, 10, both);

        using var raw = new UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var target = Local(port);
        var random = new GameRandom(99);
        int thrown = 0;
        // Counts only datagrams the socket took; a failed send is skipped so that it does not end
        // the run.
        void Throw(byte[] datagram)
        {
            try { raw.Send(datagram, datagram.Length, target); thrown++; }
            catch (SocketException) { }
        }
        byte[] RandomBytes(int n)
        {
            var b = new byte[n];
            for (int i = 0; i < n; i++) b[i] = (byte)random.Range(0, 256);
            return b;
        }

        const int count = 150;
        int sent = 0;
        PumpUntil(() => atClient.Count == count, 30, both, eachRound: () =>
        {
            for (int k = 0; k < 10; k++)
            {
                int shape = random.Range(0, 4);
                byte[] d = shape switch
                {
                    0 => RandomBytes(random.Range(0, 1500)),
                    // a valid-looking header byte with a truncated or random body
                    1 => [(byte)random.Range(0, 32), .. RandomBytes(random.Range(0, 12))],
                    2 => [(byte)random.Range(0, 32), .. RandomBytes(random.Range(12, 600))],
                    _ => RandomBytes(random.Range(1400, 9000)),
                };
                Throw(d);
            }
            if (sent < count) c.Send(BitConverter.GetBytes(sent++), Channel.Reliable);
        });
        // One number goes out per round, so 150 echoes need at least 150 rounds, or 1500 throws;
        // the bound of 1000 leaves room for failed sends.
        Assert.True(thrown > 1000, $"only {thrown} datagrams thrown");
        Assert.Equal(Enumerable.Range(0, count), atServer);
        Assert.Equal(Enumerable.Range(0, count), atClient);
        Assert.True(c.IsConnected);
        // The garbage must not have opened a second connection.
        Assert.Single(server.Connections);
        // Warnings about bad datagrams are allowed; only the Error level fails the test.
        Assert.DoesNotContain(capture.Lines, l => l.Level == LogLevel.Error);
    }
}
