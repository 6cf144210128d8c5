/*
 * Feeds handmade datagrams to a host in one test and to a client in the other, from a bare
 * transport peer created on NetPeers' own network. Datagram puts the outer layout around a body,
 * while Bytes, Whole and the local Record build the bodies. In each test a local Refused function
 * sends one bad body, then requires exactly one new log line with the expected reason and no
 * change to the entity. It keeps the log's length in a shared variable, so the calls have to run
 * one after another. Good messages follow the refusals to show that the link and the entity still
 * work.
 */
using System.Net;
using System.Numerics;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Net.Transport;

namespace RingCircuit.Tests.Platform.Net.Runtime;

/// <summary>
/// Datagrams made by hand, in the kit's own layout, from a peer that speaks the transport: every bad
/// one is refused with one log line and changes nothing, and the good ones after it still work.
/// </summary>
public class WireInputTests
{
    /// <summary>
    /// Fixed numbers serve here because the peers meet on p.Network; the tests over real sockets
    /// draw theirs from FreeUdpPort.
    /// </summary>
    private const int Port = 7080;
    private const int RoguePort = 7081;

    /// <summary>
    /// Writes the magic byte, the frame if there is one, the type, the body's length and the body.
    /// The body is built first because its length precedes it. A body of 3 bytes without a frame
    /// becomes 6 bytes. The tests pass a frame for what a server sends (Create, State) and none for
    /// a client's Command.
    /// </summary>
    private static byte[] Datagram(NetMsg type, Action<NetWriter> body, int? frame = null)
    {
        var b = new NetWriter();
        body(b);
        var w = new NetWriter();
        w.WriteByte(NetRuntime.Magic);
        if (frame is int f) w.WriteVarUInt((uint)f);
        w.WriteByte((byte)type);
        w.WriteVarUInt((uint)b.Length);
        w.WriteRaw(b.Written);
        return w.ToArray();
    }

    private static CompetitorCommand Command(int compId, Vector3 stick)
    {
        var cmd = new CompetitorCommand();
        cmd.Input.CompID = compId;
        cmd.Input.MoveStick = stick;
        return cmd;
    }

    /// <summary>A command alone: the entity index, a clear bit, its type id, frame and properties.</summary>
    private static void Whole(NetWriter w, NetCommand cmd, uint slot = 0, int typeId = 3)
    {
        // Gamma coding has no form for 0, so the index travels one higher: slot 0 is written as 1
        // and slot 9 as 10.
        w.WriteGamma(slot + 1);
        w.WriteBool(false);
        w.WriteVarUInt((uint)typeId);
        w.WriteVarInt(10);
        NetWire.WriteProperties(cmd, w);
    }

    private static byte[] Bytes(Action<NetWriter> body)
    {
        var w = new NetWriter();
        body(w);
        return w.ToArray();
    }

