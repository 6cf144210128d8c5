using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Physics;
using RingCircuit.Platform.Render;
using RingCircuit.Platform.Ui;
using RingCircuit.Platform.Vr;
using RingCircuit.Tests.Game.Frontend;
using RingCircuit.Tests.Game.Gameplay;

namespace RingCircuit.Tests.Game.Control;

/// <summary>
/// The gaze selector in the game as it runs: a skirmish started from the menu with the desktop's
/// headset or tracked-hand stand-in, paused, and the floating pause board's buttons chosen by the
/// gaze (the head the cursor aims while a menu shows) or by the hand's pointer.
/// </summary>
public class GazeInTheArenaTests
{
    private sealed class Skirmish : IDisposable
    {
        public readonly FrontEndFixture F = new();
        public readonly Main Main;

        public Skirmish(ControlsProfile controls)
        {
            DesktopControls.Of(F.World).Choose(controls);
            F.UntilScene(GameContent.MainMenu);
            F.Runner.Step(2);
            // the headset alone has no Enter: the menu is clicked, as the cursor is its gaze there
            ClickOn(MainMenuScene.PlaySingles);
            F.UntilScene(GameContent.Main);
            Main = F.World.FindFirst<Main>()!;
            F.Until(() => Main.mainFSM!.ActiveStateName == "GameOn", 900, "the first round did not start");
        }

        public GameWorld World => F.World;
        public Vector2 Screen => F.Devices.ScreenSize;
        public GazeSelector? Gaze => World.FindFirst<GazeSelector>();
        public UiButton Board(string label) => MenuProbe.Button(Main.pauseCanvas!, label);

        private void ClickOn(string label)
        {
            var b = World.FindAll<UiButton>().Single(x => x.Label == label && x.IsActiveAndEnabled);
            var canvas = b.Object.GetComponentInParent<UiCanvas>()!;
            F.Devices.MousePosition = b.GetComponent<UiRect>()!.BoundsIn(canvas.SizeFor(Screen)).Center * canvas.ScaleFor(Screen);
            F.Devices.MoveMouse(Vector2.One);
            F.Runner.Step(2);
            Touchpad();
        }

        /// <summary>A click of the left button: the headset's touchpad, and the pointer's click.</summary>
        public void Touchpad()
        {
            F.Devices.Press(MouseButton.Left);
            F.Runner.Step(3);
            F.Devices.Release(MouseButton.Left);
            F.Runner.Step(3);
        }

        public void Pause()
        {
            F.Tap(Key.P);
            Assert.True(Main.gamePaused && Main.pauseCanvas!.ActiveSelf, "the pause board shows");
            F.Runner.Step(2);
        }

        /// <summary>Where a board button's centre is on the board, in the world.</summary>
        public Vector3 OnBoard(UiButton b)
        {
            var canvas = b.Object.GetComponentInParent<UiCanvas>()!;
            return canvas.CanvasToWorld(b.GetComponent<UiRect>()!.BoundsIn(canvas.referenceSize).Center);
        }

        /// <summary>Puts the cursor, still, over a board button: while a menu shows the gaze runs through it.</summary>
        public void LookAt(UiButton b)
        {
            var at = UiRay.WorldToScreen(World.FindFirst<Camera>()!, OnBoard(b), Screen);
            Assert.True(at is { X: > 0, Y: > 0 } p && p.X < Screen.X && p.Y < Screen.Y, $"\"{b.Label}\" is in view");
            F.Devices.MousePosition = at!.Value;
            F.Runner.Step(2);
        }

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData(ControlsProfile.Direct, false)]
    [InlineData(ControlsProfile.Headset, true)]
    [InlineData(ControlsProfile.Tracked, true)]
    public void OnlyAHeadsetOrATrackedHandGetsTheGazeSelectorAndAnyBoardsButtonsCanBeMetByARay(ControlsProfile controls, bool gaze)
    {
        using var s = new Skirmish(controls);
        Assert.Equal(gaze, s.Gaze != null);
        s.Pause();
        var resume = s.Board(PauseMenuContent.Resume);
        var target = resume.GetComponent<BoxCollider>();
        Assert.True(target is { IsActiveAndEnabled: true }, "the board's button can be met by a ray");
        Assert.Equal(UiRayTargets.LayerName, resume.Object.LayerName);
        // a ray on the board's layer meets the button where it shows
        var physics = Physics.WorldOf(s.World);
        var at = s.OnBoard(resume);
        var from = at - target!.Transform.Forward * 3f;
        Assert.True(physics.Raycast(from, at - from, out var hit, 10f, 1 << UiRayTargets.Layer) && hit.Collider == target);
    }

    [Fact]
    public void WithTheHeadsetALookAtABoardButtonSelectsItADisabledOneIsPassedOverAndTheTouchpadPressesIt()
    {
        using var s = new Skirmish(ControlsProfile.Headset);
        s.Pause();
        var resume = s.Board(PauseMenuContent.Resume);
        var back = s.Board(PauseMenuContent.BackToMenu);
        var quit = s.Board(PauseMenuContent.Quit);
        Assert.Equal(PauseMenuContent.Resume, MenuProbe.SelectedLabel(s.World));

        // the cursor is put there without moving, so only the gaze can have chosen
        s.LookAt(back);
        Assert.Equal(PauseMenuContent.BackToMenu, MenuProbe.SelectedLabel(s.World));
        Assert.Same(back.GetComponent<BoxCollider>(), s.Gaze!.cameraRayHit.Collider);
        quit.interactable = false;
        s.LookAt(quit);
        Assert.Same(quit.GetComponent<BoxCollider>(), s.Gaze.cameraRayHit.Collider);
        Assert.Equal(PauseMenuContent.BackToMenu, MenuProbe.SelectedLabel(s.World));

        s.LookAt(resume);
        Assert.Equal(PauseMenuContent.Resume, MenuProbe.SelectedLabel(s.World));
        s.Touchpad();
        Assert.False(s.Main.gamePaused, "the touchpad on Resume plays on");
        Assert.False(s.Main.pauseCanvas!.ActiveSelf);
        Assert.Equal("GameOn", s.Main.mainFSM!.ActiveStateName);
    }

