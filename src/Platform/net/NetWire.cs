namespace RingCircuit.Platform.Net;

/// <summary>
/// The wire form of schema objects: a kind byte, the type id, then the properties in property
/// order (an event adds its binary block). Reading checks everything before it stores anything:
/// a bad packet is refused with one kit log line and changes nothing.
/// </summary>
public static class NetWire
{
    /// <summary>No packet of ours is larger; one that is, is refused unread.</summary>
    public const int MaxPacketBytes = 1200;

    // ---- whole objects ----------------------------------------------------------------------------

    public static byte[] Encode(NetObject obj)
    {
        var w = new NetWriter();
        w.WriteByte((byte)obj.Meta.Kind);
        w.WriteInt(obj.Meta.TypeId);
        WriteProperties(obj, w);
        if (obj is NetEvent ev) w.WriteBytes(ev.BinaryData ?? Array.Empty<byte>());
        if (w.Length > MaxPacketBytes)
            NetLog.Warning($"{obj.Meta.Name} takes {w.Length} bytes, over the packet limit of {MaxPacketBytes}");
        return w.ToArray();
    }

    /// <summary>A new object of the registered definition the packet names, or null when refused.</summary>
    public static NetObject? Decode(ReadOnlyMemory<byte> packet)
    {
        if (!CheckSize(packet.Length, Incoming)) return null;
        var r = new NetReader(packet);
        var kind = (DefinitionKind)r.ReadByte();
        int typeId = r.ReadInt();
        if (r.Failed) return Refuse(Incoming, r);
        var meta = NetFactoryRegistry.Find(typeId);
        if (meta == null || meta.Kind != kind)
        {
            NetLog.Warning($"Refused a packet: no {kind} definition has type id {typeId}");
            return null;
        }
        var obj = meta.Create();
        return ReadBody(obj, r) ? obj : null;
    }

    /// <summary>Reads a packet into an existing object of its definition (a received snapshot).</summary>
    public static bool DecodeInto(NetObject into, ReadOnlyMemory<byte> packet)
    {
        if (!CheckSize(packet.Length, into.Meta.Name)) return false;
        var r = new NetReader(packet);
        var kind = (DefinitionKind)r.ReadByte();
        int typeId = r.ReadInt();
        if (r.Failed) { Refuse(into.Meta.Name, r); return false; }
        if (kind != into.Meta.Kind || typeId != into.Meta.TypeId)
        {
            NetLog.Warning($"Refused a {into.Meta.Name} packet: it is a {kind} with type id {typeId}");
            return false;
        }
        return ReadBody(into, r);
    }

    private static bool ReadBody(NetObject obj, NetReader r)
    {
        var scratch = ReadValues(obj, r);
        byte[]? binary = null;
        if (obj is NetEvent)
        {
            r.Context = "the binary block";
            binary = r.ReadBytes(NetEvent.MaxBinaryDataLength);
            r.Context = null;
        }
        if (!r.Failed && !r.AtEnd) r.Fail($"{r.Remaining} bytes are left over");
        if (r.Failed) { Refuse(obj.Meta.Name, r); return false; }
        Commit(obj, scratch!);
        if (obj is NetEvent ev) ev.BinaryData = binary!.Length == 0 ? null : binary;
        return true;
    }

    // ---- properties -------------------------------------------------------------------------------

    /// <summary>Every property of the object in property order.</summary>
    public static void WriteProperties(NetObject obj, NetWriter w)
    {
        foreach (var p in obj.Meta.Properties) WriteValue(obj, p, w);
    }

    /// <summary>Reads every property in property order; stores them only when all are good.</summary>
    public static bool ReadProperties(NetObject obj, NetReader r)
    {
        var scratch = ReadValues(obj, r);
        if (r.Failed) { Refuse(obj.Meta.Name, r); return false; }
        Commit(obj, scratch!);
        return true;
    }

    /// <summary>A state change: the count, then each marked property's index and value.</summary>
    public static void WriteState(NetState state, NetWriter w, ulong mask)
    {
        var props = state.Meta.Properties;
        int count = 0;
        for (int i = 0; i < props.Count; i++) if ((mask & (1UL << i)) != 0) count++;
        w.WriteByte((byte)count);
        for (int i = 0; i < props.Count; i++)
        {
            if ((mask & (1UL << i)) == 0) continue;
            w.WriteByte((byte)i);
            WriteValue(state, props[i], w);
        }
    }

