using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Vr;
using RingCircuit.Tests.Game.Gameplay;
using ContextAction = ka.MoveInputMgr.ContextActionType;

namespace RingCircuit.Tests.Game.Control;

/// <summary>
/// A player with the headset alone, in a match on the host: the gaze is the head the mouse turns,
/// the left mouse button the headset's touchpad, all through the desktop's headset stand-in, the
/// input bindings, the touch bridge and the scene's forwarders, as the player's competitor samples them.
/// </summary>
public class HeadsetOnlyTests
{
    private sealed class Arena : IDisposable
    {
        public readonly ScriptedInputDevices Devices = new();
        public readonly GamePeers T;
        public readonly VrRuntime Vr;
        public readonly ka.MoveInputMgr Mgr;
        public readonly Competitor Me, Foe;

        /// <param name="then">The controls chosen once the arena is built for the headset alone, as the menu may choose them.</param>
        /// <param name="foeStandsStill">The foe's computer is stopped, as the tutorial stops it.</param>
        public Arena(ControlsProfile then = ControlsProfile.Headset, bool pad = false, bool foeStandsStill = true)
        {
            if (pad) Devices.ConnectGamepad();
            T = new GamePeers(clients: 0, match: true, devices: Devices, controls: ControlsProfile.Headset);
            var w = T.Host.World;
            DesktopControls.Of(w).Choose(then);
            var me = T.AddRecord(ControlType.HostUser, "Me", 0);
            var foe = T.AddRecord(ControlType.HostAI, "Foe", 1);
            T.StartMatch();
            T.Until(() => T.Host.State == "GameOn", 3000, "the first round starts");
            Me = T.Host.CompetitorOf(me.competitorID)!;
            Foe = T.Host.CompetitorOf(foe.competitorID)!;
            if (foeStandsStill) Foe.inputHandlingMsgSys!.NotifyAll("StopAI", true);
            Vr = w.GetService<VrRuntime>()!;
            Mgr = w.FindFirst<ka.MoveInputMgr>()!;
            T.Step(5);
            Assert.True(Mgr.myCompIsSetup && Mgr.crosshair != null, "the move manager found the player and the crosshair");
        }

        public MsgSys Bus => T.Host.Main.inputHandlingMsgSys!;
        public bool Latched(string action) => Bus.getBoolT("INPUT", "GetActionActiveRaw", action);
        public Vector2 RightStick => Bus.getVector2("MoveInput", "Get2DAxisSmooth", "RightStick");
        public Vector3 MePos => Me.myTransform!.Position;

        public Vector3 Point(string target) => target switch
        {
            "floor" => MePos + new Vector3(0f, 0f, 3f),
            "self" => MePos + new Vector3(0f, 0.25f, 0f),
            "wall" => new Vector3(8f, 1.5f, MePos.Z),
            "foe" => Foe.CenterOfCompetitor!.Position,
            _ => throw new ArgumentException(target),
        };

        /// <summary>Turns the head so the gaze runs through a point, and lets the crosshair find it.</summary>
        public void LookAt(Vector3 point)
        {
            var cam = Vr.HeadCamera!.Transform;
            var dir = point - cam.Position;
            var local = Vector3.Transform(dir, Quaternion.Inverse(cam.Parent?.Rotation ?? Quaternion.Identity));
            float yaw = MathF.Atan2(local.X, local.Z) * MathEx.Rad2Deg;
            float pitch = -MathF.Asin(local.Y / local.Length()) * MathEx.Rad2Deg;
            Vr.SetHeadAngles(yaw, pitch);
            T.Step(2);
        }

        public void Touch(bool down)
        {
            if (down) Devices.Press(MouseButton.Left);
            else Devices.Release(MouseButton.Left);
            T.Step(3);
        }

