/*
 * Answers stick and facing questions for a headset player by mixing the device's own values with
 * what the crosshair rests on. FrameUpdate finds the competitor, sorts the target, then starts,
 * resumes or finishes the context action, and last measures the way to the marked spot. The
 * results stay in fields that Get2DAxisSmooth and CalcFacingQuat read when the bus asks. Asking
 * for the move stick also writes state, since a firm push cancels the walk. Messages on the
 * competitor's bus tell when icons and marker may show.
 */
using System.Numerics;
using RingCircuit.Game.Control;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Render;

namespace ka;

/// <summary>
/// The headset-only move manager, "MoveInput" of the input-handling bus: it answers from the device's
/// handler on the controller bus, turns the move stick into the camera's frame, and runs the context
/// actions of a player with only the headset. While "ContextSelect" is held, what the crosshair rests
/// on decides: the own body blocks, the floor walks to the marked spot, a target within melee range
/// kicks, anything else throws; a held throw or block takes its right stick from the gaze's turn.
/// </summary>
public class MoveInputMgr : Component
{
    public enum ContextActionType { None = 0, Move = 1, Throw = 2, Block = 3, Melee = 4 }

    public const string MoveStick = "MoveStick";
    public const string RightStick = "RightStick";

    public MsgSys? mainMsgSys;
    public MsgSys? outgoingMsgSys;
    [NotCopied] public readonly MsgProc msgProc = new("MoveInput");
    [NotCopied] public readonly MsgProc listeningMsgProc = new("JustListening");
    public MsgSys? controllerMsgSys;
    [NotCopied] public InputPlayer? playerInput;
    public Material? moveIcon, blockIcon, meleeIcon;
    public List<SceneObject> floorObjs = new();
    public List<SceneObject> wallObjs = new();
    public Crosshair3D? crosshair;
    [NotCopied] public Competitor? myComp;
    [NotCopied] public bool myCompIsSetup;
    public float minThrowDist = 10f;
    public float minMoveDist = 5f;
    public float maxMeleeDist = 15f;
    /// <summary>
    /// Stick length above which the player's own stick wins over the walk; (0.15, 0.1) has length
    /// 0.18 and leaves the walk running.
    /// </summary>
    public float minMoveStickToDisableTouchpadWalk = 0.2f;
    [NotCopied] public bool validGameStateForContextDisplay = true;
    [NotCopied] public bool gameIsOn;
    /// <summary>
    /// Chosen when the button goes down and kept until the frame after its release, even if the
    /// crosshair moves on to something else.
    /// </summary>
    [NotCopied] public ContextActionType contextActionType = ContextActionType.None;
    [NotCopied] public bool contextActionActive;
    /// <summary>
    /// Whether icons are suggested while the button is up. It starts true only without a joystick,
    /// turns off when the move stick is pushed, and on again with the next context action.
    /// </summary>
    [NotCopied] public bool contextActionDisplayActive;
    [NotCopied] public Vector3 contextActionStartMarker;
    /// <summary>
    /// All zero means that no action has started yet; UpdateContextRightStick then uses the
    /// identity.
    /// </summary>
    [NotCopied] public Quaternion contextActionStartMarkerRotInverse = new(0, 0, 0, 0);
    [NotCopied] public float contextRightStickScaler = 2f;
    [NotCopied] public Vector2 contextRightStickPos;
    [NotCopied] public Vector3 lookingVec;
    /// <summary>
    /// While set, the right stick is answered from the gaze. A block clears it on release, a throw
    /// when its release timer ends.
    /// </summary>
    [NotCopied] public bool useContextRightStick;
    public CurveTimer throwReleaseRightStickTimer = new();
    [NotCopied] public bool throwPressed;
    public CurveTimer throwPressedTimer = new();
    public float throwRightStickScaler = 16f;
    public float blockRightStickScaler = 4f;
    [NotCopied] public bool targetOnFloor, targetOnWalls, targetIsVeryClose, targetOnSelf, targetWithinMeleeDist;
    [NotCopied] public Vector3 vecToTarget = Vector3.UnitZ;
    /// <summary>
    /// Set by marking a spot and cleared only by pushing the move stick. It stays set after
    /// arrival, so a player who is carried off beyond minMoveDist walks back to the marker.
    /// </summary>
    [NotCopied] public bool processMoveOn;
    [NotCopied] public bool shouldMoveTowardDest;
    public SceneObject? destMarker;
    [NotCopied] public Vector3 vecToDest, vecToDestNorm;
    [NotCopied] public Vector2 moveStick;
    [NotCopied] public Quaternion charFacingQuat = Quaternion.Identity;
    [NotCopied] public Quaternion cameraFacingQuat = Quaternion.Identity;
    /// <summary>The player's facing turned into the horizontal plane.</summary>
    [NotCopied] public Quaternion flatFacingQuat = Quaternion.Identity;
    /// <summary>The facing the throw's curve is turned by.</summary>
    [NotCopied] public Quaternion calcFacingQuat = Quaternion.Identity;
    /// <summary>The device's facing transform, the head camera.</summary>
    [NotCopied] public Transform? cameraTrans;

