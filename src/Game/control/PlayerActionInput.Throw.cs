using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Control;

// The throw: the holster in the throwing hand, readiness, the hand-shake between the competitor's
// owner (the host) and its controller (the player's device), the wind-up, the release with its
// velocity, aim assistance, and the two events, the start ("CompActionEvent") and the release
// ("ThrowDiscEvent"), each made once.
public partial class PlayerActionInput
{
    public enum ThrowType { Normal = 0, Instant = 1 }

    public float throwPower;
    public float throwWarmupDuration = 0.5f;
    [NotCopied] public float throwWarmupTimer;
    [NotCopied] public bool throwWarmup;
    public float throwCooldownDuration = 0.5f;
    [NotCopied] public float throwCooldownTimer;
    [NotCopied] public bool ownerThrewDisc;
    [NotCopied] public bool controllerThrewDisc;
    [NotCopied] public bool correctlyTriggeredALocalDiscThrow;
    [NotCopied] public bool throwReleaseHit;
    public bool allowInstantThrowHack;
    [NotCopied] public Vector2 throwCurve;
    public float minCurveMag = 0.01f;
    public bool includePlayerVel;
    public float playerVelScale = 70f;
    public Transform? aimAssistTrans;
    public ka.SmoothVector3 aimAssistSmoothTargetDir = new();
    [NotCopied] public GazeSelector? gazeSelector;
    [NotCopied] public Competitor? aiTarget;
    public bool useIKInputVel = true;
    public bool useIKSmooth;
    public float ikMaxInputVel;
    public float ikMaxInputAccel;
    public float ikMult;
    public float ikMaxThrowVel;
    public float ikMinThrowVel;
    public bool useThrowCurve = true;
    public float throwCurveMult;
    public AnimationCurve? throwCurveInfluenceCurve;
    [NotCopied] public float ikVelMag, ikVelMagSmooth, ikAccelMag, ikAccelMagSmooth, ikThrowPercent, ikCalcVel;
    [NotCopied] public float throwStraightPer, throwCurvePer, throwCurveInfluence;
    [NotCopied] public Vector3 currentPos, currentPosDelta;
    [NotCopied] public int throwTypeCache;
    [NotCopied] public Vector3 throwStartPos;
    [NotCopied] public Quaternion throwStartRot;
    [NotCopied] public Vector3 throwVelCache, throwCurveCache;
    [NotCopied] public float throwSpeedCache;

    [NotCopied] private CompActionEvent? throwEvent;
    [NotCopied] private ThrowDiscEvent? releaseEvent;
    private DiscHolster? holsterCache;
    [NotCopied] public OculusTouchController? touchBridge;
    private readonly List<Competitor> opponentsCache = new();

    private bool IsOwnerPeer => competitor?.Entity?.IsOwner == true;
    private bool HasControlPeer => competitor?.Entity?.HasControl == true;
    private int CompID => competitor?.compInfo?.competitorID ?? -1;
    private bool MotionThrow => competitor?.State?.InputType == 1;

    /// <summary>The competitor's holster, fetched once and kept while it exists.</summary>
    public DiscHolster? discHolster
    {
        get
        {
            if (holsterCache == null) holsterCache = competitor?.discHolster;
            return holsterCache;
        }
    }

    public bool IsThrowing() => throwCooldownTimer > 0f || throwWarmup;

    /// <summary>The cool-down is over, no wind-up runs, the disc is holstered and actions are allowed.</summary>
    public bool IsReadyToThrow()
    {
        var holster = discHolster;
        return !(throwCooldownTimer > 0f) && !throwWarmup && !throwReleaseHit && holster != null && holster.DiscReadyToThrow() && ActionAllowed();
    }

    public void ProcessActionEvent(CompActionEvent evnt)
    {
        if (evnt.CompID != CompID || evnt.Action != "Throw") return;
        if (evnt.IsOwner) ownerThrewDisc = true;
        else controllerThrewDisc = true;
    }

    public void ProcessThrowDiscEvent(ThrowDiscEvent evnt)
    {
        throwTypeCache = evnt.ThrowType;
        throwStartPos = evnt.StartPos;
        throwStartRot = evnt.StartRot;
        throwVelCache = evnt.ThrowVel;
        throwCurveCache = evnt.ThrowCurve;
        throwSpeedCache = evnt.ThrowSpeed;
        discHolster?.Throw(evnt.ThrowVel, evnt.StartPos, evnt.StartRot, new Vector2(evnt.ThrowCurve.X, evnt.ThrowCurve.Y), evnt.ThrowType == (int)ThrowType.Normal);
    }