    [Fact]
    public void The_host_refuses_bad_commands_with_one_line_each_and_runs_the_good_ones()
    {
        using var p = new NetPeers();
        p.StartServer(Port);
        var rogue = p.Network!.CreatePeer(new TransportSettings());
        Assert.True(rogue.StartClient());
        var link = rogue.Connect(new IPEndPoint(IPAddress.Loopback, Port), ReadOnlySpan<byte>.Empty)!;
        p.Until(() => { rogue.Poll(); return link.IsConnected && p.Server.Connections.Count == 1; }, 100);
        var e = p.Server.Instantiate(NetPeers.CompetitorTemplate)!;
        // This entity is the one that Whole names with its default slot 0, and the rogue's
        // connection controls it, so the good commands sent later can run on it.
        e.AssignControl(p.Server.Connections[0]);
        var owner = NetPeers.CompetitorOf(e);
        p.Step(2);

        int lines = p.NetLog.Lines.Count;
        // Usable only before the first good command, since it requires that the owner has executed
        // nothing at all. Moving the line count forward at the end lets the next call see its own
        // line alone.
        void Refused(string why, byte[] body)
        {
            rogue.Send(link, Datagram(NetMsg.Command, w => w.WriteRaw(body)), Channel.Reliable);
            p.Step(3);
            Assert.Empty(owner.Executed);
            var line = Assert.Single(p.NetLog.Texts.Skip(lines));
            Assert.Contains(why, line);
            lines = p.NetLog.Lines.Count;
        }

        var good = Bytes(w => Whole(w, Command(7, new Vector3(0.5f, -0.25f, 0))));
        // Gamma 1 names entity 0, and the set bit marks a command sent as a change against an
        // earlier one. None has been accepted on this link yet, so there is nothing to apply the
        // change to.
        Refused("no command came before it", Bytes(w => { w.WriteGamma(1); w.WriteBool(true); w.WriteGamma(3); w.WriteBits(0, 15); }));
        Refused("the data ends early", good[..^1]);
        Refused("1 bytes are left over", [.. good, 1]);
        Refused("entity index 9 was never given", Bytes(w => Whole(w, Command(7, Vector3.Zero), slot: 9)));
        Refused("no command definition has type id 99", Bytes(w => Whole(w, Command(7, Vector3.Zero), typeId: 99)));
        // The bytes are complete and correctly laid out here; only the value is at fault, so this
        // reaches the check on decoded numbers.
        Refused("not finite", Bytes(w => Whole(w, Command(7, new Vector3(float.NaN, 0, 0)))));
        // The body starts with a whole command and would also have bytes left over, yet the size
        // is the reason that must be reported.
        Refused($"over the limit of {NetWire.MaxPacketBytes}", [.. good, .. new byte[NetWire.MaxPacketBytes]]);

        // a good command, then one that travels as its change against it
        rogue.Send(link, Datagram(NetMsg.Command, w => w.WriteRaw(good)), Channel.Reliable);
        // The basis has to equal what the host holds after the good command: CompID 7, the same
        // stick and the frame 10 that Whole writes. With any other basis the change would decode
        // to wrong values.
        var basis = new CommandBasis();
        var first = Command(7, new Vector3(0.5f, -0.25f, 0));
        basis.Take(first.Meta, first.Storage, 10, ulong.MaxValue);
        rogue.Send(link, Datagram(NetMsg.Command, w =>
        {
            w.WriteGamma(1);
            w.WriteBool(true);
            w.WriteGamma(NetWriter.ZigZag(0) + 1);
            NetWire.WriteCommandChange(Command(8, new Vector3(0.5f, -0.5f, 0)), basis, w);
        }), Channel.Reliable);
        p.Until(() => owner.Executed.Count == 2, 20);
        Assert.Equal([7, 8], owner.Executed);
        Assert.Equal(8, ((ICompetitorState)e.State).InputType);
        // Good commands add no log line, which also keeps the count valid for the check after the
        // next datagram.
        Assert.Equal(lines, p.NetLog.Lines.Count);

        // a step whose length is told past 32 bits
        rogue.Send(link, Datagram(NetMsg.Command, w =>
        {
            w.WriteGamma(1);
            w.WriteBool(true);
            w.WriteGamma(NetWriter.ZigZag(0) + 1);
            w.WriteBool(false);
            w.WriteBits(1, 14);
            w.WriteBool(true);
            // Zigzag turns 40 into 80, so gamma writes 81.
            w.WriteGamma(NetWriter.ZigZag(40) + 1);
            // All 40 bits are really supplied, so the message cannot be refused for ending early
            // and the width itself must be the reason.
            w.WriteBits(0, 40);
        }), Channel.Reliable);
        p.Step(3);
        Assert.Equal(2, owner.Executed.Count);
        Assert.Contains("a step of 40 bits", Assert.Single(p.NetLog.Texts.Skip(lines)));
        rogue.Dispose();
    }

