/*
 * Turns matchmaking messages into bytes and back. Encode writes the kind byte and then the fields
 * its record type calls for; Decode reads that byte and passes one reader to a Read method that
 * takes the fields in the same order, so a layout change must be made on both sides. Reading fails
 * in two ways: the reader remembers data that is short or malformed, while the problem text names
 * a broken rule. Decode merges both into one reason and returns null. Connect data has its own
 * pair of methods and its own opening bytes, outside the kind scheme.
 */
using RingCircuit.Platform.Net;

namespace RingCircuit.Platform.Matchmaking;

/// <summary>The kind byte that opens every matchmaking message.</summary>
public enum MatchMessageKind : byte
{
    /// <summary>
    /// These numbers go on the wire, so both ends must agree on them. Requests use 1 to 5 and the
    /// service's own messages 20 to 22; Decode refuses a byte in neither group as an unknown kind.
    /// </summary>
    CreateRoom = 1,
    JoinRoom = 2,
    JoinRandomRoom = 3,
    LeaveRoom = 4,
    SetRoomFlags = 5,
    Response = 20,
    RoomUpdate = 21,
    RoomList = 22,
}

/// <summary>A matchmaking message; requests carry the client's number, which their response repeats.</summary>
public abstract record MatchMessage
{
    public abstract MatchMessageKind Kind { get; }
}

/// <summary>
/// MaxPlayers is an int here but a single byte on the wire. Record equality compares Properties by
/// reference, so two messages decoded from the same bytes are not equal.
/// </summary>
public sealed record CreateRoomMessage(int Request, string Name, int MaxPlayers, bool IsVisible, bool IsOpen, IReadOnlyDictionary<string, object> Properties) : MatchMessage
{
    public override MatchMessageKind Kind => MatchMessageKind.CreateRoom;
}

public sealed record JoinRoomMessage(int Request, string Name) : MatchMessage
{
    public override MatchMessageKind Kind => MatchMessageKind.JoinRoom;
}

public sealed record JoinRandomRoomMessage(int Request) : MatchMessage
{
    public override MatchMessageKind Kind => MatchMessageKind.JoinRandomRoom;
}

public sealed record LeaveRoomMessage(int Request) : MatchMessage
{
    public override MatchMessageKind Kind => MatchMessageKind.LeaveRoom;
}

/// <summary>Either flag may stay as it is (null).</summary>
public sealed record SetRoomFlagsMessage(int Request, bool? IsVisible, bool? IsOpen) : MatchMessage
{
    public override MatchMessageKind Kind => MatchMessageKind.SetRoomFlags;
}

/// <summary>The answer to one request: an empty error means done; the room the client is now in, if any.</summary>
public sealed record ResponseMessage(int Request, MatchOperation Operation, string Error, MatchRoom? Room) : MatchMessage
{
    public override MatchMessageKind Kind => MatchMessageKind.Response;
    /// <summary>
    /// Derived from the text, since the wire has no separate success field: a refusal must carry a
    /// non-empty error to be seen as one.
    /// </summary>
    public bool Ok => Error.Length == 0;
}

/// <summary>The room the client is in, as it is after the event.</summary>
public sealed record RoomUpdateMessage(MatchmakingEvent Event, MatchRoom Room) : MatchMessage
{
    public override MatchMessageKind Kind => MatchMessageKind.RoomUpdate;
}

/// <summary>The lobby's listed rooms (at most <see cref="MatchLimits.MaxRoomsPerList"/>) and how many are listed in all.</summary>
public sealed record RoomListMessage(int ListedCount, IReadOnlyList<ListedRoom> Rooms) : MatchMessage
{
    public override MatchMessageKind Kind => MatchMessageKind.RoomList;
}

/// <summary>
/// The wire form of the matchmaking messages: the kind byte, then the fields in order; texts
/// UTF-8 with a length prefix. Reading checks every bound and every rule of
/// <see cref="MatchRules"/>, and a message with anything wrong or left over is refused whole.
/// </summary>
public static class MatchWire
{
    /// <summary>
    /// Written before each property value to tell ReadProperties which type follows. The numbers
    /// are part of the wire form, and 0 is unused, so a zero byte there is refused.
    /// </summary>
    private enum ValueTag : byte { Text = 1, Integer = 2, Flag = 3, Float = 4 }