    /// <summary>
    /// The clip's release frame. A wind-up already ended (by its timer or by a death's early
    /// release) has nothing left to release: a late clip event must not restart the disc.
    /// </summary>
    public void ThrowRelease()
    {
        if (throwWarmup) throwReleaseHit = true;
    }

    /// <summary>A death in the wind-up leaves the clip before its release frame: the disc goes now, at half speed with scatter.</summary>
    private void ReleaseCutShortThrow()
    {
        if (throwWarmup) throwReleaseHit = true;
    }

    // ---- the frame's throw steps --------------------------------------------------------------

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

    private void ThrowStep(float dt)
    {
        if (allowInstantThrowHack && InputStart("Throw")) throwReleaseHit = true;
        if (ShouldWeThrow()) InitiateThrow();
        // a wind-up whose clip was left before its release (the competitor died in it) must not
        // block throwing for good: it also ends by its own timer
        if (throwWarmup && throwWarmupTimer > 0f)
        {
            throwWarmupTimer -= dt;
            if (throwWarmupTimer <= 0f && !throwReleaseHit) EndWarmup();
        }
    }

    private void EndWarmup()
    {
        throwWarmup = false;
        if (HasDiscPath) msgSys!.doThis("DiscPath", "ShowPath", MsgProc.False);
        SetPivot(false);
    }

    private void CrosshairAndCooldown(float dt)
    {
        bool show = IsReadyToThrow() && !blocking || throwWarmup;
        msgProc.NotifyAll(shouldShowCrosshair, show);
        if (HasDiscPath)
        {
            bool path = false;
            if (show && HasInput)
            {
                throwCurve = RightStick();
                path = throwCurve.LengthSquared() > minCurveMag * minCurveMag;
            }
            msgSys!.doThis("DiscPath", "ShowPath", path ? MsgProc.True : MsgProc.False);
            msgProc.NotifyAll("ShowingPredictionPath", path);
            if (path)
            {
                msgSys!.doThis("DiscPath", "SetThrowPower", (object)throwPower);
                msgSys!.doThis("DiscPath", "SetThrowCurve", (object)throwCurve);
            }
        }
        if (throwCooldownTimer > 0f) throwCooldownTimer -= dt;
    }

    /// <summary>Whether the throw starts this frame: the press and the other side's readiness or start event.</summary>
    public bool ShouldWeThrow()
    {
        // a release waiting for the frame's end is still the last throw
        bool busy = throwCooldownTimer > 0f || throwWarmup || throwReleaseHit;
        bool owner = IsOwnerPeer, control = HasControlPeer;
        bool result;
        if (!owner && !control)
        {
            result = ownerThrewDisc;
        }
        else
        {
            bool allowed = HasInput && !allowInstantThrowHack && ActionAllowed();
            bool pressed = InputStart("Throw");
            bool ready = IsReadyToThrow();
            if (allowed && pressed && ready) correctlyTriggeredALocalDiscThrow = true;
            var state = competitor?.State;
            if (correctlyTriggeredALocalDiscThrow)
            {
                result = owner && (state?.ControllerReadyToThrow == true || controllerThrewDisc);
                if (control)
                {
                    if (state?.OwnerReadyToThrow == true)
                    {
                        ownerThrewDisc = controllerThrewDisc = correctlyTriggeredALocalDiscThrow = false;
                        return true;
                    }
                    result = ownerThrewDisc;
                }
            }
            else
            {
                bool other = owner ? controllerThrewDisc : ownerThrewDisc;
                result = !busy && other && (!owner || (allowed && ready));
            }
        }
        if (busy || result) ownerThrewDisc = controllerThrewDisc = correctlyTriggeredALocalDiscThrow = false;
        return result;
    }

    private void InitiateThrow()
    {
        if (MotionThrow)
        {
            throwReleaseHit = true;
            return;
        }
        throwWarmupTimer = throwWarmupDuration;
        playerAnimControl?.InitiateThrow();
        throwWarmup = true;
        SetPivot(true);
        BroadcastThrowEvent();
        msgProc.NotifyAll("ThrowStarted", true);
    }

    private void BroadcastThrowEvent()
    {
        bool owner = IsOwnerPeer;
        if (!owner && !HasControlPeer) return;
        throwEvent ??= CompActionEvent.Create();
        throwEvent.CompID = CompID;
        throwEvent.Action = "Throw";
        throwEvent.IsOwner = owner;
        throwEvent.Send();
    }

    // ---- release ------------------------------------------------------------------------------

