using System.Numerics;
using Raylib_cs;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace RingCircuit.Desktop.Tests;

/// <summary>Real key presses and mouse motion walk and turn the player's competitor in the arena.</summary>
public class PlayerMoveWindowTests
{
    [SkippableFact]
    public void WasdWalksAndTheMouseTurnsThePlayersCompetitor()
    {
        Skip.IfNot(DisplayCheck.CanOpenDisplay(out var why), why);
        using var x = FakeX11Input.TryOpen(out var noTest);
        Skip.If(x == null, noTest);

        var world = new GameWorld(4);
        using var _ = world.MakeCurrent();
        using var netLog = NetLog.Capture(silent: true);
        ArenaScene.Build(world);
        var main = world.FindFirst<Main>()!;
        // the arena is built here, not loaded by the kit: the kit brings only the game's event listener
        var kit = GameKit.Attach(world, listeners: GameKit.Listeners.Events);
        world.CreateObject("NetControl").AddComponent<NetControl>();
        using var window = new DesktopWindow(world, "walk", 640, 360, audio: false);
        Assert.True(kit.StartSinglePlayer());

        bool Until(Func<bool> cond, int frames = 120)
        {
            for (int i = 0; i < frames; i++)
            {
                window.Frame();
                if (cond()) return true;
            }
            return cond();
        }
        Assert.True(Until(() => kit.IsStarted), "the single-player kit starts");

        // the host's own player: its competitor and mover, controlled here
        main.RegisterTeams();
        main.RegisterArena();
        main.GetReadyArena();
        var setup = main.gameSetupInfo!.compSetup!;
        var record = setup.MakeAndAddNewCompetitor(ControlType.HostUser, "Player");
        setup.AddLocalCompID(record.competitorID);
        kit.Instantiate(BoltPrefabs.Competitor, new CompetitorToken(record, setup))!.TakeControl();
        kit.Instantiate(BoltPrefabs.Mover, new MoverToken(record.moverID), new Vector3(0, 5, 0), Quaternion.Identity)!.TakeControl();
        Competitor? comp = null;
        Assert.True(Until(() => (comp = main.competitorMgr!.GetCompetitor(record.competitorID)) is { } c && c.IsInitialized), "the player's body rides its mover");
        window.Frame();
        comp!.GameOn();

        var pos = Raylib.GetWindowPosition();
        x!.MovePointerTo((int)pos.X + 320, (int)pos.Y + 180);
        window.Input.CursorCaptured = true;
        Until(() => false, 5);
        // capturing warps the pointer; the head starts level whatever that motion did
        window.Vr.SetHeadAngles(0f, 0f);
        Until(() => false, 5);
        var start = comp.myTransform!.Position;
        var facing0 = comp.facingTransform!.Rotation;

        try
        {
            x.Key("w", true);
            Until(() => false, 60);
            x.Key("w", false);
            var walked = comp.myTransform.Position - start;
            Assert.True(new Vector2(walked.X, walked.Z).Length() > 1f, $"W walked the competitor by {walked}");

            // the captured mouse turns the head, the facing follows through the commands, the body pivots
            float yaw0 = window.Vr.HeadYaw;
            float pitch0 = window.Vr.HeadPitch;
            for (int i = 0; i < 20; i++)
            {
                x.MovePointerBy(15, 0);
                window.Frame();
            }
            Assert.True(Until(() => MathF.Abs(MathEx.DeltaAngle(yaw0, window.Vr.HeadYaw)) > 15f, 60), $"the mouse turned the head from {yaw0} to {window.Vr.HeadYaw}");
            Assert.True(MathF.Abs(window.Vr.HeadPitch - pitch0) < 5f, $"a sideways mouse kept the pitch ({pitch0} to {window.Vr.HeadPitch})");
            Assert.True(Until(() => MathEx.Angle(facing0, comp.facingTransform.Rotation) > 15f, 60), "the competitor's facing follows the head");
            var body = comp.bodyTransform!;
            Assert.True(Until(() => MathF.Abs(MathEx.DeltaAngle(window.Vr.HeadYaw, MathEx.ToEuler(body.Rotation).Y)) < 10f, 240), "the body turns toward the facing");

            // D now walks along the turned head's right
            var before = comp.myTransform.Position;
            x.Key("d", true);
            Until(() => false, 40);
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
