namespace RingCircuit.Platform.Anim;

/// <summary>What a state plays: a keyframed <see cref="AnimClip"/> or a <see cref="BlendTree1D"/> of clips.</summary>
public abstract class Motion
{
    public abstract string Name { get; }

    /// <summary>Whether playback wraps at the end; otherwise the last pose holds.</summary>
    public abstract bool Loop { get; set; }

    /// <summary>Seconds of one pass at speed 1 for this animator's parameter values.</summary>
    internal abstract float LengthFor(Animator animator);

    internal abstract void Sample(Animator animator, float normalizedTime, Pose into, Pose fallback);

    /// <summary>The clip whose events fire while this motion plays (the heaviest child of a tree).</summary>
    internal abstract AnimClip? EventClipFor(Animator animator);

    internal abstract IEnumerable<AnimClip> Clips { get; }

    /// <summary>Position inside one pass, 0..1.</summary>
    internal float PassFraction(float normalizedTime)
    {
        if (!Loop) return Math.Clamp(normalizedTime, 0, 1);
        float f = normalizedTime - MathF.Floor(normalizedTime);
        return f;
    }
}
