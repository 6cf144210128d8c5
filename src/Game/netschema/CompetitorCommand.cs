/*
 * Defines the input command of a competitor as three linked types: the command, its input data and
 * its empty result. Create makes a command and returns only its input, whose typed properties
 * write to slots 0 to 13. Each of the three has a meta object that creates its instances, and the
 * two data metas also define the properties. CompetitorCommand_Meta ties them together by passing
 * the input and result metas to its base, so those two are set up before it.
 */
using System.Numerics;
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

/// <summary>One simulation step of a competitor's input, from its controlling peer to the host. The result carries nothing.</summary>
public sealed class CompetitorCommand : NetCommand
{
    public CompetitorCommand() : base(CompetitorCommand_Meta.Instance) { }

    /// <summary>
    /// The cast relies on InputData being an object made by CompetitorCommandInput_Meta, whose
    /// Create returns a type with this interface. Result depends on its own meta in the same way.
    /// </summary>
    public ICompetitorCommandInput Input => (ICompetitorCommandInput)InputData;
    public ICompetitorCommandResult Result => (ICompetitorCommandResult)ResultData;

    /// <summary>A new command; its input is the handle through which the caller fills and queues it.</summary>
    public static ICompetitorCommandInput Create() => new CompetitorCommand().Input;
}

public interface ICompetitorCommandInput : INetCommandData
{
    Vector3 MoveStick { get; set; }
    Vector3 TargetLoc { get; set; }
    Quaternion FacingQuat { get; set; }
    bool CameraChange { get; set; }
    bool Throw { get; set; }
    bool Block { get; set; }
    bool Kick { get; set; }
    bool Jump { get; set; }
    Vector3 RightStick { get; set; }
    bool ReadyToThrow { get; set; }
    int CompID { get; set; }
    int InputType { get; set; }
    Quaternion HandQuat { get; set; }
    int HandIndex { get; set; }
}

public sealed class CompetitorCommandInput : NetCommandData, ICompetitorCommandInput
{
    public CompetitorCommandInput() : base(CompetitorCommandInput_Meta.Instance) { }

    /// <summary>
    /// Slot numbers hold for this type alone. Block is 5 and Kick 6 here, but in CompetitorState
    /// Kick is 1 and Block is 2, so copy between the two by property name and not by index.
    /// </summary>
    public Vector3 MoveStick { get => GetVector(0); set => SetVector(0, value); }
    public Vector3 TargetLoc { get => GetVector(1); set => SetVector(1, value); }
    public Quaternion FacingQuat { get => GetQuaternion(2); set => SetQuaternion(2, value); }
    public bool CameraChange { get => GetBool(3); set => SetBool(3, value); }
    public bool Throw { get => GetBool(4); set => SetBool(4, value); }
    public bool Block { get => GetBool(5); set => SetBool(5, value); }
    public bool Kick { get => GetBool(6); set => SetBool(6, value); }
    public bool Jump { get => GetBool(7); set => SetBool(7, value); }
    public Vector3 RightStick { get => GetVector(8); set => SetVector(8, value); }
    public bool ReadyToThrow { get => GetBool(9); set => SetBool(9, value); }
    public int CompID { get => GetInt(10); set => SetInt(10, value); }
    public int InputType { get => GetInt(11); set => SetInt(11, value); }
    public Quaternion HandQuat { get => GetQuaternion(12); set => SetQuaternion(12, value); }
    public int HandIndex { get => GetInt(13); set => SetInt(13, value); }
}

public sealed class CompetitorCommandInput_Meta : ObjectMeta
{
    public static readonly CompetitorCommandInput_Meta Instance;

    static CompetitorCommandInput_Meta()
    {
        // Instance is assigned before InitMeta runs, so code reached from InitMeta on this thread
        // that reads Instance finds the object and not null.
        Instance = new CompetitorCommandInput_Meta();
        Instance.InitMeta();
    }

    private CompetitorCommandInput_Meta() : base(DefinitionKind.CommandInput, "CompetitorCommandInput", 32, new byte[] { 0x0d, 0xd9, 0x0d, 0x85, 0x47, 0x48, 0x0d, 0x40, 0x94, 0xdd, 0x46, 0x5f, 0x17, 0xa0, 0x69, 0x30 }, typeof(ICompetitorCommandInput)) { }

    protected override void Define()
    {
        // Fourteen calls fill slots 0 to 13 in this order. RightStick is the ninth call, for
        // example, so its accessor uses GetVector(8). Inserting a property in the middle shifts
        // the later slots, and their accessors must then be renumbered.
        Add("MoveStick", PropertyKind.Vector);
        Add("TargetLoc", PropertyKind.Vector);
        Add("FacingQuat", PropertyKind.Quaternion);
        Add("CameraChange", PropertyKind.Bool);
        Add("Throw", PropertyKind.Bool);
        Add("Block", PropertyKind.Bool);
        Add("Kick", PropertyKind.Bool);
        Add("Jump", PropertyKind.Bool);
        Add("RightStick", PropertyKind.Vector);
        Add("ReadyToThrow", PropertyKind.Bool);
        Add("CompID", PropertyKind.Integer);
        Add("InputType", PropertyKind.Integer);
        Add("HandQuat", PropertyKind.Quaternion);
        Add("HandIndex", PropertyKind.Integer);
    }

    public override NetObject Create() => new CompetitorCommandInput();
}

public interface ICompetitorCommandResult : INetCommandData
{
}

public sealed class CompetitorCommandResult : NetCommandData, ICompetitorCommandResult
{
    public CompetitorCommandResult() : base(CompetitorCommandResult_Meta.Instance) { }
}

public sealed class CompetitorCommandResult_Meta : ObjectMeta
{
    public static readonly CompetitorCommandResult_Meta Instance;

    static CompetitorCommandResult_Meta()
    {
        Instance = new CompetitorCommandResult_Meta();
        Instance.InitMeta();
    }

    private CompetitorCommandResult_Meta() : base(DefinitionKind.CommandResult, "CompetitorCommandResult", 33, new byte[] { 0x60, 0x46, 0xc6, 0xa5, 0x34, 0xfd, 0x38, 0x47, 0xa1, 0x99, 0xc1, 0x12, 0x89, 0x12, 0xd6, 0xa7 }, typeof(ICompetitorCommandResult)) { }

    /// <summary>
    /// The body is empty because the result has no properties. The type is still needed, since
    /// CompetitorCommand_Meta passes a result meta to its base constructor.
    /// </summary>
    protected override void Define()
    {
    }

    public override NetObject Create() => new CompetitorCommandResult();
}

public sealed class CompetitorCommand_Meta : CommandMeta
{
    public static readonly CompetitorCommand_Meta Instance;

    static CompetitorCommand_Meta()
    {
        Instance = new CompetitorCommand_Meta();
        Instance.InitMeta();
    }

    /// <summary>
    /// Evaluating these arguments reads Instance on the input and result metas, which runs their
    /// static constructors, including InitMeta, before this base constructor starts. There is no
    /// Define here because the command's properties live in those two metas.
    /// </summary>
    private CompetitorCommand_Meta()
        : base("CompetitorCommand", 3, new byte[] { 0x10, 0x22, 0x6d, 0xe8, 0xa7, 0x12, 0x28, 0x48, 0xb2, 0x5f, 0x0e, 0xe3, 0x25, 0x0d, 0xd6, 0xa8 }, typeof(CompetitorCommand), CompetitorCommandInput_Meta.Instance, CompetitorCommandResult_Meta.Instance) { }

    public override NetObject Create() => new CompetitorCommand();
}
