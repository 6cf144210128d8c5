namespace RingCircuit.Platform.Anim;

public enum AnimParameterKind { Float, Int, Bool, Trigger }

/// <summary>A parameter of a controller with its starting value.</summary>
public sealed class AnimParameter
{
    internal AnimParameter(string name, AnimParameterKind kind, float defaultValue)
    {
        Name = name;
        Kind = kind;
        Hash = AnimHash.Of(name);
        DefaultValue = defaultValue;
    }

    public string Name { get; }
    public int Hash { get; }
    public AnimParameterKind Kind { get; }
    /// <summary>Float value; an int's value; 1 for a bool set true.</summary>
    public float DefaultValue { get; }
}

/// <summary>
/// The shared description of a body's animation: parameters and layers of states with their motions,
/// transitions and behaviours. One controller can drive many animators; each animator keeps its own
/// parameter values, play state and behaviour instances. Build it fully before animators use it
/// (an animator reads it when it first runs, and again after <see cref="Animator.Rebind"/>).
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimParameter> parameters = new();
    private readonly List<AnimLayer> layers = new();

    public AnimatorController(string name = "Controller") => Name = name;

    /// <summary>How many transitions the layers have made: each one's <see cref="AnimTransition.Id"/> is below it.</summary>
    internal int TransitionCount { get; private set; }

    internal int NextTransitionId() => TransitionCount++;

    public string Name { get; }
    public IReadOnlyList<AnimParameter> Parameters => parameters;
    public IReadOnlyList<AnimLayer> Layers => layers;

    public AnimatorController AddFloat(string name, float defaultValue = 0) => Add(name, AnimParameterKind.Float, defaultValue);
    public AnimatorController AddInt(string name, int defaultValue = 0) => Add(name, AnimParameterKind.Int, defaultValue);
    public AnimatorController AddBool(string name, bool defaultValue = false) => Add(name, AnimParameterKind.Bool, defaultValue ? 1 : 0);
    public AnimatorController AddTrigger(string name) => Add(name, AnimParameterKind.Trigger, 0);

    private AnimatorController Add(string name, AnimParameterKind kind, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (parameters.Any(p => p.Name == name)) throw new ArgumentException($"parameter '{name}' already exists", nameof(name));
        parameters.Add(new AnimParameter(name, kind, value));
        return this;
    }

    public AnimParameter? FindParameter(string name) => parameters.FirstOrDefault(p => p.Name == name);

    /// <summary>
    /// Adds a layer. Layers are applied in order over the bones' rest pose; the first one is the base.
    /// An override layer moves the pose below towards its own by its weight; an additive one adds its
    /// clips' change from their first frame, scaled by its weight. A mask limits a layer to the listed
    /// bone paths and everything below them.
    /// </summary>
    public AnimLayer AddLayer(string name, float weight = 1, LayerBlending blending = LayerBlending.Override, params string[] mask)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (layers.Any(l => l.Name == name)) throw new ArgumentException($"layer '{name}' already exists", nameof(name));
        var l = new AnimLayer(this, name, layers.Count, Math.Clamp(weight, 0, 1), blending, mask);
        layers.Add(l);
        return l;
    }

    public AnimLayer? FindLayer(string name) => layers.FirstOrDefault(l => l.Name == name);

    internal IEnumerable<AnimClip> AllClips() =>
        layers.SelectMany(l => l.States).Where(s => s.Motion != null).SelectMany(s => s.Motion!.Clips).Distinct();
}

public enum LayerBlending { Override, Additive }

/// <summary>A layer: its states, default state, transitions from any state, weight, blending and mask.</summary>
public sealed class AnimLayer
{
    private readonly List<AnimState> states = new();
    private readonly List<AnimTransition> anyState = new();

    internal AnimLayer(AnimatorController controller, string name, int index, float weight, LayerBlending blending, string[] mask)
    {
        Controller = controller;
        Name = name;
        Index = index;
        DefaultWeight = weight;
        Blending = blending;
        Mask = mask.ToArray();
    }

    internal AnimatorController Controller { get; }
    public string Name { get; }
    public int Index { get; }
    public float DefaultWeight { get; }
    public LayerBlending Blending { get; }
    /// <summary>Bone paths the layer may pose (with their descendants); empty for all bones.</summary>
    public IReadOnlyList<string> Mask { get; }
    public IReadOnlyList<AnimState> States => states;
    public IReadOnlyList<AnimTransition> AnyStateTransitions => anyState;
    // the stepping walks the lists themselves: an interface's enumerator would be a box a step
    internal List<AnimTransition> AnyStateList => anyState;

    /// <summary>The state entered when the animator starts; the first state added unless set.</summary>
    public AnimState? DefaultState { get; set; }

