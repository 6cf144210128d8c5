using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Control;

/// <summary>
/// A computer competitor's move input: the system "MoveInput" on its AI template's bus. Every frame
/// it scores nine candidate positions around the competitor (eight directions and staying put) by
/// the arena bounds, the distance from the enemies, the battle position, opponent discs to dodge,
/// its own disc to fetch, teammates to keep away from and a bonus for keeping its last direction,
/// and turns the best into a move stick. It aims at the closest living enemy with an aim offset
/// drawn anew every few seconds.
/// </summary>
public partial class MoveInputAI : Component
{
    public const string MoveStick = "MoveStick";
    /// <summary>Utility of a candidate that must not be taken (out of bounds, on a teammate).</summary>
    public const float Forbidden = -10000f;
    /// <summary>Distance over which the battle-position pull falls from its full weight to nothing.</summary>
    public const float BattlePosInfluenceRange = 200f;

    public MsgSys? inputHandlingMsgSys;
    [NotCopied] public MsgSys? competitorMsgSys;
    public bool dontMove;
    public CurveTimer targetOffsetUpdateTimer = new();
    public Vector2 targetOffsetUpdateFrequency = new(2f, 4f);
    [NotCopied] public Vector3 targetOffsetPos = Vector3.Zero;
    [NotCopied] public float targetOffsetMag = 1f;
    public float targetOffsetMaxDist = 50f;
    public float targetOffsetVertScale = 0.15f;
    public AnimationCurve? targetOffsetAccuracyCurve;
    [NotCopied] public Vector3 vecToTarget = Vector3.UnitZ;
    [NotCopied] public Vector3 targetPos = Vector3.Zero;
    public float preferredEnemyDistance = 100f;
    public float preferenceForSameDirection = 0.1f;
    public BattlePositionPref battlePositionPref = BattlePositionPref.Far;
    public float prefToMoveTowardBattlePos = 1f;
    public float battlePosForcedChangeFreq;
    public float maxSpeed = 1f;
    public AnimationCurve moveSpeedCurve = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    public float dodgeTimeThreshold = 2f;
    public float discPathProximityThreshold = 10f;
    public float discDodgingInfluence = 2f;
    public float discAngleDodgingInfluence;
    public bool useDiscReflectionPrediction;
    public float discReflectionDodgingInfluence = 1f;
    public float discReflPowInfluence = 8f;
    public float awayFromReflectionPointInfluence = 0.2f;
    public bool discReflStrongFallOff = true;
    public float fetchDiscInfluence = 0.5f;
    public float fetchDistanceThreshold = 100f;
    public float tooCloseToTeammate = 20f;
    public float directionalDistanceToCheck = 20f;
    public bool updateDirectionalDistances;
    public float minUtilityValueToMove = 0.1f;
    public Vector2 wallDistMax = new Vector2(3.9f, 9.4f) * 10f;
    public Vector2 wallDistMin = new Vector2(-3.4f, -9.3f) * 10f;
    public int numDirectionsToCheck = 8;
    [NotCopied] public int totalPositionsToCheck;
    [NotCopied] public List<Plane> corners = new();
    public readonly MsgProc msgProc = new("MoveInput");
    [NotCopied] public DiscHolster? discHolster;
    public float enemyDistanceInfluence = 1f;
    [NotCopied] public float discomfortFromEnemyProximity;
    [NotCopied] public Transform? playerTransform;
    [NotCopied] public Transform? aiTargettedTransform;
    [NotCopied] public Vector3 vecToAI = Vector3.UnitZ;
    [NotCopied] public Competitor? myCompetitorObj;
    [NotCopied] public ArenaInfo? arenaInfo;
    [NotCopied] public Vector3 avgEnemyPos = Vector3.Zero;
    [NotCopied] public float actualDistanceToEnemies;
    [NotCopied] public int lastDirectionTaken;
    [NotCopied] public float calculatedMoveSpeed = 1f;
    [NotCopied] public ka.SmoothFloat timeMoving = new();
    [NotCopied] public Transform? currBattlePos;
    [NotCopied] public Quaternion facingQuat = Quaternion.Identity;
    public CurveTimer battlePosUpdateTimer = new();
    [NotCopied] public List<BattlePositionCache> battlePositions = new();
    [NotCopied] public float[] directionalUtilityValues = Array.Empty<float>();
    [NotCopied] public Vector3[] directionalPositionOffsets = Array.Empty<Vector3>();
    [NotCopied] public Vector3[] worldSpaceUtilityPositions = Array.Empty<Vector3>();
    // the candidates lifted to the height discs fly at, made once a frame for every influence that asks
    private Vector3[] liftedPositions = Array.Empty<Vector3>();
    [NotCopied] public Vector2 moveStickRaw;
    [NotCopied] public Vector2 moveStickIntermediate;
    [NotCopied] public Vector2 moveStickSmooth;
    /// <summary>Share of the distance to its input each smoothing stage covers in one frame at 60 frames per second.</summary>
    public float moveStickSmoothingFraction = 0.35f;