    private void Release()
    {
        throwWarmup = false;
        if (HasDiscPath) msgSys!.doThis("DiscPath", "ShowPath", MsgProc.False);
        if (MotionThrow && !HasControlPeer) return;
        throwCurve = HasInput ? RightStick() : Vector2.Zero;
        var v = ThrowVelocity();
        if (includePlayerVel && competitor?.rb != null) v += competitor.rb.Velocity * playerVelScale;
        var rot = msgSys?.getQuaternionOptional(facingQuat) ?? MsgSys.ZeroQuaternion;
        if (MathEx.IsZero(rot)) rot = Quaternion.Identity; // nobody answered: the all-zero quaternion is no rotation
        if (!ActionAllowed()) v = Scatter(v);
        bool touch = MeasuredHand();
        var elbow = ikControl?.GetElbowTrans();
        if (touch && elbow != null) rot = elbow.Rotation;
        if (!touch || ikCalcVel > ikMinThrowVel)
        {
            var holster = discHolster;
            releaseEvent ??= ThrowDiscEvent.Create();
            releaseEvent.CompID = CompID;
            releaseEvent.ThrowVel = v;
            releaseEvent.StartPos = touch ? ikControl!.GetHandPos() : holster?.Transform.Position ?? Transform.Position;
            releaseEvent.StartRot = rot;
            releaseEvent.ThrowCurve = new Vector3(throwCurve.X, throwCurve.Y, 0f);
            releaseEvent.ThrowType = (int)(touch ? ThrowType.Instant : ThrowType.Normal);
            releaseEvent.Send();
            throwCooldownTimer = throwCooldownDuration;
        }
        SetPivot(false);
    }

    /// <summary>A throw whose thrower may no longer act leaves at half speed with a random side scatter.</summary>
    private Vector3 Scatter(Vector3 v)
    {
        float m = v.Length();
        if (m <= 0f) return v;
        var dir = v / m;
        var s1 = Vector3.Cross(dir, Vector3.UnitY);
        var s2 = Vector3.Cross(dir, s1);
        float r1 = World.Random.Range(-m / 4f, m / 4f);
        float r2 = World.Random.Range(-m / 4f, m / 4f);
        return dir * m * 0.5f + s1 * r1 + s2 * r2;
    }

    private Vector3 HolsterPosition => discHolster?.Transform.Position ?? Transform.Position;

    private Vector3 ThrowVelocity()
    {
        var toTarget = MathEx.SafeNormalize(lastGoodTargetPosition - HolsterPosition);
        if (!MeasuredHand()) return toTarget * throwPower;

        var bridge = touchBridge!;
        ikVelMag = bridge.handVelMag;
        ikVelMagSmooth = bridge.handVelMagSmooth.GetValue();
        ikAccelMag = bridge.handAccelMag;
        ikAccelMagSmooth = bridge.handAccelMagSmooth.GetValue();
        float input = useIKInputVel ? (useIKSmooth ? ikVelMagSmooth : ikVelMag) : (useIKSmooth ? ikAccelMagSmooth : ikAccelMag);
        float limit = useIKInputVel ? ikMaxInputVel : ikMaxInputAccel;
        ikThrowPercent = limit > 0f ? input / limit : 0f;
        ikCalcVel = ikThrowPercent * throwPower * ikMult;
        var elbow = ikControl!.GetElbowTrans();
        var fwd = elbow?.Forward ?? Transform.Forward;
        var type = competitor?.gsi?.GetAimAssistType() ?? GameSetupInfo.AimAssistType.FreeAim;
        Vector3 dir = fwd;
        if (type == GameSetupInfo.AimAssistType.GazeAim)
        {
            float c = bridge.aimAssistMinCosTheta;
            float t = c < 1f ? MathEx.Clamp01((Vector3.Dot(fwd, toTarget) - c) / (1f - c)) : 0f;
            if (bridge.useAimAssistThrowCurve && bridge.aimAssistThrowCurve != null)
            {
                float k = bridge.aimAssistThrowCurve.Evaluate(t);
                dir = toTarget * k + fwd * (1f - k);
            }
            else dir = t > 0f ? toTarget : fwd;
        }
        else if (type == GameSetupInfo.AimAssistType.AutoAim)
        {
            aiTarget = PickOpponentAlong(toTarget, HolsterPosition);
            var centre = aiTarget?.CenterOfCompetitor;
            var body = aiTarget?.rb;
            if (centre != null && body != null && discHolster != null)
            {
                dir = ka.Math.GetDirForObjectIntersection(centre, body, discHolster.Transform, ikMaxThrowVel);
                if (aimAssistTrans != null) aimAssistTrans.SetPositionAndRotation(HolsterPosition, MathEx.LookRotation(dir, Vector3.UnitY));
            }
            if (Exists(gazeSelector)) gazeSelector!.useAimAssist = aiTarget != null;
            return dir * ikMaxThrowVel;
        }
        var v = dir * MathF.Min(ikCalcVel, ikMaxThrowVel);
        if (useThrowCurve) throwCurve = TwistCurve(elbow);
        return v;
    }

