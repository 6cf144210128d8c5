using System.Net;
using System.Numerics;
using Raylib_cs;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Net.Transport;

namespace RingCircuit.Desktop.Tests;

/// <summary>A player on a single-player host presses the throw button in the window and the disc flies.</summary>
public class ThrowWindowTests
{
    /// <summary>Counts the releases that reach the host; the game's own listener hands them on.</summary>
    private sealed class ReleaseProbe : Bolt.GlobalEventListener
    {
        public int releases;
        public override void OnEvent(ThrowDiscEvent evnt) => releases++;
    }

    [SkippableFact]
    public void APressOfTheThrowButtonSendsTheDiscAcrossTheArena()
    {
        using var rig = new WindowRig(5, "throw");
        using var x = FakeX11Input.TryOpen(out var noTest);
        Skip.If(x == null, noTest);

        // the host's own player and its computer competitor, dealt before the arena loads as the menu deals them
        var setup = rig.MakeSetup();
        var me = setup.MakeAndAddNewCompetitor(ControlType.HostUser, "Me");
        setup.AddLocalCompID(me.competitorID);
        var foe = setup.MakeAndAddNewCompetitor(ControlType.HostAI, "Foe");
        var world = rig.World;
        var main = rig.LoadArena();
        // a fixed aim at the far team's line in place of the scene's move input, whose aim hangs on the mouse-look head
        foreach (var p in main.inputHandlingMsgSys!.MsgProcs.ToList())
            if (p.NAME == "MoveInput") p.Dispose();
        var aim = new MsgProc("MoveInput");
        aim.AddActionDescInOut("Get2DAxisSmooth", (object? _, ref object? o) => { o = Vector2.Zero; return true; });
        aim.AddActionDesc("GetTargetLoc", (ref object? o) => { o = new Vector3(0, 1.2f, ArenaContent.SlotDistance); return true; });
        aim.AddActionDesc("GetFacingQuat", (ref object? o) => { o = Quaternion.Identity; return true; });
        aim.Register(main.inputHandlingMsgSys!);

        var network = new LoopbackNetwork();
        // the arena is built here, not loaded by the kit: the kit brings only the game's event listener
        var kit = GameKit.Attach(world, new NetRuntimeSettings { TransportFactory = s => network.CreatePeer(s) }, GameKit.Listeners.Events);
        world.CreateObject("NetControl").AddComponent<NetControl>();
        var probe = world.CreateObject("Probe").AddComponent<ReleaseProbe>();

        var window = rig.Window;
        try
        {
            Assert.True(kit.StartServer(7420));
            rig.Frame();
            foreach (var info in new[] { me, foe })
            {
                // the host controls what it spawns for its own player and its computer competitor
                kit.Instantiate(BoltPrefabs.Competitor, new CompetitorToken(info, setup))!.AssignControl(null);
                kit.Instantiate(BoltPrefabs.Mover, new MoverToken(info.moverID), Vector3.Zero, Quaternion.Identity)!.AssignControl(null);
                kit.Instantiate(BoltPrefabs.Disc, new DiscToken(info.moverID + 1000, info.competitorID))!.AssignControl(null);
                kit.Instantiate(BoltPrefabs.Mover, new MoverToken(info.moverID + 1000), new Vector3(0, 3, 0), Quaternion.Identity)!.AssignControl(null);
            }

            bool Until(Func<bool> cond, int frames) => rig.Until(cond, frames);

            Competitor? mine = null;
            Assert.True(Until(() => (mine = main.competitorMgr!.GetCompetitor(me.competitorID)) is { IsInitialized: true }
                && mine.discHolster?.DiscReadyToThrow() == true, 400), "my competitor holds its disc");
            foreach (var c in main.competitorMgr!.GetCompetitorList()) c.GameOn();
            var disc = mine!.discHolster!.discComponent!;
            var start = disc.myTransform!.Position;

            // keys and buttons go to the window under the pointer; bringing it there turns the mouse-look
            // head, so the camera is put back on the spectator view before the press
            var pos = Raylib.GetWindowPosition();
            x!.MovePointerTo((int)pos.X + 320, (int)pos.Y + 180);
            rig.Frame(5);
            var cam = world.FindFirst<RingCircuit.Platform.Render.Camera>()!;
            var spectator = main.gameSetupInfo!.arenaInfo!.spectatorCameraPos!;
            cam.Transform.SetPositionAndRotation(spectator.Position, spectator.Rotation);
            rig.Frame();
            // held for four frames once the window has it
            var player = window.Input.Player0;
            x.Button(1, true);
            Assert.True(Until(() => player.GetButton(InputActions.Throw), 60), "the press did not reach the throw button");
            rig.Frame(3);
            x.Button(1, false);
            Assert.True(Until(() => disc.discStatus == Disc.DiscStatus.Thrown, 90), "the press threw the disc");
            Assert.Equal(1, probe.releases);

            Image img = default;
            bool taken = false;
            window.Renderer.AfterDraw = () =>
            {
                if (taken || disc.myTransform!.Position.Z - start.Z < 4f) return;
                img = Raylib.LoadImageFromScreen();
                taken = true;
            };
            Assert.True(Until(() => taken, 90), "the disc flew 4 m toward the far side");
            WindowRig.Export(img, "throw");
            Raylib.UnloadImage(img);
            Assert.True(disc.myTransform!.Position.Z > start.Z + 4f);
        }
        finally
        {
            x!.Button(1, false);
            kit.Shutdown();
        }
    }
}
