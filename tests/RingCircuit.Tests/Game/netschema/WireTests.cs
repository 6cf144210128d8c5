/*
 * Round-trips network objects through NetWire and checks that damaged packets are refused. The
 * theories over AllRows create an object from each definition row, give it values with Fill,
 * encode it, decode it into a second object and compare the two as text from Show. EncodedWith and
 * RawString build packets by hand, for contents the encoder is not asked to produce. Refusals are
 * judged on three things: the return value, the lines caught by NetLog.Capture, and the target
 * keeping its old values. State changes and tokens are exercised directly on NetWriter and
 * NetReader.
 */
using System.Numerics;
using RingCircuit.Platform.Net;

namespace RingCircuit.Tests.Game.NetSchema;

public class WireTests
{
    /// <summary>
    /// Runs once, before the first use of the class, so TestToken is registered by the time Fill
    /// puts one into an object or a test writes one.
    /// </summary>
    static WireTests()
    {
        NetTokenRegistry.Register<TestToken>();
        BoltNetworkInternal_User.EnvironmentSetup();
    }

    public static TheoryData<SchemaTableTests.Row> AllRows() => SchemaTableTests.AllRows();

    /// <summary>Fills every property with a value of its own, inside its settings.</summary>
    private static void Fill(NetObject obj, int seed)
    {
        foreach (var p in obj.Meta.Properties)
        {
            // Taken by reference so that the assignments below land in the object's storage. The
            // index needs both parts: where the object starts, and the property's offset within
            // it.
            ref var s = ref obj.Storage[obj.FirstSlot + p.Slot];
            // Mixing in the index gives neighbouring properties different numbers, so two values
            // swapped on the wire show up. With seed 3, property 2 gets 5 and property 3 gets 6.
            int n = seed + p.Index;
            switch (p.Kind)
            {
                case PropertyKind.Bool: s.Int = 1; break;
                // A restricted integer takes its upper bound, which tests the edge of the range
                // and is still accepted on arrival. An unrestricted one goes negative to cover the
                // sign: n = 5 gives -5000.
                case PropertyKind.Integer: s.Int = p.IntCompression.Restricts ? p.IntCompression.Max : -1000 * n; break;
                case PropertyKind.Trigger: s.Int = n; break;
                case PropertyKind.EntityId: s.Int = (long)new NetworkId(2, (uint)n).Packed; break;
                case PropertyKind.Float: s.Vec.X = n + 0.25f; break;
                // Capped at MaxLength because a longer string is cut when sent, and the round trip
                // would then compare unequal.
                case PropertyKind.String: s.Ref = new string('a', Math.Min(p.MaxLength, 5 + n)); break;
                case PropertyKind.Vector: s.Vec = new Vector4(n, -n, 0.5f, 0); break;
                // Four components of size 0.5 give unit length, as 4 * 0.25 = 1.
                case PropertyKind.Quaternion: s.Vec = new Vector4(0.5f, 0.5f, 0.5f, -0.5f); break;
                // A transform takes three consecutive slots, and s refers to the first of them, so
                // the other two are addressed through Storage.
                case PropertyKind.Transform:
                    s.Vec = new Vector4(n, 1, 2, 0);
                    obj.Storage[obj.FirstSlot + p.Slot + 1].Vec = new Vector4(0, 1, 0, 0);
                    obj.Storage[obj.FirstSlot + p.Slot + 2].Vec = new Vector4(0, 0, n, 0);
                    break;
                case PropertyKind.Token: s.Ref = new TestToken { A = n, B = -n, Name = "tok" }; break;
            }
        }
        if (obj is NetEvent ev) ev.BinaryData = [1, 2, 3, (byte)seed];
    }

    /// <summary>
    /// Turns the stored values into text, so a failed comparison names the property path that
    /// differs. A null reference and an empty string both print as nothing, so this cannot tell
    /// them apart.
    /// </summary>
    private static string Show(NetObject obj) =>
        string.Join("|", obj.Meta.Properties.Select(p =>
        {
            var s = obj.Storage[obj.FirstSlot + p.Slot];
            string extra = p.Kind == PropertyKind.Transform
                ? $"{obj.Storage[obj.FirstSlot + p.Slot + 1].Vec}{obj.Storage[obj.FirstSlot + p.Slot + 2].Vec}" : "";
            // A token is printed by its fields because decoding yields a different instance; equal
            // contents must give equal text.
            string r = s.Ref is TestToken t ? $"tok{t.A},{t.B},{t.Name}" : s.Ref?.ToString() ?? "";
            return $"{p.Path}={s.Int};{s.Vec};{r}{extra}";
        })) + (obj is NetEvent ev && ev.BinaryData != null ? "|" + Convert.ToHexString(ev.BinaryData) : "");