    /// <summary>
    /// Written without a length prefix, because both sides know it is four bytes long.
    /// </summary>
    private static readonly byte[] connectMagic = "RCMM"u8.ToArray();

    /// <summary>
    /// The record's type picks the layout while message.Kind supplies the first byte, so a new
    /// message needs a Kind, a case here and an arm in Decode. MatchRules is not consulted: the
    /// caller checks names, limits and properties first, as OpCreateRoom does.
    /// </summary>
    public static byte[] Encode(MatchMessage message)
    {
        var w = new NetWriter();
        w.WriteByte((byte)message.Kind);
        switch (message)
        {
            case CreateRoomMessage m:
                w.WriteInt(m.Request);
                WriteText(w, m.Name, MatchLimits.MaxRoomNameLength);
                // The cast keeps only the low eight bits, so the value must already lie within 0
                // to 255; 300 would go out as 44.
                w.WriteByte((byte)m.MaxPlayers);
                w.WriteBool(m.IsVisible);
                w.WriteBool(m.IsOpen);
                WriteProperties(w, m.Properties);
                break;
            case JoinRoomMessage m:
                w.WriteInt(m.Request);
                WriteText(w, m.Name, MatchLimits.MaxRoomNameLength);
                break;
            case JoinRandomRoomMessage m:
                w.WriteInt(m.Request);
                break;
            case LeaveRoomMessage m:
                w.WriteInt(m.Request);
                break;
            case SetRoomFlagsMessage m:
                w.WriteInt(m.Request);
                WriteOptionalFlag(w, m.IsVisible);
                WriteOptionalFlag(w, m.IsOpen);
                break;
            case ResponseMessage m:
                w.WriteInt(m.Request);
                w.WriteByte((byte)m.Operation);
                WriteText(w, m.Error, MatchLimits.MaxPropertyKeyLength);
                // The flag goes ahead of the room so that ReadResponse knows whether to read one
                // or stop here.
                w.WriteBool(m.Room != null);
                if (m.Room != null) WriteRoom(w, m.Room);
                break;
            case RoomUpdateMessage m:
                w.WriteByte((byte)m.Event);
                WriteRoom(w, m.Room);
                break;
            case RoomListMessage m:
                w.WriteInt(m.ListedCount);
                // The cap shortens the rooms sent, not ListedCount, which still tells the client
                // the full number. The same n drives the count byte and the loop, so the two
                // agree.
                int n = Math.Min(m.Rooms.Count, MatchLimits.MaxRoomsPerList);
                w.WriteByte((byte)n);
                for (int i = 0; i < n; i++)
                {
                    var r = m.Rooms[i];
                    WriteText(w, r.Name, MatchLimits.MaxRoomNameLength);
                    w.WriteByte((byte)r.PlayerCount);
                    w.WriteByte((byte)r.MaxPlayers);
                    w.WriteBool(r.IsOpen);
                }
                break;
            default:
                throw new ArgumentException($"no wire form for {message.GetType().Name}", nameof(message));
        }
        return w.ToArray();
    }

    /// <summary>The message, or null with the reason it was refused.</summary>
    public static MatchMessage? Decode(ReadOnlyMemory<byte> data, out string? problem)
    {
        problem = null;
        // Both size checks come before the reader exists, so an oversized message costs no
        // parsing.
        if (data.Length == 0) { problem = "an empty message"; return null; }
        if (data.Length > MatchLimits.MaxMessageBytes) { problem = $"a message of {data.Length} bytes, over the limit of {MatchLimits.MaxMessageBytes}"; return null; }
        var r = new NetReader(data);
        var kind = (MatchMessageKind)r.ReadByte();
        // The arms that build a record directly rely on C# evaluating arguments left to right,
        // which matches the order Encode wrote them in. A Read method that returns null has either
        // set the problem or left the reader failed.
        MatchMessage? message = kind switch
        {
            MatchMessageKind.CreateRoom => ReadCreate(r, ref problem),
            MatchMessageKind.JoinRoom => ReadJoin(r, ref problem),
            MatchMessageKind.JoinRandomRoom => new JoinRandomRoomMessage(r.ReadInt()),
            MatchMessageKind.LeaveRoom => new LeaveRoomMessage(r.ReadInt()),
            MatchMessageKind.SetRoomFlags => new SetRoomFlagsMessage(r.ReadInt(), ReadOptionalFlag(r), ReadOptionalFlag(r)),
            MatchMessageKind.Response => ReadResponse(r, ref problem),
            MatchMessageKind.RoomUpdate => ReadRoomUpdate(r, ref problem),
            MatchMessageKind.RoomList => ReadRoomList(r, ref problem),
            _ => null,
        };
        // With no problem and a healthy reader, null can only come from the last arm, so the kind
        // itself is at fault.
        if (message == null && problem == null && !r.Failed) problem = $"an unknown message kind {(byte)kind}";
        // Asked only once the fields were read cleanly: a JoinRandomRoom with three bytes after
        // its number is refused as having 3 left over.
        if (problem == null && !r.Failed && !r.AtEnd) problem = $"{r.Remaining} bytes left over after a {kind} message";
        // A rule already found broken keeps its own text; the reader's reason is used only when
        // there is no other.
        if (problem == null && r.Failed) problem = $"a {kind} message that is cut short or malformed ({r.FailReason})";
        // The result hangs on the problem, not on the message: a LeaveRoom cut short still yields
        // a record, built from a failed ReadInt, and must not get out.
        return problem == null ? message : null;
    }

