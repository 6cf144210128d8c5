using System.Numerics;

namespace ka;

/// <summary>Movement arithmetic: a terminal velocity and the ground drag of a walking acceleration.</summary>
public static class Physics
{
    /// <summary>The speed at which a drag of the given resistance cancels the acceleration; resistance above 0.</summary>
    public static float TerminalVelocity(float appliedAccelMag, float resistance) => MathF.Sqrt(2f * appliedAccelMag / resistance);

    /// <summary>
    /// Scales only the part of the acceleration along the horizontal motion: it falls to 0 at the
    /// terminal speed and brakes beyond it. Sideways and vertical parts stay as they are.
    /// </summary>
    public static Vector3 ApplyGroundTerminalVelocity(Vector3 appliedAccel, Vector3 currentVelocity, float groundResistance)
    {
        var h = new Vector3(currentVelocity.X, 0f, currentVelocity.Z);
        float m = h.Length();
        if (m < 0.001f) return appliedAccel;
        if (appliedAccel.LengthSquared() < 0.001f) return appliedAccel;
        Vector3 dir = h * (1f / m);
        float along = Vector3.Dot(dir, appliedAccel);
        if (!(along > 0f)) return appliedAccel;
        Vector3 up = Vector3.UnitY;
        Vector3 side = Vector3.Cross(up, dir);
        Vector3 sideA = side * Vector3.Dot(side, appliedAccel);
        Vector3 vertA = up * Vector3.Dot(up, appliedAccel);
        float vt = TerminalVelocity(along, groundResistance);
        float ratio = m / vt;
        return dir * (along * (1f - ratio * ratio)) + sideA + vertA;
    }
}