    private bool joined;

    public MoveInputMgr()
    {
        msgProc.AddQueryInOut("Get2DAxisSmooth", (object? n, ref Vector2 o) => { o = Get2DAxisSmooth(n as string); return true; });
        msgProc.AddQueryInOut("Get2DAxisRaw", (object? n, ref Vector2 o) => { o = Controller?.getVector2("MoveInput", "Get2DAxisRaw", n) ?? Vector2.Zero; return true; });
        msgProc.AddQuery("IsRightStickLookEnabled", (ref bool o) => { o = Controller?.getBool("MoveInput", "IsRightStickLookEnabled") ?? false; return true; });
        msgProc.AddActionDescBool("IsRightStickLookEnabled", (ref bool o) => { o = Controller?.getBool("MoveInput", "IsRightStickLookEnabled") ?? false; return true; });
        msgProc.AddQuery("GetFacingQuat", (ref Quaternion o) => { o = CalcFacingQuat(); return true; });
        msgProc.AddQuery("GetTargetLoc", (ref Vector3 o) => { o = Controller?.getVector3("MoveInput", "GetTargetLoc") ?? Vector3.Zero; return true; });

        // Death leaves gameIsOn alone, while the end of the round clears it. Icons may return with
        // the warning of a new round, but the marker has to wait for "GameOn".
        listeningMsgProc.ListenFor("PlayerIsDead", (ref object? _) => { HideMarker(); validGameStateForContextDisplay = false; return true; });
        listeningMsgProc.ListenFor("RoundIsOver", (ref object? _) => { HideMarker(); validGameStateForContextDisplay = false; gameIsOn = false; return true; });
        listeningMsgProc.ListenFor("WarnAboutNewRound", (ref object? _) => { validGameStateForContextDisplay = true; return true; });
        listeningMsgProc.ListenFor("GameOn", (ref object? _) =>
        {
            // With the marker at the competitor's feet the distance is zero, so no walk to a spot
            // of the last round carries on.
            MarkerToCompetitor();
            shouldMoveTowardDest = false;
            validGameStateForContextDisplay = true;
            gameIsOn = true;
            return true;
        });
    }

    private MsgSys? Controller => controllerMsgSys;

    protected override void OnCreated()
    {
        // The flag keeps a second call from registering on the bus twice.
        if (outgoingMsgSys != null && !joined)
        {
            msgProc.Register(outgoingMsgSys);
            joined = true;
        }
        var input = World.GetService<InputSystem>();
        playerInput = input?.GetPlayer(0);
        contextActionDisplayActive = (input?.JoystickCount ?? 0) == 0;
        // These callbacks end what FinishContextAction begins: the first gives the right stick
        // back to the device, the second lets go of the throw button.
        throwReleaseRightStickTimer.Set(null, () => useContextRightStick = false);
        throwPressedTimer.Set(null, () => throwPressed = false);
    }

    protected override void OnDestroyed()
    {
        msgProc.Dispose();
        listeningMsgProc.Dispose();
    }

    // ---- every frame ------------------------------------------------------------------------------