    private Vector3 centerOffset;
    private bool joined;

    // the routes of the per-frame queries on the competitor's bus, found once
    private readonly BusQuery<object?> competitorSystem = new("Competitor", "GetCompetitor");
    private readonly BusQuery<Vector3> avgEnemyPosQuery = new("CompetitorMgr", "GetAvgEnemyPos");
    private readonly BusQuery<object?> teammateCentres = new("CompetitorMgr", "GetTeammateCenterTransforms");
    private readonly BusQuery<object?> opponentDiscs = new("DiscMgr", "GetOpponentDiscs");
    private readonly BusOptional<object?> closestEnemy = new("GetClosestEnemyTransform");

    public MoveInputAI()
    {
        msgProc.ListenFor("PlayerIsDead", (ref object? _) => { dontMove = true; return true; });
        msgProc.ListenFor("PlayerIsAlive", (ref object? _) => { dontMove = false; return true; });
        msgProc.ListenFor("StopAI", (ref object? _) => { dontMove = true; return true; });
        msgProc.AddQuery("GetFacingQuat", (ref Quaternion o) => { o = GetFacingQuat(); return true; });
        msgProc.AddQuery("GetTargetLoc", (ref Vector3 o) => { o = aiTargettedTransform != null ? targetPos : Vector3.Zero; return true; });
        msgProc.AddQuery("IsRightStickLookEnabled", (ref bool o) => { o = false; return true; });
        msgProc.AddActionDescBool("IsRightStickLookEnabled", (ref bool b) => { b = false; return true; });
        msgProc.AddQueryInOut("Get2DAxisSmooth", (object? n, ref Vector2 o) =>
        {
            o = ka.Vec2.ApplyFacingRot(n is string s ? Get2DAxisSmooth(s) : Vector2.Zero, facingQuat);
            return true;
        });
        msgProc.AddQueryInOut("Get2DAxisRaw", (object? n, ref Vector2 o) =>
        {
            o = ka.Vec2.ApplyFacingRot(n is string s ? Get2DAxisRaw(s) : Vector2.Zero, facingQuat);
            return true;
        });
    }

