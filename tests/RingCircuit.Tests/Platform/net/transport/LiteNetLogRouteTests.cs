/*
 * Checks that LiteNetLib's own log lines reach the platform log as warnings and that each kind is
 * limited to five written lines a second. A plain socket throws 400 junk datagrams at a server,
 * and a real connection then marks the point where they have been read. The test compares the
 * captured lines, which are complete, with the written ones, which are limited.
 */
using System.Net.Sockets;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net.Transport;
using RingCircuit.Tests.Platform.Engine;
using static RingCircuit.Tests.Platform.Net.Transport.UdpTestKit;

namespace RingCircuit.Tests.Platform.Net.Transport;

public class LiteNetLogRouteTests
{
    [Fact]
    public void The_librarys_own_lines_about_junk_come_through_the_platform_log_limited_by_kind()
    {
        int port = FreeUdpPort.Next();
        using var log = new LogTestOutput();
        // the library's threads start inside this call flow, so what they log reaches this capture
        using var server = Server(port);
        using var client = Client();

        using var raw = new UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var random = new GameRandom(41);
        for (int i = 0; i < 400; i++)
        {
            var junk = new byte[random.Range(1, 120)];
            for (int k = 0; k < junk.Length; k++) junk[k] = (byte)random.Range(0, 256);
            raw.Send(junk, junk.Length, Local(port));
        }
        // the server's socket takes datagrams in order: once this request is heard, the junk has been read
        var c = client.Connect(Local(port), [1])!;
        PumpUntil(() => c.IsConnected, 10, [server, client]);

        var library = log.Capture.Lines.Where(l => l.Text.StartsWith("LiteNetLib: ", StringComparison.Ordinal)).ToList();
        Assert.Contains(library, l => l.Kind == "LiteNetLib: [NM] DataReceived: bad!");
        Assert.All(library, l => Assert.Equal(LogLevel.Warning, l.Level));
        // Moving the clock on ends the second in which the lines were counted, so the summaries of
        // held back lines are written before Written is read.
        log.Clock.Advance(1);
        var written = log.Written();
        foreach (var kind in library.GroupBy(l => l.Kind))
        {
            int n = kind.Count();
            Assert.Equal(Math.Min(n, 5), written.Count(w => w.StartsWith("[Warning] LiteNetLib: ", StringComparison.Ordinal) && kind.Any(l => w.EndsWith(l.Text, StringComparison.Ordinal))));
            // With 12 lines of one kind, 5 are written and the summary speaks of 7 more; with 5 or
            // fewer no summary is expected.
            if (n > 5) Assert.Contains($"[Warning] Log: {n - 5} more lines like \"{kind.Key}\" held back in the last second", written);
        }
    }
}
