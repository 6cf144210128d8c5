using System.Numerics;

namespace RingCircuit.Desktop.Rendering;

/// <summary>
/// A camera's view in our left-handed world (+Z forward), kept left-handed all the way to GL's
/// clip space so nothing is mirrored: the matrices, the six planes that cull and the mapping to
/// screen pixels. Row-vector convention, as System.Numerics.
/// </summary>
internal struct ViewFrustum
{
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Matrix4x4 ViewProjection;
    public Vector3 Eye;
    public Vector3 Forward;
    /// <summary>Pixels per unit of size at unit depth: how big a thing shows on screen.</summary>
    public float PixelsPerUnit;
    public int Width, Height;
    private Plane left, right, bottom, top, near, far;

    public static ViewFrustum Create(Vector3 eye, Quaternion rotation, float fieldOfView, float nearClip, float farClip, int width, int height)
    {
        float aspect = height > 0 ? width / (float)height : 1f;
        float f = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        nearClip = MathF.Max(nearClip, 1e-3f);
        farClip = MathF.Max(farClip, nearClip * 2);
        var projection = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (farClip + nearClip) / (farClip - nearClip), 1,
            0, 0, -2 * farClip * nearClip / (farClip - nearClip), 0);
        var view = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));
        var v = new ViewFrustum
        {
            View = view,
            Projection = projection,
            ViewProjection = view * projection,
            Eye = eye,
            Forward = Vector3.Transform(Vector3.UnitZ, rotation),
            PixelsPerUnit = f * height / 2f,
            Width = width,
            Height = height,
        };
        var m = v.ViewProjection;
        // clip = p * M; inside when -w <= x, y, z <= w: each plane is the w column plus or minus another
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        v.left = Normalized(w + x);
        v.right = Normalized(w - x);
        v.bottom = Normalized(w + y);
        v.top = Normalized(w - y);
        v.near = Normalized(w + z);
        v.far = Normalized(w - z);
        return v;
    }

    private static Plane Normalized(Vector4 p) => Plane.Normalize(new Plane(p.X, p.Y, p.Z, p.W));

    /// <summary>False when the sphere lies wholly outside the view (behind the camera included).</summary>
    public readonly bool Sees(Vector3 center, float radius) =>
        Inside(left, center, radius) && Inside(right, center, radius) && Inside(near, center, radius)
        && Inside(far, center, radius) && Inside(bottom, center, radius) && Inside(top, center, radius);

    private static bool Inside(Plane p, Vector3 c, float r) => Plane.DotCoordinate(p, c) >= -r;

    /// <summary>Distance of a point in front of the eye along the view direction.</summary>
    public readonly float Depth(Vector3 p) => Vector3.Dot(p - Eye, Forward);

    /// <summary>Screen pixel of a world point (0,0 top left), or null when it is behind the eye.</summary>
    public readonly Vector2? ToScreen(Vector3 p)
    {
        var clip = Vector4.Transform(new Vector4(p, 1), ViewProjection);
        if (clip.W <= 1e-6f) return null;
        return new Vector2((clip.X / clip.W * 0.5f + 0.5f) * Width, (0.5f - clip.Y / clip.W * 0.5f) * Height);
    }
}
