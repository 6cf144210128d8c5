using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Platform.Ui;

/// <summary>A ray in the world.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 At(float distance) => Origin + Direction * distance;
}

public static class UiRay
{
    /// <summary>
    /// The ray from the camera through a window point (pixels from the top left), as the view is
    /// drawn: from the camera's drawing rotation when it has one, else from its transform.
    /// </summary>
    public static Ray FromScreenPoint(Camera camera, Vector2 point, Vector2 screen)
    {
        var t = camera.Transform;
        var rot = camera.RenderRotation ?? t.Rotation;
        var local = Vr.VrRuntime.CursorRayDirection(camera, point, screen);
        return new Ray(t.Position, MathEx.SafeNormalize(Vector3.Transform(local, rot)));
    }

    /// <summary>Where a world point shows in the window, in pixels; null behind the camera.</summary>
    public static Vector2? WorldToScreen(Camera camera, Vector3 world, Vector2 screen)
    {
        var t = camera.Transform;
        var rot = camera.RenderRotation ?? t.Rotation;
        var local = Vector3.Transform(world - t.Position, Quaternion.Inverse(rot));
        if (local.Z <= 1e-4f) return null;
        float tanHalf = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * 0.5f * MathEx.Deg2Rad);
        float aspect = screen.X / MathF.Max(1f, screen.Y);
        float x = local.X / (local.Z * tanHalf * aspect), y = local.Y / (local.Z * tanHalf);
        return new Vector2((x + 1f) * 0.5f * screen.X, (1f - y) * 0.5f * screen.Y);
    }
}
