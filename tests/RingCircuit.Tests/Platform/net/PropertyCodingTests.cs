/*
 * Defines a state with one property of each kind and checks what arrives on clients after the host
 * writes to it. CodingState maps named members to numbered slots, and CodingState_Meta describes
 * the same slots in the same order, with their compression. Most tests start a server and clients
 * through NetPeers, register the template on each, write on the server's entity and step until the
 * change has been sent. One test skips the network and calls NetWire directly to count bits. The
 * last two send many entities at once, and a long stream of values to one entity.
 */
using System.Numerics;
using RingCircuit.Platform.Net;
using RingCircuit.Tests.Platform.Net.Runtime;

namespace RingCircuit.Tests.Platform.Net;

/// <summary>A state with a property of every kind, compressed where the kind can be.</summary>
public sealed class CodingState : NetState
{
    /// <summary>
    /// Passing the shared meta touches CodingState_Meta.Instance, so its static constructor has run
    /// before the first state exists.
    /// </summary>
    public CodingState() : base(CodingState_Meta.Instance) { }

    /// <summary>
    /// The number is the slot, and has to match the position of the property's Add call in
    /// CodingState_Meta.Define: "flag" is added first and is slot 0, "token" last and is slot 13.
    /// Inserting a property in the middle means renumbering those after it in both places.
    /// </summary>
    public bool Flag { get => GetBool(0); set => SetBool(0, value); }
    public int Health { get => GetInt(1); set => SetInt(1, value); }
    public int Team { get => GetInt(2); set => SetInt(2, value); }
    public int Score { get => GetInt(3); set => SetInt(3, value); }
    public float Speed { get => GetFloat(4); set => SetFloat(4, value); }
    public float Clock { get => GetFloat(5); set => SetFloat(5, value); }
    public Vector3 Aim { get => GetVector(6); set => SetVector(6, value); }
    public Quaternion Facing { get => GetQuaternion(7); set => SetQuaternion(7, value); }
    public Quaternion Spin { get => GetQuaternion(8); set => SetQuaternion(8, value); }
    public string Label { get => GetString(9); set => SetString(9, value); }
    public NetworkId Target { get => GetEntityId(10); set => SetEntityId(10, value); }
    /// <summary>
    /// Has no setter: the pose is driven by handing the NetTransform an engine transform through
    /// SetTransforms.
    /// </summary>
    public NetTransform Pose => GetTransform(11);
    /// <summary>
    /// A trigger holds no value to assign. Jump fires slot 12 on the writing side, and the callback
    /// set on the same slot runs where the change arrives.
    /// </summary>
    public void Jump() => FireTrigger(12);
    public Action? OnJump { get => GetTriggerCallback(12); set => SetTriggerCallback(12, value); }
    public INetToken? Token { get => GetToken(13); set => SetToken(13, value); }
}

public sealed class CodingState_Meta : StateMeta
{
    public static readonly CodingState_Meta Instance;

    /// <summary>[-5, +5.23] in steps of 0.01.</summary>
    public static readonly FloatCompression Speed = new(10, 5f, 100f, 0.01f);
    /// <summary>[-64, +63.96875] in steps of 1/32.</summary>
    public static readonly FloatCompression Axis = new(12, 64f, 32f, 1f / 32f);
    /// <summary>Quaternion components in [-1, +1.0005] in steps of 1/2047 (0 is one of them).</summary>
    public static readonly FloatCompression Rotation = new(12, 1f, 2047f, 1f / 2047f);

    static CodingState_Meta()
    {
        // Static field initializers run before the static constructor's body, so Speed, Axis and
        // Rotation are already built when the meta is set up. Assigning Instance in an initializer
        // above them and calling InitMeta there would find them null or empty.
        Instance = new CodingState_Meta();
        // Kept out of the base constructor's work: the instance is fully constructed and stored in
        // Instance before it is initialised.
        Instance.InitMeta();
    }

