using System.Numerics;
using Raylib_cs;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Os;
using RingCircuit.Platform.Render;
using RingCircuit.Platform.Ui;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Desktop.Tests;

/// <summary>
/// Headset-only play in a real window, by real input sent to the X server: the controls screen's
/// "Headset" is clicked, a skirmish started, and in the arena the mouse turns the gaze onto the
/// floor and the left button (the headset's touchpad) held there walks the player's competitor.
/// </summary>
public sealed class HeadsetWindowTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private readonly string saveDir = Path.Combine(Path.GetTempPath(), "rc-headset-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(saveDir)) Directory.Delete(saveDir, recursive: true);
    }

    private static UiButton Button(WindowRig rig, string label) =>
        rig.World.FindAll<UiButton>().Single(b => b.Label == label && b.IsActiveAndEnabled);

    /// <summary>Where a button of a screen canvas is drawn, in the X screen's pixels.</summary>
    private static Vector2 OnScreen(UiButton b)
    {
        var canvas = b.Object.GetComponentInParent<UiCanvas>()!;
        var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return b.GetComponent<UiRect>()!.BoundsIn(canvas.SizeFor(window)).Center * canvas.ScaleFor(window) + Raylib.GetWindowPosition();
    }

    private static void ClickOn(WindowRig rig, FakeX11Input x, string label)
    {
        var b = Button(rig, label);
        var at = OnScreen(b);
        x.MovePointerTo((int)at.X, (int)at.Y);
        Assert.True(rig.Until(() => MenuLooks.SelectedLabel(rig.World) == label, 30), $"the pointer over \"{label}\" left \"{MenuLooks.SelectedLabel(rig.World)}\" selected");
        x.Button(1, true);
        rig.Frame(3);
        x.Button(1, false);
        rig.Frame(3);
    }

    [SkippableFact]
    public void HeadsetChosenOnTheControlsScreenALookAtTheFloorAndAHoldWalksThePlayer()
    {
        using var rig = new WindowRig(23, "headset walk", width: Width, height: Height);
        using var x = FakeX11Input.TryOpen(out var why);
        Skip.If(x == null, why);
        SaveFile.Install(rig.World, Path.Combine(saveDir, SaveFile.DefaultFileName));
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
}