    // ---- connect data ----------------------------------------------------------------------------

    /// <summary>What a client sends with its connection request: the protocol's mark and version, then its entries.</summary>
    public static byte[] EncodeConnectData(IReadOnlyDictionary<string, string> data)
    {
        // The layout is mark, version, entry count, then key and value pairs. The count has one
        // byte, so the caller has to bound the entries first; Connect does so through
        // CheckConnectData.
        var w = new NetWriter();
        foreach (byte b in connectMagic) w.WriteByte(b);
        w.WriteByte(MatchLimits.ProtocolVersion);
        w.WriteByte((byte)data.Count);
        foreach (var (k, v) in data)
        {
            WriteText(w, k, MatchLimits.MaxConnectKeyLength);
            WriteText(w, v, MatchLimits.MaxConnectValueLength);
        }
        return w.ToArray();
    }

    /// <summary>
    /// The checks run from the outside in: mark, version, count, entries, leftovers, rules. Data of
    /// another protocol is thus named as such before its later bytes are given any meaning.
    /// </summary>
    public static Dictionary<string, string>? DecodeConnectData(ReadOnlyMemory<byte> data, out string? problem)
    {
        problem = null;
        var r = new NetReader(data);
        foreach (byte b in connectMagic)
            if (r.ReadByte() != b) { problem = "the connect data is not of this protocol"; return null; }
        byte version = r.ReadByte();
        // A version byte that could not be read is not judged as a wrong version; the r.Failed
        // check after the loop reports it as cut short.
        if (!r.Failed && version != MatchLimits.ProtocolVersion) { problem = $"protocol version {version}, this service speaks {MatchLimits.ProtocolVersion}"; return null; }
        int n = r.ReadByte();
        // Refused on the count alone, before an entry is read or stored.
        if (n > MatchLimits.MaxConnectEntries) { problem = $"{n} connect entries, over the limit of {MatchLimits.MaxConnectEntries}"; return null; }
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < n && !r.Failed; i++)
        {
            string k = r.ReadString(MatchLimits.MaxConnectKeyLength, StringEncoding.Utf8);
            string v = r.ReadString(MatchLimits.MaxConnectValueLength, StringEncoding.Utf8);
            // The reader is tested first, so a failed read is not mistaken for a repeated key.
            // Keys differing only in case are distinct, as the dictionary is ordinal.
            if (!r.Failed && !result.TryAdd(k, v)) { problem = $"the connect key \"{k}\" comes twice"; return null; }
        }
        if (r.Failed) { problem = $"the connect data is cut short or malformed ({r.FailReason})"; return null; }
        if (!r.AtEnd) { problem = $"{r.Remaining} bytes left over after the connect data"; return null; }
        // These are the rules Connect applies before sending, repeated here because the bytes may
        // come from any sender.
        if (MatchRules.CheckConnectData(result) is { } bad) { problem = bad; return null; }
        return result;
    }

    // ---- parts -----------------------------------------------------------------------------------

    private static void WriteText(NetWriter w, string text, int maxLength) => w.WriteString(text, maxLength, StringEncoding.Utf8);

    /// <summary>
    /// Each call must pass the same limit as the WriteText call that produced the field.
    /// </summary>
    private static string ReadText(NetReader r, int maxLength) => r.ReadString(maxLength, StringEncoding.Utf8);

    /// <summary>
    /// Three states fit one byte: a request that leaves visibility alone and opens the room writes
    /// 0, then 2.
    /// </summary>
    private static void WriteOptionalFlag(NetWriter w, bool? flag) => w.WriteByte(flag switch { null => 0, false => 1, true => 2 });

    private static bool? ReadOptionalFlag(NetReader r)
    {
        byte b = r.ReadByte();
        // Marks the reader instead of returning an error; Decode finds the failure afterwards, so
        // the null returned for a 3, say, does not pass as "unset".
        if (b > 2) r.Fail("a flag that is neither unset, off nor on");
        return b switch { 1 => false, 2 => true, _ => null };
    }

    private static void WriteProperties(NetWriter w, IReadOnlyDictionary<string, object> properties)
    {
        // The count and the Take share one cap, so they agree: 300 properties would give a count
        // of 255 and 255 entries.
        w.WriteByte((byte)Math.Min(properties.Count, byte.MaxValue));
        foreach (var (key, value) in properties.Take(byte.MaxValue))
        {
            WriteText(w, key, MatchLimits.MaxPropertyKeyLength);
            // Types are matched exactly and nothing is converted: a long holding 5 is no int and
            // ends in the exception, as does null.
            switch (value)
            {
                case string s: w.WriteByte((byte)ValueTag.Text); WriteText(w, s, MatchLimits.MaxPropertyTextLength); break;
                case int i: w.WriteByte((byte)ValueTag.Integer); w.WriteInt(i); break;
                case bool b: w.WriteByte((byte)ValueTag.Flag); w.WriteBool(b); break;
                case float f: w.WriteByte((byte)ValueTag.Float); w.WriteFloat(f); break;
                default: throw new ArgumentException($"the property \"{key}\" is a {value?.GetType().Name ?? "null"}", nameof(properties));
            }
        }
    }

    /// <summary>Service-set keys are allowed here: the same form carries the service's rooms back.</summary>
    private static Dictionary<string, object>? ReadProperties(NetReader r, ref string? problem)
    {
        int n = r.ReadByte();
        // Tested before the loop, so an excessive count is refused without reading its entries.
        if (n > MatchLimits.MaxProperties) { problem = $"{n} properties, over the limit of {MatchLimits.MaxProperties}"; return null; }
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        for (int i = 0; i < n && !r.Failed; i++)
        {
            string key = ReadText(r, MatchLimits.MaxPropertyKeyLength);
            object value = (ValueTag)r.ReadByte() switch
            {
                ValueTag.Text => ReadText(r, MatchLimits.MaxPropertyTextLength),
                ValueTag.Integer => r.ReadInt(),
                ValueTag.Flag => r.ReadBool(),
                ValueTag.Float => r.ReadFloat(),
                var t => Bad(r, $"a property value of unknown kind {(byte)t}"),
            };
            // Leaves before the add, so a value from a failed read is not stored and cannot cause
            // a false duplicate error.
            if (r.Failed) break;
            if (!result.TryAdd(key, value)) { problem = $"the property \"{key}\" comes twice"; return null; }
        }
        // Returns null with no problem set; Decode then builds the text from the reader's
        // FailReason.
        if (r.Failed) return null;
        if (MatchRules.CheckProperties(result, allowReserved: true) is { } bad) { problem = bad; return null; }
        return result;
    }

    /// <summary>
    /// Lets a switch arm fail the reader and still yield an object. The 0 goes unused, because
    /// ReadProperties breaks off on r.Failed.
    /// </summary>
    private static object Bad(NetReader r, string reason)
    {
        r.Fail(reason);
        return 0;
    }

    /// <summary>
    /// ReadRoom must mirror this order. Responses and room updates both use it, so a change here
    /// alters both messages.
    /// </summary>
    private static void WriteRoom(NetWriter w, MatchRoom room)
    {
        WriteText(w, room.Name, MatchLimits.MaxRoomNameLength);
        w.WriteByte((byte)room.PlayerCount);
        w.WriteByte((byte)room.MaxPlayers);
        w.WriteBool(room.IsVisible);
        w.WriteBool(room.IsOpen);
        WriteProperties(w, room.CustomProperties);
    }

    private static MatchRoom? ReadRoom(NetReader r, ref string? problem)
    {
        string name = ReadText(r, MatchLimits.MaxRoomNameLength);
        int count = r.ReadByte();
        int max = r.ReadByte();
        bool visible = r.ReadBool();
        bool open = r.ReadBool();
        var props = ReadProperties(r, ref problem);
        // Past this line ReadProperties has succeeded and left no problem, so the assignment below
        // overwrites nothing.
        if (r.Failed || props == null) return null;
        // The first broken rule wins. Five players in a room for four are refused, while four of
        // four pass.
        problem = MatchRules.CheckRoomName(name) ?? MatchRules.CheckMaxPlayers(max)
            ?? (count > max ? $"a room of {count} players over its limit of {max}" : null);
        return problem == null ? new MatchRoom(name, count, max, visible, open, props) : null;
    }

    private static CreateRoomMessage? ReadCreate(NetReader r, ref string? problem)
    {
        int request = r.ReadInt();
        string name = ReadText(r, MatchLimits.MaxRoomNameLength);
        int max = r.ReadByte();
        bool visible = r.ReadBool();
        bool open = r.ReadBool();
        var props = ReadProperties(r, ref problem);
        if (r.Failed || props == null) return null;
        // Rules are applied only after the fields were read, so truncated data is reported as cut
        // short rather than as a bad name.
        problem = MatchRules.CheckRoomName(name) ?? MatchRules.CheckMaxPlayers(max);
        return problem == null ? new CreateRoomMessage(request, name, max, visible, open, props) : null;
    }

    private static JoinRoomMessage? ReadJoin(NetReader r, ref string? problem)
    {
        int request = r.ReadInt();
        string name = ReadText(r, MatchLimits.MaxRoomNameLength);
        if (r.Failed) return null;
        problem = MatchRules.CheckRoomName(name);
        return problem == null ? new JoinRoomMessage(request, name) : null;
    }

    private static ResponseMessage? ReadResponse(NetReader r, ref string? problem)
    {
        int request = r.ReadInt();
        var op = (MatchOperation)r.ReadByte();
        // The error text shares the length limit of property keys, and Encode uses the same
        // constant.
        string error = ReadText(r, MatchLimits.MaxPropertyKeyLength);
        bool hasRoom = r.ReadBool();
        if (r.Failed) return null;
        // A cast from a byte to an enum accepts any number, so an undefined operation has to be
        // caught here.
        if (!Enum.IsDefined(op)) { problem = $"a response to unknown operation {(byte)op}"; return null; }
        MatchRoom? room = null;
        if (hasRoom && (room = ReadRoom(r, ref problem)) == null) return null;
        return new ResponseMessage(request, op, error, room);
    }

    private static RoomUpdateMessage? ReadRoomUpdate(NetReader r, ref string? problem)
    {
        var ev = (MatchmakingEvent)r.ReadByte();
        if (r.Failed) return null;
        // RoomList is a defined event but carries no room: the client raises it itself on a
        // RoomListMessage, so it is refused here.
        if (!Enum.IsDefined(ev) || ev == MatchmakingEvent.RoomList) { problem = $"a room update of unknown event {(byte)ev}"; return null; }
        var room = ReadRoom(r, ref problem);
        return room == null ? null : new RoomUpdateMessage(ev, room);
    }

    private static RoomListMessage? ReadRoomList(NetReader r, ref string? problem)
    {
        int listed = r.ReadInt();
        int n = r.ReadByte();
        if (r.Failed) return null;
        if (n > MatchLimits.MaxRoomsPerList) { problem = $"a room list of {n} rooms, over the limit of {MatchLimits.MaxRoomsPerList}"; return null; }
        // The full count cannot be below the number sent: 3 rooms out of 2 listed is refused, 3
        // out of 3 passes. This also stops a negative count.
        if (listed < n) { problem = $"a room list of {n} rooms out of {listed} listed"; return null; }
        var rooms = new List<ListedRoom>(n);
        for (int i = 0; i < n && !r.Failed; i++)
        {
            string name = ReadText(r, MatchLimits.MaxRoomNameLength);
            int count = r.ReadByte();
            int max = r.ReadByte();
            bool open = r.ReadBool();
            if (r.Failed) break;
            problem = MatchRules.CheckRoomName(name) ?? MatchRules.CheckMaxPlayers(max);
            // One bad room refuses the whole list; no partial list is returned.
            if (problem != null) return null;
            rooms.Add(new ListedRoom(name, count, max, open));
        }
        return r.Failed ? null : new RoomListMessage(listed, rooms);
    }
}
