/*
 * Describes a player command for the network layer: an input half with movement keys, view angles
 * and weapon, and a result half with position, velocity and ground state. PlayerCommand exposes
 * the halves through typed interfaces, and their accessors read and write numbered slots through
 * inherited getters and setters. Three metadata singletons describe the command and its halves,
 * and their Create methods build the matching objects. The slot numbers in the accessors and the
 * order of the Add calls in Define form one contract and must change together.
 */
using System.Numerics;
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

/// <summary>A registered command without game use; its corrections are smoothed over 30 frames.</summary>
public sealed class PlayerCommand : NetCommand
{
    public PlayerCommand() : base(PlayerCommand_Meta.Instance) { }

    /// <summary>
    /// The cast needs InputData to be a PlayerCommandInput, the type that
    /// PlayerCommandInput_Meta.Create returns; an object without the interface makes it throw
    /// InvalidCastException.
    /// </summary>
    public IPlayerCommandInput Input => (IPlayerCommandInput)InputData;
    public IPlayerCommandResult Result => (IPlayerCommandResult)ResultData;

    /// <summary>A new command; its input is the handle through which the caller fills and queues it.</summary>
    public static IPlayerCommandInput Create() => new PlayerCommand().Input;
}

public interface IPlayerCommandInput : INetCommandData
{
    bool forward { get; set; }
    bool backward { get; set; }
    bool left { get; set; }
    bool right { get; set; }
    bool jump { get; set; }
    float yaw { get; set; }
    float pitch { get; set; }
    bool aiming { get; set; }
    bool fire { get; set; }
    int weapon { get; set; }
}

public sealed class PlayerCommandInput : NetCommandData, IPlayerCommandInput
{
    public PlayerCommandInput() : base(PlayerCommandInput_Meta.Instance) { }

    /// <summary>
    /// A slot number is the position of the property's Add call in PlayerCommandInput_Meta.Define,
    /// counted from 0: yaw is the sixth call, so it uses slot 5. Inserting a property in the middle
    /// shifts the numbers of those after it.
    /// </summary>
    public bool forward { get => GetBool(0); set => SetBool(0, value); }
    public bool backward { get => GetBool(1); set => SetBool(1, value); }
    public bool left { get => GetBool(2); set => SetBool(2, value); }
    public bool right { get => GetBool(3); set => SetBool(3, value); }
    public bool jump { get => GetBool(4); set => SetBool(4, value); }
    public float yaw { get => GetFloat(5); set => SetFloat(5, value); }
    public float pitch { get => GetFloat(6); set => SetFloat(6, value); }
    public bool aiming { get => GetBool(7); set => SetBool(7, value); }
    public bool fire { get => GetBool(8); set => SetBool(8, value); }
    public int weapon { get => GetInt(9); set => SetInt(9, value); }
}

public sealed class PlayerCommandInput_Meta : ObjectMeta
{
    public static readonly PlayerCommandInput_Meta Instance;

    static PlayerCommandInput_Meta()
    {
        // Instance is set before InitMeta runs, so code reached from InitMeta that builds a
        // PlayerCommandInput finds the metadata; with the two steps swapped, that constructor
        // would pass null to its base.
        Instance = new PlayerCommandInput_Meta();
        Instance.InitMeta();
    }

    private PlayerCommandInput_Meta() : base(DefinitionKind.CommandInput, "PlayerCommandInput", 28, new byte[] { 0x10, 0x5f, 0x2b, 0x03, 0x0d, 0x7d, 0xd6, 0x47, 0xa9, 0x96, 0x5c, 0x91, 0x0b, 0x72, 0x4b, 0xef }, typeof(IPlayerCommandInput)) { }

