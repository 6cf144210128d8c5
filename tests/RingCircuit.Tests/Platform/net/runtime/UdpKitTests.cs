/*
 * Runs the networking kit over real UDP sockets on loopback. Both tests build NetPeers with udp:
 * true, start its server on a port from FreeUdpPort, add clients, and then advance with Step and
 * Until, so each assertion waits on a condition instead of a fixed time. The first test sends the
 * clients' traffic through a slow, lossy relay and checks that commands, states and events end up
 * the same everywhere. The second floods the server port with junk and damaged kit datagrams while
 * an ordinary client stays connected, then checks that this client is still served.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Net.Transport;
using RingCircuit.Tests.Platform.Net.Transport;

namespace RingCircuit.Tests.Platform.Net.Runtime;

/// <summary>The kit over LiteNetLib on 127.0.0.1.</summary>
public class UdpKitTests
{
    [Fact]
    public void Server_and_two_clients_converge_through_a_relay_with_latency_and_loss()
    {
        int serverPort = FreeUdpPort.Next(), relayPort = FreeUdpPort.Next();
        using var p = new NetPeers(udp: true);
        p.StartServer(serverPort);
        p.Relay(relayPort, serverPort, latency: 0.1f, loss: 0.05f);
        // Clients are given the relay's port and not the server's, so what they exchange with the
        // server passes through the delay and loss.
        var a = p.AddClient(relayPort, new SpawnToken(1, "ann"));
        // Created while a is the only client, so Connections[0] is a's and b learns of this entity
        // as a late joiner. The second entity is created with both connected, which covers the
        // other order.
        var first = p.Server.Instantiate(NetPeers.CompetitorTemplate, new SpawnToken(21, "before"), new Vector3(1, 0, 0))!;
        first.AssignControl(p.Server.Connections[0]);
        var b = p.AddClient(relayPort, new SpawnToken(2, "bob"));
        var second = p.Server.Instantiate(NetPeers.CompetitorTemplate, new SpawnToken(22, "after"))!;
        p.Until(() => a.Entities.Count == 2 && b.Entities.Count == 2 && a.FindEntity(first.NetworkId)!.HasControl, 3000, "entities");
        Assert.Equal("before", ((SpawnToken)b.FindEntity(first.NetworkId)!.AttachToken!).Name);
        Assert.Equal("after", ((SpawnToken)a.FindEntity(second.NetworkId)!.AttachToken!).Name);

        // commands from a, state from the server, an event from a to everyone
        var controller = NetPeers.CompetitorOf(a.FindEntity(first.NetworkId)!);
        controller.SendCommands = true;
        // TargetLoc changes on every step, but only its last value, (30, 2, 3), is waited for
        // below: states in between may be skipped, the final one may not.
        for (int i = 1; i <= 30; i++)
        {
            ((ICompetitorState)second.State).TargetLoc = new Vector3(i, 2, 3);
            p.Step();
        }
        controller.SendCommands = false;
        // Commands are numbered from 1 and NextCommand is the number still to be given out, so a
        // value of 31 would mean that 30 were made.
        int sent = controller.NextCommand - 1;
        var ev = LogEvent.Create();
        ev.message = "over udp";
        // Several peers live in this process, so a's world is made current for the Send to go out
        // from a.
        using (a.World.MakeCurrent()) ev.Send();

        var owner = NetPeers.CompetitorOf(first);
        p.Until(() => owner.Executed.Count == sent
            && ((ICompetitorState)b.FindEntity(first.NetworkId)!.State).InputType == sent
            && ((ICompetitorState)a.FindEntity(second.NetworkId)!.State).TargetLoc == new Vector3(30, 2, 3)
            && NetPeers.RecorderOf(b).Events.Count == 1 && p.ServerRecorder.Events.Count == 1, 3000, "convergence");
        // The wait compared only the count; this also proves that each command ran once and in
        // order despite the loss.
        Assert.Equal(Enumerable.Range(1, sent), owner.Executed);
        Assert.Equal("over udp", ((LogEvent)NetPeers.RecorderOf(b).Events[0]).message);
        // pings go every half second: a fast convergence can finish before the first answer
        p.Until(() => a.Server!.RoundTripTime > 0, 3000, "round trip");
        // The relay's latency is 0.1, so a smaller round trip would mean that the pings did not go
        // through it.
        Assert.InRange(a.Server!.RoundTripTime, 0.1f, 1f);
    }

    [Fact]
    public void Random_and_truncated_datagrams_at_the_server_port_leave_it_serving_its_clients()
    {
        int serverPort = FreeUdpPort.Next();
        using var p = new NetPeers(udp: true);
        p.StartServer(serverPort);
        var a = p.AddClient(serverPort);
        var e = p.Server.Instantiate(NetPeers.CompetitorTemplate)!;
        p.Until(() => a.Entities.Count == 1, 1000);

        // a peer that speaks the transport but not the kit
        var rogue = new LiteNetTransport(new TransportSettings { BindAddress = IPAddress.Loopback });
        Assert.True(rogue.StartClient());
        var link = rogue.Connect(new IPEndPoint(IPAddress.Loopback, serverPort), ReadOnlySpan<byte>.Empty)!;
        // The rogue is created outside p, so the waits poll it by hand; otherwise its link would
        // make no progress.
        p.Until(() => { rogue.Poll(); return link.IsConnected; }, 1000);

        // A plain socket's junk arrives outside any connection and meets the transport first,
        // while what the rogue sends over its link is carried on to the kit's own reader.
        using var raw = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var random = new GameRandom(17);
        byte[] Bytes(int n)
        {
            var b = new byte[n];
            for (int i = 0; i < n; i++) b[i] = (byte)random.Range(0, 256);
            return b;
        }
        // a real datagram of the kit, to cut short and to corrupt
        var ev = LogEvent.Create();
        ev.message = "template";
        // The body gets a writer of its own because its length has to be written in front of it.
        var evBody = new NetWriter();
        evBody.WriteByte(2);
        evBody.WriteByte(2);
        evBody.WriteVarUInt(0);
        evBody.WriteRaw(NetWire.Encode(ev));
        // a client's datagram: the magic byte, then the message's kind, length and body
        var framed = new NetWriter();
        framed.WriteByte(NetRuntime.Magic);
        framed.WriteByte((byte)NetMsg.Event);
        framed.WriteVarUInt((uint)evBody.Length);
        framed.WriteRaw(evBody.Written);
        var kitDatagram = framed.ToArray();
        // The datagram is first sent whole and must be heard, which proves the template valid;
        // otherwise the damaged copies might be refused for a mistake in the template itself.
        rogue.Send(link, kitDatagram, Channel.Reliable);
        p.Until(() => { rogue.Poll(); return p.ServerRecorder.Events.OfType<LogEvent>().Any(l => l.message == "template"); }, 1000, "the untouched datagram");

        for (int round = 0; round < 60; round++)
        {
            for (int k = 0; k < 8; k++)
            {
                var junk = Bytes(random.Range(0, 1400));
                raw.Send(junk, junk.Length, new IPEndPoint(IPAddress.Loopback, serverPort));
                // Three kinds of damage: a prefix of the good datagram, junk behind a correct
                // magic byte so that it gets past that first check, and a copy with about one byte
                // in ten redrawn. A copy of the last kind can come out unchanged, so later checks
                // look for a message's text and not for a count of events.
                byte[] bad = random.Range(0, 3) switch
                {
                    0 => kitDatagram[..random.Range(0, kitDatagram.Length)],
                    1 => [NetRuntime.Magic, .. Bytes(random.Range(0, 40))],
                    _ => kitDatagram.Select(x => random.Value < 0.1f ? (byte)random.Range(0, 256) : x).ToArray(),
                };
                rogue.Send(link, bad, random.Value < 0.5f ? Channel.Reliable : Channel.Unreliable);
            }
            rogue.Poll();
            ((ICompetitorState)e.State).InputType = round;
            p.Step();
        }

        var check = LogEvent.Create();
        check.message = "still here";
        using (p.Server.World.MakeCurrent()) check.Send();
        var heard = NetPeers.RecorderOf(a).Events;
        // The last round wrote 59 to InputType, so seeing it at the client shows that states still
        // flow as well as events.
        p.Until(() => { rogue.Poll(); return heard.OfType<LogEvent>().Any(l => l.message == "still here") && ((ICompetitorState)a.Entities[0].State).InputType == 59; }, 1000);
        Assert.True(a.IsConnected);
        Assert.True(p.Server.IsRunning);
        // every bad datagram was refused by a check, none by the catch-all that guards the peer
        Assert.DoesNotContain(p.NetLog.Texts, t => t.Contains("failed:"));
        // At least one refusal must be logged, or the check above would also hold if no bad
        // datagram had reached the reader.
        Assert.Contains(p.NetLog.Texts, t => t.StartsWith("Refused"));
        rogue.Dispose();
    }
}