    [Fact]
    public void ATrackedHandPointingAtABoardButtonSelectsItWithThePointerLineShownAndTheCrosshairOnThePointer()
    {
        using var s = new Skirmish(ControlsProfile.Tracked);
        var gaze = s.Gaze!;
        var pointer = s.World.FindFirst<OculusTouchController>()!.pointerTrans!;
        var crosshair = s.Main.crosshair!;
        Assert.Same(pointer, gaze.cameraTransform);
        Assert.True(crosshair.usingPointer && gaze.lineRenderer!.Enabled, "the hand's pointer aims and its line shows");
        // the automatic aim with a foe ahead: the crosshair aims from the throw's marker
        Assert.Equal(GameSetupInfo.AimAssistType.AutoAim, s.Main.gameSetupInfo!.aimAssistType);
        var marker = s.Main.playerCompetitor!.GetComponent<PlayerActionInput>()!.aimAssistTrans;
        Assert.True(gaze.useAimAssist, "the throw hands its aim to the gaze selector");
        Assert.Same(marker, gaze.aimAssistTrans);
        Assert.Same(marker, crosshair.cameraTransform);
        // aimed by the gaze, there is no marker: the crosshair aims from the hand
        s.Main.gameSetupInfo.aimAssistType = GameSetupInfo.AimAssistType.GazeAim;
        s.F.Runner.Step(3);
        Assert.False(gaze.useAimAssist);
        Assert.Same(pointer, crosshair.cameraTransform);

        s.Pause();
        var vr = s.World.GetService<VrRuntime>()!;
        Assert.False(vr.MenuMode, "the mouse stays the head's while the hand points at the board");
        var back = s.Board(PauseMenuContent.BackToMenu);
        PointAt(s, back);
        Assert.Same(back.GetComponent<BoxCollider>(), gaze.cameraRayHit.Collider);
        Assert.Equal(PauseMenuContent.BackToMenu, MenuProbe.SelectedLabel(s.World));
        // the line runs from the hand to where its ray meets the board
        var line = gaze.lineRenderer!.Transform;
        Assert.True(Vector3.Distance(line.Position, (pointer.Position + gaze.cameraRayHit.Point) * 0.5f) < 0.01f);
        Assert.Equal(Vector3.Distance(pointer.Position, gaze.cameraRayHit.Point), line.LocalScale.Z, 2);

        var resume = s.Board(PauseMenuContent.Resume);
        PointAt(s, resume);
        Assert.Equal(PauseMenuContent.Resume, MenuProbe.SelectedLabel(s.World));
        // the mouse turns the head, and the resting hand with it
        var before = gaze.cameraRayHit.Point;
        s.F.Devices.MoveMouse(new Vector2(0f, 8f));
        s.F.Runner.Step(2);
        Assert.True(gaze.cameraRayHit.Point.Y < before.Y - 0.1f, $"the hand's ray stayed at {gaze.cameraRayHit.Point}");
        PointAt(s, resume);
        s.F.Tap(Key.Enter);
        Assert.False(s.Main.gamePaused, "Enter on the hand's choice plays on");
    }

    /// <summary>Turns the head, which the resting hand follows, until the hand's ray runs through the button.</summary>
    private static void PointAt(Skirmish s, UiButton b)
    {
        var vr = s.World.GetService<VrRuntime>()!;
        var pointer = s.World.FindFirst<OculusTouchController>()!.pointerTrans!;
        var target = s.OnBoard(b);
        for (int i = 0; i < 6; i++)
        {
            var space = vr.TrackingSpace!;
            var local = Vector3.Transform(target - pointer.Position, Quaternion.Inverse(space.Rotation));
            float yaw = MathF.Atan2(local.X, local.Z) * MathEx.Rad2Deg;
            float pitch = -MathF.Asin(local.Y / local.Length()) * MathEx.Rad2Deg;
            vr.SetHeadAngles(yaw, pitch);
            s.F.Runner.Step(2);
        }
    }

    [Fact]
    public void TheTrackedHandsGripHeldBlocks()
    {
        var devices = new ScriptedInputDevices();
        using var t = new GamePeers(clients: 0, match: true, devices: devices, controls: ControlsProfile.Tracked);
        var me = t.AddRecord(ControlType.HostUser, "Me", 0);
        t.AddRecord(ControlType.HostAI, "Foe", 1);
        t.StartMatch();
        t.Until(() => t.Host.State == "GameOn", 3000, "the first round starts");
        var pai = t.Host.ActionsOf(me.competitorID);
        t.Step(5);
        Assert.False(pai.blocking);

        devices.Press(Key.G);
        t.Until(() => pai.blocking, 30, "the grip held blocks");
        devices.Release(Key.G);
        t.Until(() => !pai.blocking, 60, "letting go of the grip ends the block");
    }
}
