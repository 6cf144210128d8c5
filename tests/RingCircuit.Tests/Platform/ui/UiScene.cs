using System.Numerics;
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Render;
using RingCircuit.Platform.Ui;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Tests.Platform.Ui;

/// <summary>
/// A world with scripted devices (a 1280 by 720 window, so a screen canvas's units are pixels), the
/// VR runtime, a camera at the origin looking along +Z, the UI event system and one screen canvas.
/// </summary>
internal sealed class UiScene : IDisposable
{
    public readonly HeadlessRunner Runner = new(seed: 3);
    public readonly ScriptedInputDevices Devices = new();
    public readonly LogCapture Log = RingCircuit.Platform.Engine.Log.Capture(silent: true);
    public readonly UiEventSystem Events;
    public readonly UiCanvas Canvas;
    public readonly Camera Camera;
    public readonly VrRuntime Vr;
    private readonly GameWorld.CurrentScope current;

    public UiScene()
    {
        current = World.MakeCurrent();
        InputSystem.Install(World, Devices);
        Vr = VrRuntime.Install(World);
        var cam = World.CreateObject("Main Camera");
        cam.Tag = Camera.MainTag;
        Camera = cam.AddComponent<Camera>();
        Events = World.CreateObject("EventSystem").AddComponent<UiEventSystem>();
        Canvas = World.CreateObject("Canvas").AddComponent<UiCanvas>();
    }

    public GameWorld World => Runner.World;

    public void Step(int frames = 1) => Runner.Step(frames);

    /// <summary>A button of the given box (canvas units, top left), with a label, under the parent (the canvas by default).</summary>
    public UiButton Button(string name, float x, float y, float w = 200, float h = 40, Transform? parent = null, bool animated = false)
    {
        var obj = World.CreateObject(name, parent ?? Canvas.Transform);
        obj.AddComponent<UiRect>().At(x, y, w, h);
        obj.AddComponent<UiImage>();
        var label = World.CreateObject("Label", obj.Transform);
        label.AddComponent<UiRect>().Stretch();
        var text = label.AddComponent<UiText>();
        text.text = name;
        text.raycastTarget = false;
        if (animated) obj.AddComponent<Animator>().Controller = UiAnimators.Button();
        var b = obj.AddComponent<UiButton>();
        b.targetLabel = text;
        if (animated) b.transition = UiTransition.Animation;
        return b;
    }

    /// <summary>Moves the mouse to a window point, as motion (the event system follows motion only).</summary>
    public void PointAt(Vector2 at) => Devices.MoveMouse(at - Devices.MousePosition);

    public void Tap(Key key)
    {
        Devices.Press(key);
        Step(2);
        Devices.Release(key);
        Step(2);
    }

    public void Click()
    {
        Devices.Press(MouseButton.Left);
        Step(2);
        Devices.Release(MouseButton.Left);
        Step(2);
    }

    public SceneObject? Selected => Events.CurrentSelected;

    public void Dispose()
    {
        Log.Dispose();
        current.Dispose();
    }
}

/// <summary>Counts the calls made to it, for the callback lists under test.</summary>
public sealed class CallProbe : Component
{
    public readonly List<string> Calls = new();
    public void Hit() => Calls.Add("hit");
    public void Take(string s) => Calls.Add("take " + s);
    public void TakeInt(int n) => Calls.Add("int " + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void TakeObject(SceneObject o) => Calls.Add("object " + o.Name);
    public static void Stamp(CallProbe p) => p.Calls.Add("static");
    public void Fail() => throw new InvalidOperationException("probe failed");
}
