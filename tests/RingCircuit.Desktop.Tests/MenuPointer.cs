using System.Numerics;
using Raylib_cs;
using RingCircuit.Platform.Render;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Desktop.Tests;

/// <summary>Where a widget is drawn on the X screen, and the real pointer moved there and clicked.</summary>
internal static class MenuPointer
{
    /// <summary>The one shown button with this label.</summary>
    public static UiButton Button(WindowRig rig, string label) =>
        rig.World.FindAll<UiButton>().Single(b => b.Label == label && b.IsActiveAndEnabled);

    /// <summary>The centre of a widget of a screen or world canvas, in the X screen's pixels.</summary>
    public static Vector2 OnScreen(UiRect r)
    {
        var canvas = r.Object.GetComponentInParent<UiCanvas>()!;
        var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Vector2 at;
        if (canvas.mode == UiCanvasMode.Screen)
            at = r.BoundsIn(canvas.SizeFor(window)).Center * canvas.ScaleFor(window);
        else
            at = UiRay.WorldToScreen(Camera.Main!, canvas.CanvasToWorld(r.BoundsIn(canvas.referenceSize).Center), window)!.Value;
        return at + Raylib.GetWindowPosition();
    }

    public static Vector2 OnScreen(UiSelectable b) => OnScreen(b.GetComponent<UiRect>()!);

    /// <summary>Moves the pointer onto the widget, waits until the menu has selected it, then clicks.</summary>
    public static void ClickOn(WindowRig rig, FakeX11Input x, UiSelectable b)
    {
        var at = OnScreen(b);
        x.MovePointerTo((int)at.X, (int)at.Y);
        Assert.True(rig.Until(() => UiEventSystem.Of(rig.World)?.CurrentSelected == b.Object, 30),
            $"the pointer over \"{b.Label}\" left \"{MenuLooks.SelectedLabel(rig.World)}\" selected");
        x.Button(1, true);
        rig.Frame(3);
        x.Button(1, false);
        rig.Frame(3);
    }

    public static void ClickOn(WindowRig rig, FakeX11Input x, string label) => ClickOn(rig, x, Button(rig, label));
}
