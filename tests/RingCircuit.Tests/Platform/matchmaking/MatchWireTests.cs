/*
 * Checks MatchWire in both directions. Well-formed messages are encoded, decoded and encoded
 * again, while malformed ones are put together byte by byte with NetWriter, since they have to
 * break rules that the decoder enforces. Raw writes the kind byte and hands the writer to a body
 * delegate; Create and OneProp return such delegates, so they nest to place a single bad property
 * inside an otherwise well-formed request. A refusal means a null result together with a problem
 * text. Connect data has its own encoder and decoder and is tested separately at the end.
 */
using RingCircuit.Platform.Matchmaking;
using RingCircuit.Platform.Net;

namespace RingCircuit.Tests.Platform.Matchmaking;

public class MatchWireTests
{
    /// <summary>
    /// Holds one value of each kind used here: string, int, bool and float. A new dictionary is
    /// built per call, so messages share no mutable state and the expected value can be built
    /// afresh for comparison.
    /// </summary>
    private static Dictionary<string, object> Props() => new() { ["map"] = "Level1", ["level"] = 10, ["ranked"] = true, ["speed"] = 1.5f };

    private static MatchRoom Room(string name = "player1__42") => new(name, 2, 4, true, false, Props());

    /// <summary>
    /// The rows include the edges of the format: a negative request number, non-ASCII text, 16
    /// players, an empty property set, flags left null, a response without a room, and a list at
    /// MaxRoomsPerList whose total of 250 is larger than the rooms it carries.
    /// </summary>
    public static TheoryData<MatchMessage> Messages => new()
    {
        new CreateRoomMessage(7, "player1__42", 4, true, true, Props()),
        new CreateRoomMessage(-3, "ümlaut räum", 16, false, false, new Dictionary<string, object>()),
        new JoinRoomMessage(8, "player1"),
        new JoinRandomRoomMessage(9),
        new LeaveRoomMessage(10),
        new SetRoomFlagsMessage(11, false, null),
        new SetRoomFlagsMessage(12, null, true),
        new ResponseMessage(13, MatchOperation.CreateRoom, "", Room()),
        new ResponseMessage(14, MatchOperation.JoinRoom, MatchErrors.RoomFull, null),
        new RoomUpdateMessage(MatchmakingEvent.HostLost, Room()),
        new RoomListMessage(250, Enumerable.Range(0, MatchLimits.MaxRoomsPerList).Select(i => new ListedRoom($"room{i}", i % 5, 4, i % 2 == 0)).ToArray()),
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Every_message_reads_back_as_it_was_written(MatchMessage message)
    {
        var bytes = MatchWire.Encode(message);
        var back = MatchWire.Decode(bytes, out string? problem);
        Assert.Null(problem);
        Assert.NotNull(back);
        Assert.Equal(message.GetType(), back.GetType());
        // Comparing the re-encoded bytes covers whatever was written without needing equality on
        // the message types, which carry dictionaries and arrays.
        Assert.Equal(bytes, MatchWire.Encode(back));
        if (back is ResponseMessage { Room: { } room })
        {
            // The literals repeat what Room() builds. Its two flags differ, true then false, so
            // swapping them while reading would show here.
            Assert.Equal(("player1__42", 2, 4, true, false), (room.Name, room.PlayerCount, room.MaxPlayers, room.IsVisible, room.IsOpen));
            Assert.Equal(Props(), room.CustomProperties);
        }
    }

    /// <summary>A message built by hand, as a faulty or hostile peer would send it.</summary>
    private static byte[] Raw(MatchMessageKind kind, Action<NetWriter> body)
    {
        var w = new NetWriter();
        // The kind is the first byte on the wire; the body follows with no length in front, so a
        // body that is too short or too long shows up as "cut short" or "left over".
        w.WriteByte((byte)kind);
        body(w);
        return w.ToArray();
    }

    /// <summary>
    /// The limit of 100000 is far above those of the protocol, so the writer lets through texts
    /// such as a 65-character name that the decoder must refuse.
    /// </summary>
    private static void Text(NetWriter w, string s) => w.WriteString(s, 100000, StringEncoding.Utf8);

    /// <summary>
    /// Writes the body of a create request in wire order: request number, name, player limit, two
    /// flags, properties. The limit is cast to a byte, so values from 0 to 255 arrive unchanged,
    /// including the refused 0 and 17.
    /// </summary>
    private static Action<NetWriter> Create(string name, int max, Action<NetWriter> props) => w =>
    {
        w.WriteInt(1);
        Text(w, name);
        w.WriteByte((byte)max);
        w.WriteBool(true);
        w.WriteBool(true);
        props(w);
    };

    private static Action<NetWriter> OneProp(string key, byte tag, Action<NetWriter> value) => w =>
    {
        // The property count comes first, then key, kind tag and value for the one property. The
        // tag is a raw byte, so a row can pass one that has no meaning, such as 9.
        w.WriteByte(1);
        Text(w, key);
        w.WriteByte(tag);
        value(w);
    };

    private static readonly Action<NetWriter> NoProps = w => w.WriteByte(0);

    /// <summary>
    /// Columns are a label for failures, the bytes, and a fragment of the expected reason. What
    /// comes before the fault has to be valid, or the decoder would stop earlier with another
    /// reason. The room over its limit, for example, carries event 2, the name "r", then 5 players
    /// against a maximum of 4, and must be refused for the 5.
    /// </summary>
    public static TheoryData<string, byte[], string> BadMessages => new()
    {
        { "empty", Array.Empty<byte>(), "empty" },
        { "unknown kind", new byte[] { 99, 0, 0, 0, 0 }, "unknown message kind 99" },
        { "cut short", Raw(MatchMessageKind.JoinRoom, w => w.WriteInt(1)), "cut short" },
        { "left over", Raw(MatchMessageKind.LeaveRoom, w => { w.WriteInt(1); w.WriteByte(0); }), "left over" },
        { "long name", Raw(MatchMessageKind.JoinRoom, w => { w.WriteInt(1); Text(w, new string('a', 65)); }), "over the limit" },
        { "empty name", Raw(MatchMessageKind.JoinRoom, w => { w.WriteInt(1); Text(w, ""); }), "the room name is empty" },
        { "control in name", Raw(MatchMessageKind.JoinRoom, w => { w.WriteInt(1); Text(w, "a\nb"); }), "control character" },
        { "bad UTF-8", Raw(MatchMessageKind.JoinRoom, w => { w.WriteInt(1); w.WriteBytes(new byte[] { 0xC3, 0x28 }); }), "UTF-8" },
        { "no players", Raw(MatchMessageKind.CreateRoom, Create("r", 0, NoProps)), "1 to 16 players" },
        { "too many players", Raw(MatchMessageKind.CreateRoom, Create("r", 17, NoProps)), "1 to 16 players" },
        { "too many properties", Raw(MatchMessageKind.CreateRoom, Create("r", 4, w => w.WriteByte(17))), "17 properties" },
        { "bad key", Raw(MatchMessageKind.CreateRoom, Create("r", 4, OneProp("a b", 2, w => w.WriteInt(1)))), "a property key holds" },
        { "long key", Raw(MatchMessageKind.CreateRoom, Create("r", 4, OneProp(new string('k', 33), 2, w => w.WriteInt(1)))), "over the limit" },
        { "unknown value kind", Raw(MatchMessageKind.CreateRoom, Create("r", 4, OneProp("k", 9, w => w.WriteInt(1)))), "unknown kind 9" },
        { "infinite float", Raw(MatchMessageKind.CreateRoom, Create("r", 4, OneProp("k", 4, w => w.WriteFloat(float.PositiveInfinity)))), "not finite" },
        { "long text value", Raw(MatchMessageKind.CreateRoom, Create("r", 4, OneProp("k", 1, w => Text(w, new string('v', 257))))), "over the limit" },
        { "a key twice", Raw(MatchMessageKind.CreateRoom, Create("r", 4, w => { w.WriteByte(2); Text(w, "k"); w.WriteByte(2); w.WriteInt(1); Text(w, "k"); w.WriteByte(2); w.WriteInt(2); })), "comes twice" },
        // a flag is one bit, so what a wrong flag was is now a stray bit after the message's end
        { "stray bits after the end", Raw(MatchMessageKind.LeaveRoom, w => { w.WriteInt(1); w.WriteBits(1, 1); }), "left over" },
        { "optional flag of 3", Raw(MatchMessageKind.SetRoomFlags, w => { w.WriteInt(1); w.WriteByte(3); w.WriteByte(0); }), "neither unset" },
        { "unknown operation", Raw(MatchMessageKind.Response, w => { w.WriteInt(1); w.WriteByte(77); Text(w, ""); w.WriteBool(false); }), "unknown operation 77" },
        { "list event in an update", Raw(MatchMessageKind.RoomUpdate, w => w.WriteByte((byte)MatchmakingEvent.RoomList)), "unknown event" },
        { "long list", Raw(MatchMessageKind.RoomList, w => { w.WriteInt(500); w.WriteByte(101); }), "101 rooms" },
        { "list larger than its count", Raw(MatchMessageKind.RoomList, w => { w.WriteInt(1); w.WriteByte(2); }), "2 rooms out of 1" },
        { "room over its limit", Raw(MatchMessageKind.RoomUpdate, w => { w.WriteByte(2); Text(w, "r"); w.WriteByte(5); w.WriteByte(4); w.WriteBool(true); w.WriteBool(true); w.WriteByte(0); }), "5 players over its limit of 4" },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void A_bad_message_is_refused_whole_with_its_reason(string what, byte[] bytes, string reason)
    {
        var message = MatchWire.Decode(bytes, out string? problem);
        Assert.Null(message);
        // Assert.True with its own message is used so that a failure shows the row's label and
        // both texts.
        Assert.True(problem != null && problem.Contains(reason, StringComparison.Ordinal), $"{what}: \"{problem}\" does not say \"{reason}\"");
    }

    [Fact]
    public void A_message_over_the_size_limit_is_refused_unread()
    {
        // One byte over the limit, with a valid kind in front and zeros after it. Expecting "over
        // the limit" rather than "left over" shows that the length is checked before the body is
        // read.
        var bytes = new byte[MatchLimits.MaxMessageBytes + 1];
        bytes[0] = (byte)MatchMessageKind.LeaveRoom;
        Assert.Null(MatchWire.Decode(bytes, out string? problem));
        Assert.Contains("over the limit", problem);
    }

    [Fact]
    public void Connect_data_reads_back_and_foreign_or_oversized_data_is_refused()
    {
        var data = new Dictionary<string, string> { ["user"] = "player1", ["id"] = "5" };
        Assert.Equal(data, MatchWire.DecodeConnectData(MatchWire.EncodeConnectData(data), out _));

        var good = MatchWire.EncodeConnectData(data);
        var otherVersion = (byte[])good.Clone();
        // Index 4 holds the protocol version, behind four other bytes. The array is a clone, so
        // the good bytes stay intact for the rows below.
        otherVersion[4] = MatchLimits.ProtocolVersion + 1;
        // The encoder accepts nine entries without complaint; it is the decoder that applies the
        // limit.
        var tooMany = MatchWire.EncodeConnectData(Enumerable.Range(0, 9).ToDictionary(i => "k" + i, i => "v"));
        foreach (var (bytes, reason) in new[]
        {
            ("GET / HTTP/1.1"u8.ToArray(), "not of this protocol"),
            (otherVersion, "protocol version"),
            (tooMany, "9 connect entries"),
            (good[..^2], "cut short"),
            (good.Append((byte)0).ToArray(), "left over"),
        })
        {
            Assert.Null(MatchWire.DecodeConnectData(bytes, out string? problem));
            Assert.Contains(reason, problem);
        }
    }
}
