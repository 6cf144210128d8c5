/*
 * Defines a command that sends a movement stick and has a result with an acceleration. Create
 * builds the command and returns its input for the caller to fill. Input and result are separate
 * data objects with their own metas, and PhysicsObjCommand_Meta joins the two under one command
 * type.
 */
using System.Numerics;
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

/// <summary>One step of the sample physics object's movement input.</summary>
public sealed class PhysicsObjCommand : NetCommand
{
    public PhysicsObjCommand() : base(PhysicsObjCommand_Meta.Instance) { }

    /// <summary>
    /// Both casts depend on the data objects coming from the metas that PhysicsObjCommand_Meta
    /// names, since those create the types that implement these interfaces.
    /// </summary>
    public IPhysicsObjCommandInput Input => (IPhysicsObjCommandInput)InputData;
    public IPhysicsObjCommandResult Result => (IPhysicsObjCommandResult)ResultData;

    /// <summary>A new command; its input is the handle through which the caller fills and queues it.</summary>
    public static IPhysicsObjCommandInput Create() => new PhysicsObjCommand().Input;
}

public interface IPhysicsObjCommandInput : INetCommandData
{
    Vector3 MoveStick { get; set; }
}

public sealed class PhysicsObjCommandInput : NetCommandData, IPhysicsObjCommandInput
{
    public PhysicsObjCommandInput() : base(PhysicsObjCommandInput_Meta.Instance) { }

    public Vector3 MoveStick { get => GetVector(0); set => SetVector(0, value); }
}

public sealed class PhysicsObjCommandInput_Meta : ObjectMeta
{
    public static readonly PhysicsObjCommandInput_Meta Instance;

    static PhysicsObjCommandInput_Meta()
    {
        Instance = new PhysicsObjCommandInput_Meta();
        Instance.InitMeta();
    }

    private PhysicsObjCommandInput_Meta() : base(DefinitionKind.CommandInput, "PhysicsObjCommandInput", 30, new byte[] { 0xbe, 0x98, 0x8a, 0x0e, 0x8f, 0x3b, 0xb2, 0x42, 0xb9, 0x18, 0xf5, 0xb5, 0xa0, 0xec, 0x6c, 0x23 }, typeof(IPhysicsObjCommandInput)) { }

    protected override void Define()
    {
        Add("MoveStick", PropertyKind.Vector);
    }

    public override NetObject Create() => new PhysicsObjCommandInput();
}

public interface IPhysicsObjCommandResult : INetCommandData
{
    Vector3 Accel { get; set; }
}

public sealed class PhysicsObjCommandResult : NetCommandData, IPhysicsObjCommandResult
{
    public PhysicsObjCommandResult() : base(PhysicsObjCommandResult_Meta.Instance) { }

    /// <summary>
    /// Accel is slot 0 of the result, and MoveStick is slot 0 of the input. They do not collide,
    /// because each data object numbers its own slots from zero.
    /// </summary>
    public Vector3 Accel { get => GetVector(0); set => SetVector(0, value); }
}

public sealed class PhysicsObjCommandResult_Meta : ObjectMeta
{
    public static readonly PhysicsObjCommandResult_Meta Instance;

    static PhysicsObjCommandResult_Meta()
    {
        Instance = new PhysicsObjCommandResult_Meta();
        Instance.InitMeta();
    }

    private PhysicsObjCommandResult_Meta() : base(DefinitionKind.CommandResult, "PhysicsObjCommandResult", 31, new byte[] { 0xe0, 0xd8, 0x03, 0xb0, 0x3d, 0x5c, 0x7a, 0x4d, 0x95, 0xf8, 0xeb, 0x11, 0xc7, 0x7e, 0x08, 0xbe }, typeof(IPhysicsObjCommandResult)) { }

    protected override void Define()
    {
        // Unlike the competitor's command result, this one has a property, so its Define and
        // accessor must be kept in step.
        Add("Accel", PropertyKind.Vector);
    }

    public override NetObject Create() => new PhysicsObjCommandResult();
}

public sealed class PhysicsObjCommand_Meta : CommandMeta
{
    public static readonly PhysicsObjCommand_Meta Instance;

    static PhysicsObjCommand_Meta()
    {
        Instance = new PhysicsObjCommand_Meta();
        Instance.InitMeta();
    }

    /// <summary>
    /// Reading the two Instance fields as arguments triggers the static constructors of the input
    /// and result metas, so their properties are defined before the command's meta is built.
    /// </summary>
    private PhysicsObjCommand_Meta()
        : base("PhysicsObjCommand", 2, new byte[] { 0x33, 0x64, 0xd7, 0x88, 0x16, 0xd1, 0x4b, 0x49, 0x89, 0x76, 0x18, 0x63, 0x6a, 0x29, 0x53, 0x69 }, typeof(PhysicsObjCommand), PhysicsObjCommandInput_Meta.Instance, PhysicsObjCommandResult_Meta.Instance) { }

    public override NetObject Create() => new PhysicsObjCommand();
}