    /// <summary>Applies a state change written by <see cref="WriteState"/>; indices and counts are range-checked.</summary>
    public static bool ReadState(NetState state, NetReader r, out ulong received)
    {
        received = 0;
        var meta = state.Meta;
        int count = r.ReadByte();
        if (!r.Failed && (count > meta.PacketMaxProperties || count > meta.PropertyCount))
            r.Fail($"{count} properties are more than the state has or a packet carries");
        var scratch = (NetValue[])state.Storage.Clone();
        for (int n = 0; n < count && !r.Failed; n++)
        {
            int index = r.ReadByte();
            if (r.Failed) break;
            if (index >= meta.PropertyCount) { r.Fail($"property index {index} is out of range"); break; }
            if ((received & (1UL << index)) != 0) { r.Fail($"property index {index} comes twice"); break; }
            received |= 1UL << index;
            ReadValue(meta.Properties[index], state.FirstSlot, scratch, r);
        }
        if (!r.Failed && !r.AtEnd) r.Fail($"{r.Remaining} bytes are left over");
        if (r.Failed) { received = 0; Refuse(meta.Name, r); return false; }
        Array.Copy(scratch, state.Storage, scratch.Length);
        return true;
    }

    private static NetValue[]? ReadValues(NetObject obj, NetReader r)
    {
        var scratch = (NetValue[])obj.Storage.Clone();
        foreach (var p in obj.Meta.Properties)
        {
            if (r.Failed) break;
            ReadValue(p, obj.FirstSlot, scratch, r);
        }
        return r.Failed ? null : scratch;
    }

    private static void Commit(NetObject obj, NetValue[] scratch) =>
        Array.Copy(scratch, obj.FirstSlot, obj.Storage, obj.FirstSlot, obj.Meta.SlotCount);

    private static void WriteValue(NetObject obj, NetProperty p, NetWriter w)
    {
        var st = obj.Storage;
        int s = obj.FirstSlot + p.Slot;
        switch (p.Kind)
        {
            case PropertyKind.Bool: w.WriteBool(st[s].Int != 0); break;
            case PropertyKind.Integer: w.WriteInt((int)st[s].Int); break;
            case PropertyKind.Trigger: w.WriteInt((int)st[s].Int); break;
            case PropertyKind.EntityId: w.WriteLong(st[s].Int); break;
            case PropertyKind.Float:
                // An interpolated float's second slot is the kit's own and does not travel.
                w.WriteFloat(st[s].Vec.X);
                break;
            case PropertyKind.String: w.WriteString(st[s].Ref as string, p.MaxLength, p.Encoding); break;
            case PropertyKind.Vector: w.WriteVector(Vec3(st[s])); break;
            case PropertyKind.Quaternion: w.WriteQuaternion(NetObject.AsQuat(st[s].Vec)); break;
            case PropertyKind.Transform:
                w.WriteVector(Vec3(st[s]));
                w.WriteQuaternion(NetObject.AsQuat(st[s + 1].Vec));
                w.WriteVector(Vec3(st[s + 2]));
                break;
            case PropertyKind.Token: w.WriteToken(st[s].Ref as INetToken); break;
        }
    }

    private static void ReadValue(NetProperty p, int firstSlot, NetValue[] st, NetReader r)
    {
        int s = firstSlot + p.Slot;
        r.Context = $"'{p.Path}'";
        switch (p.Kind)
        {
            case PropertyKind.Bool: st[s].Int = r.ReadBool() ? 1 : 0; break;
            case PropertyKind.Integer:
                int v = r.ReadInt();
                var c = p.IntCompression;
                if (c.Restricts && (v < c.Min || v > c.Max)) r.Fail($"{v} is outside [{c.Min}, {c.Max}]");
                st[s].Int = v;
                break;
            case PropertyKind.Trigger: st[s].Int = r.ReadInt(); break;
            case PropertyKind.EntityId: st[s].Int = r.ReadLong(); break;
            case PropertyKind.Float: st[s].Vec.X = r.ReadFloat(); break;
            case PropertyKind.String: st[s].Ref = r.ReadString(p.MaxLength, p.Encoding); break;
            case PropertyKind.Vector: st[s].Vec = new System.Numerics.Vector4(r.ReadVector(), 0f); break;
            case PropertyKind.Quaternion: st[s].Vec = NetObject.AsVec(r.ReadQuaternion()); break;
            case PropertyKind.Transform:
                st[s].Vec = new System.Numerics.Vector4(r.ReadVector(), 0f);
                st[s + 1].Vec = NetObject.AsVec(r.ReadQuaternion());
                st[s + 2].Vec = new System.Numerics.Vector4(r.ReadVector(), 0f);
                break;
            case PropertyKind.Token: st[s].Ref = r.ReadToken(); break;
        }
        r.Context = null;
    }

    private static System.Numerics.Vector3 Vec3(NetValue v) => new(v.Vec.X, v.Vec.Y, v.Vec.Z);

    private const string Incoming = "an incoming";

    private static string PacketName(string what) => what == Incoming ? "an incoming packet" : $"a {what} packet";

    private static bool CheckSize(int length, string what)
    {
        if (length <= MaxPacketBytes) return true;
        NetLog.Warning($"Refused {PacketName(what)}: {length} bytes are over the limit of {MaxPacketBytes}");
        return false;
    }

    private static NetObject? Refuse(string what, NetReader r)
    {
        NetLog.Warning($"Refused {PacketName(what)}: {r.FailReason}");
        return null;
    }
}