    protected override void OnCreated()
    {
        if (inputHandlingMsgSys != null) RegisterMsgSys(inputHandlingMsgSys);
        int n = numDirectionsToCheck;
        totalPositionsToCheck = n + 1;
        lastDirectionTaken = n;
        directionalUtilityValues = new float[n + 1];
        directionalPositionOffsets = new Vector3[n + 1];
        worldSpaceUtilityPositions = new Vector3[n + 1];
        liftedPositions = new Vector3[n + 1];
        SetupDirectionalPositionOffsets();
        targetOffsetUpdateTimer.Set(null, UpdateTargetOffset);
        targetOffsetUpdateTimer.Start();
        battlePosUpdateTimer.Set(null, PickNewBattlePosition);
        battlePosUpdateTimer.Start();
        CreateCachedCallbacks();
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    /// <summary>Joins the bus as "MoveInput" (once).</summary>
    public void RegisterMsgSys(MsgSys bus)
    {
        inputHandlingMsgSys = bus;
        if (joined) return;
        msgProc.Register(bus);
        joined = true;
    }

    // ---- answers ----------------------------------------------------------------------------------

    public Vector2 Get2DAxisRaw(string name) => string.Equals(name, MoveStick, StringComparison.Ordinal) ? moveStickRaw : Vector2.Zero;

    public Vector2 Get2DAxisSmooth(string name) => string.Equals(name, MoveStick, StringComparison.Ordinal) ? moveStickSmooth : Vector2.Zero;

    public bool HaveTarget() => aiTargettedTransform != null && playerTransform != null;

    /// <summary>Looks along the aim, which may lie above or below, so the facing may pitch.</summary>
    public Quaternion GetFacingQuat()
    {
        facingQuat = HaveTarget() ? MathEx.LookRotation(vecToTarget, Vector3.UnitY) : Quaternion.Identity;
        return facingQuat;
    }

    // ---- set-up -----------------------------------------------------------------------------------

    /// <summary>Offsets i / n of a full turn apart, the first along +x turning toward +z; the last is staying.</summary>
    public void SetupDirectionalPositionOffsets()
    {
        int n = numDirectionsToCheck;
        for (int i = 0; i < n; i++)
        {
            float angle = i / (float)n * 6.2831855f;
            directionalPositionOffsets[i] = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * directionalDistanceToCheck;
        }
        directionalPositionOffsets[n] = Vector3.Zero;
    }

    public bool SetupPlayerTransform()
    {
        var bus = competitorMsgSys;
        if (bus == null || !competitorSystem.On(bus)) return false;
        if (playerTransform == null)
        {
            object? o = null;
            bus.doThisOptional("GetPlayerGroundTransform", ref o);
            playerTransform = o as Transform;
        }
        myCompetitorObj ??= bus.getCompetitor("Competitor", "GetCompetitor");
        return playerTransform != null;
    }

    public bool SetupDiscHolster()
    {
        var bus = competitorMsgSys;
        if (discHolster == null && bus != null && bus.HasSystem("DiscHolster"))
            discHolster = bus.getObjectAs<DiscHolster>("DiscHolster", "GetDiscHolster");
        return discHolster != null;
    }

    /// <summary>The competitor's centre less its ground position: lifts a candidate to the height discs fly at.</summary>
    private Vector3 CalcMyCenterOffset()
    {
        var centre = myCompetitorObj?.CenterOfCompetitor;
        return centre != null && playerTransform != null ? centre.Position - playerTransform.Position : Vector3.Zero;
    }

    // ---- every frame ------------------------------------------------------------------------------

    protected override void FrameUpdate()
    {
        float dt = World.Time.DeltaTime;
        if (battlePositions.Count == 0) FillBattlePositions();
        if (corners.Count == 0) FetchCorners();
        if (!SetupPlayerTransform()) return;
        var bus = competitorMsgSys!;
        var ground = playerTransform!.Position;

        object? closest = null;
        bus.doThisInOutOptional(closestEnemy, myCompetitorObj, ref closest);
        aiTargettedTransform = closest as Transform;
        if (HaveTarget()) vecToAI = aiTargettedTransform!.Position - ground;
        targetOffsetUpdateTimer.Update(dt);
        if (HaveTarget())
        {
            targetPos = aiTargettedTransform!.Position + targetOffsetPos;
            vecToTarget = targetPos - ground;
        }
        battlePosUpdateTimer.Update(dt);
        if (updateDirectionalDistances)
        {
            SetupDirectionalPositionOffsets();
            updateDirectionalDistances = false;
        }

        ClearUtilityValues(1f);
        CalcWorldUtilityPositions(ground);
        centerOffset = CalcMyCenterOffset();
        LiftUtilityPositions();
        CheckWallDistances();
        CalcEnemyDistInfluences();
        CalcPreferredBattlePositionInfluence();
        CalcDiscDodgingInfluence();
        CalcDiscRetrievalInfluence();
        CalcTeammateSpacingInfluence();
        directionalUtilityValues[lastDirectionTaken] += preferenceForSameDirection;
        ApplyDiscomfort();
        CalcMoveStick(dt, ground);
    }

    public void ClearUtilityValues(float value) => Array.Fill(directionalUtilityValues, value);

    public void CalcWorldUtilityPositions(Vector3 ground)
    {
        for (int i = 0; i < worldSpaceUtilityPositions.Length; i++) worldSpaceUtilityPositions[i] = ground + directionalPositionOffsets[i];
    }

    private void LiftUtilityPositions()
    {
        if (liftedPositions.Length != worldSpaceUtilityPositions.Length) liftedPositions = new Vector3[worldSpaceUtilityPositions.Length];
        for (int i = 0; i < worldSpaceUtilityPositions.Length; i++) liftedPositions[i] = worldSpaceUtilityPositions[i] + centerOffset;
    }

    /// <summary>Staying is ruled out while the enemies are closer than the preferred distance by more than the margin.</summary>
    public void ApplyDiscomfort()
    {
        discomfortFromEnemyProximity = MathF.Max(0f, 1f - actualDistanceToEnemies / preferredEnemyDistance);
        if (discomfortFromEnemyProximity > minUtilityValueToMove) directionalUtilityValues[numDirectionsToCheck] = Forbidden;
    }

    // ---- influences -------------------------------------------------------------------------------

    public void CheckWallDistances()
    {
        for (int i = 0; i < worldSpaceUtilityPositions.Length; i++)
            if (IsOutOfBounds(worldSpaceUtilityPositions[i])) directionalUtilityValues[i] = Forbidden;
    }

    public void CalcEnemyDistInfluences()
    {
        var bus = competitorMsgSys;
        if (bus == null || !avgEnemyPosQuery.On(bus)) return;
        avgEnemyPos = bus.getVector3(avgEnemyPosQuery, myCompetitorObj);
        float smallest = float.MaxValue;
        for (int i = 0; i < worldSpaceUtilityPositions.Length; i++)
        {
            float d = Vector3.Distance(worldSpaceUtilityPositions[i], avgEnemyPos);
            smallest = MathF.Min(smallest, d);
            directionalUtilityValues[i] += MathF.Min(1f, d / preferredEnemyDistance) * enemyDistanceInfluence;
        }
        actualDistanceToEnemies = smallest;
    }

    /// <summary>Not clamped: a candidate farther than the range from the battle position is pushed away.</summary>
    public void CalcPreferredBattlePositionInfluence()
    {
        if (currBattlePos == null) return;
        var bp = currBattlePos.Position;
        for (int i = 0; i < worldSpaceUtilityPositions.Length; i++)
        {
            float d = Vector3.Distance(worldSpaceUtilityPositions[i], bp);
            directionalUtilityValues[i] += prefToMoveTowardBattlePos * (BattlePosInfluenceRange - d) / BattlePosInfluenceRange;
        }
    }

    public void CalcDiscDodgingInfluence()
    {
        var bus = competitorMsgSys;
        if (bus == null || !opponentDiscs.On(bus)) return;
        if (bus.getObject(opponentDiscs, myCompetitorObj?.team) is not List<Disc> discs) return;
        foreach (var disc in discs)
        {
            if (disc == null || !disc.GoodToTarget()) continue;
            var discPos = PositionOf(disc);
            for (int i = 0; i < liftedPositions.Length; i++) directionalUtilityValues[i] -= DiscDodgePenalty(disc, discPos, liftedPositions[i]);
        }
    }

    /// <summary>
    /// What one disc costs a candidate lifted to centre height: the nearer its arrival on a line that
    /// passes close, the more; and, with the prediction on, the nearer the candidate to its rebound.
    /// A disc at rest never arrives and costs nothing on its path.
    /// </summary>
    public float DiscDodgePenalty(Disc disc, Vector3 lifted) => DiscDodgePenalty(disc, PositionOf(disc), lifted);

    private static Vector3 PositionOf(Disc disc) => disc.myTransform?.Position ?? disc.Transform.Position;

    private float DiscDodgePenalty(Disc disc, Vector3 discPos, Vector3 lifted)
    {
        float penalty = 0f;
        if (disc.CalcIntersectionPoint(lifted, out var point) == ka.Math.IntersectionResult.OneIntersection
            && Vector3.DistanceSquared(point, lifted) < discPathProximityThreshold * discPathProximityThreshold)
        {
            float t = disc.actualSpeed > 0f ? Vector3.Distance(discPos, lifted) / disc.actualSpeed : float.PositiveInfinity;
            if (t < dodgeTimeThreshold)
            {
                penalty += discDodgingInfluence * (1f - t / dodgeTimeThreshold);
                float h = Vector3.Dot(MathEx.SafeNormalize(lifted - discPos), disc.actualMoveDir);
                penalty += discAngleDodgingInfluence * h * h * h * h;
            }
        }
        if (useDiscReflectionPrediction && disc.predictionDataValid)
        {
            var v = lifted - disc.predictionCollisionPoint;
            float k = Vector3.Dot(MathEx.SafeNormalize(v), disc.predictionReflectionVector);
            if (k > 0f)
            {
                if (discReflStrongFallOff) k = MathF.Pow(k, discReflPowInfluence);
                penalty += k * discReflectionDodgingInfluence;
                penalty += v.Length() * k * awayFromReflectionPointInfluence;
            }
        }
        return penalty;
    }

    public void CalcDiscRetrievalInfluence()
    {
        if (!SetupDiscHolster() || !discHolster!.DiscIsRecallable()) return;
        var disc = discHolster.discComponent!;
        for (int i = 0; i < liftedPositions.Length; i++)
        {
            var lifted = liftedPositions[i];
            float d = Vector3.Distance(disc.CalcClosestPointOnPath(lifted), lifted);
            if (d < fetchDistanceThreshold) directionalUtilityValues[i] += fetchDiscInfluence * (1f - d / fetchDistanceThreshold);
        }
    }

    public void CalcTeammateSpacingInfluence()
    {
        var bus = competitorMsgSys;
        if (bus == null || !teammateCentres.On(bus)) return;
        if (bus.getObject(teammateCentres, myCompetitorObj) is not List<Transform> mates) return;
        float limit = tooCloseToTeammate * tooCloseToTeammate;
        foreach (var mate in mates)
        {
            if (mate == null) continue;
            var p = mate.Position;
            for (int i = 0; i < liftedPositions.Length; i++)
                if (Vector3.DistanceSquared(liftedPositions[i], p) < limit) directionalUtilityValues[i] += Forbidden;
        }
    }

    // ---- choice and stick -------------------------------------------------------------------------

    /// <summary>
    /// The best candidate, scanning upward so the later of equals wins and staying (the last) wins
    /// every tie with it; a direction moves the competitor only when it beats staying by more than the margin.
    /// </summary>
    public int ChooseBest(out bool moving)
    {
        int n = numDirectionsToCheck;
        int best = n;
        float bestValue = float.MinValue;
        for (int i = 0; i <= n; i++)
        {
            if (directionalUtilityValues[i] >= bestValue)
            {
                bestValue = directionalUtilityValues[i];
                best = i;
            }
        }
        moving = directionalUtilityValues[best] > directionalUtilityValues[n] + minUtilityValueToMove;
        return best;
    }

    public void CalcMoveStick(float dt, Vector3 ground)
    {
        int best = ChooseBest(out bool moving);
        timeMoving.Update(moving ? dt + timeMoving.GetValue() : 0f, dt);
        calculatedMoveSpeed = moveSpeedCurve.Evaluate(MathEx.Clamp01(timeMoving.GetValue())) * maxSpeed;
        moveStickRaw = Vector2.Zero;
        if (moving)
        {
            var d = worldSpaceUtilityPositions[best] - ground;
            moveStickRaw = MathEx.SafeNormalize(new Vector2(d.X, d.Z)) * calculatedMoveSpeed;
            lastDirectionTaken = best;
        }
        if (dontMove) moveStickRaw = Vector2.Zero;
        float f = SmoothingFractionFor(dt);
        moveStickIntermediate += (moveStickRaw - moveStickIntermediate) * f;
        moveStickSmooth += (moveStickIntermediate - moveStickSmooth) * f;
    }

    /// <summary>
    /// The per-frame fraction scaled to the frame time so that a second of frames covers the same
    /// share at any frame rate: the configured fraction exactly at 60 frames per second.
    /// </summary>
    public float SmoothingFractionFor(float dt)
    {
        float keep = MathEx.Clamp01(1f - moveStickSmoothingFraction);
        return 1f - MathF.Pow(keep, MathF.Max(0f, dt) * 60f);
    }

    // ---- aim offset -------------------------------------------------------------------------------

    /// <summary>Draws a new aim offset to the side of and a little above or below the enemy, and the next period.</summary>
    public void UpdateTargetOffset()
    {
        if (HaveTarget())
        {
            float accuracy = targetOffsetAccuracyCurve?.Evaluate(ka.Helpers.Random01()) ?? 1f;
            targetOffsetMag = (1f - accuracy) * targetOffsetMaxDist;
            float a = ka.Helpers.RandomNegPos1();
            float b = ka.Helpers.RandomNegPos1();
            var side = MathEx.SafeNormalize(Vector3.Cross(Vector3.UnitY, vecToAI));
            targetOffsetPos = MathEx.SafeNormalize(side * a + Vector3.UnitY * (b * targetOffsetVertScale)) * targetOffsetMag;
        }
        else
        {
            targetOffsetPos = Vector3.Zero;
        }
        targetOffsetUpdateTimer.duration = Rng.Range(targetOffsetUpdateFrequency.X, targetOffsetUpdateFrequency.Y);
        targetOffsetUpdateTimer.Start();
    }
}