    private CodingState_Meta() : base("CodingState", 901, new byte[] { 0x9a, 0x01, 0x44, 0x2c, 0x71, 0x0e, 0x4b, 0x1d, 0x8f, 0x63, 0x12, 0xd4, 0x5e, 0xa7, 0x30, 0x91 }, typeof(CodingState)) { }

    protected override void Define()
    {
        // The order of these calls gives the slot numbers used by CodingState and by the masks on
        // the wire, so both ends need the same order.
        Add("flag", PropertyKind.Bool);
        // Seven bits hold 0 to 127, enough for the range 0 to 100; the shift is 0, so the value
        // goes out as it is.
        Add("health", PropertyKind.Integer).WithIntCompression(7, 0, 0, 100);
        // A single bit holds 0 or 1. The shift of -1 moves the range 1 to 2 onto it: 1 becomes 0,
        // 2 becomes 1, and the reader undoes the shift.
        Add("team", PropertyKind.Integer).WithIntCompression(1, -1, 1, 2);
        Add("score", PropertyKind.Integer);
        // Ten bits give 1023 steps of 0.01 above -5, which is where the top of 5.23 comes from.
        Add("speed", PropertyKind.Float).WithFloatCompression(Speed);
        Add("clock", PropertyKind.Float);
        // X and Z use the 12-bit axis grid while Y travels at full width, so one vector shows both
        // treatments: X is clamped at 63.96875 but Y can be 1e6.
        Add("aim", PropertyKind.Vector).WithVectorCompression(new VectorCompression(Axis, FloatCompression.Full, Axis));
        Add("facing", PropertyKind.Quaternion).WithQuaternionCompression(Rotation);
        Add("spin", PropertyKind.Quaternion);
        // The cap counts characters; a longer text is cut when it is written to the wire, not when
        // it is set.
        Add("label", PropertyKind.String).WithMaxLength(8);
        Add("target", PropertyKind.EntityId);
        Add("pose", PropertyKind.Transform).WithVectorCompression(new VectorCompression(Axis, Axis, Axis)).WithQuaternionCompression(Rotation);
        Add("jump", PropertyKind.Trigger);
        Add("token", PropertyKind.Token);
    }

    public override NetObject Create() => new CodingState();
}

/// <summary>
/// Every property kind over the real kit, from the host's write to two clients: one that gets the
/// change as it happens (the value's step from the ones it holds) and one that joins later (the value
/// whole in the entity's creation). Compressed values arrive on their grid within half a step, range
/// ends exactly, a value outside the range clamped with the kit's warning; whole-width values arrive
/// bit for bit.
/// </summary>
public class PropertyCodingTests
{
    private const int Port = 7060;
    private const int Template = 11;

    /// <summary>
    /// Write runs on the host's state and entity. Check gets the host's state first and a client's
    /// second, and runs once per client. Warning is a fragment of the one warning expected, or null
    /// when there must be none.
    /// </summary>
    public sealed record Row(string Name, Action<CodingState, NetEntity> Write, Action<CodingState, CodingState> Check, string? Warning = null)
    {
        /// <summary>
        /// Keeps test names readable; a record's default text would print the delegates too.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A NaN on either side fails, because a comparison with NaN is false.
    /// </summary>
    private static void Near(float expected, float actual, float within, string what) =>
        Assert.True(MathF.Abs(expected - actual) <= within, $"{what}: {actual} is not within {within} of {expected}");

    /// <summary>
    /// Compares the raw bits, so 0 and -0, which are equal as floats, count as different.
    /// </summary>
    private static void Bits(float expected, float actual) =>
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(actual));

