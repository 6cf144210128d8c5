using System.Numerics;
using RingCircuit.Platform.Engine;
using Body = RingCircuit.Platform.Physics.RigidBody;

namespace ka;

/// <summary>
/// One sample of a body's motion with the times it was taken at, and the arithmetic the mover
/// compares, projects and converges with. A new packet is all zero, its rotation included; an
/// all-zero rotation is read as the identity wherever a rotation is used.
/// </summary>
[Serializable]
public class MovePacket
{
    public Vector3 pos;
    public Quaternion rot;
    public Vector3 vel;
    /// <summary>Radians per second, as the physics reports it.</summary>
    public Vector3 angVel;
    public float serverTime;
    public int serverFrame;
    public float localTime;
    public int localFrame;

    public void ZeroOut()
    {
        pos = Vector3.Zero;
        rot = Quaternion.Identity;
        vel = Vector3.Zero;
        angVel = Vector3.Zero;
        serverTime = 0f;
        serverFrame = 0;
        localTime = 0f;
        localFrame = 0;
    }

    /// <summary>Copies the pose, velocities and server time and frame; the local time and frame stay.</summary>
    public void AssignValues(MovePacket mp)
    {
        pos = mp.pos;
        rot = mp.rot;
        vel = mp.vel;
        angVel = mp.angVel;
        serverTime = mp.serverTime;
        serverFrame = mp.serverFrame;
    }

    /// <summary>Subtracts position and velocities; a rotation is never subtracted.</summary>
    public void MinusEquals(MovePacket mp)
    {
        pos -= mp.pos;
        vel -= mp.vel;
        angVel -= mp.angVel;
    }

    /// <summary>Vectors scaled by s; the rotation turned from the identity toward this one by s (clamped to 0..1).</summary>
    public void Multiply(float scaleAmt, MovePacket result)
    {
        result.pos = pos * scaleAmt;
        result.vel = vel * scaleAmt;
        result.angVel = angVel * scaleAmt;
        result.rot = MathEx.Slerp(Quaternion.Identity, AsRotation(rot), scaleAmt);
    }

    /// <summary>Position and velocity rescaled: direction times curve(size / max size) times the amount to apply.</summary>
    public void Interpolate(AnimationCurve? animCurve, MovePacketMag maxMagOfInput, MovePacketMag maxAmountToApply, MovePacket result)
    {
        float fp = Fraction(pos.Length(), maxMagOfInput.posMag);
        float fv = Fraction(vel.Length(), maxMagOfInput.velMag);
        if (animCurve != null)
        {
            fp = animCurve.Evaluate(fp);
            fv = animCurve.Evaluate(fv);
        }
        result.pos = MathEx.SafeNormalize(pos) * (fp * maxAmountToApply.posMag);
        result.vel = MathEx.SafeNormalize(vel) * (fv * maxAmountToApply.velMag);
    }

    public void Interpolate(MovePacketMag maxMagOfInput, MovePacketMag maxAmountToApply, MovePacket result) =>
        Interpolate(null, maxMagOfInput, maxAmountToApply, result);

    /// <summary>
    /// The sample carried on to a later (or earlier) server time at its velocities. The turn takes
    /// the angular velocity as degrees, so it is a small fraction of the physical one; the mover's
    /// convergence only leans on it.
    /// </summary>
    public void ProjectForward(float projectedTime, MovePacket projectedMovement)
    {
        float d = projectedTime - serverTime;
        projectedMovement.pos = pos + vel * d;
        projectedMovement.rot = AsRotation(rot) * MathEx.Euler(angVel * d);
        projectedMovement.vel = vel;
        projectedMovement.angVel = angVel;
        projectedMovement.serverTime = projectedTime;
    }

    public void ProjectForward(float projectedTime) => ProjectForward(projectedTime, this);

    public void AddToTransAndRB(Transform? trans, Body? rb)
    {
        if (trans != null)
        {
            trans.Position += pos;
            trans.Rotation = trans.Rotation * AsRotation(rot);
        }
        if (rb != null)
        {
            rb.Velocity += vel;
            rb.AngularVelocity += angVel;
        }
    }

    public void CopyIntoTransAndRB(Transform? trans, Body? rb)
    {
        if (trans != null) trans.SetPositionAndRotation(pos, AsRotation(rot));
        if (rb != null)
        {
            rb.Velocity = vel;
            rb.AngularVelocity = angVel;
        }
    }

    /// <summary>The identity for the all-zero (or otherwise unusable) quaternion, else the normalised rotation.</summary>
    public static Quaternion AsRotation(Quaternion q)
    {
        float l = q.LengthSquared();
        return l > 1e-6f && float.IsFinite(l) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    private static float Fraction(float size, float max) => max == 0f ? 0f : MathEx.Clamp01(size / max);
}
