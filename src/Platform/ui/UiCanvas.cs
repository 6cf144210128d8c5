using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Ui;

public enum UiCanvasMode
{
    /// <summary>Over the whole view, after the scene.</summary>
    Screen,
    /// <summary>A flat board standing in the world at its object's pose, facing along the object's forward.</summary>
    World,
}

/// <summary>
/// The root of a tree of UI elements. Elements are laid out in canvas units (X right, Y down from the
/// top left). A screen canvas is scaled to the window so that its reference size fits (the spare
/// width or height widens the canvas); a world canvas is its reference size exactly, shown as a board
/// <see cref="worldSize"/> metres wide and high, centred on its object and facing along its forward
/// (the viewer sees it looking the way the object looks). Canvases draw in <see cref="sortOrder"/>,
/// world boards before screen canvases of the same order.
/// </summary>
public sealed class UiCanvas : Component
{
    public UiCanvasMode mode = UiCanvasMode.Screen;
    public Vector2 referenceSize = new(1280, 720);
    public Vector2 worldSize = new(4f, 2.8f);
    /// <summary>Where a world board's centre stands from its object, in the object's own axes (metres).</summary>
    public Vector3 worldOffset;
    public int sortOrder;
    /// <summary>A menu: while it shows, the cursor is let go and the pointer can use it.</summary>
    public bool freesCursor = true;
    /// <summary>Called when the event system's cancel button goes down while this is the top canvas.</summary>
    public UiCallbacks onCancel = new();

    /// <summary>The canvas's size in its own units for a window of this many pixels.</summary>
    public Vector2 SizeFor(Vector2 screen) => mode == UiCanvasMode.World ? referenceSize : screen / ScaleFor(screen);

    /// <summary>Window pixels per canvas unit of a screen canvas.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0 || referenceSize.X <= 0 || referenceSize.Y <= 0) return 1f;
        return MathF.Min(screen.X / referenceSize.X, screen.Y / referenceSize.Y);
    }

    /// <summary>A point of a world canvas in the world.</summary>
    public Vector3 CanvasToWorld(Vector2 p)
    {
        var t = Transform;
        float x = (p.X / referenceSize.X - 0.5f) * worldSize.X;
        float y = (0.5f - p.Y / referenceSize.Y) * worldSize.Y;
        return BoardCentre + t.Right * x + t.Up * y;
    }

    /// <summary>The centre of a world board.</summary>
    public Vector3 BoardCentre => Transform.Position + Vector3.Transform(worldOffset, Transform.Rotation);

    /// <summary>
    /// Where a window point falls on this canvas, in canvas units; null when a world board is not
    /// under the point (or is seen from behind).
    /// </summary>
    public Vector2? ScreenToCanvas(Vector2 point, Vector2 screen, Render.Camera? camera)
    {
        if (mode == UiCanvasMode.Screen) return point / ScaleFor(screen);
        if (camera == null) return null;
        var ray = UiRay.FromScreenPoint(camera, point, screen);
        var t = Transform;
        var n = t.Forward;
        float d = Vector3.Dot(ray.Direction, n);
        if (d < 1e-4f) return null;
        var centre = BoardCentre;
        float dist = Vector3.Dot(centre - ray.Origin, n) / d;
        if (dist <= 0f) return null;
        var hit = ray.Origin + ray.Direction * dist - centre;
        float x = Vector3.Dot(hit, t.Right), y = Vector3.Dot(hit, t.Up);
        var p = new Vector2((x / worldSize.X + 0.5f) * referenceSize.X, (0.5f - y / worldSize.Y) * referenceSize.Y);
        return p.X < 0 || p.Y < 0 || p.X > referenceSize.X || p.Y > referenceSize.Y ? null : p;
    }

    /// <summary>The shown canvases of a world, in drawing order: by sort order, and at the same order world boards before screen canvases.</summary>
    public static List<UiCanvas> Shown(GameWorld world)
    {
        var list = world.FindAll<UiCanvas>();
        list.RemoveAll(c => !c.Enabled);
        list.Sort(static (a, b) =>
        {
            int s = a.sortOrder.CompareTo(b.sortOrder);
            if (s != 0) return s;
            int m = (a.mode == UiCanvasMode.World ? 0 : 1).CompareTo(b.mode == UiCanvasMode.World ? 0 : 1);
            return m != 0 ? m : a.InstanceId.CompareTo(b.InstanceId);
        });
        return list;
    }
}