    protected override void FrameUpdate()
    {
        float dt = World.Time.DeltaTime;
        throwReleaseRightStickTimer.Update(dt);
        throwPressedTimer.Update(dt);

        // Asked again each frame until the device's handler delivers a transform.
        if (cameraTrans == null && Controller != null) cameraTrans = Controller.getTransform("MoveInput", "GetFacingTrans");
        if (myCompIsSetup && (myComp == null || myComp.IsDestroyed))
        {
            // the player's competitor went with its entity: the next one is looked for as the first was
            myComp = null;
            myCompIsSetup = false;
        }
        if (!myCompIsSetup) SetUpCompetitor();
        if (crosshair == null || !myCompIsSetup || myComp == null) return;

        // Both facings are fetched before the game state is checked, so the move stick is still
        // turned correctly while icons are off.
        cameraFacingQuat = Controller?.getQuaternion("MoveInput", "GetFacingQuat") ?? Quaternion.Identity;
        charFacingQuat = myComp.msgSys?.getQuaternion("MoveInput", "GetFacingQuat") ?? Quaternion.Identity;

        if (!validGameStateForContextDisplay)
        {
            ClearIcon();
            crosshair.allowHitIgnorables = false;
            return;
        }

        bool held = playerInput?.GetButton(InputActions.ContextSelect) ?? false;
        ClassifyTarget();

        // The press is found by comparing with the last frame's contextActionActive. The choice is
        // made here alone, so a drag that leaves its target goes on as the same action.
        if (held && !contextActionActive)
        {
            contextActionType = GetSuggestedContextAction();
            StartContextAction();
        }
        else if (held) ResumeContextAction();
        else if (contextActionActive) FinishContextAction();
        else
        {
            contextActionType = ContextActionType.None;
            ClearIcon();
        }

        // Written after the branches, since they need the value of the frame before.
        contextActionActive = held;
        ProcessMove();

        // A suggested throw has no icon, so ShowIcon gets null and clears the former one.
        if (!held && contextActionDisplayActive)
        {
            ShowIcon(GetSuggestedContextAction() switch
            {
                ContextActionType.Block => blockIcon,
                ContextActionType.Move => moveIcon,
                ContextActionType.Melee => meleeIcon,
                _ => null,
            });
            // Lets the crosshair rest on the own body, which is what makes Block selectable. It is
            // off while a released throw still steers by the gaze.
            crosshair.allowHitIgnorables = !useContextRightStick;
        }
        else crosshair.allowHitIgnorables = false;
    }

    private void SetUpCompetitor()
    {
        if (myComp == null && mainMsgSys != null && mainMsgSys.HasSystem("CompetitorMgr"))
            myComp = mainMsgSys.getObject("CompetitorMgr", "GetLocalUser") as Competitor;
        if (myComp == null || myComp.IsDestroyed)
        {
            myComp = null;
            return;
        }
        // The competitor is kept but not yet used; the next frame tries again until it is
        // initialized.
        if (!myComp.IsInitialized) return;
        MarkerToCompetitor();
        // The listener joins the competitor's own bus, so a new competitor needs a new
        // registration, which comes about by clearing myCompIsSetup.
        if (myComp.msgSys != null) listeningMsgProc.Register(myComp.msgSys);
        myCompIsSetup = true;
    }

    private void ClassifyTarget()
    {
        var c = crosshair!;
        targetOnSelf = c.hitSomethingThatShouldBeIgnored;
        var hit = c.hitTarget;
        targetOnFloor = hit != null && floorObjs.Contains(hit);
        targetOnWalls = hit != null && wallObjs.Contains(hit);
        var centre = myComp?.CenterOfCompetitor;
        // Without a centre the former vector stays, so the distance tests below and the facing go
        // on with the last known direction.
        if (centre != null) vecToTarget = c.Transform.Position - centre.Position;
        // Squares are compared to save the root: at 12 units 144 is under 225 for melee but not
        // under 100 for very close.
        float d2 = vecToTarget.LengthSquared();
        targetIsVeryClose = d2 < minThrowDist * minThrowDist;
        targetWithinMeleeDist = d2 < maxMeleeDist * maxMeleeDist;
    }

    // ---- context actions --------------------------------------------------------------------------

    public ContextActionType GetSuggestedContextAction()
    {
        if (targetOnSelf) return ContextActionType.Block;
        if (targetOnFloor) return ContextActionType.Move;
        if (targetWithinMeleeDist) return targetOnWalls ? ContextActionType.Throw : ContextActionType.Melee;
        return ContextActionType.Throw;
    }

