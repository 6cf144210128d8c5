using System.Numerics;

namespace RingCircuit.Platform.Net;

/// <summary>
/// The wire form of schema objects, as a bit stream. A whole object (an event, a command sent alone)
/// is its kind, its type id, then its properties in property order (an event adds its binary block);
/// a state change is a mask of the properties it carries, one bit a property, then their values.
/// Each value takes the form its property's settings give it (<see cref="NetCoding"/>). Reading
/// checks everything before it stores anything: a bad packet is refused with one kit log line and
/// changes nothing.
/// </summary>
public static class NetWire
{
    /// <summary>No packet of ours is larger; one that is, is refused unread.</summary>
    public const int MaxPacketBytes = 1200;

    // ---- whole objects ----------------------------------------------------------------------------

    public static byte[] Encode(NetObject obj)
    {
        var w = new NetWriter();
        WriteHeader(obj.Meta, w);
        WriteProperties(obj, w);
        if (obj is NetEvent ev) w.WriteBytes(ev.BinaryData ?? Array.Empty<byte>());
        if (w.Length > MaxPacketBytes)
            NetLog.Warning($"{obj.Meta.Name} takes {w.Length} bytes, over the packet limit of {MaxPacketBytes}");
        return w.ToArray();
    }

    /// <summary>The kind (8 bits) and the type id of a definition.</summary>
    internal static void WriteHeader(NetMeta meta, NetWriter w)
    {
        w.WriteByte((byte)meta.Kind);
        w.WriteVarUInt((uint)meta.TypeId);
    }

    /// <summary>A new object of the registered definition the packet names, or null when refused.</summary>
    public static NetObject? Decode(ReadOnlyMemory<byte> packet)
    {
        if (!CheckSize(packet.Length, Incoming)) return null;
        var r = new NetReader(packet);
        var meta = ReadHeader(r, Incoming);
        if (meta == null) return null;
        var obj = meta.Create();
        return ReadBody(obj, r) ? obj : null;
    }

    /// <summary>The registered definition a header names, or null (logged) when there is none of that kind.</summary>
    internal static NetMeta? ReadHeader(NetReader r, string what)
    {
        var kind = (DefinitionKind)r.ReadByte();
        int typeId = (int)r.ReadVarUInt();
        if (r.Failed)
        {
            Refuse(what, r);
            return null;
        }
        var meta = NetFactoryRegistry.Find(typeId);
        if (meta == null || meta.Kind != kind)
        {
            NetLog.Warning($"Refused a packet: no {kind} definition has type id {typeId}");
            return null;
        }
        return meta;
    }