    [Fact]
    public void A_client_refuses_a_bad_state_message_whole_with_one_line_and_takes_the_good_ones()
    {
        using var p = new NetPeers();
        var rogue = p.Network!.CreatePeer(new TransportSettings());
        Assert.True(rogue.StartServer(RoguePort));
        rogue.ConnectionRequested += pending => pending.Accept();
        Connection? toClient = null;
        rogue.Connected += c => toClient = c;
        // The roles are swapped: the rogue is the server. The connection completes only while the
        // rogue is polled, so AddClient must not wait for it; the loop below does both.
        var client = p.AddClient(RoguePort, waitConnected: false);
        p.Until(() => { rogue.Poll(); return client.IsConnected && toClient != null; }, 100);

        const int frame = 100;
        var sent = new CompetitorState();
        rogue.Send(toClient!, Datagram(NetMsg.Create, w =>
        {
            w.WriteVarUInt(0);
            w.WriteVarUInt(1);
            w.WriteVarInt(NetPeers.CompetitorTemplate);
            w.WriteVarUInt(23);
            w.WriteBool(false);
            w.WriteVector(Vector3.Zero);
            w.WriteQuaternion(Quaternion.Identity);
            w.WriteToken(null);
            NetWire.WriteProperties(sent, w);
        }, frame), Channel.Reliable);
        p.Until(() => { rogue.Poll(); return client.Entities.Count == 1; }, 20);
        var state = (ICompetitorState)client.Entities[0].State;

        // what the client holds, against which a record's values travel
        var last = (NetValue[])sent.Storage.Clone();
        var before = (NetValue[])sent.Storage.Clone();
        var meta = CompetitorState_Meta.Instance;
        // Writes a set bit to announce a record, then the step from the previous entity index,
        // counted from just before 0. A first step of 1 means index 0, a first step of 4 means
        // index 3, and two records with step 1 mean indexes 0 and 1. A clear bit after the last
        // record ends the message.
        void Record(NetWriter w, uint step, NetValue[] values, ulong mask)
        {
            w.WriteBool(true);
            w.WriteGamma(step);
            NetWire.WriteStateRecord(values, meta, mask, w, WireContext.Stamp(last, before, frame, p.Runner.FrameDelta), lastMask: 0);
        }
        var target = new CompetitorState();
        target.Storage[3].Vec = new Vector4(1, 2, 3, 0);
        var notFinite = new CompetitorState();
        notFinite.Storage[3].Vec = new Vector4(float.NaN, 2, 3, 0);
        // Bit 3 of the mask selects Storage[3], the slot that holds TargetLoc.
        const ulong targetLoc = 1UL << 3;
        byte[] good = Bytes(w => { Record(w, 1, target.Storage, targetLoc); w.WriteBool(false); });

        int lines = p.NetLog.Lines.Count;
        // TargetLoc must still be zero after each bad message, so this can be called only before
        // the good state is sent.
        void Refused(string why, byte[] body)
        {
            rogue.Send(toClient!, Datagram(NetMsg.State, w => w.WriteRaw(body), frame), Channel.Reliable);
            p.Step(2);
            rogue.Poll();
            Assert.Equal(Vector3.Zero, state.TargetLoc);
            var line = Assert.Single(p.NetLog.Texts.Skip(lines));
            Assert.Contains("Refused a state message", line);
            Assert.Contains(why, line);
            lines = p.NetLog.Lines.Count;
        }
        Refused("entity index 3 was never given", Bytes(w => { Record(w, 4, target.Storage, targetLoc); w.WriteBool(false); }));
        Refused("the data ends early", good[..^1]);
        Refused("1 bytes are left over", [.. good, 1]);
        Refused("not finite", Bytes(w => { Record(w, 1, notFinite.Storage, targetLoc); w.WriteBool(false); }));
        // a good record and a bad one in one message: the good one is not taken either
        Refused("entity index 1 was never given", Bytes(w => { Record(w, 1, target.Storage, targetLoc); Record(w, 1, target.Storage, targetLoc); w.WriteBool(false); }));

        // These are the same bytes, at the same frame 100, whose cut and padded copies were
        // refused above. That they are taken now shows that a refusal leaves nothing behind to
        // block a later message.
        rogue.Send(toClient!, Datagram(NetMsg.State, w => w.WriteRaw(good), frame), Channel.Reliable);
        p.Until(() => { rogue.Poll(); return state.TargetLoc == new Vector3(1, 2, 3); }, 20);
        Assert.Equal(lines, p.NetLog.Lines.Count);
        rogue.Dispose();
    }
}