        public void Drag(Vector2 pixels, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Devices.MoveMouse(pixels / frames);
                T.Step(1);
            }
            T.Step(1);
        }

        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData(ControlsProfile.Direct, false)]
    [InlineData(ControlsProfile.Tracked, false)]
    [InlineData(ControlsProfile.Headset, true)]
    public void OnlyAnArenaBuiltForTheHeadsetAloneSamplesThePlayerThroughTheForwarders(ControlsProfile controls, bool forwarders)
    {
        using var t = new GamePeers(clients: 0, match: true, devices: new ScriptedInputDevices(), controls: controls);
        var w = t.Host.World;
        Assert.Equal(forwarders, w.FindFirst<ka.MoveInputMgr>() != null);
        Assert.Equal(forwarders, w.FindFirst<ka.ActionInputMgr>() != null);
        // the device's handlers answer on the bus the player's competitor samples, or behind the forwarders
        var handler = w.FindFirst<InputHandler>()!;
        Assert.Equal(!forwarders, ReferenceEquals(handler.msgSys, t.Host.Main.inputHandlingMsgSys));
    }

    [Theory]
    [InlineData("floor", 15f, ContextAction.Move, null, null)]
    [InlineData("self", 15f, ContextAction.Block, "Block", "Block")]
    [InlineData("wall", 15f, ContextAction.Throw, null, "Throw")]
    [InlineData("foe", 15f, ContextAction.Melee, "Kick", "Kick")]
    [InlineData("foe", 2f, ContextAction.Throw, null, "Throw")]
    public void WhatTheGazeRestsOnChoosesTheContextActionAndItsButton(string target, float meleeRange, ContextAction expected, string? whileHeld, string? onRelease)
    {
        using var a = new Arena();
        a.Mgr.maxMeleeDist = meleeRange;
        a.LookAt(a.Point(target));
        Assert.Equal(expected, a.Mgr.GetSuggestedContextAction());

        a.Touch(true);
        Assert.Equal(expected, a.Mgr.contextActionType);
        foreach (var action in new[] { "Throw", "Block", "Kick" })
            Assert.True(a.Latched(action) == (action == whileHeld), $"{action} latched while {expected} is held");

        a.Devices.Release(MouseButton.Left);
        a.T.Step(1);
        foreach (var action in new[] { "Throw", "Block", "Kick" })
            Assert.True(a.Latched(action) == (action == onRelease), $"{action} latched in the frame {expected} is let go");
        a.T.Step(20);
        Assert.Equal(ContextAction.None, a.Mgr.contextActionType);
        Assert.False(a.Latched("Block") || a.Latched("Kick"), "nothing stays latched once the action is over");
    }

    [Theory]
    [InlineData("self", 2f, ContextAction.Block, 60f, -700f)]
    [InlineData("foe", 2f, ContextAction.Throw, 30f, -30f)]
    public void AHeldBlockIsShapedUpAndDownOnlyAndAHeldThrowBothWaysByASlowedGaze(string target, float meleeRange, ContextAction expected, float dx, float dy)
    {
        using var a = new Arena();
        a.Mgr.maxMeleeDist = meleeRange;
        a.LookAt(a.Point(target));
        a.Touch(true);
        Assert.Equal(expected, a.Mgr.contextActionType);
        var before = a.RightStick;
        float yaw0 = a.Vr.HeadYaw;
        a.Drag(new Vector2(dx, dy), 6);
        var after = a.RightStick;

        // a quarter of the usual turn while the touchpad is held
        float turned = MathEx.DeltaAngle(yaw0, a.Vr.HeadYaw);
        Assert.Equal(dx * a.Vr.MouseDegreesPerPixel * 0.25f, turned, 2);
        Assert.True(after.Y > before.Y + 0.2f, $"looking up raised the stick from {before} to {after}");
        if (expected == ContextAction.Block) Assert.Equal(0f, after.X);
        else
        {
            Assert.True(after.X > 0.2f, $"looking right turned the throw's stick right: {after}");
            // the throw's gain of 16: a turn of some 1.1 degrees is about a third of the way
            Assert.InRange(after.X, 0.2f, 0.5f);

            // let go, the throw's button goes down and the disc leaves with the curve of the drag
            a.Devices.Release(MouseButton.Left);
            ThrowDiscEvent? thrown = null;
            a.T.Until(() => (thrown = a.T.Host.Probe.Of<ThrowDiscEvent>().FirstOrDefault(e => e.CompID == a.Me.compInfo!.competitorID)) != null,
                150, "the gaze throw releases a disc");
            Assert.Equal(after.X, thrown!.ThrowCurve.X, 2);
            Assert.Equal(after.Y, thrown.ThrowCurve.Y, 2);
        }
    }

    [Fact]
    public void ALookAtTheFloorAndATapWalksThePlayerToTheMarkedSpot()
    {
        using var a = new Arena();
        var start = a.MePos;
        a.LookAt(a.Point("floor"));
        Assert.Equal(ContextAction.Move, a.Mgr.GetSuggestedContextAction());
        a.Touch(true);
        var marker = a.Mgr.destMarker!.Transform.Position;
        Assert.Equal(0f, marker.Y);
        Assert.True(Vector3.Distance(marker, a.Point("floor") with { Y = 0f }) < 0.3f, $"the marker {marker} sits where the gaze met the floor");

        // looking away while the touchpad is still held leaves the marker and the walk as they are
        a.LookAt(new Vector3(0f, 2f, 11f));
        Assert.False(a.Mgr.targetOnFloor);
        Assert.Equal(marker, a.Mgr.destMarker.Transform.Position);
        a.Touch(false);
        Assert.True(a.Mgr.shouldMoveTowardDest, "the walk goes on after the touchpad is let go");
        Assert.True(a.Mgr.destMarker.ActiveSelf, "the marker shows while the player walks to it");

        a.T.Until(() => !a.Mgr.shouldMoveTowardDest, 300, "the player reaches the marker");
        var end = a.MePos;
        var flat = (end - marker) with { Y = 0f };
        Assert.True(flat.Length() <= a.Mgr.minMoveDist + 0.3f, $"the walk from {start} ended at {end}, short of the marker {marker}");
        Assert.True(end.Z - start.Z > 2f, $"the player walked forward from {start} to {end}");
        a.T.Step(2);
        Assert.False(a.Mgr.destMarker.ActiveSelf, "the marker goes once the player is there");
    }

    [Fact]
    public void ADeadPlayerHasNoContextActionsUntilTheNextRoundStarts()
    {
        using var a = new Arena(foeStandsStill: false);
        a.LookAt(a.Point("floor"));
        a.T.Until(() => !a.Me.IsAlive, 6000, "the foe's discs put the player out");
        Assert.False(a.Mgr.validGameStateForContextDisplay);
        Assert.False(a.Mgr.destMarker!.ActiveSelf);

        a.Touch(true);
        Assert.Equal(ContextAction.None, a.Mgr.contextActionType);
        Assert.False(a.Latched("Block") || a.Latched("Kick"), "a held touchpad does nothing while the player is out");
        a.Touch(false);

        a.T.Until(() => a.T.Host.State == "GameOn" && a.Me.IsAlive, 6000, "the next round starts");
        a.T.Step(2);
        Assert.True(a.Mgr.validGameStateForContextDisplay && a.Mgr.gameIsOn, "the next round gives the context actions back");
        a.LookAt(a.Point("self"));
        a.Touch(true);
        Assert.Equal(ContextAction.Block, a.Mgr.contextActionType);
    }

    /// <summary>The pad's stick deflection that the bindings read as the given value, or the nearest they can read.</summary>
    private static float PadDeflectionReading(float reading)
    {
        // the reading grows with the deflection: halve the range of deflections by their bits
        int lo = BitConverter.SingleToInt32Bits(0.15f), hi = BitConverter.SingleToInt32Bits(1f);
        while (hi - lo > 1)
        {
            int mid = lo + (hi - lo) / 2;
            if (InputSystem.ApplyDeadZone(BitConverter.Int32BitsToSingle(mid), 0.15f) < reading) lo = mid;
            else hi = mid;
        }
        return BitConverter.Int32BitsToSingle(hi);
    }

    [Theory]
    [InlineData(0.19f, false, false)]
    [InlineData(0.21f, false, true)]
    [InlineData(0.6f, false, true)]
    // a deflection of exactly the threshold goes on walking: only one beyond it cancels
    [InlineData(0.35f, true, false)]
    public void TheMoveStickCancelsATouchpadWalkOnlyBeyondItsThresholdAndAPadHidesTheIconsTillAnActionStarts(float reading, bool thresholdAtReading, bool cancels)
    {
        using var a = new Arena(ControlsProfile.Direct, pad: true);
        Assert.Equal(0.2f, a.Mgr.minMoveStickToDisableTouchpadWalk);
        float raw = PadDeflectionReading(reading);
        if (thresholdAtReading) a.Mgr.minMoveStickToDisableTouchpadWalk = InputSystem.ApplyDeadZone(raw, 0.15f);
        a.LookAt(a.Point("floor") + new Vector3(0f, 0f, 3f));
        Assert.Equal(ContextAction.Move, a.Mgr.GetSuggestedContextAction());
        Assert.False(a.Mgr.crosshair!.useOverrideMaterial, "with a pad no icon shows before a context action");

        // the session switched to keys and pad keeps the arena's forwarders: the pad's A is "ContextSelect"
        a.Devices.Press(GamepadButton.A);
        a.T.Step(3);
        Assert.True(ReferenceEquals(a.Mgr.moveIcon, a.Mgr.crosshair.overrideMaterial) && a.Mgr.crosshair.useOverrideMaterial, "the walk shows its icon");
        a.Devices.Release(GamepadButton.A);
        a.T.Step(3);
        Assert.True(a.Mgr.shouldMoveTowardDest);

        a.Devices.SetAxis(GamepadAxis.LeftY, raw);
        a.T.Step(3);
        float read = a.T.Host.World.GetService<InputSystem>()!.Player0.GetAxis(InputActions.MoveStickY);
        Assert.Equal(reading, read, 4);
        Assert.Equal(!cancels, a.Mgr.shouldMoveTowardDest);
        Assert.Equal(!cancels, a.Mgr.processMoveOn);
    }
}
