using System.Numerics;
using Raylib_cs;
using RingCircuit.Game.Content;
using RingCircuit.Game.Control;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Os;
using RingCircuit.Platform.Render;
using RingCircuit.Platform.Ui;
using RingCircuit.Platform.Vr;
using static RingCircuit.Desktop.Tests.MenuPointer;

namespace RingCircuit.Desktop.Tests;

/// <summary>
/// Headset-only play in a real window, by real input sent to the X server: the controls screen's
/// "Headset" is clicked, a skirmish started, and in the arena the mouse turns the gaze onto the
/// floor and the left button (the headset's touchpad) held there walks the player's competitor;
/// paused, a look at a button of the floating board and a click of the touchpad press it.
/// </summary>
public sealed class HeadsetWindowTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private readonly TempSaves saves = new("headset");

    public void Dispose()
    {
        saves.Dispose();
    }

    [SkippableFact]
    public void HeadsetChosenOnTheControlsScreenALookAtTheFloorAndAHoldWalksThePlayer()
    {
        using var rig = new WindowRig(23, "headset walk", width: Width, height: Height);
        using var x = FakeX11Input.TryOpen(out var why);
        Skip.If(x == null, why);
        saves.Install(rig.World);
        rig.BootToMenu();
        rig.Frame(3);
        var fsm = rig.World.FindFirst<MainMenu>()!.stateMachine!;

        ClickOn(rig, x!, MainMenuScene.Controls);
        Assert.Equal("Controls", fsm.ActiveStateName);
        ClickOn(rig, x!, "Headset");
        Assert.Equal(ControlsProfile.Headset, DesktopControls.Of(rig.World).Profile);
        Assert.True(rig.Window.Vr.Controllers is DesktopHeadset { TouchpadOnLeftMouse: true }, "the headset's stand-in takes the left button");
        Assert.StartsWith("Headset alone", rig.World.FindFirst<ControlsChoice>()!.currentLabel!.text);
        ClickOn(rig, x!, "Back");
        ClickOn(rig, x!, MainMenuScene.PlaySingles);

        Main? ArenaMain() => rig.World.Scenes.CurrentName == GameContent.Main ? rig.World.FindFirst<Main>() : null;
        Assert.True(rig.Until(() => ArenaMain()?.mainFSM?.ActiveStateName == "GameOn", 900), "the skirmish reaches its first round");
        var main = ArenaMain()!;
        var mgr = rig.World.FindFirst<ka.MoveInputMgr>()!;
        Assert.True(rig.Until(() => mgr.myCompIsSetup && main.playerCompetitor != null, 120), "the move manager finds the player");
        var me = main.playerCompetitor!;
        // the computer competitor stands still, as the tutorial stops it
        foreach (var c in main.competitorMgr!.GetCompetitorList())
            if (c != me) c.inputHandlingMsgSys?.NotifyAll("StopAI", true);
        rig.Frame(5);
        Assert.False(rig.Window.Vr.MenuMode);

        try
        {
            // the mouse raises the gaze above the floor, then lowers it until the crosshair rests there
            for (int i = 0; i < 40 && mgr.targetOnFloor; i++)
            {
                x!.MovePointerBy(0, -20);
                rig.Frame();
            }
            for (int i = 0; i < 80 && !mgr.targetOnFloor; i++)
            {
                x!.MovePointerBy(0, 10);
                rig.Frame();
            }
            Assert.True(mgr.targetOnFloor, $"the gaze did not come to rest on the floor (pitch {rig.Window.Vr.HeadPitch})");
            Assert.Equal(ka.MoveInputMgr.ContextActionType.Move, mgr.GetSuggestedContextAction());
            var start = me.myTransform!.Position;

            x!.Button(1, true);
            Assert.True(rig.Until(() => mgr.contextActionType == ka.MoveInputMgr.ContextActionType.Move, 30), "holding the touchpad starts a walk");
            rig.Frame(10);
            x.Button(1, false);
            var marker = mgr.destMarker!.Transform.Position;
            rig.Frame(2);
            Assert.True(mgr.destMarker.ActiveSelf, "the walk's marker shows on the floor");
            // for a person to look at: the marker on the floor and the walk's icon on the crosshair
            var shot = rig.Shot();
            try { WindowRig.Export(shot, "headset-walk"); }
            finally { Raylib.UnloadImage(shot); }
            Assert.True(rig.Until(() => ((me.myTransform.Position - start) with { Y = 0f }).Length() > 1.5f, 240),
                $"the player walked from {start} only to {me.myTransform.Position}, toward {marker}");
            var walked = (me.myTransform.Position - start) with { Y = 0f };
            var wanted = (marker - start) with { Y = 0f };
            Assert.True(Vector3.Dot(Vector3.Normalize(walked), Vector3.Normalize(wanted)) > 0.8f, $"the walk {walked} heads for the marker {wanted}");
            Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            x!.Button(1, false);
        }
    }
    /// <summary>Where a button of a world board is drawn, in the X screen's pixels.</summary>
    private static Vector2 OnBoard(UiButton b)
    {
        var canvas = b.Object.GetComponentInParent<UiCanvas>()!;
        var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var centre = b.GetComponent<UiRect>()!.BoundsIn(canvas.referenceSize).Center;
        return UiRay.WorldToScreen(Camera.Main!, canvas.CanvasToWorld(centre), window)!.Value + Raylib.GetWindowPosition();
    }

    [SkippableFact]
    public void HeadsetPausedALookAtResumeOnTheFloatingBoardAndAClickOfTheTouchpadPlaysOn()
    {
        using var rig = new WindowRig(24, "headset pause");
        using var x = FakeX11Input.TryOpen(out var why);
        Skip.If(x == null, why);
        Launcher.ChooseControls(rig.World, new[] { "-controls", "headset" });
        var main = rig.BootToGameOn();
        var gaze = rig.World.FindFirst<GazeSelector>();
        Assert.NotNull(gaze);

        x!.Key("p", true);
        rig.Frame(2);
        x.Key("p", false);
        Assert.True(rig.Until(() => main.gamePaused && main.pauseCanvas!.ActiveSelf && rig.Window.Vr.MenuMode, 30), "P pauses and the board shows");
        rig.Frame(3);
        var board = main.pauseCanvas!;
        try
        {
            foreach (var label in new[] { PauseMenuContent.BackToMenu, PauseMenuContent.Resume })
            {
                var b = board.GetComponentsInChildren<UiButton>().Single(c => c.Label == label);
                var at = OnBoard(b);
                x.MovePointerTo((int)at.X, (int)at.Y);
                Assert.True(rig.Until(() => gaze!.cameraRayHit.Collider?.Object == b.Object && MenuLooks.SelectedLabel(rig.World) == label, 30),
                    $"the gaze on \"{label}\" left \"{MenuLooks.SelectedLabel(rig.World)}\" selected");
            }
            // for a person to look at: the board with Resume chosen by the gaze
            var shot = rig.Shot();
            try { WindowRig.Export(shot, "headset-pause"); }
            finally { Raylib.UnloadImage(shot); }

            x.Button(1, true);
            rig.Frame(3);
            x.Button(1, false);
            Assert.True(rig.Until(() => !main.gamePaused, 30), "the touchpad on Resume did not play on");
            Assert.False(board.ActiveSelf);
            Assert.Equal("GameOn", main.mainFSM!.ActiveStateName);
            Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            x.Button(1, false);
        }
    }
}
