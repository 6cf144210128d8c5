using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Physics;
using RingCircuit.Platform.Render;
using RingCircuit.Platform.Ui;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Tests.Game.Control;

/// <summary>
/// The gaze selector in a small menu scene: the head is turned through the VR runtime, as the
/// desktop's headset stand-in turns it, and the selection is the UI event system's own.
/// </summary>
public class GazeSelectorTests
{
    private sealed class Menu : IDisposable
    {
        public readonly HeadlessRunner Run = new(seed: 3);
        public readonly ScriptedInputDevices Devices = new();
        public readonly VrRuntime Vr;
        public readonly UiEventSystem Events;
        public readonly GazeSelector Gaze;
        private readonly GameWorld.CurrentScope current;

        /// <summary>Three things to look at, five units ahead: 30 degrees to the left, ahead, 30 to the right.</summary>
        public static readonly (string name, float yaw, bool? button)[] Items =
        {
            ("Plain", -30f, null),
            ("Disabled", 0f, false),
            ("Enabled", 30f, true),
        };

        public Menu(ControlsProfile profile)
        {
            var w = Run.World;
            current = w.MakeCurrent();
            InputSystem.Install(w, Devices);
            Vr = VrRuntime.Install(w);
            DesktopControls.Of(w).Choose(profile);
            w.CreateObject("OculusTouch").AddComponent<OculusTouchController>();
            var rig = w.CreateObject("Camera Rig");
            var cam = w.CreateObject("Main Camera", rig.Transform);
            cam.Tag = Camera.MainTag;
            cam.AddComponent<Camera>();
            Events = w.CreateObject("EventSystem").AddComponent<UiEventSystem>();
            foreach (var (name, yaw, button) in Items)
            {
                var item = w.CreateObject(name, MathEx.Rotate(MathEx.Euler(0f, yaw, 0f), new Vector3(0f, 0f, 5f)));
                item.AddComponent<BoxCollider>();
                if (button is bool usable) item.AddComponent<UiButton>().interactable = usable;
            }
            var gazeObj = w.CreateObject("Gaze");
            gazeObj.SetActive(false);
            Gaze = gazeObj.AddComponent<GazeSelector>();
            Gaze.eventSystem = Events;
            Gaze.normalCamera = cam.Transform;
            Gaze.hitLayers.Add("Default");
            gazeObj.SetActive(true);
            Run.Step(2);
        }

        public string? Selected => Events.CurrentSelected?.Name;

        public void Look(float yaw)
        {
            Vr.SetHeadAngles(yaw, 0f);
            Run.Step(2);
        }

        public void Dispose() => current.Dispose();
    }

    [Fact]
    public void TheGazeSelectsWhatItMeetsButNotADisabledButtonAndAMissKeepsTheSelection()
    {
        using var m = new Menu(ControlsProfile.Headset);
        Assert.True(m.Gaze.aliveAndSelecting, "without a pad the gaze chooses");
        // each look and the selection after it
        // each look, what the ray meets and the selection after it
        var looks = new (float yaw, string? hit, string expected)[]
        {
            (-30f, "Plain", "Plain"),       // an object without a button is selected
            (0f, "Disabled", "Plain"),      // a disabled button is not
            (180f, null, "Plain"),          // looking at nothing keeps the selection
            (30f, "Enabled", "Enabled"),
            (0f, "Disabled", "Enabled"),
            (-30f, "Plain", "Plain"),
        };
        foreach (var (yaw, hit, expected) in looks)
        {
            var before = m.Gaze.cameraRayHit;
            m.Look(yaw);
            var now = m.Gaze.cameraRayHit;
            string? met = hit == null ? (now.Equals(before) ? null : now.Collider?.Object.Name) : now.Collider?.Object.Name;
            Assert.True(hit == met, $"looking at {yaw} degrees the ray met {met}, not {hit}");
            Assert.True(expected == m.Selected, $"looking at {yaw} degrees selected {m.Selected}, not {expected}");
        }
        m.Gaze.DisableSelection();
        Assert.Null(m.Selected);
        m.Look(30f);
        Assert.Null(m.Selected);
    }

    [Theory]
    [InlineData(ControlsProfile.Direct, 0.09f, true)]
    [InlineData(ControlsProfile.Direct, 0.12f, false)]
    [InlineData(ControlsProfile.Direct, 0.8f, false)]
    // a hand controller turns gaze selection back on in the same frame
    [InlineData(ControlsProfile.Tracked, 0.8f, true)]
    public void TheMoveStickHandsTheMenusToStickNavigationUnlessAHandPointsAndContextSelectTakesThemBack(ControlsProfile profile, float reading, bool stillGazing)
    {
        using var m = new Menu(profile);
        Assert.True(m.Gaze.aliveAndSelecting);
        m.Devices.ConnectGamepad();
        // the stick as the bindings read it, past the pad's dead zone
        m.Devices.SetAxis(GamepadAxis.LeftX, 0.15f + reading * 0.85f);
        m.Run.Step(2);
        Assert.Equal(reading, m.Run.World.GetService<InputSystem>()!.Player0.GetAxis(InputActions.MoveStickX), 3);
        Assert.Equal(stillGazing, m.Gaze.aliveAndSelecting);

        m.Devices.SetAxis(GamepadAxis.LeftX, 0f);
        m.Devices.Press(GamepadButton.A);
        m.Run.Step(2);
        Assert.True(m.Gaze.aliveAndSelecting, "ContextSelect gives the menus back to the gaze");
    }
}
