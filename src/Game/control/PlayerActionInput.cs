using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Control;

/// <summary>
/// The competitor's action controller ("PlayerAction"), on every peer: it reads only the competitor's
/// replayed input and turns it into throws, blocks and kicks, plays death and revival (colour fade
/// and collider switch), passes on stuns, celebrations, pause and time scale.
/// </summary>
public partial class PlayerActionInput : Component
{
    public const float FramesPerSecond = 60f;

    // general
    [NotCopied] public bool dontAct;
    [NotCopied] public float timeScale = 1f;
    [NotCopied] public bool isPlayingGame;
    public MsgSys? msgSys;
    public Competitor? competitor;
    public PlayerAnimControl? playerAnimControl;
    public AutoPivot? bodyPivot;
    public IKControl? ikControl;
    [NotCopied] public Transform? targetTransform;
    [NotCopied] public Vector3 lastGoodTargetPosition;
    [NotCopied] public RigidBody? rb;

    // blocking
    [NotCopied] public bool blocking;
    public bool forceToBlock;
    public bool useBlockingOverride;
    public Vector2 blockingInputOverrideVec;
    public float blockingIKRequestTime = 0.1f;
    [NotCopied] public Transform? blockingTarget;
    public Vector3 blockingHomePos;
    [NotCopied] public Vector3 blockingCurrentPos;
    public Vector3 minBlockingRange = new(-0.3f, -0.3f, 0f);
    public Vector3 maxBlockingRange = new(0.3f, 0.3f, 0f);
    public ka.SmoothVector3 smoothBlockingPos = new();
    [NotCopied] public Quaternion blockingHomeRot = Quaternion.Identity;
    [NotCopied] public bool blockingTargetSetup;
    public float blockingRotDeadZone = 0.3f;
    public float blockingRotDegPerSec = 360f;
    public Vector3 extraRotationForLeftHandBlocking;
    public float finalAngleMult = 1f;
    [NotCopied] public float maxPotAngle, influence, finalAngle;

    // kicking
    [NotCopied] public AttackPart? kickFoot;
    [NotCopied] public bool isKicking;
    public float kickingIKRequestTime = 0.8f;
    [NotCopied] public bool kickIKTargeting;
    public bool kickDisks = true;
    [NotCopied] public Transform? kickEnemyTarget;
    public Transform? kickDefaultPos;
    public float kickEnemyCosTheta = 0.7f;

    // death and revival
    public CurveTimer dieTimer = new();
    public CurveTimer dieTimerCollision = new();
    public CurveTimer resurrectTimer = new();
    public CurveTimer resurrectTimerCollision = new();
    [NotCopied] public bool iAmDead;
    public Color deadColor = new(0.5f, 0.5f, 0.5f, 1f);
    [NotCopied] public List<Material> materials = new();
    [NotCopied] public List<Color> capturedColors = new();
    [NotCopied] public List<Collider> gameplayColliders = new();

    public readonly MsgProc msgProc = new("PlayerAction");

    private DiscHolster? holsterCache;
    private readonly List<Transform> kickCandidates = new();

    public PlayerActionInput()
    {
        msgProc.AddActionDesc("GetBlockingTarget", (ref object? d) => { d = blockingTarget; return true; });
        msgProc.AddActionDesc("ProcessThrowDiscEvent", (ref object? d) => { if (d is ThrowDiscEvent e) ProcessThrowDiscEvent(e); return true; });
        msgProc.AddActionDesc("ProcessActionEvent", (ref object? d) => { if (d is CompActionEvent e) ProcessActionEvent(e); return true; });
        msgProc.AddActionDesc("IsReadyToThrow", (ref object? d) => { d = IsReadyToThrow(); return true; });
        msgProc.AddActionDescBool("IsReadyToThrow", (ref bool b) => { b = IsReadyToThrow(); return true; });
        msgProc.ListenFor("PlayerIsDead", (ref object? _) => { OnPlayerIsDead(); return true; });
        msgProc.ListenFor("PlayerIsAlive", (ref object? _) => { OnPlayerIsAlive(); return true; });
        msgProc.ListenFor("TargetTransformSet", (ref object? d) => { if (d is Transform t) targetTransform = t; return true; });
        msgProc.ListenFor("AWinnerIsYou", (ref object? _) =>
        {
            if (msgSys != null && msgSys.HasSystem("Competitor") && msgSys.getBool("Competitor", "IsAlive")) playerAnimControl?.Celebrate();
            return true;
        });
        msgProc.ListenFor("StopCelebrating", (ref object? _) => { playerAnimControl?.StopCelebrating(); return true; });
        msgProc.ListenFor("SetTimeScale", (ref object? d) => { if (d is float f) timeScale = f; return true; });
        msgProc.ListenFor("GamePaused", (ref object? d) => { timeScale = d is true ? 0f : 1f; return true; });
    }