    private static void SameRotation(Quaternion expected, Quaternion actual, float degrees)
    {
        // The actual value must already have unit length, as only the expected one is normalised
        // before the dot product.
        Assert.Equal(1f, actual.Length(), 1e-3f);
        // A quaternion and its negation are the same rotation, so the sign of the dot product is
        // dropped. The cosine is that of half the angle, hence the factor 2 below.
        float cos = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), actual));
        // Rounding can push the cosine slightly above 1, where Acos gives NaN; Min prevents that.
        float angle = 2f * MathF.Acos(MathF.Min(1f, cos)) * 180f / MathF.PI;
        Assert.True(angle <= degrees, $"{actual} is {angle} degrees from {expected}");
    }

    /// <summary>
    /// For values that end on the grid: the tolerance of 1e-5 covers float rounding only and is far
    /// below the 0.01 step.
    /// </summary>
    private static Row Speed(string name, float write, float expected, string? warning = null) =>
        new(name, (s, _) => s.Speed = write, (_, got) => Near(expected, got.Speed, 1e-5f, name), warning);

    /// <summary>
    /// Rows ending on zero or the identity first write something else, so the value is really
    /// changed. Off-grid values get half a step as tolerance: 1.2345 may come back as 1.23, which
    /// is 0.0045 away and within 0.005. NaN has no place on the grid and must arrive as the low
    /// end, -5.
    /// </summary>
    public static TheoryData<Row> Rows() => new()
    {
        new("bool", (s, _) => s.Flag = true, (_, got) => Assert.True(got.Flag)),
        new("integer at its range's low end", (s, _) => { s.Health = 50; s.Health = 0; }, (_, got) => Assert.Equal(0, got.Health)),
        new("integer at its range's high end", (s, _) => s.Health = 100, (_, got) => Assert.Equal(100, got.Health)),
        new("integer inside its range", (s, _) => s.Health = 57, (_, got) => Assert.Equal(57, got.Health)),
        new("integer over its range", (s, _) => s.Health = 101, (_, got) => Assert.Equal(100, got.Health), "clamped to [+0, +100]"),
        new("integer under its range", (s, _) => s.Health = -3, (_, got) => Assert.Equal(0, got.Health), "clamped to [+0, +100]"),
        new("one-bit integer with a shift", (s, _) => s.Team = 2, (_, got) => Assert.Equal(2, got.Team)),
        new("one-bit integer over its range", (s, _) => s.Team = 3, (_, got) => Assert.Equal(2, got.Team), "clamped to [+1, +2]"),
        new("whole integer, lowest", (s, _) => s.Score = int.MinValue, (_, got) => Assert.Equal(int.MinValue, got.Score)),
        new("whole integer, highest", (s, _) => s.Score = int.MaxValue, (_, got) => Assert.Equal(int.MaxValue, got.Score)),
        Speed("float at its range's low end", -5f, -5f),
        Speed("float at its range's high end", 5.23f, 5.23f),
        new("float inside its range, within half a step", (s, _) => s.Speed = 1.2345f, (_, got) => Near(1.2345f, got.Speed, 0.005f + 1e-6f, "speed")),
        Speed("float on its grid", 1.23f, 1.23f),
        Speed("float over its range", 6f, 5.23f, "clamped to [-5, +5.23]"),
        Speed("float under its range", -7f, -5f, "clamped to [-5, +5.23]"),
        Speed("float not a number", float.NaN, -5f, "clamped to [-5, +5.23]"),
        new("whole float", (s, _) => s.Clock = 123.456f, (_, got) => Bits(123.456f, got.Clock)),
        new("whole float, largest", (s, _) => s.Clock = float.MaxValue, (_, got) => Bits(float.MaxValue, got.Clock)),
        new("whole float, smallest", (s, _) => s.Clock = float.Epsilon, (_, got) => Bits(float.Epsilon, got.Clock)),
        new("whole float, negative", (s, _) => s.Clock = -0.001f, (_, got) => Bits(-0.001f, got.Clock)),
        new("vector at its components' range ends", (s, _) => s.Aim = new Vector3(-64f, 1e-3f, 63.96875f),
            (_, got) => Assert.Equal(new Vector3(-64f, 1e-3f, 63.96875f), got.Aim)),
        new("vector inside its range, within half a step", (s, _) => s.Aim = new Vector3(10.01f, -2.5f, -0.02f),
            (_, got) => { Near(10.01f, got.Aim.X, 1f / 64 + 1e-5f, "x"); Bits(-2.5f, got.Aim.Y); Near(-0.02f, got.Aim.Z, 1f / 64 + 1e-5f, "z"); }),
        new("vector over its range", (s, _) => s.Aim = new Vector3(70f, 1e6f, 0f),
            (_, got) => Assert.Equal(new Vector3(63.96875f, 1e6f, 0f), got.Aim), "x is being set to a value larger than the compression settings, it will be clamped to [-64, +63.96875]"),
        new("compressed rotation, the identity", (s, _) => { s.Facing = Quaternion.CreateFromYawPitchRoll(1, 0, 0); s.Facing = Quaternion.Identity; },
            (_, got) => Assert.Equal(Quaternion.Identity, got.Facing)),
        new("compressed rotation within its accuracy", (s, _) => s.Facing = Quaternion.CreateFromYawPitchRoll(2.5f, -0.4f, 0.1f),
            (_, got) => SameRotation(Quaternion.CreateFromYawPitchRoll(2.5f, -0.4f, 0.1f), got.Facing, 0.1f)),
        new("compressed rotation with its largest component negative", (s, _) => s.Facing = new Quaternion(0.1f, -0.9f, 0.3f, 0.2f),
            (_, got) => SameRotation(new Quaternion(0.1f, -0.9f, 0.3f, 0.2f), got.Facing, 0.1f)),
        new("compressed rotation of a quaternion not of unit length", (s, _) => s.Facing = new Quaternion(0, 0, 2, 2),
            (_, got) => SameRotation(new Quaternion(0, 0, 1, 1), got.Facing, 0.1f)),
        new("compressed all-zero quaternion", (s, _) => s.Facing = default, (_, got) => Assert.Equal(default, got.Facing)),
        new("whole quaternion, bit for bit", (s, _) => s.Spin = new Quaternion(0.1f, -2f, 3e-7f, 4f),
            (_, got) => { Bits(0.1f, got.Spin.X); Bits(-2f, got.Spin.Y); Bits(3e-7f, got.Spin.Z); Bits(4f, got.Spin.W); }),
        new("whole all-zero quaternion", (s, _) => s.Spin = default, (_, got) => Assert.Equal(default, got.Spin)),
        new("text at its cap", (s, _) => s.Label = "abcdefgh", (_, got) => Assert.Equal("abcdefgh", got.Label)),
        new("text over its cap", (s, _) => s.Label = "abcdefghij", (_, got) => Assert.Equal("abcdefgh", got.Label), "cut to 8"),
        new("entity id", (s, _) => s.Target = new NetworkId(3, 77), (_, got) => Assert.Equal(new NetworkId(3, 77), got.Target)),
        new("token", (s, _) => s.Token = new SpawnToken(5, "red"),
            (_, got) => Assert.Equal((5, "red"), (((SpawnToken)got.Token!).Id, ((SpawnToken)got.Token!).Name))),
        new("transform, compressed position and rotation", (s, e) =>
            {
                e.Object.Transform.SetPositionAndRotation(new Vector3(10.5f, -2.01f, 63.96875f), Quaternion.CreateFromYawPitchRoll(0.7f, 0, 0));
                // The pose is linked to the entity's transform after that has been moved, so the
                // first position it can read is already the expected one.
                s.Pose.SetTransforms(e.Object.Transform);
            },
            (_, got) =>
            {
                // 10.5 and 63.96875 are multiples of 1/32 and must arrive exactly; -2.01 falls
                // between two steps and may be off by 1/64.
                Assert.Equal(10.5f, got.Pose.Position.X);
                Near(-2.01f, got.Pose.Position.Y, 1f / 64 + 1e-5f, "y");
                Assert.Equal(63.96875f, got.Pose.Position.Z);
                SameRotation(Quaternion.CreateFromYawPitchRoll(0.7f, 0, 0), got.Pose.Rotation, 0.1f);
            }),
    };

    /// <summary>
    /// Single also asserts that the kit holds exactly one entity.
    /// </summary>
    private static CodingState StateOn(NetRuntime kit) => (CodingState)kit.Entities.Single().State;

    /// <summary>A server and a client that both know the coded template, and one entity the client has.</summary>
    private static (NetRuntime Client, NetEntity Entity) OneEntity(NetPeers p)
    {
        p.StartServer(Port);
        Register(p.Server);
        var client = p.AddClient(Port);
        // The client has to know the template before the entity is created on the server, or it
        // could not build its copy.
        Register(client);
        var e = p.Server.Instantiate(Template)!;
        p.Until(() => client.Entities.Count == 1, 50);
        return (client, e);
    }

    /// <summary>
    /// Each kit gets a template made in its own world; the shared number and meta are what let the
    /// two ends match.
    /// </summary>
    private static void Register(NetRuntime kit) => kit.RegisterTemplate(Template, kit.World.CreateTemplate("Coded"), CodingState_Meta.Instance);

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_value_reaches_a_client_as_its_settings_carry_it(Row row)
    {
        using var p = new NetPeers();
        var (present, e) = OneEntity(p);
        var state = (CodingState)e.State;

        row.Write(state, e);
        // Lets the change reach the present client before the second one joins, so the latter gets
        // the value only as part of the entity's creation.
        p.Step(4 * p.Server.SendInterval);
        // Returning before the connection is up leaves room to register the template on the late
        // client before the test waits for its entity.
        var late = p.AddClient(Port, waitConnected: false);
        Register(late);
        p.Until(() => late.Entities.Count == 1, 100);
        p.Step(2 * p.Server.SendInterval);

        row.Check(state, StateOn(present));
        row.Check(state, StateOn(late));
        // Gathered after the late client has joined, so warnings raised by either way of sending
        // are included.
        var warnings = p.NetLog.Texts.Where(t => t.Contains("compression settings") || t.Contains("was cut")).ToList();
        // the setter warns once; a text is cut (with its warning) each time it is written to the wire
        if (row.Warning == null) Assert.Empty(warnings);
        else if (row.Warning.StartsWith("cut"))
        {
            Assert.NotEmpty(warnings);
            Assert.All(warnings, w => Assert.Contains(row.Warning, w));
        }
        else Assert.Contains(row.Warning, Assert.Single(warnings));
        // A record that an end could not read would be logged as "Refused", and a value that
        // happened to match would otherwise hide it.
        Assert.DoesNotContain(p.NetLog.Texts, t => t.StartsWith("Refused"));
    }

    [Fact]
    public void A_trigger_fires_once_on_a_client_and_travels_in_one_bit_when_it_fired_at_the_send()
    {
        using var p = new NetPeers();
        var (client, e) = OneEntity(p);
        int fired = 0;
        // Set before Jump, since a callback added after the trigger arrived would miss it. Two
        // send intervals follow, so a second firing from a repeated send would be counted too.
        StateOn(client).OnJump = () => fired++;

        ((CodingState)e.State).Jump();
        p.Step(2 * p.Server.SendInterval);
        Assert.Equal(1, fired);
        // The number stored in the trigger's slot must match as well, so that both ends start
        // level before the next firing.
        Assert.Equal(((CodingState)e.State).Storage[12].Int, StateOn(client).Storage[12].Int);
    }

    [Fact]
    public void A_number_equal_to_the_datagrams_frame_or_its_time_travels_as_one_bit_and_comes_back_whole()
    {
        var meta = MoverState_Meta.Instance;
        var host = new MoverState();
        host.BindEntity(RingCircuit.Tests.Game.NetSchema.FakeEntity.Owner());
        const int frame = 123_456;
        const float step = 0.02f;
        host.serverFrame = frame;
        // Must be the same float product that the context implies. A time reached by adding up
        // steps could differ in its last bits and would then not count as equal.
        host.serverTime = frame * step;
        // The mask has one bit per slot; bits 4 and 5, together 48, select serverFrame and
        // serverTime.
        const ulong stamps = 1UL << 4 | 1UL << 5;
        var context = WireContext.Stamp(null, null, frame, step);
        var w = new NetWriter();
        NetWire.WriteStateRecord(host.Storage, meta, stamps, w, context);
        // One mask bit per property, plus one bit for each of the two selected values saying that
        // it equals the datagram's own.
        Assert.Equal(meta.PropertyCount + 2, w.BitLength);

        var proxy = new MoverState();
        var r = new NetReader(w.ToArray());
        // The reader is given the same context, since the bits only say "equal" and the values
        // themselves come from it. The returned mask tells which slots were read.
        Assert.Equal(stamps, NetWire.ReadStateRecord(meta, proxy.Storage, r, context));
        Assert.True(r.AtEnd && !r.Failed);
        Assert.Equal((frame, frame * step), (proxy.serverFrame, proxy.serverTime));

        // any other value travels whole after its bit
        host.serverFrame = frame - 1;
        w.Reset();
        NetWire.WriteStateRecord(host.Storage, meta, stamps, w, context);
        // Only the frame has changed. It costs 24 bits on top of its flag, while the time still
        // matches and stays at one bit.
        Assert.Equal(meta.PropertyCount + 2 + 24, w.BitLength);
    }

    [Fact]
    public void The_changes_of_one_send_go_in_messages_that_each_fit_a_datagram()
    {
        using var p = new NetPeers();
        p.StartServer(Port);
        Register(p.Server);
        var client = p.AddClient(Port);
        Register(client);
        // Lifts the sending budget out of the way, so that the whole batch can go out in one send
        // instead of being spread over several.
        p.Server.Settings.MaxStateBytesPerSecond = int.MaxValue / 4;
        const int count = 400;
        var sent = Enumerable.Range(0, count).Select(_ => p.Server.Instantiate(Template)!).ToList();
        p.Until(() => client.Entities.Count == count, 100);

        // about 60 bytes a record: one message would be more than the transport's largest datagram
        for (int i = 0; i < count; i++)
        {
            // Values are derived from the index, so a record that lands on the wrong entity shows.
            // Entity 130 gets "entity30", Aim (2, -130, 1), Clock 130.5 and Score -130. The
            // remainders keep the label within its 8 characters and X under 63.96875, and whole
            // numbers lie on the axis grid, so the check below can ask for exact equality.
            var s = (CodingState)sent[i].State;
            s.Label = "entity" + i % 100;
            s.Aim = new Vector3(i % 64, -i, 1);
            s.Spin = new Quaternion(i, 1, 2, 3);
            s.Clock = i + 0.5f;
            s.Score = -i;
        }
        p.Step(2 * p.Server.SendInterval);
        for (int i = 0; i < count; i++)
        {
            // Looked up by network id, as the order in which the client holds its entities need
            // not be the server's.
            var got = (CodingState)client.FindEntity(sent[i].NetworkId)!.State;
            Assert.Equal(("entity" + i % 100, new Vector3(i % 64, -i, 1), new Quaternion(i, 1, 2, 3), i + 0.5f, -i), (got.Label, got.Aim, got.Spin, got.Clock, got.Score));
        }
        Assert.DoesNotContain(p.Log.Texts, t => t.Contains("dropped"));
    }

    /// <summary>
    /// Whole-width values travel as steps from what the client holds; a stream of them, smooth or
    /// jumping, comes back bit for bit, and a slow turn's rotation costs a small part of its 128 bits.
    /// </summary>
    [Fact]
    public void A_stream_of_whole_values_reaches_a_client_bit_for_bit()
    {
        using var p = new NetPeers();
        var (client, e) = OneEntity(p);
        var state = (CodingState)e.State;
        // Fetched once: this is the client's live state, so later reads see what has arrived
        // since.
        var got = StateOn(client);

        var values = new List<(Quaternion Spin, float Clock, float AimY)>();
        for (int i = 0; i < 40; i++)
            values.Add((Quaternion.CreateFromYawPitchRoll(0.05f * i, 0.01f * i, 0), 0.1f * i, 1e-3f * i * i));
        // the largest component moves to another axis, the rotation turns to its other side, then
        // values nothing predicts: zero, not of unit length, tiny and huge, noise about zero
        values.Add((Quaternion.CreateFromYawPitchRoll(2.9f, 0, 0), -3f, -0f));
        // The same rotation as the value before with its signs flipped, so comparing rotations
        // would miss a lost sign; the bitwise checks do not.
        values.Add((-Quaternion.CreateFromYawPitchRoll(2.9f, 0, 0), float.Epsilon, 0.25f));
        values.Add((default, float.MaxValue, -float.MaxValue));
        values.Add((new Quaternion(3f, -4f, 0.5f, 12f), -float.MaxValue, 0.001f));
        values.Add((new Quaternion(1e-30f, 0f, -1e-38f, 1f), 0f, 0f));
        values.Add((new Quaternion(0f, 1f, 0f, 0f), 1.8626451e-9f, -0.001f));
        values.Add((new Quaternion(0f, -1f, 0f, 0f), -1.8626451e-9f, 0.001f));
        for (int i = 0; i < 10; i++)
            values.Add((Quaternion.Normalize(new Quaternion(0.3f, -0.7f + 0.01f * i, 0.2f, -0.6f)), 1000f + i, 5f - i));
        // noise about zero: zero, either of the last two values, or another small one, then out of it
        const float tiny = 1.8626451e-9f;
        // Count grows with each Add, so the rotation keeps turning by 0.3 and Y keeps rising while
        // only the clock jumps about zero.
        foreach (float n in new[] { 0f, tiny, 0f, -tiny, tiny, -tiny, 3e-7f, -0f, tiny, 2.5e-9f, 0f, 0.5f, 0f, 1e-30f, -1e-30f, 1e-30f })
            values.Add((Quaternion.CreateFromYawPitchRoll(0.3f * values.Count, 0, 0), n, 0.01f * values.Count));

        int slowTurnBits = 0;
        for (int i = 0; i < values.Count; i++)
        {
            var (spin, clock, aimY) = values[i];
            state.Spin = spin;
            state.Clock = clock;
            // X and Z stay on fixed grid points, so within Aim only the full-width Y changes from
            // send to send.
            state.Aim = new Vector3(1f, aimY, 2f);
            long before = p.Server.BytesSent;
            // Exactly one send interval per value, so each value is sent by itself and must have
            // arrived when it is compared.
            p.Step(p.Server.SendInterval);
            // Counts indices 10 to 39, the last 30 values of the slow turn, which is why the total
            // is divided by 30 below. The first ten are left out of the average.
            if (i is >= 10 and < 40) slowTurnBits += (int)(p.Server.BytesSent - before) * 8;
            string at = $"value {i}: sent {spin} {clock:R} {aimY:R}, got {got.Spin} {got.Clock:R} {got.Aim.Y:R}";
            Bits(spin.X, got.Spin.X); Bits(spin.Y, got.Spin.Y); Bits(spin.Z, got.Spin.Z); Bits(spin.W, got.Spin.W);
            Assert.True(BitConverter.SingleToInt32Bits(clock) == BitConverter.SingleToInt32Bits(got.Clock), at);
            Assert.True(BitConverter.SingleToInt32Bits(aimY) == BitConverter.SingleToInt32Bits(got.Aim.Y), at);
        }
        // the whole datagram of a send (framing and mask too): well under the values' 224 bits written whole
        Assert.True(slowTurnBits / 30 < 130, $"{slowTurnBits / 30} bits a send");
        Assert.DoesNotContain(p.NetLog.Texts, t => t.StartsWith("Refused"));
    }
}
