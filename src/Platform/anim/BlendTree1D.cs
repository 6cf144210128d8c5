using System.Numerics;

namespace RingCircuit.Platform.Anim;

/// <summary>
/// Clips placed along one float parameter (locomotion by speed): the two clips around the parameter's
/// value are mixed by its position between their thresholds; outside the range the end clip plays alone.
/// All children run at the same normalized time, so a walk and a run stay in step; one pass lasts the
/// weighted mean of their lengths. Only the heaviest child's events fire.
/// </summary>
public sealed class BlendTree1D : Motion
{
    private readonly List<(float threshold, AnimClip clip)> children = new();

    public BlendTree1D(string parameter, string name = "BlendTree", bool loop = true)
    {
        Parameter = parameter ?? throw new ArgumentNullException(nameof(parameter));
        Name = name;
        Loop = loop;
    }

    public string Parameter { get; }
    public override string Name { get; }
    public override bool Loop { get; set; }
    public int ChildCount => children.Count;
    public AnimClip ChildClip(int i) => children[i].clip;
    public float ChildThreshold(int i) => children[i].threshold;

    public BlendTree1D Add(float threshold, AnimClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int i = children.Count;
        while (i > 0 && children[i - 1].threshold > threshold) i--;
        children.Insert(i, (threshold, clip));
        return this;
    }

    /// <summary>The two children mixed at a parameter value: indices and the second one's weight.</summary>
    internal (int a, int b, float wb) Weights(float value)
    {
        if (children.Count == 0) return (-1, -1, 0);
        if (children.Count == 1 || float.IsNaN(value) || value <= children[0].threshold) return (0, 0, 0);
        int last = children.Count - 1;
        if (value >= children[last].threshold) return (last, last, 0);
        int i = 0;
        while (children[i + 1].threshold < value) i++;
        float span = children[i + 1].threshold - children[i].threshold;
        float w = span > 0 ? (value - children[i].threshold) / span : 1;
        return (i, i + 1, w);
    }

    /// <summary>Weight of every child, for inspection and tests.</summary>
    public float[] ChildWeights(float value)
    {
        var w = new float[children.Count];
        var (a, b, wb) = Weights(value);
        if (a < 0) return w;
        w[a] += 1 - wb;
        w[b] += wb;
        return w;
    }

    internal override float LengthFor(Animator animator)
    {
        var (a, b, wb) = Weights(animator.ReadFloatQuiet(Parameter));
        if (a < 0) return 1;
        return children[a].clip.Length * (1 - wb) + children[b].clip.Length * wb;
    }

    internal override void Sample(Animator animator, float normalizedTime, Pose into, Pose fallback)
    {
        var (a, b, wb) = Weights(animator.ReadFloatQuiet(Parameter));
        if (a < 0) return;
        float frac = PassFraction(normalizedTime);
        if (a == b || wb <= 0) { children[a].clip.SampleAt(animator, frac * children[a].clip.Length, into); return; }
        if (wb >= 1) { children[b].clip.SampleAt(animator, frac * children[b].clip.Length, into); return; }

        var pa = animator.ScratchA;
        var pb = animator.ScratchB;
        pa.Clear();
        pb.Clear();
        children[a].clip.SampleAt(animator, frac * children[a].clip.Length, pa);
        children[b].clip.SampleAt(animator, frac * children[b].clip.Length, pb);
        var aHasPos = pa.HasPos;
        var aHasRot = pa.HasRot;
        var bHasPos = pb.HasPos;
        var bHasRot = pb.HasRot;
        var intoPos = into.Pos;
        var intoRot = into.Rot;
        for (int i = 0; i < into.Count; i++)
        {
            // a bone only one child animates takes the pose below in place of the other child
            bool ap = aHasPos[i], bp = bHasPos[i];
            if (ap || bp)
            {
                var va = ap ? pa.Pos[i] : fallback.Pos[i];
                var vb = bp ? pb.Pos[i] : fallback.Pos[i];
                intoPos[i] = Vector3.Lerp(va, vb, wb);
                into.HasPos[i] = true;
            }
            bool ar = aHasRot[i], br = bHasRot[i];
            if (ar || br)
            {
                var ra = ar ? pa.Rot[i] : fallback.Rot[i];
                var rb = br ? pb.Rot[i] : fallback.Rot[i];
                intoRot[i] = Quaternion.Slerp(ra, rb, wb);
                into.HasRot[i] = true;
            }
        }
    }

    internal override AnimClip? EventClipFor(Animator animator)
    {
        var (a, b, wb) = Weights(animator.ReadFloatQuiet(Parameter));
        if (a < 0) return null;
        return wb > 0.5f ? children[b].clip : children[a].clip;
    }

    internal override IEnumerable<AnimClip> Clips => children.Select(c => c.clip);
}
