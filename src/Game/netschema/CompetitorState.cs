/*
 * Holds what is replicated about a competitor: action flags, aim and facing, the throw handshake
 * and the hand pose. ICompetitorState is the typed view, CompetitorState maps its members to slots
 * 0 to 11, and CompetitorState_Meta defines those slots and creates the instances. Several names
 * also occur in the competitor's command input, but there they have other slot numbers.
 */
using System.Numerics;
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

/// <summary>Replicated state of a competitor entity: the latest executed command input, the throw handshake flags and the hand-controller pose. The host writes it.</summary>
public interface ICompetitorState : INetState
{
    bool Throw { get; set; }
    bool Kick { get; set; }
    bool Block { get; set; }
    Vector3 TargetLoc { get; set; }
    Vector3 RightStick { get; set; }
    bool Jump { get; set; }
    Quaternion FacingQuat { get; set; }
    bool ControllerReadyToThrow { get; set; }
    bool OwnerReadyToThrow { get; set; }
    int InputType { get; set; }
    Quaternion HandQuat { get; set; }
    int HandIndex { get; set; }
}

public sealed class CompetitorState : NetState, ICompetitorState
{
    public CompetitorState() : base(CompetitorState_Meta.Instance) { }

    /// <summary>
    /// Index and type must both match the Add calls in CompetitorState_Meta. Throw is slot 0 here
    /// but slot 4 in CompetitorCommandInput.
    /// </summary>
    public bool Throw { get => GetBool(0); set => SetBool(0, value); }
    public bool Kick { get => GetBool(1); set => SetBool(1, value); }
    public bool Block { get => GetBool(2); set => SetBool(2, value); }
    public Vector3 TargetLoc { get => GetVector(3); set => SetVector(3, value); }
    public Vector3 RightStick { get => GetVector(4); set => SetVector(4, value); }
    public bool Jump { get => GetBool(5); set => SetBool(5, value); }
    public Quaternion FacingQuat { get => GetQuaternion(6); set => SetQuaternion(6, value); }
    /// <summary>
    /// The handshake uses two slots, 7 and 8, so that setting one flag leaves the other as it was.
    /// The command input has just one flag, ReadyToThrow.
    /// </summary>
    public bool ControllerReadyToThrow { get => GetBool(7); set => SetBool(7, value); }
    public bool OwnerReadyToThrow { get => GetBool(8); set => SetBool(8, value); }
    public int InputType { get => GetInt(9); set => SetInt(9, value); }
    public Quaternion HandQuat { get => GetQuaternion(10); set => SetQuaternion(10, value); }
    public int HandIndex { get => GetInt(11); set => SetInt(11, value); }
}

public sealed class CompetitorState_Meta : StateMeta
{
    public static readonly CompetitorState_Meta Instance;

    static CompetitorState_Meta()
    {
        Instance = new CompetitorState_Meta();
        Instance.InitMeta();
    }

    private CompetitorState_Meta() : base("CompetitorState", 23, new byte[] { 0x21, 0x81, 0xaf, 0x28, 0xbf, 0x1c, 0x40, 0x47, 0x97, 0xcf, 0xb1, 0xf0, 0x20, 0x81, 0x48, 0x5f }, typeof(ICompetitorState)) { }

    protected override void Define()
    {
        // In this list the Bool and Integer properties carry a WithAnimator call, while the
        // vectors and quaternions do not. The calls return the definition for chaining and take no
        // slot of their own, so only the order of the Add calls decides the indexes.
        Add("Throw", PropertyKind.Bool).WithAnimator(0, 0, 0f, 0);
        Add("Kick", PropertyKind.Bool).WithAnimator(0, 0, 0f, 0);
        Add("Block", PropertyKind.Bool).WithAnimator(0, 0, 0f, 0);
        Add("TargetLoc", PropertyKind.Vector);
        Add("RightStick", PropertyKind.Vector);
        Add("Jump", PropertyKind.Bool).WithAnimator(0, 0, 0f, 0);
        Add("FacingQuat", PropertyKind.Quaternion);
        Add("ControllerReadyToThrow", PropertyKind.Bool).WithAnimator(0, 0, 0f, 0);
        Add("OwnerReadyToThrow", PropertyKind.Bool).WithAnimator(0, 0, 0f, 0);
        Add("InputType", PropertyKind.Integer).WithAnimator(0, 0, 0f, 0);
        Add("HandQuat", PropertyKind.Quaternion);
        Add("HandIndex", PropertyKind.Integer).WithAnimator(0, 0, 0f, 0);
    }

    public override NetObject Create() => new CompetitorState();
}