    protected override void Define()
    {
        Add("forward", PropertyKind.Bool).WithPriority(0).WithFilters(ReplicationFilters.Proxies);
        Add("backward", PropertyKind.Bool).WithPriority(0).WithFilters(ReplicationFilters.Proxies);
        Add("left", PropertyKind.Bool).WithPriority(0).WithFilters(ReplicationFilters.Proxies);
        Add("right", PropertyKind.Bool).WithPriority(0).WithFilters(ReplicationFilters.Proxies);
        Add("jump", PropertyKind.Bool).WithPriority(0).WithFilters(ReplicationFilters.Proxies);
        Add("yaw", PropertyKind.Float).WithPriority(0).WithFilters(ReplicationFilters.Proxies);
        Add("pitch", PropertyKind.Float).WithPriority(0).WithFilters(ReplicationFilters.Proxies);
        Add("aiming", PropertyKind.Bool).WithPriority(0).WithFilters(ReplicationFilters.Proxies);
        Add("fire", PropertyKind.Bool).WithPriority(0).WithFilters(ReplicationFilters.Proxies);
        // weapon is the one input without WithPriority(0), so it keeps whatever priority Add gives
        // by default.
        Add("weapon", PropertyKind.Integer).WithFilters(ReplicationFilters.Proxies);
    }

    public override NetObject Create() => new PlayerCommandInput();
}

public interface IPlayerCommandResult : INetCommandData
{
    Vector3 position { get; set; }
    Vector3 velocity { get; set; }
    int jumpFrames { get; set; }
    bool isGrounded { get; set; }
}

public sealed class PlayerCommandResult : NetCommandData, IPlayerCommandResult
{
    public PlayerCommandResult() : base(PlayerCommandResult_Meta.Instance) { }

    /// <summary>
    /// The getter and setter must fit the declared PropertyKind as well as the slot: slots 0 and 1
    /// are vectors, 2 an integer and 3 a bool.
    /// </summary>
    public Vector3 position { get => GetVector(0); set => SetVector(0, value); }
    public Vector3 velocity { get => GetVector(1); set => SetVector(1, value); }
    public int jumpFrames { get => GetInt(2); set => SetInt(2, value); }
    public bool isGrounded { get => GetBool(3); set => SetBool(3, value); }
}

public sealed class PlayerCommandResult_Meta : ObjectMeta
{
    public static readonly PlayerCommandResult_Meta Instance;

    static PlayerCommandResult_Meta()
    {
        Instance = new PlayerCommandResult_Meta();
        Instance.InitMeta();
    }

    private PlayerCommandResult_Meta() : base(DefinitionKind.CommandResult, "PlayerCommandResult", 29, new byte[] { 0x39, 0x05, 0x2c, 0x91, 0x91, 0xdf, 0x7f, 0x4f, 0xa7, 0x8e, 0xbd, 0x50, 0xaf, 0xb1, 0xb7, 0x41 }, typeof(IPlayerCommandResult)) { }

    protected override void Define()
    {
        // The two vectors ask for interpolation, while jumpFrames and isGrounded do not; a new
        // continuous value needs its own WithInterpolation call.
        Add("position", PropertyKind.Vector).WithPriority(0).WithFilters(ReplicationFilters.Proxies).WithInterpolation(1f);
        Add("velocity", PropertyKind.Vector).WithPriority(0).WithFilters(ReplicationFilters.Proxies).WithInterpolation(1f);
        Add("jumpFrames", PropertyKind.Integer).WithPriority(0).WithFilters(ReplicationFilters.Proxies);
        Add("isGrounded", PropertyKind.Bool).WithPriority(0).WithFilters(ReplicationFilters.Proxies);
    }

    public override NetObject Create() => new PlayerCommandResult();
}

public sealed class PlayerCommand_Meta : CommandMeta
{
    public static readonly PlayerCommand_Meta Instance;

    static PlayerCommand_Meta()
    {
        Instance = new PlayerCommand_Meta();
        Instance.InitMeta();
    }

    /// <summary>
    /// Reading both Instance fields here runs the static constructors of the two halves, so their
    /// InitMeta calls have finished before this base constructor starts. The halves must not refer
    /// back to PlayerCommand_Meta while they initialise, or they would find its Instance still
    /// null.
    /// </summary>
    private PlayerCommand_Meta()
        : base("PlayerCommand", 1, new byte[] { 0xb7, 0x9f, 0xba, 0xb6, 0x08, 0x94, 0x81, 0x42, 0x82, 0x1f, 0x88, 0x77, 0x2b, 0xeb, 0x18, 0xa1 }, typeof(PlayerCommand), PlayerCommandInput_Meta.Instance, PlayerCommandResult_Meta.Instance, smoothFrames: 30) { }

    public override NetObject Create() => new PlayerCommand();
}
