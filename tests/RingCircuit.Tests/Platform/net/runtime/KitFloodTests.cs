/*
 * Floods a server over UDP with 3000 junk datagrams from a bare transport while a real client
 * stays connected. It checks three things in turn: every datagram is refused, the real client
 * still gets an event, and the log output stays short. The log capture sees each line, while the
 * written output is limited per kind of line, so the two are counted separately.
 */
using System.Net;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Net.Transport;
using RingCircuit.Tests.Platform.Engine;
using RingCircuit.Tests.Platform.Net.Transport;

namespace RingCircuit.Tests.Platform.Net.Runtime;

/// <summary>A host under a flood from a forged client, over LiteNetLib on 127.0.0.1.</summary>
public class KitFloodTests
{
    [Fact]
    public void Junk_on_an_open_connection_is_refused_line_by_line_but_written_as_five_lines_and_a_count()
    {
        int port = FreeUdpPort.Next();
        using var p = new NetPeers(udp: true);
        using var log = new LogTestOutput();
        p.StartServer(port);
        var a = p.AddClient(port);

        // a peer that speaks the transport but not the kit
        using var rogue = new LiteNetTransport(new TransportSettings { BindAddress = IPAddress.Loopback });
        Assert.True(rogue.StartClient());
        var link = rogue.Connect(new IPEndPoint(IPAddress.Loopback, port), ReadOnlySpan<byte>.Empty)!;
        p.Until(() => { rogue.Poll(); return link.IsConnected; }, 1000);

        const string kind = "Refused a datagram of {} bytes from {}: it is not the kit's";
        const int junk = 3000;
        var random = new GameRandom(23);
        int sent = 0;
        // Counts by the unformatted template, so lines with different sizes and senders fall under
        // one kind.
        int Refused() => log.Capture.Lines.Count(l => l.Kind == kind);
        p.Until(() =>
        {
            // The counter sent lives outside the lambda, so each poll sends at most 100 more and
            // the whole flood takes 30 polls.
            for (int k = 0; k < 100 && sent < junk; k++, sent++)
            {
                var d = new byte[random.Range(5, 60)];
                // Starts at 1, so the first byte stays 0 and the rest is random.
                for (int i = 1; i < d.Length; i++) d[i] = (byte)random.Range(0, 256);
                rogue.Send(link, d, Channel.Reliable);
            }
            rogue.Poll();
            return Refused() == junk;
        }, 5000, "every junk datagram refused");

        var check = LogEvent.Create();
        check.message = "still here";
        using (p.Server.World.MakeCurrent()) check.Send();
        p.Until(() => NetPeers.RecorderOf(a).Events.OfType<LogEvent>().Any(e => e.message == "still here"), 1000, "the real client served");

        // Moving the log's clock on by a second ends the limiting period, and the count of
        // held-back lines, 3000 - 5 = 2995, is written.
        log.Clock.Advance(1);
        var written = log.Written();
        Assert.Equal(5, written.Count(l => l.EndsWith(": it is not the kit's", StringComparison.Ordinal)));
        Assert.Contains($"[Warning] Log: {junk - 5} more lines like \"{kind}\" held back in the last second", written);
        Assert.True(log.Output.LinesWritten < 100, $"{log.Output.LinesWritten} lines written");
    }
}