    public void StartContextAction()
    {
        var c = crosshair;
        if (c != null)
        {
            // Marker and inverse rotation fix the frame in which the gaze's later turn is
            // measured, so they must be set before the switch below uses them.
            contextActionStartMarker = c.Transform.Position;
            var eye = c.cameraTransform?.Position ?? contextActionStartMarker;
            // a block is shaped from a level start, so looking up and down sets its height
            if (contextActionType == ContextActionType.Block) contextActionStartMarker.Y = eye.Y;
            var look = contextActionStartMarker - eye;
            // Without a camera the eye falls back to the marker and the look is zero, which has no
            // rotation; the identity stands in.
            contextActionStartMarkerRotInverse = look.LengthSquared() > 1e-8f
                ? Quaternion.Inverse(MathEx.LookRotation(look, Vector3.UnitY))
                : Quaternion.Identity;
        }
        switch (contextActionType)
        {
            case ContextActionType.Move: UpdateMoveDest(); break;
            case ContextActionType.Throw:
                contextRightStickScaler = throwRightStickScaler;
                UpdateContextRightStick(false);
                break;
            case ContextActionType.Block:
                contextRightStickScaler = blockRightStickScaler;
                UpdateBlocking();
                break;
            case ContextActionType.Melee: UpdateMelee(); break;
            default: ClearIcon(); break;
        }
        // Using the button brings back the suggestions that a pushed move stick had switched off.
        contextActionDisplayActive = true;
    }

    public void ResumeContextAction()
    {
        switch (contextActionType)
        {
            case ContextActionType.Move: UpdateMoveDest(); break;
            case ContextActionType.Throw: UpdateContextRightStick(false); break;
            case ContextActionType.Block: UpdateBlocking(); break;
            case ContextActionType.Melee: UpdateMelee(); break;
            default: ClearIcon(); break;
        }
    }

    /// <summary>
    /// Move and Melee need nothing here: the marked spot stays and the walk goes on after the
    /// release. FrameUpdate sets the type to None one frame later.
    /// </summary>
    public void FinishContextAction()
    {
        switch (contextActionType)
        {
            case ContextActionType.Block:
                useContextRightStick = false;
                break;
            case ContextActionType.Throw:
                // the throw's button goes down now, and the curve of the drag stays with it
                throwPressed = true;
                // Both timers start together with the button, so the throw is read while
                // contextRightStickPos still holds the last drag.
                throwReleaseRightStickTimer.Start();
                throwPressedTimer.Start();
                break;
        }
    }

    public void UpdateMoveDest()
    {
        var c = crosshair;
        // Off the floor the marker keeps its last spot, but the walk is switched on all the same.
        if (targetOnFloor && c != null && destMarker != null)
        {
            var p = c.Transform.Position;
            destMarker.Transform.Position = new Vector3(p.X, 0f, p.Z);
        }
        ShowIcon(moveIcon);
        processMoveOn = true;
    }

    public void UpdateBlocking()
    {
        ShowIcon(blockIcon);
        UpdateContextRightStick(true);
    }

    public void UpdateMelee() => ShowIcon(meleeIcon);

    /// <summary>
    /// Turns the gaze into a stick: the camera's forward, seen from the start frame, has the
    /// sideways and upward turn in X and Y. With scale 16 a turn of 2 degrees gives 0.035 * 16 =
    /// 0.56, and about 3.6 degrees reach the full 1. A block's scale of 4 needs about 14.5 degrees.
    /// </summary>
    public void UpdateContextRightStick(bool verticalOnly)
    {
        var forward = crosshair?.cameraTransform?.Forward ?? Vector3.UnitZ;
        var inv = MathEx.IsZero(contextActionStartMarkerRotInverse) ? Quaternion.Identity : contextActionStartMarkerRotInverse;
        lookingVec = Vector3.Transform(forward, inv);
        lookingVec.Z = 0f;
        // A block is steered by height alone, so a sideways look must not leak into X.
        if (verticalOnly) lookingVec.X = 0f;
        lookingVec *= contextRightStickScaler;
        contextRightStickPos = new Vector2(System.Math.Clamp(lookingVec.X, -1f, 1f), System.Math.Clamp(lookingVec.Y, -1f, 1f));
        useContextRightStick = true;
    }

    public void ProcessMove()
    {
        var t = myComp?.myTransform;
        if (!processMoveOn || t == null || destMarker == null) return;
        vecToDest = destMarker.Transform.Position - t.Position;
        // Height is dropped, so a competitor above the flat marker can still arrive.
        vecToDest.Y = 0f;
        // Arrival is within 5 units, tested as 25 squared; the margin keeps the player from
        // stepping back and forth over the spot.
        shouldMoveTowardDest = vecToDest.LengthSquared() > minMoveDist * minMoveDist;
    }

    // ---- answers ----------------------------------------------------------------------------------