    public AnimState AddState(string name, Motion? motion = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (states.Any(s => s.Name == name)) throw new ArgumentException($"state '{name}' already exists in layer '{Name}'", nameof(name));
        var s = new AnimState(this, name, motion);
        states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimState? FindState(string name) => states.FirstOrDefault(s => s.Name == name || s.FullPath == name);

    /// <summary>
    /// A transition checked from whatever state plays, before the state's own transitions and also
    /// during a cross-fade (it interrupts the fade). It does not restart the state it leads to unless
    /// <see cref="AnimTransition.CanTransitionToSelf"/> is set.
    /// </summary>
    public AnimTransition AddAnyStateTransition(AnimState to)
    {
        CheckOwn(to);
        var t = new AnimTransition(null, to, Controller.NextTransitionId());
        anyState.Add(t);
        return t;
    }

    internal void CheckOwn(AnimState s)
    {
        if (s.Layer != this) throw new ArgumentException($"state '{s.Name}' belongs to another layer");
    }

    internal bool MaskIncludes(string path)
    {
        if (Mask.Count == 0) return true;
        foreach (var m in Mask)
        {
            if (m.Length == 0) return true;
            if (path == m || (path.Length > m.Length && path.StartsWith(m, StringComparison.Ordinal) && path[m.Length] == '/')) return true;
        }
        return false;
    }
}

/// <summary>A state: its motion and speed, its outgoing transitions and its behaviours.</summary>
public sealed class AnimState
{
    private readonly List<AnimTransition> transitions = new();
    private readonly List<Func<StateBehaviour>> behaviours = new();

    internal AnimState(AnimLayer layer, string name, Motion? motion)
    {
        Layer = layer;
        Name = name;
        Motion = motion;
        FullPath = layer.Name + "." + name;
        NameHash = AnimHash.Of(name);
        FullPathHash = AnimHash.Of(FullPath);
    }

    public AnimLayer Layer { get; }
    public string Name { get; }
    /// <summary>"Layer.State".</summary>
    public string FullPath { get; }
    public int NameHash { get; }
    public int FullPathHash { get; }
    /// <summary>None plays no pose; time then runs as through a one-second clip.</summary>
    public Motion? Motion { get; set; }
    /// <summary>Playback speed; 0 holds the state's time (it can still be left by its transitions).</summary>
    public float Speed { get; set; } = 1;
    /// <summary>A float parameter that multiplies <see cref="Speed"/>, or none.</summary>
    public string? SpeedParameter { get; set; }
    public IReadOnlyList<AnimTransition> Transitions => transitions;
    internal List<AnimTransition> TransitionList => transitions;
    internal IReadOnlyList<Func<StateBehaviour>> BehaviourFactories => behaviours;

    public AnimTransition AddTransition(AnimState to)
    {
        Layer.CheckOwn(to);
        var t = new AnimTransition(this, to, Layer.Controller.NextTransitionId());
        transitions.Add(t);
        return t;
    }

    /// <summary>
    /// Attaches a behaviour type. Every animator that runs this controller makes its own instance
    /// (with <paramref name="configure"/> applied), so behaviours may keep per-body state.
    /// </summary>
    public AnimState AddBehaviour<T>(Action<T>? configure = null) where T : StateBehaviour, new()
    {
        behaviours.Add(() =>
        {
            var b = new T();
            configure?.Invoke(b);
            return b;
        });
        return this;
    }

    public override string ToString() => FullPath;
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEquals }

/// <summary>
/// One test on a parameter: a bool or trigger set (<see cref="ConditionMode.If"/>) or clear
/// (<see cref="ConditionMode.IfNot"/>); a float or int strictly greater or less than the threshold;
/// an int equal or not equal to it.
/// </summary>
public readonly record struct AnimCondition(string Parameter, ConditionMode Mode, float Threshold = 0);

/// <summary>
/// A transition: taken when all its conditions hold and, with an exit time, once the source state's
/// normalized time has reached it (for a looping source with an exit time below 1, each time a pass
/// crosses that point). Triggers among its conditions are consumed when it is taken. It cross-fades
/// over <see cref="Duration"/> seconds and starts the destination at <see cref="Offset"/> (normalized).
/// A transition with neither conditions nor exit time is never taken.
/// </summary>
public sealed class AnimTransition
{
    private readonly List<AnimCondition> conditions = new();

    internal AnimTransition(AnimState? from, AnimState to, int id)
    {
        From = from;
        To = to;
        Id = id;
    }

    /// <summary>Its number in its controller, from 0: an animator keeps what it found for each transition by it.</summary>
    internal int Id { get; }

    /// <summary>None for a transition from any state.</summary>
    public AnimState? From { get; }
    public AnimState To { get; }
    public IReadOnlyList<AnimCondition> Conditions => conditions;
    internal List<AnimCondition> ConditionList => conditions;
    public float Duration { get; set; }
    public float? ExitTime { get; set; }
    public float Offset { get; set; }
    public bool CanTransitionToSelf { get; set; }

    public AnimTransition When(AnimCondition c) { conditions.Add(c); return this; }
    public AnimTransition WhenTrigger(string trigger) => When(new(trigger, ConditionMode.If));
    public AnimTransition WhenTrue(string boolean) => When(new(boolean, ConditionMode.If));
    public AnimTransition WhenFalse(string boolean) => When(new(boolean, ConditionMode.IfNot));
    public AnimTransition WhenGreater(string parameter, float threshold) => When(new(parameter, ConditionMode.Greater, threshold));
    public AnimTransition WhenLess(string parameter, float threshold) => When(new(parameter, ConditionMode.Less, threshold));
    public AnimTransition WhenEquals(string intParameter, int value) => When(new(intParameter, ConditionMode.Equals, value));
    public AnimTransition WhenNotEquals(string intParameter, int value) => When(new(intParameter, ConditionMode.NotEquals, value));

    public AnimTransition WithDuration(float seconds) { Duration = Math.Max(0, seconds); return this; }
    public AnimTransition WithExitTime(float normalizedTime) { ExitTime = normalizedTime; return this; }
    public AnimTransition WithOffset(float normalizedTime) { Offset = normalizedTime; return this; }

    public override string ToString() => $"{From?.Name ?? "Any"} -> {To.Name}";
}
