/*
 * Runs the game's own front end headless, from the main menu into the arena, and checks there that
 * the C key steps the camera modes. Once the first round is on, each tap must change the mode, the
 * stored preference, the parent of the rig and the visible body together. The loop goes once round
 * the whole list of cycled modes, starting from whichever mode was restored.
 */
using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Vr;
using RingCircuit.Tests.Game.Frontend;

namespace RingCircuit.Tests.Game.Presentation;

/// <summary>The camera in a real skirmish, headless: the player's bus carries it and C steps its modes.</summary>
public class CameraSkirmishTests
{
    [Fact]
    public void C_steps_the_modes_in_order_moving_the_rig_and_keeping_the_head_turn()
    {
        using var f = new FrontEndFixture();
        f.UntilScene(GameContent.MainMenu);
        f.Runner.Step(2);
        f.Tap(Key.Enter);
        f.UntilScene(GameContent.Main);
        var main = f.World.FindFirst<Main>()!;
        f.Until(() => main.mainFSM!.ActiveStateName == "GameOn", 900, "the first round did not start");
        var mgr = main.cameraMgr!;
        var gsi = main.gameSetupInfo!;
        var player = main.playerCompetitor!;
        Assert.Same(player.msgSys, mgr.msgProc.GetMsgSys());
        Assert.True(player.msgSys!.HasSystem("FullScreenFlash"));
        Assert.True(mgr.cameraViewsReady);

        // "LevelLoaded" restored the stored mode
        Assert.Equal((CameraMode)gsi.preferredCameraMode, mgr.cameraMode);
        var rig = mgr.cameraRig!;
        var cam = mgr.mainCamera!.Transform;
        Assert.Same(rig, cam.Parent);

        var vr = f.World.GetService<VrRuntime>()!;
        var order = ArenaCameraContent.CycledModes;
        // Expected modes are counted from the restored one: at index 2 the first tap must give
        // entry 3, wrapping at the end. A mode outside the list gives -1, so the first tap would
        // give entry 0.
        int at = Array.IndexOf(order, mgr.cameraMode);
        for (int i = 1; i <= order.Length; i++)
        {
            // Set again before each tap, so a view change that turned the head would show in the
            // angle checks below.
            vr.SetHeadAngles(25f, 10f);
            f.Tap(Key.C);
            var mode = order[(at + i) % order.Length];
            Assert.Equal(mode, mgr.cameraMode);
            Assert.Equal((int)mode, gsi.preferredCameraMode);
            var view = CameraMgr.ViewOf(mode);
            Assert.Equal(view, mgr.cameraView);
            // The first-person base is the competitor's own eye transform; the other bases come
            // from the manager's table.
            var expectedBase = view == CameraView.FirstPerson ? player.firstPersonCamLoc : mgr.cameraPositions.First(p => p.cameraView == view).cameraTransformBase;
            Assert.Same(expectedBase, rig.Parent);
            // the views move the rig; the head's own turn under it is left alone
            Assert.Equal(25f, vr.HeadYaw, 1);
            Assert.Equal(10f, vr.HeadPitch, 1);

            var puppet = player.puppet!;
            bool first = view == CameraView.FirstPerson;
            Assert.Equal(first, puppet.playerMesh1stPerson!.ActiveSelf);
            Assert.Equal(!first, puppet.playerMesh3rdPerson!.ActiveSelf);
            var torso = puppet.renderers.First(r => r.Object.Name == "Torso");
            // The torso's renderer is checked as well as the body objects, because it is switched
            // separately through Enabled.
            Assert.Equal(!first, torso.Enabled);
            if (first)
            {
                // the eyes ride the player's body
                var eyes = player.firstPersonCamLoc!.Position;
                var body = player.bodyTransform!.Position;
                // Only X and Z are compared, so the height of the eyes above the body does not
                // count.
                Assert.True(new Vector2(eyes.X - body.X, eyes.Z - body.Z).Length() < 0.5f, $"eyes at {eyes}, body at {body}");
            }
        }
    }
}
