/*
 * Defines the replicated state of a player: a transform, identity and score values, health,
 * movement inputs for the animator, two triggers and a token. PlayerState implements the interface
 * by mapping each member to a numbered slot, and PlayerState_Meta declares those slots in the same
 * order along with their replication, compression and animator settings. Constructing a
 * PlayerState reads the metadata singleton, which is initialised on first use. A property added,
 * removed or moved in Define therefore needs the slot numbers in PlayerState adjusted too.
 */
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

/// <summary>A registered state without game use; it exercises clamped integers, compressed rotations, extrapolation, animator bindings, triggers and tokens.</summary>
public interface IPlayerState : INetState
{
    NetTransform transform { get; }
    int team { get; set; }
    string name { get; set; }
    float pitch { get; set; }
    int weapon { get; set; }
    int kills { get; set; }
    int deaths { get; set; }
    bool Dead { get; set; }
    int respawnFrame { get; set; }
    int health { get; set; }
    float MoveZ { get; set; }
    float MoveX { get; set; }
    Action? OnJump { get; set; }
    bool Aiming { get; set; }
    Action? OnFire { get; set; }
    INetToken? tokenTest { get; set; }
    void Jump();
    void Fire();
}

public sealed class PlayerState : NetState, IPlayerState
{
    public PlayerState() : base(PlayerState_Meta.Instance) { }

    /// <summary>
    /// There is no setter: the slot hands out a NetTransform, and callers work through that object
    /// instead of replacing it.
    /// </summary>
    public NetTransform transform => GetTransform(0);
    public int team { get => GetInt(1); set => SetInt(1, value); }
    public string name { get => GetString(2); set => SetString(2, value); }
    public float pitch { get => GetFloat(3); set => SetFloat(3, value); }
    public int weapon { get => GetInt(4); set => SetInt(4, value); }
    public int kills { get => GetInt(5); set => SetInt(5, value); }
    public int deaths { get => GetInt(6); set => SetInt(6, value); }
    public bool Dead { get => GetBool(7); set => SetBool(7, value); }
    public int respawnFrame { get => GetInt(8); set => SetInt(8, value); }
    public int health { get => GetInt(9); set => SetInt(9, value); }
    public float MoveZ { get => GetFloat(10); set => SetFloat(10, value); }
    public float MoveX { get => GetFloat(11); set => SetFloat(11, value); }
    /// <summary>
    /// A trigger slot holds no readable value here. OnJump gets or sets the callback of slot 12,
    /// and Jump() fires the same slot, so the two numbers must stay equal; OnFire and Fire() share
    /// slot 14 in the same way.
    /// </summary>
    public Action? OnJump { get => GetTriggerCallback(12); set => SetTriggerCallback(12, value); }
    public bool Aiming { get => GetBool(13); set => SetBool(13, value); }
    public Action? OnFire { get => GetTriggerCallback(14); set => SetTriggerCallback(14, value); }
    public INetToken? tokenTest { get => GetToken(15); set => SetToken(15, value); }
    public void Jump() => FireTrigger(12);
    public void Fire() => FireTrigger(14);
}

public sealed class PlayerState_Meta : StateMeta
{
    public static readonly PlayerState_Meta Instance;

    static PlayerState_Meta()
    {
        // Instance must be set before InitMeta, since a PlayerState built during initialisation
        // passes it to its base constructor.
        Instance = new PlayerState_Meta();
        Instance.InitMeta();
    }

    private PlayerState_Meta() : base("PlayerState", 20, new byte[] { 0x88, 0xe7, 0xc5, 0xd9, 0x19, 0x31, 0x1f, 0x43, 0xa3, 0x29, 0xd0, 0xcf, 0x9b, 0x07, 0x47, 0x21 }, typeof(IPlayerState)) { }

    protected override void Define()
    {
        // The extrapolation velocity is calculated from the position, and this state declares no
        // velocity property that could supply it.
        Add("transform", PropertyKind.Transform).WithPriority(2).WithFilters(ReplicationFilters.Proxies).WithQuaternionCompression(new FloatCompression(8, 1f, 100f, 0.01f)).WithExtrapolation(9, 0.25f, 10f, ExtrapolationVelocityMode.CalculateFromPosition);
        // team and health are the integers with compression and so have a limited range; kills,
        // deaths, weapon and respawnFrame are added without it. A wider range of teams or health
        // needs these arguments changed first.
        Add("team", PropertyKind.Integer).WithIntCompression(1, -1, 1, 2).WithAnimator(0, 1, 0f, 0);
        Add("name", PropertyKind.String).WithMaxLength(SchemaLimits.NameLength);
        Add("pitch", PropertyKind.Float).WithFilters(ReplicationFilters.Proxies).WithInterpolation(0f).WithAnimator(0, 1, 0f, 0);
        Add("weapon", PropertyKind.Integer).WithFilters(ReplicationFilters.Proxies).WithAnimator(0, 1, 0f, 0);
        Add("kills", PropertyKind.Integer).WithAnimator(0, 1, 0f, 0);
        Add("deaths", PropertyKind.Integer).WithAnimator(0, 1, 0f, 0);
        Add("Dead", PropertyKind.Bool).WithAnimator(1, 1, 0f, 0);
        Add("respawnFrame", PropertyKind.Integer).WithAnimator(0, 1, 0f, 0);
        Add("health", PropertyKind.Integer).WithIntCompression(7, 0, 0, 100).WithAnimator(0, 1, 0f, 0);
        // MoveZ and MoveX pass 0.05f to the animator binding where the other bindings pass 0f, so
        // their lines are no template for the rest.
        Add("MoveZ", PropertyKind.Float).WithFilters(ReplicationFilters.Proxies).WithAnimator(1, 1, 0.05f, 0);
        Add("MoveX", PropertyKind.Float).WithFilters(ReplicationFilters.Proxies).WithAnimator(1, 1, 0.05f, 0);
        // The schema name is Jump, while the callback property in the class is OnJump; the slot
        // position, 12, ties them together, not the name.
        Add("Jump", PropertyKind.Trigger).WithFilters(ReplicationFilters.Proxies).WithAnimator(1, 1, 0f, 0);
        Add("Aiming", PropertyKind.Bool).WithFilters(ReplicationFilters.Proxies).WithAnimator(1, 1, 0f, 0);
        // Fire differs from the Jump trigger in its last animator argument, 1 instead of 0.
        Add("Fire", PropertyKind.Trigger).WithFilters(ReplicationFilters.Proxies).WithAnimator(1, 1, 0f, 1);
        Add("tokenTest", PropertyKind.Token);
    }

    public override NetObject Create() => new PlayerState();
}
