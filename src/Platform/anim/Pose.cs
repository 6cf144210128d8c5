/*
 * Keeps bone values in parallel arrays that share one index; a position or rotation counts only
 * while its flag is set.
 */
using System.Numerics;

namespace RingCircuit.Platform.Anim;

/// <summary>Local poses of an animator's bones, with which channels are set.</summary>
internal sealed class Pose
{
    public Pose(int count)
    {
        Count = count;
        Pos = new Vector3[count];
        Rot = new Quaternion[count];
        HasPos = new bool[count];
        HasRot = new bool[count];
        // A default quaternion is all zeros, which is no rotation.
        Array.Fill(Rot, Quaternion.Identity);
    }

    public int Count { get; }
    public readonly Vector3[] Pos;
    public readonly Quaternion[] Rot;
    public readonly bool[] HasPos;
    public readonly bool[] HasRot;

    /// <summary>
    /// Resets only the flags; stale values stay in Pos and Rot.
    /// </summary>
    public void Clear()
    {
        Array.Clear(HasPos);
        Array.Clear(HasRot);
    }

    /// <summary>
    /// Throws if the other pose has fewer bones than Count.
    /// </summary>
    public void CopyFrom(Pose other)
    {
        Array.Copy(other.Pos, Pos, Count);
        Array.Copy(other.Rot, Rot, Count);
        Array.Copy(other.HasPos, HasPos, Count);
        Array.Copy(other.HasRot, HasRot, Count);
    }
}
