using System.Numerics;
using RingCircuit.Platform.Engine;

namespace ka;

public static class Quat
{
    /// <summary>The rotation about the forward axis that undoes the quaternion's roll (its third Euler angle).</summary>
    public static Quaternion GetRoll(Quaternion quat)
    {
        float roll = MathEx.ToEuler(quat).Z;
        return MathEx.Euler(0f, 0f, -roll);
    }
}