    [Theory]
    [MemberData(nameof(AllRows))]
    public void Every_definition_survives_the_wire_whole(SchemaTableTests.Row row)
    {
        var sent = row.Meta.Create();
        Fill(sent, 3);
        var packet = NetWire.Encode(sent);

        var into = row.Meta.Create();
        // Opened after encoding, so the empty log at the end speaks for decoding alone.
        using var log = NetLog.Capture();
        Assert.True(NetWire.DecodeInto(into, packet));
        Assert.Equal(Show(sent), Show(into));
        // Decode gets no target object and has to find the definition by type id, so it is tried
        // where the registry leads back to this very row.
        if (NetFactoryRegistry.Find(row.Meta.TypeId) == row.Meta)
            Assert.Equal(Show(sent), Show(NetWire.Decode(packet)!));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [MemberData(nameof(AllRows))]
    public void Every_cut_of_a_packet_is_refused_and_changes_nothing(SchemaTableTests.Row row)
    {
        var sent = row.Meta.Create();
        Fill(sent, 5);
        var packet = NetWire.Encode(sent);
        var into = row.Meta.Create();
        // One target serves all the attempts, so a single partial write in any of them would
        // change the text compared at the end.
        string before = Show(into);
        using var log = NetLog.Capture();
        for (int cut = 0; cut < packet.Length; cut++)
            Assert.False(NetWire.DecodeInto(into, packet.AsMemory(0, cut)), $"cut at {cut}");
        Assert.False(NetWire.DecodeInto(into, packet.Concat(new byte[] { 0 }).ToArray()));
        Assert.Equal(before, Show(into));
        // One line per refusal: a packet of 10 bytes is cut at 0 to 9, which makes 10, and the
        // copy with a byte added makes 11.
        Assert.Equal(packet.Length + 1, log.Lines.Count);
    }

    /// <summary>
    /// Writes the packet header, a kind byte and then the type id, and leaves the rest to the
    /// caller, so the body can break limits that apply to real objects.
    /// </summary>
    private static byte[] EncodedWith(Action<NetWriter> body, int typeId, DefinitionKind kind = DefinitionKind.Event)
    {
        var w = new NetWriter();
        w.WriteByte((byte)kind);
        w.WriteVarUInt((uint)typeId);
        body(w);
        return w.ToArray();
    }

    /// <summary>
    /// Writes a 16-bit byte count and then that many copies of one byte, with no check on length or
    /// character set.
    /// </summary>
    private static void RawString(NetWriter w, int byteCount, byte fill)
    {
        w.WriteUShort((ushort)byteCount);
        for (int i = 0; i < byteCount; i++) w.WriteByte(fill);
    }

    /// <summary>
    /// Gives a label, a packet and a fragment of the expected log line. Each body is well formed up
    /// to the one fault, so that the named reason is the one reported. In the padding case the flag
    /// takes 1 bit, the length 16 and the last write 7, which fills 24 bits exactly; one of those
    /// last seven is set where zeros are expected.
    /// </summary>
    public static TheoryData<string, byte[], string> BadPackets() => new()
    {
        { "name over 32", EncodedWith(w => { RawString(w, 33, (byte)'a'); w.WriteVarInt(12); w.WriteUShort(0); }, 7), "over the limit of 32" },
        { "name not ascii", EncodedWith(w => { RawString(w, 3, 0xC3); w.WriteVarInt(12); w.WriteUShort(0); }, 7), "not ASCII" },
        { "length past the end", EncodedWith(w => { w.WriteUShort(20); w.WriteByte((byte)'a'); }, 7), "ends early" },
        // a flag is one bit and cannot be malformed; a number can run past its width
        { "number of six groups", EncodedWith(w => { RawString(w, 5, (byte)'T'); for (int i = 0; i < 5; i++) w.WriteByte(0xFF); w.WriteByte(1); w.WriteBool(true); w.WriteUShort(0); }, 12), "longer than 32 bits" },
        { "NaN position", EncodedWith(w => { w.WriteVarInt(11); w.WriteFloat(float.NaN); for (int i = 0; i < 15; i++) w.WriteFloat(0); w.WriteVarInt(0); w.WriteUShort(0); }, 17), "not finite" },
        { "block over cap", EncodedWith(w => { w.WriteVarInt(1); w.WriteVarInt(1); w.WriteUShort(NetEvent.MaxBinaryDataLength + 1); }, 16), "over the limit of 1024" },
        { "unknown type", EncodedWith(w => w.WriteVarInt(1), 99), "type id 99" },
        { "state id as event", EncodedWith(w => { }, 26), "type id 26" },
        { "oversized", EncodedWith(w => { w.WriteVarInt(1); w.WriteVarInt(1); w.WriteBytes(new byte[NetWire.MaxPacketBytes]); }, 16), "over the limit of 1200" },
        { "padding not zero", EncodedWith(w => { RawString(w, 5, (byte)'T'); w.WriteVarInt(11); w.WriteBool(true); w.WriteUShort(0); w.WriteBits(0b1000000, 7); }, 12), "bytes are left over" },
    };

    [Theory]
    [MemberData(nameof(BadPackets))]
    public void Malformed_packets_are_refused_with_one_line(string what, byte[] packet, string reason)
    {
        using var log = NetLog.Capture();
        Assert.Null(NetWire.Decode(packet));
        var line = Assert.Single(log.Texts);
        Assert.True(line.Contains(reason, StringComparison.Ordinal), $"{what}: {line}");
    }

    [Fact]
    public void A_clamped_integer_outside_its_range_is_refused_on_arrival()
    {
        var sent = new PlayerState();
        Fill(sent, 1);
        // Written straight into storage, after Fill had put health at its maximum. The position 9
        // depends on the property order; if that order changes, the check for 'health' in the log
        // line fails.
        sent.Storage[PlayerState_Meta.Instance.Properties[9].Slot].Int = 1000; // health
        var into = new PlayerState();
        using var log = NetLog.Capture();
        Assert.False(NetWire.DecodeInto(into, NetWire.Encode(sent)));
        Assert.Contains("'health'", Assert.Single(log.Texts));
        Assert.Equal(0, into.health);
    }

    [Fact]
    public void A_too_long_name_is_cut_when_sent()
    {
        var ev = new CompInfoUpdateEvent { compName = new string('n', 40) };
        // Covers both encoding and decoding, so the single line also shows that the shortened name
        // arrives without complaint.
        using var log = NetLog.Capture();
        var got = (CompInfoUpdateEvent)NetWire.Decode(NetWire.Encode(ev))!;
        Assert.Equal(new string('n', 32), got.compName);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void State_changes_travel_as_a_mask_of_their_properties_and_bad_ones_are_refused()
    {
        var host = new CompetitorState();
        host.BindEntity(FakeEntity.Owner());
        host.InputType = 1;
        host.HandQuat = new Quaternion(0, 1, 0, 0);
        var w = new NetWriter();
        NetWire.WriteState(host, w, host.ChangedMask);
        // twelve bits of mask, a short integer and four whole floats
        Assert.Equal(12 + 8 + 4 * 32, w.BitLength);

        var proxy = new CompetitorState();
        Assert.True(NetWire.ReadState(proxy, new NetReader(w.ToArray()), out ulong got));
        Assert.Equal(host.ChangedMask, got);
        Assert.Equal((1, new Quaternion(0, 1, 0, 0)), (proxy.InputType, proxy.HandQuat));

        byte[] Change(Action<NetWriter> body)
        {
            var b = new NetWriter();
            body(b);
            return b.ToArray();
        }
        using var log = NetLog.Capture();
        // The good packet has 148 bits and fills 19 bytes, so dropping the last byte leaves 144
        // bits and the final float 4 bits short. In the hand-made ones a 12-bit mask selects one
        // property by its bit. The five 0x80 bytes each announce another group, so the number has
        // not ended after 35 bits.
        byte[][] bad =
        [
            w.ToArray()[..^1],                                                  // cut inside the value
            [.. w.ToArray(), 0],                                                // a byte left over
            Change(b => { b.WriteBits(1 << 3, 12); b.WriteFloat(1); b.WriteFloat(float.PositiveInfinity); b.WriteFloat(0); }), // TargetLoc not finite
            Change(b => { b.WriteBits(1 << 9, 12); for (int i = 0; i < 5; i++) b.WriteByte(0x80); }), // InputType longer than 32 bits
        ];
        foreach (var b in bad)
            Assert.False(NetWire.ReadState(proxy, new NetReader(b), out _));
        Assert.Equal(4, log.Lines.Count);
        // The values are those of the good change read earlier. TargetLoc had a valid first
        // component of 1 ahead of the infinite one, so a vector applied piece by piece would show
        // here.
        Assert.Equal((1, Vector3.Zero), (proxy.InputType, proxy.TargetLoc));
    }

    [Fact]
    public void Tokens_travel_by_class_number_and_unknown_numbers_are_refused()
    {
        var w = new NetWriter();
        w.WriteToken(new TestToken { A = 3, B = 4, Name = "red" });
        w.WriteToken(null);
        var r = new NetReader(w.ToArray());
        var t = Assert.IsType<TestToken>(r.ReadToken());
        Assert.Equal((3, 4, "red"), (t.A, t.B, t.Name));
        Assert.Null(r.ReadToken());
        // A null token is a legal value, so the null result says nothing about errors; Failed
        // tells the two cases apart, as the unknown number below shows.
        Assert.True(r.AtEnd && !r.Failed);

        var unknown = new NetReader(new byte[] { 200 });
        Assert.Null(unknown.ReadToken());
        Assert.True(unknown.Failed);
    }
}
