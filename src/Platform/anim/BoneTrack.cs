using System.Numerics;
using System.Runtime.InteropServices;

namespace RingCircuit.Platform.Anim;

/// <summary>
/// The keys of one bone in a clip: its path below the animator's object ("Hips/Spine/Arm.R"; the empty
/// path is the animator's own object, the root) and its local position and rotation keys. Either list may
/// be empty; a bone is only posed on the channels it has keys for. Between keys positions are interpolated
/// linearly and rotations spherically; outside them the end keys hold.
/// </summary>
public sealed class BoneTrack
{
    private readonly List<(float time, Vector3 value)> positions = new();
    private readonly List<(float time, Quaternion value)> rotations = new();

    internal BoneTrack(string path) => Path = path;

    public string Path { get; }
    public int PositionKeyCount => positions.Count;
    public int RotationKeyCount => rotations.Count;

    /// <summary>Last key time in seconds, 0 without keys.</summary>
    public float EndTime => Math.Max(positions.Count > 0 ? positions[^1].time : 0, rotations.Count > 0 ? rotations[^1].time : 0);

    public BoneTrack Position(float frame, Vector3 localPosition)
    {
        Insert(positions, frame / AnimClip.FramesPerSecond, localPosition);
        return this;
    }

    public BoneTrack Rotation(float frame, Quaternion localRotation)
    {
        Insert(rotations, frame / AnimClip.FramesPerSecond, Quaternion.Normalize(localRotation));
        return this;
    }

    /// <summary>Rotation key from Euler degrees (the engine's z, x, y order).</summary>
    public BoneTrack Rotation(float frame, Vector3 eulerDegrees) => Rotation(frame, Engine.MathEx.Euler(eulerDegrees));

    private static void Insert<T>(List<(float time, T value)> keys, float time, T value)
    {
        if (float.IsNaN(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), "a key frame is 0 or more");
        int i = keys.Count;
        while (i > 0 && keys[i - 1].time > time) i--;
        if (i > 0 && keys[i - 1].time == time) keys[i - 1] = (time, value); // a second key at the same frame replaces the first
        else keys.Insert(i, (time, value));
    }

    internal bool SamplePosition(float time, out Vector3 value)
    {
        // the keys are read in place: a list's indexer would copy each key out
        var keys = CollectionsMarshal.AsSpan(positions);
        if (keys.Length == 0) { value = default; return false; }
        int i = Find(keys, time, out float s);
        value = s <= 0 ? keys[i].value : Vector3.Lerp(keys[i].value, keys[i + 1].value, s);
        return true;
    }

    internal bool SampleRotation(float time, out Quaternion value)
    {
        var keys = CollectionsMarshal.AsSpan(rotations);
        if (keys.Length == 0) { value = default; return false; }
        int i = Find(keys, time, out float s);
        value = s <= 0 ? keys[i].value : Quaternion.Slerp(keys[i].value, keys[i + 1].value, s);
        return true;
    }

    /// <summary>Index of the key at or before time and the fraction towards the next one.</summary>
    private static int Find<T>(ReadOnlySpan<(float time, T value)> keys, float time, out float s)
    {
        s = 0;
        if (time <= keys[0].time) return 0;
        int last = keys.Length - 1;
        if (time >= keys[last].time) return last;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= time) lo = mid; else hi = mid;
        }
        float span = keys[hi].time - keys[lo].time;
        s = span > 0 ? (time - keys[lo].time) / span : 0;
        return lo;
    }
}
