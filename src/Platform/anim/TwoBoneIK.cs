using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Anim;

/// <summary>
/// One end effector of a two-bone chain: where it should go, how strongly, and the hand rotation.
/// </summary>
public sealed class IKEffector
{
    public Transform? target;
    public float positionWeight;
    public float rotationWeight;
    /// <summary>How much an unweighted end keeps its place relative to the chain root (0 lets it follow the animation).</summary>
    public float maintainRelativePositionWeight;
}

/// <summary>
/// Analytic two-bone solve (shoulder, elbow, hand) over the animated pose. The elbow bends toward
/// the bend goal when one is given, else keeps the side the animation bent it to; an unreachable
/// target straightens the arm toward it. The effector weights and the overall weight blend between
/// the animated and the solved pose.
/// </summary>
public sealed class TwoBoneIK : IPoseSolver
{
    public Transform? upper, lower, end;
    public Transform? bendGoal;
    public readonly IKEffector effector = new();
    /// <summary>
    /// How strongly an out-of-range target would pull the body after the hand (0 none, 1 all the
    /// way). The chain's root stays where the animation put it, so this is kept for the caller to
    /// read; the arm itself always straightens as far as its bones reach.
    /// </summary>
    public float reach;
    public float overallPositionWeight = 1f;
    public bool enabled = true;

    public bool SolverActive => enabled && upper != null && lower != null && end != null && effector.target != null;

    public void SolvePose(float deltaTime) => Solve();

    public void Solve()
    {
        if (!SolverActive) return;
        var a = upper!.Position;
        var b = lower!.Position;
        var c = end!.Position;
        var animEndRot = end.Rotation;
        float w = Math.Clamp(effector.positionWeight * overallPositionWeight, 0f, 1f);
        float rw = Math.Clamp(effector.rotationWeight * overallPositionWeight, 0f, 1f);
        if (w > 0f)
        {
            var goal = Vector3.Lerp(c, effector.target!.Position, w);
            float l1 = Vector3.Distance(a, b), l2 = Vector3.Distance(b, c);
            if (l1 > 1e-5f && l2 > 1e-5f)
            {
                var toGoal = goal - a;
                float dist = toGoal.Length();
                if (dist > 1e-5f)
                {
                    var dir = toGoal / dist;
                    float maxLen = l1 + l2;
                    float d = Math.Clamp(dist, MathF.Abs(l1 - l2) + 1e-4f, MathF.Max(maxLen, MathF.Abs(l1 - l2) + 2e-4f));
                    float cosA = Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
                    float sinA = MathF.Sqrt(1f - cosA * cosA);
                    var bendRef = (bendGoal != null ? bendGoal.Position : b) - a;
                    var bendN = bendRef - dir * Vector3.Dot(bendRef, dir);
                    if (bendN.LengthSquared() < 1e-8f)
                    {
                        var side = MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
                        bendN = side - dir * Vector3.Dot(side, dir);
                    }
                    bendN = Vector3.Normalize(bendN);
                    var elbow = a + dir * (l1 * cosA) + bendN * (l1 * sinA);
                    upper.Rotation = Quaternion.Normalize(FromTo(b - a, elbow - a) * upper.Rotation);
                    var newB = lower.Position;
                    var handGoal = a + dir * d;
                    lower.Rotation = Quaternion.Normalize(FromTo(end.Position - newB, handGoal - newB) * lower.Rotation);
                }
            }
        }
        end.Rotation = rw > 0f ? Quaternion.Slerp(animEndRot, effector.target!.Rotation, rw) : animEndRot;
    }

    /// <summary>The shortest rotation turning direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-10f || to.LengthSquared() < 1e-10f) return Quaternion.Identity;
        var f = Vector3.Normalize(from);
        var t = Vector3.Normalize(to);
        float dot = Math.Clamp(Vector3.Dot(f, t), -1f, 1f);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f)
        {
            var axis = Vector3.Cross(f, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(f, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var ax = Vector3.Normalize(Vector3.Cross(f, t));
        return Quaternion.CreateFromAxisAngle(ax, MathF.Acos(dot));
    }
}