    /// <summary>
    /// A tracked hand throws by its motion only when the bridge has measured it; a hand reported
    /// with no speed to read throws as a stick would, rather than never.
    /// </summary>
    private bool MeasuredHand()
    {
        if (ikControl == null || !ikControl.usingTouch) return false;
        if (touchBridge == null || touchBridge.IsDestroyed) touchBridge = World.FindFirst<OculusTouchController>();
        return touchBridge != null && touchBridge.refreshCount > 0;
    }

    /// <summary>The curve from the hand's twist; two equal samples give no twist and a straight throw.</summary>
    private Vector2 TwistCurve(Transform? elbow)
    {
        if (ikControl == null || elbow == null) return Vector2.Zero;
        currentPos = Vector3.Transform(Vector3.UnitZ, ikControl.currentRawDir);
        var last = Vector3.Transform(Vector3.UnitZ, ikControl.lastRawDir);
        currentPosDelta = currentPos - last;
        float len = currentPosDelta.Length();
        throwCurvePer = len > 1e-6f ? Vector3.Dot(currentPosDelta, elbow.Up) / len : 0f;
        throwStraightPer = MathEx.Clamp01(1f - MathF.Abs(throwCurvePer));
        float s = throwCurvePer > 0f ? 1f : -1f;
        throwCurveInfluence = s * (throwCurveInfluenceCurve?.Evaluate(throwCurveMult * MathF.Abs(throwCurvePer)) ?? 0f);
        return new Vector2(0f, throwCurveInfluence);
    }

    /// <summary>The opponent most nearly along a direction (only those in front count; else the first).</summary>
    private Competitor? PickOpponentAlong(Vector3 look, Vector3 from)
    {
        opponentsCache.Clear();
        if (competitor == null || msgSys == null || !msgSys.HasSystem("CompetitorMgr")) return null;
        if (msgSys.getObject("CompetitorMgr", "GetOpponents", competitor) is List<Competitor> list) opponentsCache.AddRange(list);
        if (opponentsCache.Count == 0) return null;
        Competitor best = opponentsCache[0];
        float bestDot = 0f;
        foreach (var c in opponentsCache)
        {
            var centre = c.CenterOfCompetitor;
            if (centre == null) continue;
            float d = Vector3.Dot(MathEx.SafeNormalize(centre.Position - from), look);
            if (d > bestDot)
            {
                bestDot = d;
                best = c;
            }
        }
        return best;
    }

    /// <summary>The aim marker of the device's own player; the gaze selector shows it.</summary>
    private void UpdateAimAssist(float dt)
    {
        if (competitor == null || !competitor.IsLocalUser) return;
        if (!Exists(gazeSelector))
        {
            gazeSelector = World.FindFirst<GazeSelector>();
            if (gazeSelector != null)
            {
                // the marker turns with the aim alone, not with the body it was made on
                aimAssistTrans?.SetParent(null);
                gazeSelector.aimAssistTrans = aimAssistTrans;
            }
        }
        if (gazeSelector != null) gazeSelector.useAimAssist = false;
        var centre = competitor.CenterOfCompetitor;
        if (centre == null) return;
        var cam = World.FindFirst<RingCircuit.Platform.Render.Camera>();
        var look = cam?.Transform.Forward ?? Vector3.UnitZ;
        bool touch = ikControl != null && ikControl.usingTouch;
        if (touch && competitor.gsi?.GetAimAssistType() == GameSetupInfo.AimAssistType.AutoAim)
        {
            aiTarget = PickOpponentAlong(look, centre.Position);
            if (aiTarget?.CenterOfCompetitor != null && aiTarget.rb != null && aimAssistTrans != null)
            {
                var dir = ka.Math.GetDirForObjectIntersection(aiTarget.CenterOfCompetitor, aiTarget.rb, centre, ikMaxThrowVel);
                var smooth = aimAssistSmoothTargetDir.Update(dir, dt);
                aimAssistTrans.SetPositionAndRotation(centre.Position, MathEx.LookRotation(smooth, Vector3.UnitY));
                if (gazeSelector != null) gazeSelector.useAimAssist = true;
                return;
            }
        }
        aimAssistSmoothTargetDir.Update(look, dt);
    }
}
