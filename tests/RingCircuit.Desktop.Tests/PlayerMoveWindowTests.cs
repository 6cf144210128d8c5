using System.Numerics;
using Raylib_cs;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Net;

namespace RingCircuit.Desktop.Tests;

/// <summary>Real key presses and mouse motion walk and turn the player's competitor in the arena.</summary>
public class PlayerMoveWindowTests
{
    [SkippableFact]
    public void WasdWalksAndTheMouseTurnsThePlayersCompetitor()
    {
        using var rig = new WindowRig(4, "walk");
        using var x = FakeX11Input.TryOpen(out var noTest);
        Skip.If(x == null, noTest);

        // the host's own player, dealt before the arena loads as the menu deals it
        var setup = rig.MakeSetup();
        var record = setup.MakeAndAddNewCompetitor(ControlType.HostUser, "Player");
        setup.AddLocalCompID(record.competitorID);
        var world = rig.World;
        var window = rig.Window;
        using var netLog = NetLog.Capture(silent: true);
        rig.LoadArena();
        var main = world.FindFirst<Main>()!;
        // the arena is built here, not loaded by the kit: the kit brings only the game's event listener
        var kit = GameKit.Attach(world, listeners: GameKit.Listeners.Events);
        world.CreateObject("NetControl").AddComponent<NetControl>();
        Assert.True(kit.StartSinglePlayer());
        Assert.True(rig.Until(() => kit.IsStarted, 120), "the single-player kit starts");

        // the host's own player: its competitor and mover, controlled here
        kit.Instantiate(BoltPrefabs.Competitor, new CompetitorToken(record, setup))!.TakeControl();
        kit.Instantiate(BoltPrefabs.Mover, new MoverToken(record.moverID), new Vector3(0, 5, 0), Quaternion.Identity)!.TakeControl();
        Competitor? comp = null;
        Assert.True(rig.Until(() => (comp = main.competitorMgr!.GetCompetitor(record.competitorID)) is { } c && c.IsInitialized, 120), "the player's body rides its mover");
        rig.Frame();
        comp!.GameOn();

        var pos = Raylib.GetWindowPosition();
        x!.MovePointerTo((int)pos.X + 320, (int)pos.Y + 180);
        window.Input.CursorCaptured = true;
        rig.Frame(5);
        // capturing warps the pointer; the head starts level whatever that motion did
        window.Vr.SetHeadAngles(0f, 0f);
        rig.Frame(5);
        var start = comp.myTransform!.Position;
        var facing0 = comp.facingTransform!.Rotation;
        var player = window.Input.Player0;

        try
        {
            // a second of walking once the window has the key
            x.Key("w", true);
            Assert.True(rig.Until(() => player.GetAxis(InputActions.MoveStickY) > 0f, 60), "W did not reach the move stick");
            rig.Frame(60);
            x.Key("w", false);
            var walked = comp.myTransform.Position - start;
            Assert.True(new Vector2(walked.X, walked.Z).Length() > 1f, $"W walked the competitor by {walked}");

            // the captured mouse turns the head, the facing follows through the commands, the body pivots
            float yaw0 = window.Vr.HeadYaw;
            float pitch0 = window.Vr.HeadPitch;
            for (int i = 0; i < 20; i++)
            {
                x.MovePointerBy(15, 0);
                rig.Frame();
            }
            Assert.True(rig.Until(() => MathF.Abs(MathEx.DeltaAngle(yaw0, window.Vr.HeadYaw)) > 15f, 60), $"the mouse turned the head from {yaw0} to {window.Vr.HeadYaw}");
            Assert.True(MathF.Abs(window.Vr.HeadPitch - pitch0) < 5f, $"a sideways mouse kept the pitch ({pitch0} to {window.Vr.HeadPitch})");
            Assert.True(rig.Until(() => MathEx.Angle(facing0, comp.facingTransform.Rotation) > 15f, 60), "the competitor's facing follows the head");
            var body = comp.bodyTransform!;
            Assert.True(rig.Until(() => MathF.Abs(MathEx.DeltaAngle(window.Vr.HeadYaw, MathEx.ToEuler(body.Rotation).Y)) < 10f, 240), "the body turns toward the facing");

            // D now walks along the turned head's right
            Assert.True(rig.Until(() => player.GetAxis(InputActions.MoveStickY) == 0f, 60), "W was not let go");
            var before = comp.myTransform.Position;
            x.Key("d", true);
            Assert.True(rig.Until(() => player.GetAxis(InputActions.MoveStickX) > 0f, 60), "D did not reach the move stick");
            rig.Frame(40);
            x.Key("d", false);
            var side = comp.myTransform.Position - before;
            var right = MathEx.Rotate(MathEx.Euler(0, window.Vr.HeadYaw, 0), Vector3.UnitX);
            Assert.True(Vector3.Dot(side, right) > 0.5f, $"D walked by {side} against the head's right {right}");
        }
        finally
        {
            x.Key("w", false);
            x.Key("d", false);
            window.Input.CursorCaptured = false;
            kit.Shutdown();
        }
    }
}
