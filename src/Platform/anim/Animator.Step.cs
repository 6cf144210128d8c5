/*
 * Advances one animator by a frame: first every layer's state machine, then the pose those states
 * give. StepLayer starts a pending or chosen state through Begin, moves the playing states on with
 * Advance, which also fires their clip events, and runs their behaviours. ComposeAndWrite then
 * samples each layer, blends the layers in list order over the rest pose and writes the result to
 * the bones. Bones are numbered once by BindBones, and the poses, masks and clip maps share that
 * numbering, so they have to be rebuilt together.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Anim;

// The animator's step: state machines, time, events, behaviours, then the pose.
public sealed partial class Animator
{
    /// <summary>A long step on a tiny looping clip could otherwise fire its events without end.</summary>
    private const int MaxPassesPerStep = 1000;

    /// <summary>
    /// False until the first step, and again once BonesOf meets a clip it has no map for; the next
    /// Step then binds anew.
    /// </summary>
    private bool bonesBound;
    // by transition id: the parameter each of its conditions tests, in this animator's values
    private int[]?[] conditionParameters = Array.Empty<int[]?>();
    private Avatar? boundAvatar;
    /// <summary>
    /// Position in this array is the bone index used by restPos, restRot, each Pose, the layer
    /// masks and the values in clipBones.
    /// </summary>
    private Transform[] bones = Array.Empty<Transform>();
    /// <summary>
    /// Local positions as the transforms stood at binding; ComposeAndWrite starts from them each
    /// frame.
    /// </summary>
    private Vector3[] restPos = Array.Empty<Vector3>();
    private Quaternion[] restRot = Array.Empty<Quaternion>();
    /// <summary>
    /// For each clip, the bone index of each of its tracks, in track order, with -1 for a path that
    /// found no transform.
    /// </summary>
    private readonly Dictionary<AnimClip, int[]> clipBones = new();
    /// <summary>
    /// The pose built up across layers, then the fade's source, its destination, and the first
    /// frame that additive motions are measured from. They are shared by all layers, so a layer's
    /// samples last only until the next layer is composed.
    /// </summary>
    private Pose pose = new(0), sampleS = new(0), sampleD = new(0), sampleRef = new(0);
    internal Pose ScratchA { get; private set; } = new(0);
    internal Pose ScratchB { get; private set; } = new(0);

    /// <summary>
    /// One run of a state on a layer. Objects are reused through LayerRun.Spare, so a new field
    /// that belongs to a single run must also be set back in Reset.
    /// </summary>
    private sealed class StatePlay
    {
        public StatePlay(AnimState state, float time)
        {
            State = state;
            Reset(state, time);
        }

        /// <summary>
        /// Behaviours is left alone on purpose: BehavioursOf tells RunBehaviours whether the list
        /// still fits the state, so replaying the same state needs no new lookup.
        /// </summary>
        public void Reset(AnimState state, float time)
        {
            State = state;
            Time = time;
            Advanced = false;
            LastFrom = LastTo = 0;
            LastClosed = false;
        }

        public AnimState State { get; private set; }
        /// <summary>Normalized time, counting passes.</summary>
        public float Time;
        /// <summary>
        /// False until the first Advance; that first step counts its start point as crossed, and
        /// ExitReached has no window to test before it.
        /// </summary>
        public bool Advanced;
        /// <summary>
        /// The normalized time window of the last Advance, which ExitReached searches for a looping
        /// state's exit point.
        /// </summary>
        public float LastFrom, LastTo;
        public bool LastClosed;
        /// <summary>This animator's behaviours of the state, found once for the state it plays.</summary>
        public StateBehaviour[] Behaviours = Array.Empty<StateBehaviour>();
        public AnimState? BehavioursOf;
    }

    private sealed class LayerRun
    {
        public LayerRun(AnimLayer def)
        {
            Def = def;
            Weight = def.DefaultWeight;
        }

        public readonly AnimLayer Def;
        public float Weight;
        /// <summary>
        /// Next is set only while a fade runs, Current being the state faded from; when the fade
        /// ends Next moves into Current.
        /// </summary>
        public StatePlay? Current, Next;
        /// <summary>A play the layer has left, made new again by the next state it starts: a transition makes no garbage.</summary>
        public StatePlay? Spare;
        /// <summary>
        /// Seconds of the running fade; they mean nothing while Next is null.
        /// </summary>
        public float Elapsed, Duration;
        /// <summary>A fade that cut into another fade starts from the pose the layer had then.</summary>
        public bool FromSnapshot;
        public Pose Snapshot = new(0), Output = new(0);
        /// <summary>Output holds no channel: a layer that poses nothing frame after frame leaves its arrays alone.</summary>
        public bool OutputClear = true;
        public bool[] Mask = Array.Empty<bool>();
        /// <summary>The bones the mask lets this layer pose, in bone order.</summary>
        public int[] MaskedBones = Array.Empty<int>();
        /// <summary>
        /// A requested start, taken by the next step that has time to advance, ahead of any
        /// transition.
        /// </summary>
        public (AnimState state, float duration, float offset)? Pending;

        /// <summary>
        /// For example 0.1 s into a 0.4 s fade gives 0.25. The zero duration case avoids a division
        /// by zero and counts as fully faded.
        /// </summary>
        public float FadeFraction => Next == null ? 0 : Duration > 0 ? Math.Clamp(Elapsed / Duration, 0, 1) : 1;
    }

    /// <summary>Advances the animator by a frame time; the animation system calls this once a frame.</summary>
    public void Step(float deltaTime)
    {
        if (!IsAttached || IsDestroyed || !Ready()) return;
        if (!bonesBound) BindBones();
        // A NaN or negative frame time and a negative speed all become 0, which freezes the state
        // machines while the pose is still composed.
        float dt = float.IsNaN(deltaTime) || deltaTime < 0 ? 0 : deltaTime * Math.Max(0, speed);
        stepping = true;
        try
        {
            // All layers finish their state changes, events and behaviours before any pose is
            // sampled, so a parameter changed by a callback on one layer already counts for the
            // layers after it.
            foreach (var l in layers) StepLayer(l, dt);
            ComposeAndWrite();
        }
        finally { stepping = false; }
    }

    // ---- state machine -----------------------------------------------------------------------

    private void StepLayer(LayerRun l, float dt)
    {
        // This comes before the frozen check, so even a step of zero time enters the default state
        // and has something to pose.
        if (l.Current == null)
        {
            if (l.Def.DefaultState == null) return;
            l.Current = new StatePlay(l.Def.DefaultState, 0);
            Enter(l, l.Current);
        }
        if (dt <= 0) return; // frozen: nothing moves, nothing is consumed

        // Cleared before Begin, because Begin runs behaviours, and a request set during them must
        // survive for the next step.
        if (l.Pending is { } p)
        {
            l.Pending = null;
            Begin(l, p.state, p.duration, p.offset);
        }
        else if (Choose(l) is { } t)
        {
            var conditions = t.ConditionList;
            var at = ConditionParameters(t);
            // Only the transition taken uses up its triggers, and it does so before Begin runs any
            // behaviour. The values belong to the animator, so later layers in the same step
            // already see the trigger as unset. IfNot conditions consume nothing.
            for (int k = 0; k < conditions.Count; k++)
                if (conditions[k].Mode == ConditionMode.If && at[k] is >= 0 and var i
                    && parameterDefs[i].Kind == AnimParameterKind.Trigger)
                    values[i] = 0;
            Begin(l, t.To, t.Duration, t.Offset);
        }

        // When the fade starts from a snapshot, Current is no longer drawn, so its time stands
        // still and it fires no more events.
        if (!l.FromSnapshot) Advance(l.Current!, dt);
        if (l.Next != null)
        {
            Advance(l.Next, dt);
            l.Elapsed += dt;
            // The step that begins a fade already counts towards it: a 0.2 s fade at 0.1 s a step
            // ends on its second step. Current and Next are changed before Exit, which keeps the
            // old play for reuse only if the layer no longer holds it.
            if (l.Elapsed >= l.Duration)
            {
                var old = l.Current!;
                l.Current = l.Next;
                l.Next = null;
                l.FromSnapshot = false;
                Exit(l, old);
            }
        }
        // A state entered in this step gets its first update in the same step, after its time has
        // moved.
        if (l.Current != null) UpdateBehaviours(l, l.Current);
        if (l.Next != null) UpdateBehaviours(l, l.Next);
    }

    /// <summary>
    /// Returns the first transition that passes, in list order, with those from any state tried
    /// before the state's own. During a fade the state being entered counts as the active one, for
    /// exit times and for the self check alike.
    /// </summary>
    private AnimTransition? Choose(LayerRun l)
    {
        var active = l.Next ?? l.Current!;
        foreach (var t in CollectionsMarshal.AsSpan(l.Def.AnyStateList))
        {
            if (t.To == active.State && !t.CanTransitionToSelf) continue;
            if (Passes(t, active)) return t;
        }
        if (l.Next != null) return null; // a fade is only cut short from any state
        foreach (var t in CollectionsMarshal.AsSpan(l.Current!.State.TransitionList))
            if (Passes(t, l.Current)) return t;
        return null;
    }

    /// <summary>
    /// All conditions must hold, and the exit time too when there is one. A transition with neither
    /// never fires by itself.
    /// </summary>
    private bool Passes(AnimTransition t, StatePlay from)
    {
        var conditions = CollectionsMarshal.AsSpan(t.ConditionList);
        var exit = t.ExitTime;
        if (conditions.Length == 0 && exit == null) return false;
        if (exit is { } e && !ExitReached(from, e)) return false;
        if (conditions.Length == 0) return true;
        var at = ConditionParameters(t);
        for (int k = 0; k < conditions.Length; k++)
            if (!Holds(in conditions[k], at[k])) return false;
        return true;
    }

    /// <summary>The parameter index each condition of a transition tests (-1: none), found on its first test.</summary>
    private int[] ConditionParameters(AnimTransition t)
    {
        var known = conditionParameters;
        // The unsigned comparison checks both ends of the range at once. A differing count means
        // conditions were added or removed since the lookup, so the indices are found again.
        if ((uint)t.Id < (uint)known.Length && known[t.Id] is { } found && found.Length == t.ConditionList.Count) return found;
        return FindConditionParameters(t);
    }

    private int[] FindConditionParameters(AnimTransition t)
    {
        // Grows straight to the controller's transition count where it can, so that the array is
        // not resized for each new id.
        if (t.Id >= conditionParameters.Length)
            Array.Resize(ref conditionParameters, Math.Max(t.Id + 1, t.To.Layer.Controller.TransitionCount));
        var conditions = t.ConditionList;
        var found = new int[conditions.Count];
        for (int k = 0; k < found.Length; k++) found[k] = ParameterIndex(conditions[k].Parameter);
        return conditionParameters[t.Id] = found;
    }

    /// <summary>
    /// A state that does not loop, or an exit of 1 or more, compares total time: exit 2 on a loop
    /// means after two passes. Choose runs before Advance, so the window tested here is the one
    /// from the previous step.
    /// </summary>
    private static bool ExitReached(StatePlay p, float exit)
    {
        bool loop = p.State.Motion?.Loop ?? false;
        if (!loop || exit >= 1) return p.Time >= exit;
        // a looping state offers its exit point once per pass: it must have been crossed in the last step
        if (!p.Advanced) return false;
        // With exit 0.75 and a step from 1.7 to 1.8, x is 1.05 and the latest exit point is 1.75,
        // which lies inside the window. The next step, 1.8 to 1.9, finds 1.75 again, now behind
        // it, and fails; the transition then waits for 2.75.
        float x = p.LastTo - exit;
        if (x < 0) return false;
        float point = MathF.Floor(x) + exit;
        return point > p.LastFrom || (p.LastClosed && point >= p.LastFrom);
    }

    /// <summary>
    /// Every kind of parameter is kept as a float, with 0 for an unset bool or trigger. A mode that
    /// does not suit the kind, such as Equals on a Float, is false, as is a missing parameter.
    /// Integer equality drops the threshold's fraction, so 2.7 compares as 2.
    /// </summary>
    private bool Holds(in AnimCondition c, int i)
    {
        if (i < 0) return false;
        float v = values[i];
        return (parameterDefs[i].Kind, c.Mode) switch
        {
            (AnimParameterKind.Bool or AnimParameterKind.Trigger, ConditionMode.If) => v != 0,
            (AnimParameterKind.Bool or AnimParameterKind.Trigger, ConditionMode.IfNot) => v == 0,
            (AnimParameterKind.Float or AnimParameterKind.Int, ConditionMode.Greater) => v > c.Threshold,
            (AnimParameterKind.Float or AnimParameterKind.Int, ConditionMode.Less) => v < c.Threshold,
            (AnimParameterKind.Int, ConditionMode.Equals) => (int)v == (int)c.Threshold,
            (AnimParameterKind.Int, ConditionMode.NotEquals) => (int)v != (int)c.Threshold,
            _ => false,
        };
    }

    /// <summary>
    /// Starts a state: at once (exit of the old after the enter of the new) or by a cross-fade. A fade
    /// that cuts into another keeps the layer's last pose as its source; the state faded from is left then.
    /// </summary>
    private void Begin(LayerRun l, AnimState to, float duration, float offset)
    {
        // Spare is emptied at once so that no second start can take the same object. Enter runs
        // before Current and Next change, so the layer still holds the old states during
        // OnStateEnter.
        var np = l.Spare ?? new StatePlay(to, offset);
        l.Spare = null;
        np.Reset(to, offset);
        Enter(l, np);
        if (duration <= 0)
        {
            // Both old plays are held in locals so the layer can be switched over before Exit
            // runs. A fade in progress leaves two states here, and both get their exit.
            var oldCurrent = l.Current;
            var oldNext = l.Next;
            l.Current = np;
            l.Next = null;
            l.FromSnapshot = false;
            if (oldCurrent != null) Exit(l, oldCurrent);
            if (oldNext != null) Exit(l, oldNext);
            return;
        }
        if (l.Next != null)
        {
            // If a fade from A to B is cut by C, the snapshot holds the A and B blend last
            // composed, A exits now, and B becomes Current without being drawn. B gets its exit
            // when the fade to C ends. Output is still the previous frame's, as posing comes after
            // all state changes.
            l.Snapshot.CopyFrom(l.Output);
            var left = l.Current!;
            l.Current = l.Next;
            l.FromSnapshot = true;
            Exit(l, left);
        }
        l.Next = np;
        l.Elapsed = 0;
        l.Duration = duration;
    }

    /// <summary>
    /// Seconds of one pass, always above zero because Advance divides by it: a state without motion
    /// lasts one second, and a zero or NaN length counts as one frame.
    /// </summary>
    private float LengthOf(AnimState s)
    {
        float len = s.Motion?.LengthFor(this) ?? 1f;
        return len > 0 && !float.IsNaN(len) ? len : 1f / AnimClip.FramesPerSecond;
    }

    private float SpeedOf(AnimState s)
    {
        float sp = s.Speed;
        if (s.SpeedParameter != null) sp *= ReadFloatQuiet(s.SpeedParameter);
        return float.IsNaN(sp) || sp < 0 ? 0 : sp; // playback runs forward only
    }

    private void Advance(StatePlay p, float dt)
    {
        float from = p.Time;
        // Time counts passes, not seconds: 0.1 s at speed 2 on a 0.5 s motion adds 0.4.
        float to = from + dt * SpeedOf(p.State) / LengthOf(p.State);
        bool closed = !p.Advanced; // the first step of a state includes its start point
        p.Time = to;
        p.LastFrom = from;
        p.LastTo = to;
        p.LastClosed = closed;
        p.Advanced = true;
        // Fired last, when the play already holds its new time and window.
        if (p.State.Motion != null) FireEvents(p.State.Motion, from, to, closed);
    }

    /// <summary>Every event whose point lies in (from, to] (or [from, to] on a state's first step), in order.</summary>
    private void FireEvents(Motion m, float from, float to, bool closed)
    {
        var clip = m.EventClipFor(this);
        if (clip == null || clip.Events.Count == 0) return;
        var events = clip.Events;
        float len = clip.Length;
        // A motion that does not loop stays on pass 0, so its events are not fired again while its
        // time counts on past 1.
        int firstPass = 0, lastPass = 0;
        if (m.Loop)
        {
            // A step from 0.9 to 2.1 visits passes 0 to 2; an event halfway through the clip is
            // skipped at 0.5, fired at 1.5 and not yet reached at 2.5. The sum is made in double
            // so that adding the cap cannot overflow an int.
            firstPass = (int)MathF.Floor(from);
            lastPass = (int)Math.Min(MathF.Floor(to), (double)firstPass + MaxPassesPerStep);
        }
        for (int pass = firstPass; pass <= lastPass; pass++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float point = pass + Math.Min(events[i].Time / len, 1f);
                // Stopping here relies on the clip keeping its events sorted by frame.
                if (point > to) break;
                // The start is left out because the previous step, whose window ended there, has
                // already fired it.
                if (point < from || (point == from && !closed)) continue;
                // A receiver may switch the animator off, in which case the rest of this step's
                // events are dropped.
                if (!IsActiveAndEnabled) return;
                if (!ClipEventDispatch.Dispatch(Object, events[i]))
                    WarnOnce($"clip '{clip.Name}' event '{events[i].Function}' has no receiver");
            }
        }
    }

    // ---- behaviours --------------------------------------------------------------------------

    private AnimStateInfo Info(StatePlay p) => new(p.State, p.Time, LengthOf(p.State), SpeedOf(p.State));

    private void Enter(LayerRun l, StatePlay p) => RunBehaviours(l, p, 0);
    private void UpdateBehaviours(LayerRun l, StatePlay p) => RunBehaviours(l, p, 1);
    private void Exit(LayerRun l, StatePlay p)
    {
        RunBehaviours(l, p, 2);
        // Call Exit only after Current and Next have been reassigned; a play the layer still holds
        // is not put aside, since Begin would reset it while in use.
        if (!ReferenceEquals(p, l.Current) && !ReferenceEquals(p, l.Next)) l.Spare = p;
    }

    private void RunBehaviours(LayerRun l, StatePlay p, int which)
    {
        // Looks the list up only when the play has moved to another state.
        if (!ReferenceEquals(p.BehavioursOf, p.State))
        {
            p.Behaviours = behaviours.TryGetValue(p.State, out var of) ? of : Array.Empty<StateBehaviour>();
            p.BehavioursOf = p.State;
        }
        var list = p.Behaviours;
        if (list.Length == 0) return;
        // Taken once, so all behaviours of the state see the same time and speed, even if one of
        // them changes a parameter.
        var info = Info(p);
        int layer = l.Def.Index;
        foreach (var b in list)
        {
            // Guards each behaviour separately, so a failure is logged and the others still run,
            // unless the world rethrows.
            try
            {
                switch (which)
                {
                    case 0: b.OnStateEnter(this, info, layer); break;
                    case 1: b.OnStateUpdate(this, info, layer); break;
                    default: b.OnStateExit(this, info, layer); break;
                }
            }
            catch (Exception e) when (!World.RethrowComponentExceptions)
            {
                Log.Error($"{b.GetType().Name} on state {p.State.FullPath} of '{Object.Name}': {e}");
            }
        }
    }

    // ---- bones and pose ----------------------------------------------------------------------

    private void BindBones()
    {
        bonesBound = true;
        boundAvatar = avatar;
        clipBones.Clear();
        var paths = new List<string>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var found = new List<Transform>();
        // Bones are numbered in the order their paths first appear, across all clips. If one clip
        // moves hip and knee and the next knee and foot, their maps are 0, 1 and 1, 2. A path that
        // is not found is remembered as -1, so it is searched for once per binding.
        foreach (var clip in built!.AllClips())
        {
            var map = new int[clip.Tracks.Count];
            for (int i = 0; i < map.Length; i++)
            {
                string path = clip.Tracks[i].Path;
                if (!index.TryGetValue(path, out int b))
                {
                    var t = Resolve(path);
                    b = -1;
                    if (t == null) WarnOnce($"no bone '{path}' for clip '{clip.Name}'");
                    else
                    {
                        b = found.Count;
                        found.Add(t);
                        paths.Add(path);
                    }
                    index[path] = b;
                }
                map[i] = b;
            }
            clipBones[clip] = map;
        }
        bones = found.ToArray();
        restPos = bones.Select(t => t.LocalPosition).ToArray();
        restRot = bones.Select(t => t.LocalRotation).ToArray();
        int n = bones.Length;
        pose = new Pose(n);
        sampleS = new Pose(n);
        sampleD = new Pose(n);
        sampleRef = new Pose(n);
        ScratchA = new Pose(n);
        ScratchB = new Pose(n);
        foreach (var l in layers)
        {
            l.Snapshot = new Pose(n);
            l.Output = new Pose(n);
            l.OutputClear = true;
            // Masks are matched against the paths as the clips write them, not as the avatar maps
            // them.
            l.Mask = paths.Select(l.Def.MaskIncludes).ToArray();
            l.MaskedBones = Enumerable.Range(0, n).Where(i => l.Mask[i]).ToArray();
            // The snapshot was just replaced by an empty one, so a cut fade carries on from its
            // Current state instead.
            l.FromSnapshot = false;
        }
    }

    /// <summary>
    /// Finds the transform for a clip path, translated by the avatar where it has an entry, by
    /// walking down one name at a time. An empty path is the animator's own transform; a missing
    /// step gives null.
    /// </summary>
    private Transform? Resolve(string clipPath)
    {
        var t = Transform;
        var path = boundAvatar?.PathOf(clipPath) ?? clipPath;
        if (path.Length == 0) return t;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t == null) return null;
        }
        return t;
    }

    internal int[] BonesOf(AnimClip clip)
    {
        if (clipBones.TryGetValue(clip, out var map)) return map;
        // a clip swapped into a state after binding: bind again next step, pose nothing now
        bonesBound = false;
        // The map of -1 makes SampleAt skip every track, and storing it spares further lookups in
        // this step; BindBones throws it away.
        return clipBones[clip] = Enumerable.Repeat(-1, clip.Tracks.Count).ToArray();
    }

    /// <summary>
    /// Fills a pose from the state at its current time, with the pose of the layers beneath as
    /// fallback. On an additive layer the result is a change, not a pose.
    /// </summary>
    private void Sample(LayerRun l, StatePlay p, Pose into, Pose below)
    {
        into.Clear();
        var m = p.State.Motion;
        if (m == null) return;
        m.Sample(this, p.Time, into, below);
        if (l.Def.Blending != LayerBlending.Additive) return;
        // additive clips add their change from their first frame
        sampleRef.Clear();
        m.Sample(this, 0, sampleRef, below);
        for (int i = 0; i < into.Count; i++)
        {
            // A height of 1.3 against 1.0 in the first frame leaves 0.3 to add.
            if (into.HasPos[i]) into.Pos[i] -= sampleRef.HasPos[i] ? sampleRef.Pos[i] : Vector3.Zero;
            // The inverse goes on the left so that reference times change gives back the sampled
            // rotation; ComposeAndWrite multiplies in the same order.
            if (into.HasRot[i] && sampleRef.HasRot[i]) into.Rot[i] = Quaternion.Normalize(Quaternion.Inverse(sampleRef.Rot[i]) * into.Rot[i]);
        }
    }

    private void ComposeAndWrite()
    {
        int n = bones.Length;
        if (n == 0) return;
        // Starting over from rest keeps additive layers from piling up: a change of 0.3 at weight
        // 0.5 adds 0.15 each frame, not 0.15 more.
        Array.Copy(restPos, pose.Pos, n);
        Array.Copy(restRot, pose.Rot, n);
        pose.Clear();
        var posePos = pose.Pos;
        var poseRot = pose.Rot;
        var poseHasPos = pose.HasPos;
        var poseHasRot = pose.HasRot;
        foreach (var l in layers)
        {
            var output = l.Output;
            // Done before the weight check, so a layer faded out to weight 0 does not keep an old
            // pose that a cut fade could later copy.
            if (!l.OutputClear)
            {
                output.Clear();
                l.OutputClear = true;
            }
            float w = l.Weight;
            if (l.Current == null || w <= 0) continue;
            // a layer whose states play no motion (an empty upper body, say) poses no bone
            if (!l.FromSnapshot && l.Current.State.Motion == null && (l.Next == null || l.Next.State.Motion == null)) continue;
            bool additive = l.Def.Blending == LayerBlending.Additive;
            var s = sampleS;
            if (l.FromSnapshot) s.CopyFrom(l.Snapshot); else Sample(l, l.Current, s, pose);
            var d = sampleD;
            float t = 0;
            if (l.Next != null)
            {
                Sample(l, l.Next, d, pose); // clears d first
                t = l.FadeFraction;
            }
            else d.Clear();
            // the arrays held in locals: the stores below would otherwise make each one be read again
            var sPos = s.Pos;
            var sRot = s.Rot;
            var sHasPos = s.HasPos;
            var sHasRot = s.HasRot;
            var dPos = d.Pos;
            var dRot = d.Rot;
            var dHasPos = d.HasPos;
            var dHasRot = d.HasRot;
            var outPos = output.Pos;
            var outRot = output.Rot;
            var outHasPos = output.HasPos;
            var outHasRot = output.HasRot;
            l.OutputClear = false;
            foreach (int i in l.MaskedBones)
            {
                bool sp = sHasPos[i], dp = dHasPos[i];
                if (sp || dp)
                {
                    // A channel that only one side of the fade has blends with what lies beneath,
                    // or with no change when additive. With 1 beneath, 3 in the source, none in
                    // the destination and t 0.25, the layer gives 2.5; at weight 0.5 the bone ends
                    // at 1.75.
                    var fallback = additive ? Vector3.Zero : posePos[i];
                    var a = sp ? sPos[i] : fallback;
                    var v = t > 0 ? Vector3.Lerp(a, dp ? dPos[i] : fallback, t) : a;
                    // Stored before the weight is applied, because a snapshot made from it is
                    // weighted again when composed.
                    outPos[i] = v;
                    outHasPos[i] = true;
                    posePos[i] = additive ? posePos[i] + v * w : Vector3.Lerp(posePos[i], v, w);
                    poseHasPos[i] = true;
                }
                bool sr = sHasRot[i], dr = dHasRot[i];
                if (sr || dr)
                {
                    var fallback = additive ? Quaternion.Identity : poseRot[i];
                    var a = sr ? sRot[i] : fallback;
                    var v = t > 0 ? Quaternion.Slerp(a, dr ? dRot[i] : fallback, t) : a;
                    outRot[i] = v;
                    outHasRot[i] = true;
                    poseRot[i] = additive
                        ? Quaternion.Normalize(poseRot[i] * Quaternion.Slerp(Quaternion.Identity, v, w))
                        : Quaternion.Slerp(poseRot[i], v, w);
                    poseHasRot[i] = true;
                }
            }
        }
        var own = Transform;
        for (int i = 0; i < n; i++)
        {
            var bone = bones[i];
            if (bone.Object.IsDestroyed) continue;
            // An empty clip path binds the animator's own transform, which clips may move only
            // with root motion on.
            if (ReferenceEquals(bone, own) && !applyRootMotion) continue;
            // Channels no layer posed are not written, so values set on them elsewhere stay.
            if (poseHasPos[i]) bone.LocalPosition = posePos[i];
            if (poseHasRot[i]) bone.LocalRotation = poseRot[i];
        }
    }
}
