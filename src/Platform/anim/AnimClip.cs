using System.Runtime.InteropServices;

namespace RingCircuit.Platform.Anim;

/// <summary>
/// A keyframed clip on the bones below an animator: one <see cref="BoneTrack"/> per bone path and the
/// clip's events. Frames count at <see cref="FramesPerSecond"/>; the clip lasts <see cref="LengthFrames"/>
/// (at least one frame).
/// </summary>
public sealed class AnimClip : Motion
{
    public const float FramesPerSecond = 60f;

    private readonly List<BoneTrack> tracks = new();
    private readonly Dictionary<string, BoneTrack> byPath = new(StringComparer.Ordinal);
    private readonly List<ClipEvent> events = new();
    private bool loop;

    public AnimClip(string name, float lengthFrames, bool loop = false)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        if (float.IsNaN(lengthFrames) || lengthFrames < 0) throw new ArgumentOutOfRangeException(nameof(lengthFrames));
        LengthFrames = lengthFrames;
        this.loop = loop;
    }

    public static float FramesToSeconds(float frames) => frames / FramesPerSecond;

    public override string Name { get; }
    public override bool Loop { get => loop; set => loop = value; }
    public float LengthFrames { get; }

    /// <summary>Seconds; a clip shorter than one frame counts as one frame so time can move through it.</summary>
    public float Length => Math.Max(LengthFrames, 1f) / FramesPerSecond;

    public IReadOnlyList<BoneTrack> Tracks => tracks;
    public IReadOnlyList<ClipEvent> Events => events;

    /// <summary>The track of a bone path, made on first use.</summary>
    public BoneTrack Track(string bonePath)
    {
        ArgumentNullException.ThrowIfNull(bonePath);
        if (!byPath.TryGetValue(bonePath, out var t))
        {
            t = new BoneTrack(bonePath);
            byPath[bonePath] = t;
            tracks.Add(t);
        }
        return t;
    }

    public ClipEvent AddEvent(float frame, string function) => Insert(new ClipEvent(frame, function));

    public ClipEvent AddEvent(float frame, string function, float argument) =>
        Insert(new ClipEvent(frame, function) { Argument = ClipEventArgument.Float, FloatArgument = argument });

    public ClipEvent AddEvent(float frame, string function, int argument) =>
        Insert(new ClipEvent(frame, function) { Argument = ClipEventArgument.Int, IntArgument = argument });

    public ClipEvent AddEvent(float frame, string function, string argument) =>
        Insert(new ClipEvent(frame, function) { Argument = ClipEventArgument.String, StringArgument = argument });

    private ClipEvent Insert(ClipEvent e)
    {
        if (e.Frame > Math.Max(LengthFrames, 1f))
            throw new ArgumentOutOfRangeException(nameof(e), $"event '{e.Function}' at frame {e.Frame} lies past the end of clip '{Name}'");
        // events at the same frame keep the order they were added in
        int i = events.Count;
        while (i > 0 && events[i - 1].Frame > e.Frame) i--;
        events.Insert(i, e);
        return e;
    }

    internal override float LengthFor(Animator animator) => Length;

    internal override void Sample(Animator animator, float normalizedTime, Pose into, Pose fallback) =>
        SampleAt(animator, PassFraction(normalizedTime) * Length, into);

    internal void SampleAt(Animator animator, float seconds, Pose into)
    {
        var map = animator.BonesOf(this);
        var all = CollectionsMarshal.AsSpan(tracks);
        for (int i = 0; i < all.Length; i++)
        {
            int b = map[i];
            if (b < 0) continue;
            var t = all[i];
            if (t.SamplePosition(seconds, out var p)) { into.Pos[b] = p; into.HasPos[b] = true; }
            if (t.SampleRotation(seconds, out var r)) { into.Rot[b] = r; into.HasRot[b] = true; }
        }
    }

    internal override AnimClip? EventClipFor(Animator animator) => this;

    internal override IEnumerable<AnimClip> Clips { get { yield return this; } }

    public override string ToString() => Name;
}