    public Vector2 Get2DAxisSmooth(string? axisName)
    {
        var answer = Controller?.getVector2("MoveInput", "Get2DAxisSmooth", axisName) ?? Vector2.Zero;
        if (!myCompIsSetup || axisName == null) return answer;
        if (axisName == MoveStick)
        {
            float limit = minMoveStickToDisableTouchpadWalk;
            bool rotate = true;
            if (answer.LengthSquared() > limit * limit)
            {
                shouldMoveTowardDest = false;
                processMoveOn = false;
                contextActionDisplayActive = false;
            }
            else if (processMoveOn) rotate = false;

            if (rotate)
            {
                // The right factor acts first: camera frame to world, then world to the
                // character's frame. With the character at yaw 0 and the camera at 90 degrees, a
                // stick of (0, 1) becomes (1, 0), so forward follows the view.
                var turn = Quaternion.Inverse(Usable(charFacingQuat)) * Usable(cameraFacingQuat);
                var v = Vector3.Transform(new Vector3(answer.X, 0f, answer.Y), turn);
                answer = new Vector2(v.X, v.Z);
            }

            // Set on each question for the move stick, so the marker goes as soon as the walk
            // ends, the display is barred or the round stops.
            destMarker?.SetActive(shouldMoveTowardDest && validGameStateForContextDisplay && gameIsOn);
            if (shouldMoveTowardDest)
            {
                vecToDestNorm = MathEx.SafeNormalize(vecToDest);
                // The way lies in world space, but the caller expects a stick relative to the
                // character, so the facing is taken out.
                var local = Vector3.Transform(vecToDestNorm, Quaternion.Inverse(Usable(charFacingQuat)));
                moveStick = new Vector2(local.X, local.Z);
                answer = moveStick;
            }
            return answer;
        }
        if (axisName == RightStick && useContextRightStick) return contextRightStickPos;
        return answer;
    }

    /// <summary>
    /// The facing from the competitor toward what the crosshair rests on. Until there is a crosshair
    /// and a competitor to look from, the device's own facing, so the player is never turned to a
    /// fixed direction. It is kept upright: the head's up would roll it whenever the target lies
    /// off the view's centre (a camera behind the player sees it at an angle), and a rolled facing
    /// is one the body's pivot refuses to follow.
    /// </summary>
    public Quaternion CalcFacingQuat()
    {
        if (crosshair == null || !myCompIsSetup)
            return Controller?.getQuaternion("MoveInput", "GetFacingQuat") ?? Quaternion.Identity;
        var flat = new Vector3(vecToTarget.X, 0f, vecToTarget.Z);
        if (flat.LengthSquared() > 1e-8f) flatFacingQuat = MathEx.LookRotation(flat, Vector3.UnitY);
        // A vector shorter than 0.0001 has no usable direction, so the last facing is returned
        // again instead of a broken one.
        if (vecToTarget.LengthSquared() > 1e-8f) calcFacingQuat = MathEx.LookRotation(vecToTarget, Vector3.UnitY);
        return calcFacingQuat;
    }

    /// <summary>
    /// Keeps a quaternion that is no rotation, such as all zeros, away from the inverse, which
    /// would turn it into NaN.
    /// </summary>
    private static Quaternion Usable(Quaternion q) => NetMoveInputHandler.IsUsableRotation(q) ? Quaternion.Normalize(q) : Quaternion.Identity;

    // ---- looks ------------------------------------------------------------------------------------

    private void ShowIcon(Material? icon)
    {
        var c = crosshair;
        if (c == null) return;
        // Called each frame while an icon shows, so the material is set only when it differs from
        // the present one.
        if (icon == null) ClearIcon();
        else if (!c.useOverrideMaterial || !ReferenceEquals(c.overrideMaterial, icon)) c.SetOverrideMaterial(icon);
    }

    private void ClearIcon()
    {
        if (crosshair != null && crosshair.useOverrideMaterial) crosshair.DisableOverrideMaterial();
    }

    /// <summary>
    /// Besides placing the marker this ends a walk, since ProcessMove then finds a distance of
    /// zero.
    /// </summary>
    private void MarkerToCompetitor()
    {
        var t = myComp?.myTransform;
        if (destMarker != null && t != null) destMarker.Transform.Position = t.Position;
    }

    private void HideMarker()
    {
        MarkerToCompetitor();
        destMarker?.SetActive(false);
    }
}
