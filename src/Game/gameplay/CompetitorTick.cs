using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.Gameplay;

// The command tick: the controlling peer samples its input-handling bus once per simulation step
// into a command from the ring; the controlling peer and the host each execute every command once
// into the replay handlers, the host also into the replicated state, and every other peer replays
// the state each physics step. The controllers read only the replay handlers.
public partial class Competitor
{
    private const string ExpectedQueueError =
        "Competitor: command not queued: an error of this kind comes from the networking kit and is a harmless result of reusing commands";
    private const string UnexpectedQueueError =
        "Competitor: command not queued: this error may or may not be harmless; its message follows";

    private struct SampledInput
    {
        public Vector3 MoveStick, RightStick, TargetLoc;
        public Quaternion FacingQuat, HandQuat;
        public bool CameraChange, Throw, Block, Jump, Kick, ReadyToThrow;
        public int InputType, HandIndex;
    }

    private SampledInput sampled;

    // the routes of the per-step reads, found once on each bus (the competitor's own, the input handling one)
    private readonly BusBool readyToThrow = new("PlayerAction", "IsReadyToThrow");
    private readonly BusQuery<Vector2> axisSmooth = new("MoveInput", "Get2DAxisSmooth");
    private readonly BusQuery<Vector3> targetLoc = new("MoveInput", "GetTargetLoc");
    private readonly BusQuery<Quaternion> facingQuat = new("MoveInput", "GetFacingQuat");
    private readonly BusBool actionActiveRaw = new("INPUT", "GetActionActiveRaw");
    private readonly BusQuery<object?> refreshActions = new("INPUT", "RefreshActionActiveDict");

    public override void SimulateOwner()
    {
        var state = State;
        if (state == null) return;
        state.OwnerReadyToThrow = IsReadyToThrow();
    }

    private bool IsReadyToThrow() => msgSys != null && readyToThrow.On(msgSys) && msgSys.getBoolT(readyToThrow);

    public override void SimulateController()
    {
        if (compInfo == null || compInfo.controlType == ControlType.None) return;
        var entity = KitEntity;
        if (entity == null) return;
        int attempts = simulateControllerCacheSize >> 3;
        for (int attempt = 0; attempt < attempts; attempt++)
        {
            var item = competitorCommandCache.GetNext();
            if (item == null) return;
            item.Init();
            var input = item.competitorCommandInput;
            input.CompID = compInfo.competitorID;
            if (attempt == 0) SampleInput();
            Fill(input);
            try
            {
                entity.QueueInput(input);
                return;
            }
            catch (Exception e)
            {
                Log.Info(e is InvalidOperationException or KeyNotFoundException ? ExpectedQueueError : UnexpectedQueueError);
                Log.Info(e.Message);
            }
        }
    }

    /// <summary>One sampling per tick; the refresh ends the input handler's latching of presses for this tick.</summary>
    private void SampleInput()
    {
        var bus = inputHandlingMsgSys;
        if (bus != null)
        {
            var move = bus.getVector2(axisSmooth, "MoveStick");
            var rightStick = bus.getVector2(axisSmooth, "RightStick");
            sampled.MoveStick = new Vector3(move.X, move.Y, 0f);
            sampled.RightStick = new Vector3(rightStick.X, rightStick.Y, 0f);
            sampled.TargetLoc = bus.getVector3(targetLoc);
            sampled.FacingQuat = bus.getQuaternion(facingQuat);
            sampled.CameraChange = bus.getBoolT(actionActiveRaw, "CameraChange");
            sampled.Throw = bus.getBoolT(actionActiveRaw, "Throw");
            sampled.Block = bus.getBoolT(actionActiveRaw, "Block");
            sampled.Jump = bus.getBoolT(actionActiveRaw, "Jump");
            sampled.Kick = bus.getBoolT(actionActiveRaw, "Kick");
        }
        sampled.ReadyToThrow = IsReadyToThrow();
        bool touch = ikControl != null && ikControl.usingTouch;
        bool right = ikControl == null || ikControl.IsRightHanded();
        sampled.InputType = touch ? 1 : 0;
        sampled.HandQuat = touch ? ikControl!.GetLocalHandRot(right) : Quaternion.Identity;
        sampled.HandIndex = right ? 1 : 0;
        bus?.doThis(refreshActions);
    }

    private void Fill(ICompetitorCommandInput input)
    {
        input.MoveStick = sampled.MoveStick;
        input.RightStick = sampled.RightStick;
        input.TargetLoc = sampled.TargetLoc;
        input.FacingQuat = sampled.FacingQuat;
        input.CameraChange = sampled.CameraChange;
        input.Throw = sampled.Throw;
        input.Block = sampled.Block;
        input.Jump = sampled.Jump;
        input.Kick = sampled.Kick;
        input.ReadyToThrow = sampled.ReadyToThrow;
        input.InputType = sampled.InputType;
        input.HandQuat = sampled.HandQuat;
        input.HandIndex = sampled.HandIndex;
    }

    public override void ExecuteCommand(NetCommand command, bool resetState)
    {
        if (!command.IsFirstExecution || command is not CompetitorCommand cmd || compInfo == null) return;
        var input = cmd.Input;
        if (input.CompID != compInfo.competitorID) return;
        // a stick reaches no farther than its rim, whatever a controller sends
        input.MoveStick = OnStickDisc(input.MoveStick);
        input.RightStick = OnStickDisc(input.RightStick);

        netMoveInputHandler?.UpdateFromCommand(input);
        netActionInputHandler?.UpdateFromCommand(input);

        var state = State;
        if (Entity?.IsOwner != true || state == null) return;
        state.Throw = input.Throw;
        state.Kick = input.Kick;
        state.Block = input.Block;
        state.TargetLoc = input.TargetLoc;
        state.FacingQuat = input.FacingQuat;
        state.RightStick = input.RightStick;
        state.Jump = input.Jump;
        state.ControllerReadyToThrow = input.ReadyToThrow;
        state.InputType = input.InputType;
        state.HandQuat = input.HandQuat;
        state.HandIndex = input.HandIndex;
    }

    /// <summary>A stick's (x, y) within the unit disc, z 0; what is not a number is the stick at rest.</summary>
    public static Vector3 OnStickDisc(Vector3 stick)
    {
        var xy = new Vector2(stick.X, stick.Y);
        if (!float.IsFinite(xy.X) || !float.IsFinite(xy.Y)) return Vector3.Zero;
        if (xy.LengthSquared() > 1f) xy = Vector2.Normalize(xy);
        return new Vector3(xy, 0f);
    }

    /// <summary>Every physics step a proxy feeds the replay handlers from the host's state; movement comes from the mover.</summary>
    protected override void PhysicsStep()
    {
        var entity = Entity;
        if (entity == null || !entity.IsAttached || entity.IsOwner || entity.HasControl) return;
        var state = State;
        if (state == null) return;
        netActionInputHandler?.UpdateFromState(state);
        netMoveInputHandler?.UpdateFromState(state);
    }
}