    /// <summary>Reads a packet into an existing object of its definition (a received snapshot).</summary>
    public static bool DecodeInto(NetObject into, ReadOnlyMemory<byte> packet)
    {
        if (!CheckSize(packet.Length, into.Meta.Name)) return false;
        var r = new NetReader(packet);
        var kind = (DefinitionKind)r.ReadByte();
        int typeId = (int)r.ReadVarUInt();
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
        var scratch = ReadValues(obj, r, WireContext.None);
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
    public static void WriteProperties(NetObject obj, NetWriter w) => WriteProperties(obj, w, WireContext.None);

    internal static void WriteProperties(NetObject obj, NetWriter w, in WireContext context)
    {
        foreach (var p in obj.Meta.Properties) WriteValue(obj.Storage, obj.FirstSlot, p, w, context);
    }

    /// <summary>Reads every property in property order; stores them only when all are good.</summary>
    public static bool ReadProperties(NetObject obj, NetReader r)
    {
        var scratch = ReadValues(obj, r, WireContext.None);
        if (r.Failed) { Refuse(obj.Meta.Name, r); return false; }
        Commit(obj, scratch!);
        return true;
    }

    /// <summary>A state change alone: the mask of its properties and their values in their plain form.</summary>
    public static void WriteState(NetState state, NetWriter w, ulong mask) => WriteStateRecord(state.Storage, state.Meta, mask, w, WireContext.None);

    /// <summary>Applies a state change written by <see cref="WriteState"/>: taken whole or not at all.</summary>
    public static bool ReadState(NetState state, NetReader r, out ulong received)
    {
        var scratch = (NetValue[])state.Storage.Clone();
        received = ReadStateRecord(state.Meta, scratch, r, WireContext.None);
        if (!r.Failed && !r.AtEnd) r.Fail($"{r.Remaining} bytes are left over");
        if (r.Failed) { received = 0; Refuse(state.Meta.Name, r); return false; }
        Array.Copy(scratch, state.Storage, scratch.Length);
        return true;
    }

    /// <summary>
    /// The mask (one bit for each property of the state; with the mask of the record before, a set
    /// bit when it is that one again) and the marked properties' values.
    /// </summary>
    internal static void WriteStateRecord(NetValue[] storage, StateMeta meta, ulong mask, NetWriter w, in WireContext context, ulong? lastMask = null)
    {
        var props = meta.Properties;
        if (lastMask is ulong last) WriteMask(w, mask, last, props.Count);
        else w.WriteBits(mask, props.Count);
        for (int i = 0; i < props.Count; i++)
            if ((mask & (1UL << i)) != 0) WriteValue(storage, 0, props[i], w, context);
    }

    /// <summary>Reads a record of <see cref="WriteStateRecord"/> into the storage; answers its mask. The caller checks the reader.</summary>
    internal static ulong ReadStateRecord(StateMeta meta, NetValue[] storage, NetReader r, in WireContext context, ulong? lastMask = null)
    {
        var props = meta.Properties;
        ulong mask = lastMask is ulong last ? ReadMask(r, last, props.Count) : r.ReadBits(props.Count);
        if (r.Failed) return 0;
        if (BitOperations.PopCount(mask) > meta.PacketMaxProperties)
        {
            r.Fail($"{BitOperations.PopCount(mask)} properties are more than a packet carries");
            return 0;
        }
        for (int i = 0; i < props.Count && !r.Failed; i++)
            if ((mask & (1UL << i)) != 0) ReadValue(props[i], 0, storage, r, context);
        return r.Failed ? 0 : mask;
    }

    /// <summary>
    /// The command's properties against the ones before it: the mask of those that differ from the
    /// last (a set bit when it is the last command's mask again), then their values.
    /// </summary>
    internal static void WriteCommandChange(NetCommand cmd, CommandBasis basis, NetWriter w)
    {
        var props = cmd.Meta.Properties;
        ulong mask = 0;
        for (int i = 0; i < props.Count; i++)
            if (Differs(cmd.Storage, basis.Values, props[i])) mask |= 1UL << i;
        WriteMask(w, mask, basis.LastMask, props.Count);
        var context = WireContext.Continuing(basis.Values, basis.Before);
        for (int i = 0; i < props.Count; i++)
            if ((mask & (1UL << i)) != 0) WriteValue(cmd.Storage, 0, props[i], w, context);
    }

    /// <summary>Reads a change of <see cref="WriteCommandChange"/> into storage that holds the last command already; answers its mask.</summary>
    internal static ulong ReadCommandChange(CommandMeta meta, NetValue[] storage, CommandBasis basis, NetReader r)
    {
        var props = meta.Properties;
        ulong mask = ReadMask(r, basis.LastMask, props.Count);
        var context = WireContext.Continuing(basis.Values, basis.Before);
        for (int i = 0; i < props.Count && !r.Failed; i++)
            if ((mask & (1UL << i)) != 0) ReadValue(props[i], 0, storage, r, context);
        return mask;
    }

    /// <summary>A mask of properties: one set bit when it is the last one again, else a clear bit and the mask.</summary>
    internal static void WriteMask(NetWriter w, ulong mask, ulong last, int count)
    {
        w.WriteBool(mask == last);
        if (mask != last) w.WriteBits(mask, count);
    }

    internal static ulong ReadMask(NetReader r, ulong last, int count) => r.ReadBool() ? last : r.ReadBits(count);

    /// <summary>Reads every property into the storage in property order; the caller checks the reader.</summary>
    internal static void ReadAll(NetMeta meta, NetValue[] storage, int firstSlot, NetReader r)
    {
        foreach (var p in meta.Properties)
        {
            if (r.Failed) break;
            ReadValue(p, firstSlot, storage, r, WireContext.None);
        }
    }

    /// <summary>The values just received of the mask's properties become the last, the last the ones before.</summary>
    internal static void Shift(NetMeta meta, ulong mask, NetValue[] received, NetValue[] last, NetValue[] before)
    {
        foreach (var p in meta.Properties)
        {
            if ((mask & (1UL << p.Index)) == 0) continue;
            Array.Copy(last, p.Slot, before, p.Slot, p.SlotCount);
            Array.Copy(received, p.Slot, last, p.Slot, p.SlotCount);
        }
    }

    private static bool Differs(NetValue[] a, NetValue[] b, NetProperty p)
    {
        int s = p.Slot;
        return p.Kind switch
        {
            PropertyKind.String or PropertyKind.Token => !ReferenceEquals(a[s].Ref, b[s].Ref),
            PropertyKind.Float or PropertyKind.Vector or PropertyKind.Quaternion => !SameBits(a[s].Vec, b[s].Vec),
            PropertyKind.Transform => !SameBits(a[s].Vec, b[s].Vec) || !SameBits(a[s + 1].Vec, b[s + 1].Vec) || !SameBits(a[s + 2].Vec, b[s + 2].Vec),
            _ => a[s].Int != b[s].Int,
        };
    }

    // Bitwise, so that -0 and 0 differ and the receiver ends with the very value sent.
    private static bool SameBits(Vector4 a, Vector4 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>Whether a whole-width float of the storage could travel: NaN and infinities are refused on arrival.</summary>
    internal static bool IsSendable(NetValue[] storage, int firstSlot, NetProperty p)
    {
        int s = firstSlot + p.Slot;
        return p.Kind switch
        {
            PropertyKind.Float => !p.FloatCompression.IsFull || float.IsFinite(storage[s].Vec.X),
            PropertyKind.Vector => Finite(storage[s].Vec),
            PropertyKind.Quaternion => !p.QuaternionCompression.IsFull || Finite(storage[s].Vec),
            PropertyKind.Transform => Finite(storage[s].Vec) && Finite(storage[s + 1].Vec) && Finite(storage[s + 2].Vec),
            _ => true,
        };
    }

    private static bool Finite(Vector4 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);

    private static NetValue[]? ReadValues(NetObject obj, NetReader r, in WireContext context)
    {
        var scratch = (NetValue[])obj.Storage.Clone();
        foreach (var p in obj.Meta.Properties)
        {
            if (r.Failed) break;
            ReadValue(p, obj.FirstSlot, scratch, r, context);
        }
        return r.Failed ? null : scratch;
    }

    private static void Commit(NetObject obj, NetValue[] scratch) =>
        Array.Copy(scratch, obj.FirstSlot, obj.Storage, obj.FirstSlot, obj.Meta.SlotCount);

    internal static void WriteValue(NetValue[] st, int firstSlot, NetProperty p, NetWriter w, in WireContext context)
    {
        int s = firstSlot + p.Slot;
        switch (p.Kind)
        {
            case PropertyKind.Bool: w.WriteBool(st[s].Int != 0); break;
            case PropertyKind.Integer:
                if (!p.IntCompression.Restricts && Stamp(w, context, st[s].Int == context.StampFrame)) break;
                NetCoding.WriteInt(w, (int)st[s].Int, p.IntCompression);
                break;
            case PropertyKind.Trigger:
                if (Stamp(w, context, st[s].Int == context.StampFrame)) break;
                w.WriteVarInt((int)st[s].Int);
                break;
            case PropertyKind.EntityId:
                ulong id = (ulong)st[s].Int;
                w.WriteVarUInt((uint)(id >> 32));
                w.WriteVarUInt((uint)id);
                break;
            case PropertyKind.Float:
                // An interpolated float's second slot is the kit's own and does not travel.
                float f = st[s].Vec.X;
                if (p.FloatCompression.IsFull && Stamp(w, context, BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits(context.StampTime))) break;
                NetCoding.WriteFloat(w, f, p.FloatCompression, context.PastOf(s));
                break;
            case PropertyKind.String: w.WriteString(st[s].Ref as string, p.MaxLength, p.Encoding); break;
            case PropertyKind.Vector: NetCoding.WriteVector(w, st[s].Vec, p.VectorCompression, context.PastOf(s)); break;
            case PropertyKind.Quaternion: NetCoding.WriteQuaternion(w, st[s].Vec, p.QuaternionCompression, context.PastOf(s)); break;
            case PropertyKind.Transform:
                NetCoding.WriteVector(w, st[s].Vec, p.VectorCompression, context.PastOf(s));
                NetCoding.WriteQuaternion(w, st[s + 1].Vec, p.QuaternionCompression, context.PastOf(s + 1));
                NetCoding.WriteVector(w, st[s + 2].Vec, VectorCompression.Full, context.PastOf(s + 2));
                break;
            case PropertyKind.Token: w.WriteToken(st[s].Ref as INetToken); break;
        }
    }

    /// <summary>In a stamped message: one bit, set when the value is the stamp and nothing more travels.</summary>
    private static bool Stamp(NetWriter w, in WireContext context, bool isStamp)
    {
        if (!context.Stamped) return false;
        w.WriteBool(isStamp);
        return isStamp;
    }

    private static bool IsStamp(NetReader r, in WireContext context) => context.Stamped && r.ReadBool();

    internal static void ReadValue(NetProperty p, int firstSlot, NetValue[] st, NetReader r, in WireContext context)
    {
        int s = firstSlot + p.Slot;
        r.Context = p;
        switch (p.Kind)
        {
            case PropertyKind.Bool: st[s].Int = r.ReadBool() ? 1 : 0; break;
            case PropertyKind.Integer:
                st[s].Int = !p.IntCompression.Restricts && IsStamp(r, context) ? context.StampFrame : NetCoding.ReadInt(r, p.IntCompression);
                break;
            case PropertyKind.Trigger: st[s].Int = IsStamp(r, context) ? context.StampFrame : r.ReadVarInt(); break;
            case PropertyKind.EntityId:
                ulong high = r.ReadVarUInt();
                st[s].Int = (long)(high << 32 | r.ReadVarUInt());
                break;
            case PropertyKind.Float:
                if (p.FloatCompression.IsFull && IsStamp(r, context)) st[s].Vec.X = context.StampTime;
                else
                {
                    st[s].Vec.X = NetCoding.ReadFloat(r, p.FloatCompression, context.PastOf(s), out int length);
                    st[s].Int = length;
                }
                break;
            case PropertyKind.String: st[s].Ref = r.ReadString(p.MaxLength, p.Encoding); break;
            case PropertyKind.Vector: st[s].Vec = NetCoding.ReadVector(r, p.VectorCompression, context.PastOf(s), out st[s].Int); break;
            case PropertyKind.Quaternion: st[s].Vec = NetCoding.ReadQuaternion(r, p.QuaternionCompression, context.PastOf(s), out st[s].Int); break;
            case PropertyKind.Transform:
                st[s].Vec = NetCoding.ReadVector(r, p.VectorCompression, context.PastOf(s), out st[s].Int);
                st[s + 1].Vec = NetCoding.ReadQuaternion(r, p.QuaternionCompression, context.PastOf(s + 1), out st[s + 1].Int);
                st[s + 2].Vec = NetCoding.ReadVector(r, VectorCompression.Full, context.PastOf(s + 2), out st[s + 2].Int);
                break;
            case PropertyKind.Token: st[s].Ref = r.ReadToken(); break;
        }
        r.Context = null;
    }

    private const string Incoming = "an incoming";

    private static string PacketName(string what) => what == Incoming ? "an incoming packet" : $"a {what} packet";

    internal static bool CheckSize(int length, string what)
    {
        if (length <= MaxPacketBytes) return true;
        NetLog.Warning($"Refused {PacketName(what)}: {length} bytes are over the limit of {MaxPacketBytes}");
        return false;
    }

    internal static NetObject? Refuse(string what, NetReader r)
    {
        NetLog.Warning($"Refused {PacketName(what)}: {r.FailReason}");
        return null;
    }
}
