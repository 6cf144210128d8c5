namespace RingCircuit.Platform.Anim;

/// <summary>Which argument an event was given; picks the receiver's overload when there are several.</summary>
public enum ClipEventArgument { None, Float, Int, String }

/// <summary>
/// A call made by a clip at one of its frames: the public operation <see cref="Function"/> of a component
/// on the animator's object (or, when none there has it, on the first child object that does).
/// The receiver takes no argument, or one float, int, string or <see cref="ClipEvent"/>; a float receiver
/// gets <see cref="FloatArgument"/>, an int one <see cref="IntArgument"/>, and so on.
/// </summary>
public sealed class ClipEvent
{
    public ClipEvent(float frame, string function)
    {
        if (float.IsNaN(frame) || frame < 0) throw new ArgumentOutOfRangeException(nameof(frame), "an event frame is 0 or more");
        Frame = frame;
        Function = function ?? throw new ArgumentNullException(nameof(function));
    }

    /// <summary>Frame of the clip at <see cref="AnimClip.FramesPerSecond"/>; fractions allowed.</summary>
    public float Frame { get; }
    public float Time => Frame / AnimClip.FramesPerSecond;
    public string Function { get; }
    public ClipEventArgument Argument { get; set; }
    public float FloatArgument { get; set; }
    public int IntArgument { get; set; }
    public string? StringArgument { get; set; }

    public override string ToString() => $"{Function}@{Frame}";
}
