/*
 * Holds a competitor's shared state: its life and game state, hit points, team, colliders and the
 * callbacks run on hit, death and resurrection. Creation connects the message processor and arms
 * the spawn timer, which each frame then advances. Hits and deaths change these fields, and the
 * properties derive their answers from them on each read.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;

// The competitor's own members that its hits, its life and its disc read. The attach and spawning
// code of the competitor owns them; they sit here until that code is in this branch.
public partial class Competitor
{
    public enum LifeState { Unknown = 0, Alive = 1, Dying = 2, Dead = 3 }

    public enum GameState { Unknown = 0, GettingReady = 1, Ready = 2, InGame = 3, Celebrating = 4, NotReady = 5, Defeated = 6 }

    [NotCopied] public LifeState lifeState = LifeState.Alive;
    [NotCopied] public GameState gameState = GameState.Unknown;
    public MsgSys? msgSys;
    public Transform? bodyTransform;
    public CapsuleCollider? mainCollider;
    public BoxCollider? lowerBodyCollider;
    public ColliderResizer mainColliderResizer;
    public ColliderResizer lowerColliderResizer;
    public CurveTimer goSpawnTimer = new();
    [NotCopied] public Transform? spawnLocation;
    [NotCopied] public RigidBody? rb;
    [NotCopied] public Transform? myTransform;
    [NotCopied] public CompetitorInfo? compInfo;
    [NotCopied] public TeamColorDef? team;
    /// <summary>
    /// TakeHit subtracts from this and calls Die at zero or below: with damage 1, it goes 3, 2, 1,
    /// 0 and the third hit is fatal.
    /// </summary>
    [NotCopied] public float hitPoints = 3f;
    public float fullHitPoints = 3f;
    [NotCopied] public CompetitorPuppet? puppet;
    [NotCopied] public Action? resurrectFunc;
    /// <summary>
    /// Runs before lifeState leaves Alive, so a handler still sees a living competitor.
    /// </summary>
    [NotCopied] public Action? deathFunc;
    [NotCopied] public Action? hitFunc;
    [NotCopied] public List<Collider>? myCollidersCache;
    [NotCopied] public MsgProc msgProc = new("Competitor");

    public bool IsAlive => lifeState == LifeState.Alive;
    public bool CanCatchDisc => lifeState == LifeState.Alive;
    public bool ReadyToPlay => gameState == GameState.Ready;
    public bool PlayingGame => gameState == GameState.InGame;
    public bool IsDefeated => gameState == GameState.Defeated;
    /// <summary>
    /// True once a mover's transform is assigned; BodyPosition switches to it at the same moment.
    /// </summary>
    public bool IsInitialized => myTransform != null;

    public Transform? CenterOfCompetitor => puppet?.centerOfCompetitor;
    public DiscHolster? discHolster => puppet?.discHolster;

    /// <summary>Every collider of the body, found once and kept.</summary>
    public List<Collider> GetAllColliders()
    {
        // An empty result is not kept as final but searched again, while a filled one stays and
        // misses colliders added later.
        if (myCollidersCache is { Count: > 0 }) return myCollidersCache;
        var body = bodyTransform?.Object ?? Object;
        myCollidersCache = body.GetComponentsInChildren<Collider>(true);
        return myCollidersCache;
    }

    /// <summary>Where the competitor's body is: its mover once assigned, else its own object.</summary>
    internal Vector3 BodyPosition => (myTransform ?? bodyTransform ?? Transform).Position;

    protected override void OnCreated()
    {
        if (msgSys != null) msgProc.Register(msgSys);
        RegisterRoundNotifications();
        goSpawnTimer.Set(null, PutBackOnSpawnPoint);
    }

    protected override void FrameUpdate() => goSpawnTimer.Update(World.Time.DeltaTime);

    protected override void OnDestroyed() => msgProc.Dispose();

    private void PutBackOnSpawnPoint()
    {
        // Moves the position only and leaves rotation alone; without a mover or a spawn point it
        // does nothing.
        if (myTransform != null && spawnLocation != null) myTransform.Position = spawnLocation.Position;
    }
}