    protected override void OnCreated()
    {
        competitor ??= GetComponent<Competitor>();
        msgSys ??= competitor?.msgSys;
        if (msgSys != null) msgProc.Register(msgSys);
        rb = GetComponent<RigidBody>();
        playerAnimControl ??= GetComponent<PlayerAnimControl>();
        ka.D.AssertPrint(playerAnimControl != null, "Player Animation Controller not setup. Can't do animation for actions!");
        if (competitor != null)
        {
            competitor.hitFunc = TakeHit;
            competitor.deathFunc = Die;
            competitor.resurrectFunc = Resurrect;
        }
        dieTimer.Set(FadeAway, null);
        dieTimerCollision.Set(null, DisableGameplayCollision);
        resurrectTimer.Set(FadeIn, null);
        resurrectTimerCollision.Set(null, EnableGameplayCollision);
        throwEvent = CompActionEvent.Create();
        releaseEvent = ThrowDiscEvent.Create();
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    /// <summary>The competitor's holster, fetched once and kept while it exists.</summary>
    public DiscHolster? discHolster
    {
        get
        {
            if (holsterCache == null) holsterCache = competitor?.discHolster;
            return holsterCache;
        }
    }

    private float Scaled(float dt) => dt * timeScale;

    private bool HasInput => msgSys != null && msgSys.HasSystem("INPUT");

    private bool InputStart(string action) => HasInput && msgSys!.getBoolT("INPUT", "GetActionStart", action);

    public bool ActionAllowed() =>
        isPlayingGame && !dontAct && (playerAnimControl == null || playerAnimControl.AllowAction()) && timeScale > 0.0001f;

    public bool IsThrowing() => throwCooldownTimer > 0f || throwWarmup;

    public void SetPivot(bool pivotOn)
    {
        if (bodyPivot != null) bodyPivot.SetContinuousPivot(pivotOn);
    }

    // ---- every frame --------------------------------------------------------------------------

    protected override void FrameUpdate()
    {
        if (timeScale < 0.0001f) return;
        float dt = Scaled(World.Time.DeltaTime);
        msgProc.Update();
        dieTimer.Update(dt);
        dieTimerCollision.Update(dt);
        resurrectTimer.Update(dt);
        resurrectTimerCollision.Update(dt);
        isPlayingGame = msgSys != null && msgSys.HasSystem("Competitor") && msgSys.getBool("Competitor", "IsPlayingGame");
        PutHolsterInHand();
        UpdateAimAssist(dt);
        if (kickIKTargeting && !ActionAllowed()) TerminateKick();
        ThrowStep(dt);

        if (HasInput)
        {
            bool allowed = ActionAllowed();
            if (allowed && !blocking && msgSys!.getBoolT("INPUT", "GetActionActive", "Block")) StartBlocking();
            else if (blocking && (!allowed || msgSys!.getBoolT("INPUT", "GetActionEnd", "Block"))) StopBlocking();
        }
        if (!blocking && forceToBlock) StartBlocking();
        msgProc.NotifyAll("PlayerIsBlocking", blocking);
        if (blocking && msgSys != null && msgSys.HasSystem("IKControl")) msgSys.doThis("IKControl", "EnableFor", (object)blockingIKRequestTime);

        CrosshairAndCooldown(dt);
        blockingCurrentPos = blockingHomePos;
        if (HasInput)
        {
            if (InputStart("Kick") && KickAllowed()) StartKick();
            if (kickIKTargeting && kickEnemyTarget != null && playerAnimControl?.footIKTarget != null)
                playerAnimControl.footIKTarget.Position = kickEnemyTarget.Position;
            BlockPose(dt);
        }
        targetTransform = msgSys?.getTransformOptional("GetTargetTransform");
        if (targetTransform != null) lastGoodTargetPosition = targetTransform.Position;
    }

    protected override void LateUpdate()
    {
        if (!throwReleaseHit) return;
        throwReleaseHit = false;
        Release();
    }

    /// <summary>
    /// The holster rides the throwing hand's holster place. A holster that is itself that place
    /// (the body template puts it there) stays where it is.
    /// </summary>
    private void PutHolsterInHand()
    {
        var holster = discHolster;
        var places = competitor?.puppet?.holsterPositions;
        if (holster == null || places == null) return;
        int index = ikControl == null || ikControl.IsRightHanded() ? 1 : 0;
        if (index >= places.Count || places[index] == null) return;
        var place = places[index].Transform;
        if (ReferenceEquals(place, holster.Transform) || place.IsChildOf(holster.Transform)) return;
        if (holster.Transform.Parent != place) ka.Trans.ParentAndZeroOut(holster.Transform, place);
        else ka.Trans.LocallyZeroOut(holster.Transform);
    }

    // ---- blocking -----------------------------------------------------------------------------

    public void StartBlocking()
    {
        blocking = true;
        playerAnimControl?.SetBlocking(true);
    }

    public void StopBlocking()
    {
        blocking = false;
        playerAnimControl?.SetBlocking(false);
    }

    private void BlockPose(float dt)
    {
        var stick = useBlockingOverride ? blockingInputOverrideVec : msgSys!.getVector2("MoveInput", "Get2DAxisSmooth", "RightStick");
        blockingCurrentPos.X = blockingHomePos.X + MathEx.Lerp(minBlockingRange.X, maxBlockingRange.X, stick.X * 0.5f + 0.5f);
        blockingCurrentPos.Y = blockingHomePos.Y + MathEx.Lerp(minBlockingRange.Y, maxBlockingRange.Y, stick.Y * 0.5f + 0.5f);
        blockingCurrentPos.Z = blockingHomePos.Z;
        blockingTarget = ikControl?.GetHandTrans();
        if (blockingTarget == null) return;
        bool touch = ikControl!.usingTouch;
        if (!touch)
        {
            if (!blockingTargetSetup)
            {
                blockingHomeRot = blockingTarget.LocalRotation;
                blockingTargetSetup = true;
            }
            var entity = competitor?.Entity;
            bool ownsOrControls = entity == null || entity.IsOwner || entity.HasControl;
            blockingTarget.LocalPosition = ownsOrControls ? blockingCurrentPos : smoothBlockingPos.Update(blockingCurrentPos, dt);
        }
        var d = MathEx.SafeNormalize(blockingTarget.LocalPosition - blockingHomePos);
        float roll = MathF.Atan2(d.Y, d.X) * 57.29578f - 90f;
        Quaternion goal;
        var elbow = ikControl.GetElbowTrans();
        if (touch && elbow != null)
        {
            maxPotAngle = MathF.Max(0f, MathEx.Angle(Vector3.UnitY, elbow.Forward) - 90f);
            influence = MathEx.Clamp01(Vector3.Dot(-Vector3.UnitY, elbow.Up));
            finalAngle = influence * maxPotAngle * finalAngleMult;
            goal = ikControl.IsRightHanded()
                ? MathEx.Euler(0f, 0f, roll) * MathEx.Euler(finalAngle, 0f, 0f) * blockingHomeRot
                : MathEx.Euler(0f, 0f, roll) * MathEx.Euler(extraRotationForLeftHandBlocking) * MathEx.Euler(finalAngle, 0f, 0f) * blockingHomeRot;
        }
        else
        {
            goal = stick.Length() >= blockingRotDeadZone ? MathEx.Euler(0f, 0f, roll) * blockingHomeRot : blockingHomeRot;
        }
        blockingTarget.LocalRotation = MathEx.RotateTowards(blockingTarget.LocalRotation, goal, dt * blockingRotDegPerSec);
    }

    // ---- kicking ------------------------------------------------------------------------------

    private bool KickAllowed()
    {
        if (kickFoot == null && msgSys != null && msgSys.HasSystem("Puppet")) kickFoot = msgSys.getObject("Puppet", "GetKickFoot") as AttackPart;
        return kickFoot != null && !isKicking && ActionAllowed();
    }

    private void StartKick()
    {
        playerAnimControl?.InitiateKick();
        SetPivot(true);
        isKicking = true;
        if (msgSys != null && msgSys.HasSystem("IKControl")) msgSys.doThis("IKControl", "EnableFor", (object)kickingIKRequestTime);
    }

    public void BeginRFIK(float framesToBlendIKin)
    {
        playerAnimControl?.StartKickIK(framesToBlendIKin / FramesPerSecond);
        kickIKTargeting = true;
        ChooseKickTarget();
    }

    public void KickDetectStart(float framesToBlendIKin) => kickFoot?.StartDetection();

    public void KickDetectEnd(float framesToBlendIKout)
    {
        if (!kickIKTargeting) return;
        kickFoot?.EndDetection();
        playerAnimControl?.EndKickIK(framesToBlendIKout / FramesPerSecond);
        kickIKTargeting = false;
    }

    public void KickComplete()
    {
        SetPivot(false);
        isKicking = false;
    }

    private void TerminateKick()
    {
        playerAnimControl?.TerminateKickIK();
        kickFoot?.EndDetection();
        kickIKTargeting = false;
        isKicking = false;
    }

    /// <summary>
    /// The nearest opponent (or opponent's disc) inside the cone around the aim direction, else
    /// the default place in front of the foot.
    /// </summary>
    public void ChooseKickTarget()
    {
        if (targetTransform == null || competitor == null)
        {
            kickEnemyTarget = kickDefaultPos;
            return;
        }
        kickCandidates.Clear();
        var mgr = competitor.competitorMgr;
        if (mgr != null) kickCandidates.AddRange(mgr.GetOpponentCenterTransforms(competitor));
        if (kickDisks && msgSys != null && msgSys.HasSystem("DiscMgr"))
        {
            object? discs = null;
            msgSys.doThisInOut("DiscMgr", "GetOpponentDiscTransforms", competitor.team, ref discs);
            if (discs is List<Transform> list) kickCandidates.AddRange(list);
        }
        var origin = (competitor.CenterOfCompetitor ?? Transform).Position;
        // the cone is tested against the unit aim direction, so its width does not depend on how far the aim target lies
        var toTarget = MathEx.SafeNormalize(targetTransform.Position - origin);
        Transform? best = null;
        float bestSq = float.MaxValue;
        foreach (var c in kickCandidates)
        {
            if (c == null) continue;
            var to = c.Position - origin;
            if (Vector3.Dot(toTarget, MathEx.SafeNormalize(to)) < kickEnemyCosTheta) continue;
            float sq = to.LengthSquared();
            if (sq < bestSq)
            {
                best = c;
                bestSq = sq;
            }
        }
        kickEnemyTarget = best ?? kickDefaultPos;
    }

    // ---- death and revival --------------------------------------------------------------------

    private void OnPlayerIsDead()
    {
        dontAct = true;
        kickFoot?.EndDetection();
        var a = playerAnimControl?.Anim;
        a?.SetTrigger("Die");
        a?.SetBool("WeAreDead", true);
    }

    private void OnPlayerIsAlive()
    {
        dontAct = false;
        kickFoot?.EndDetection();
        // a kick cut short by the death never reaches its completion event
        isKicking = false;
        kickIKTargeting = false;
        var a = playerAnimControl?.Anim;
        a?.ResetTrigger("Die");
        a?.SetBool("WeAreDead", false);
    }

    public void TakeHit()
    {
        msgProc.NotifyAll("PlayerWasHit", true);
        playerAnimControl?.PlayerWasHit();
    }

    public void Die()
    {
        GatherMaterials();
        msgProc.NotifyAll("PlayerIsDead", competitor);
        dieTimer.Start();
        dieTimerCollision.Start();
        iAmDead = true;
    }

    public void Resurrect()
    {
        msgProc.NotifyAll("PlayerIsAlive", competitor);
        resurrectTimer.Start();
        resurrectTimerCollision.Start();
        iAmDead = false;
    }

    /// <summary>The body's materials with their colours of this moment, and its solid colliders that are on now.</summary>
    private void GatherMaterials()
    {
        var puppet = competitor?.puppet;
        if (puppet == null) return;
        foreach (var r in puppet.renderers)
        {
            if (r == null) continue;
            materials.Add(r.Material);
            capturedColors.Add(r.Material.Color);
        }
        // a trigger (the kick foot) is switched by its own owner; turning it back on at revival would kick
        foreach (var c in puppet.Object.GetComponentsInChildren<Collider>(false))
            if (c.Enabled && !c.IsTrigger) gameplayColliders.Add(c);
    }

    public void FadeAway(float amount)
    {
        for (int i = 0; i < materials.Count; i++) materials[i].Color = Color.Lerp(capturedColors[i], deadColor, amount);
    }

    public void FadeIn(float amount)
    {
        for (int i = 0; i < materials.Count; i++) materials[i].Color = Color.Lerp(deadColor, capturedColors[i], amount);
    }

    public void DisableGameplayCollision()
    {
        foreach (var c in gameplayColliders) if (c != null) c.Enabled = false;
    }

    /// <summary>
    /// The colliders come back on and the revival is over: the death's lists are emptied, so the
    /// next death captures the body afresh instead of piling up stale entries.
    /// </summary>
    public void EnableGameplayCollision()
    {
        foreach (var c in gameplayColliders) if (c != null) c.Enabled = true;
        materials.Clear();
        capturedColors.Clear();
        gameplayColliders.Clear();
    }

    // ---- animation events without a caller in code ---------------------------------------------

    public void DisableHeadTracking(float time)
    {
        if (msgSys != null && msgSys.HasSystem("HeadTracker")) msgSys.doThis("HeadTracker", "DisableFor", (object)time);
        msgProc.NotifyAll("Stunned", time);
    }

    public void DoneGettingUp() => msgProc.NotifyAll("DoneGettingUp", null);

    public void DestroySelf()
    {
        if (competitor != null) World.Destroy(competitor.Object);
    }
}
