using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Anim;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones below this object: keeps the parameter values,
/// runs each layer's state machine, fires clip events and state behaviours, and writes the bones' local
/// poses. The world's <see cref="AnimationSystem"/> steps every active animator once a frame, after the
/// components' frame update and before their late update, so late update sees (and may adjust) the pose.
/// Parameter, layer and state calls before the first step are kept and used by it.
/// </summary>
public sealed partial class Animator : Component
{
    [Setting] private AnimatorController? controller;
    [Setting] private float speed = 1;
    [Setting] private bool applyRootMotion;
    [Setting] private Avatar? avatar;

    private AnimatorController? built;
    private float[] values = Array.Empty<float>();
    private AnimParameter[] parameterDefs = Array.Empty<AnimParameter>();
    private readonly Dictionary<string, int> parameterByName = new(StringComparer.Ordinal);
    // the controller's conditions, trees and speeds name their parameters with the same strings every step
    private readonly Dictionary<string, int> parameterByReference = new(ReferenceEqualityComparer.Instance);
    private const int MaxNamesByReference = 256;
    private string? lastName;
    private int lastIndex = -1;
    private readonly Dictionary<int, int> parameterByHash = new();
    private LayerRun[] layers = Array.Empty<LayerRun>();
    private readonly Dictionary<AnimState, StateBehaviour[]> behaviours = new();
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private bool stepping;

    public AnimatorController? Controller
    {
        get => controller;
        set => controller = value; // taken up at the next call or step, never in the middle of one
    }

    /// <summary>Multiplies the frame time of every layer; 0 freezes the animator (triggers stay held).</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsNaN(value) ? 0 : value;
    }

    /// <summary>When set, a clip's root track (empty bone path) moves this object itself; otherwise that track is left out.</summary>
    public bool ApplyRootMotion
    {
        get => applyRootMotion;
        set => applyRootMotion = value;
    }

    /// <summary>The body's bone layout; a new one is taken up at the next <see cref="Rebind"/>.</summary>
    public Avatar? Avatar
    {
        get => avatar;
        set => avatar = value;
    }

    public static int NameToHash(string name) => AnimHash.Of(name);

    // ---- life cycle --------------------------------------------------------------------------

    protected internal override void OnEnabled() => AnimationSystem.For(World).Add(this);
    protected internal override void OnDisabled() => AnimationSystem.For(World).Remove(this);

    /// <summary>Builds the per-animator state for the controller when it changed.</summary>
    private bool Ready()
    {
        if (controller != built && !stepping) Build();
        return built != null;
    }

    private void Build()
    {
        built = controller;
        parameterByName.Clear();
        parameterByReference.Clear();
        lastName = null;
        parameterByHash.Clear();
        behaviours.Clear();
        conditionParameters = Array.Empty<int[]?>();
        bonesBound = false;
        if (built == null)
        {
            values = Array.Empty<float>();
            parameterDefs = Array.Empty<AnimParameter>();
            layers = Array.Empty<LayerRun>();
            return;
        }
        parameterDefs = built.Parameters.ToArray();
        values = new float[parameterDefs.Length];
        for (int i = 0; i < parameterDefs.Length; i++)
        {
            values[i] = parameterDefs[i].DefaultValue;
            parameterByName[parameterDefs[i].Name] = i;
            parameterByHash.TryAdd(parameterDefs[i].Hash, i);
        }
        layers = built.Layers.Select(l => new LayerRun(l)).ToArray();
        // found now, not on a transition's first test in the middle of play
        conditionParameters = new int[]?[built.TransitionCount];
        foreach (var l in built.Layers)
            foreach (var t in l.AnyStateList.Concat(l.States.SelectMany(s => s.TransitionList)))
                FindConditionParameters(t);
        foreach (var l in built.Layers)
            foreach (var s in l.States)
                behaviours[s] = s.BehaviourFactories.Select(f => f()).ToArray();
        Validate(built);
    }

    private void Validate(AnimatorController c)
    {
        foreach (var l in c.Layers)
            foreach (var t in l.AnyStateTransitions.Concat(l.States.SelectMany(s => s.Transitions)))
            {
                if (t.Conditions.Count == 0 && t.ExitTime == null)
                    WarnOnce($"transition {l.Name}: {t} has neither conditions nor exit time and is never taken");
                foreach (var cond in t.Conditions)
                {
                    var p = c.FindParameter(cond.Parameter);
                    if (p == null) WarnOnce($"transition {l.Name}: {t} tests unknown parameter '{cond.Parameter}'");
                    else if (!ModeFits(p.Kind, cond.Mode))
                        WarnOnce($"transition {l.Name}: {t} tests {p.Kind} '{p.Name}' with {cond.Mode}, which never holds");
                }
            }
    }

    private static bool ModeFits(AnimParameterKind kind, ConditionMode mode) => kind switch
    {
        AnimParameterKind.Bool or AnimParameterKind.Trigger => mode is ConditionMode.If or ConditionMode.IfNot,
        AnimParameterKind.Float => mode is ConditionMode.Greater or ConditionMode.Less,
        _ => mode is not (ConditionMode.If or ConditionMode.IfNot),
    };

    /// <summary>Looks the bones up again at the next step (after the body's hierarchy changed).</summary>
    public void Rebind() => bonesBound = false;

    private void WarnOnce(string text)
    {
        if (warned.Add(text)) Log.Warning($"Animator on '{(IsAttached ? Object.Name : "?")}': {text}");
    }

    // ---- parameters --------------------------------------------------------------------------

    public IReadOnlyList<AnimParameter> Parameters => Ready() ? parameterDefs : Array.Empty<AnimParameter>();

    public bool HasParameter(string name) => Ready() && parameterByName.ContainsKey(name);

    public void SetFloat(string name, float value) => Write(Find(name, AnimParameterKind.Float), value);
    public void SetFloat(int hash, float value) => Write(Find(hash, AnimParameterKind.Float), value);
    public float GetFloat(string name) => Read(Find(name, AnimParameterKind.Float));
    public float GetFloat(int hash) => Read(Find(hash, AnimParameterKind.Float));

    public void SetInt(string name, int value) => Write(Find(name, AnimParameterKind.Int), value);
    public void SetInt(int hash, int value) => Write(Find(hash, AnimParameterKind.Int), value);
    public int GetInt(string name) => (int)Read(Find(name, AnimParameterKind.Int));
    public int GetInt(int hash) => (int)Read(Find(hash, AnimParameterKind.Int));

    public void SetBool(string name, bool value) => Write(Find(name, AnimParameterKind.Bool), value ? 1 : 0);
    public void SetBool(int hash, bool value) => Write(Find(hash, AnimParameterKind.Bool), value ? 1 : 0);
    public bool GetBool(string name) => Read(Find(name, AnimParameterKind.Bool)) != 0;
    public bool GetBool(int hash) => Read(Find(hash, AnimParameterKind.Bool)) != 0;

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => Write(Find(name, AnimParameterKind.Trigger), 1);
    public void SetTrigger(int hash) => Write(Find(hash, AnimParameterKind.Trigger), 1);
    public void ResetTrigger(string name) => Write(Find(name, AnimParameterKind.Trigger), 0);
    public void ResetTrigger(int hash) => Write(Find(hash, AnimParameterKind.Trigger), 0);
    public bool IsTriggerSet(string name) => Read(Find(name, AnimParameterKind.Trigger)) != 0;

    private int Find(string name, AnimParameterKind kind)
    {
        if (!Ready()) { WarnOnce("has no controller"); return -1; }
        if (name == null || !parameterByName.TryGetValue(name, out int i))
        {
            WarnOnce($"no parameter '{name}'");
            return -1;
        }
        return CheckKind(i, kind);
    }

    private int Find(int hash, AnimParameterKind kind)
    {
        if (!Ready()) { WarnOnce("has no controller"); return -1; }
        if (!parameterByHash.TryGetValue(hash, out int i))
        {
            WarnOnce($"no parameter with hash {hash}");
            return -1;
        }
        return CheckKind(i, kind);
    }

    private int CheckKind(int i, AnimParameterKind kind)
    {
        if (parameterDefs[i].Kind == kind) return i;
        WarnOnce($"parameter '{parameterDefs[i].Name}' is a {parameterDefs[i].Kind}, not a {kind}");
        return -1;
    }

    private void Write(int i, float v)
    {
        if (i < 0) return;
        if (float.IsNaN(v)) v = 0; // a NaN would poison every blend and comparison downstream
        values[i] = v;
    }

    private float Read(int i) => i < 0 ? 0 : values[i];

    /// <summary>A float for the animator's own use (blend trees, speed parameters): 0 when unknown.</summary>
    internal float ReadFloatQuiet(string name) =>
        ParameterIndex(name) is >= 0 and var i && parameterDefs[i].Kind is AnimParameterKind.Float or AnimParameterKind.Int ? values[i] : 0;

    /// <summary>Index of a parameter by name, -1 when there is none; a name seen before is found by reference.</summary>
    private int ParameterIndex(string name)
    {
        // a blend tree asks for its one parameter several times a step
        if (ReferenceEquals(name, lastName)) return lastIndex;
        int i = ParameterIndexByReference(name);
        lastName = name;
        lastIndex = i;
        return i;
    }

    private int ParameterIndexByReference(string name)
    {
        if (parameterByReference.TryGetValue(name, out int i)) return i;
        if (!parameterByName.TryGetValue(name, out i)) i = -1;
        // names made at run time (a string built per call) are looked up the long way, not kept without end
        if (parameterByReference.Count < MaxNamesByReference) parameterByReference[name] = i;
        return i;
    }

    // ---- layers ------------------------------------------------------------------------------

    public int LayerCount => Ready() ? layers.Length : 0;

    /// <summary>Index of the layer with this name, -1 when there is none.</summary>
    public int GetLayerIndex(string name)
    {
        if (!Ready()) return -1;
        for (int i = 0; i < layers.Length; i++) if (layers[i].Def.Name == name) return i;
        return -1;
    }

    public string GetLayerName(int layer) => Layer(layer)?.Def.Name ?? "";

    /// <summary>The layer's weight; 0 for an index that names no layer.</summary>
    public float GetLayerWeight(int layer) => Layer(layer)?.Weight ?? 0;

    public void SetLayerWeight(int layer, float weight)
    {
        var l = Layer(layer);
        if (l == null || float.IsNaN(weight)) return;
        l.Weight = Math.Clamp(weight, 0, 1);
    }

    private LayerRun? Layer(int layer)
    {
        if (!Ready()) return null;
        if ((uint)layer < (uint)layers.Length) return layers[layer];
        WarnOnce($"no layer {layer}");
        return null;
    }

    // ---- states ------------------------------------------------------------------------------

    /// <summary>The state playing on a layer (being left, during a cross-fade); before the first step, its default state.</summary>
    public AnimStateInfo GetCurrentStateInfo(int layer)
    {
        var l = Layer(layer);
        if (l == null) return default;
        if (l.Current == null) return l.Def.DefaultState is { } d ? new AnimStateInfo(d, 0, LengthOf(d), SpeedOf(d)) : default;
        return Info(l.Current);
    }

    /// <summary>The state a cross-fade leads to; the default value when the layer is not in one.</summary>
    public AnimStateInfo GetNextStateInfo(int layer)
    {
        var l = Layer(layer);
        return l?.Next == null ? default : Info(l.Next);
    }

    public bool IsInTransition(int layer) => Layer(layer)?.Next != null;

    public AnimTransitionInfo GetTransitionInfo(int layer)
    {
        var l = Layer(layer);
        if (l?.Next == null) return default;
        return new AnimTransitionInfo(l.FadeFraction, l.Duration, l.Next.State.FullPathHash);
    }

    public bool HasState(int layer, int nameOrPathHash) =>
        Layer(layer)?.Def.States.Any(s => s.NameHash == nameOrPathHash || s.FullPathHash == nameOrPathHash) ?? false;

    /// <summary>
    /// Switches a layer to a state at the next step (layer -1: the first layer that has it); a frozen
    /// animator takes the request when it runs again.
    /// </summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0) => Request(state, layer, 0, normalizedTime);

    /// <summary>Cross-fades a layer to a state over some seconds, from the next step.</summary>
    public void CrossFade(string state, float seconds, int layer = -1, float normalizedOffset = 0) =>
        Request(state, layer, Math.Max(0, seconds), normalizedOffset);

    private void Request(string state, int layer, float duration, float offset)
    {
        if (!Ready()) { WarnOnce("has no controller"); return; }
        for (int i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var s = layers[i].Def.FindState(state);
            if (s == null) continue;
            layers[i].Pending = (s, duration, float.IsNaN(offset) ? 0 : Math.Max(0, offset));
            return;
        }
        WarnOnce($"no state '{state}'" + (layer >= 0 ? $" in layer {layer}" : ""));
    }

    /// <summary>This animator's instance of a behaviour type, on any state.</summary>
    public T? GetBehaviour<T>() where T : StateBehaviour
    {
        if (!Ready()) return null;
        foreach (var list in behaviours.Values)
            foreach (var b in list)
                if (b is T t) return t;
        return null;
    }

    public List<T> GetBehaviours<T>() where T : StateBehaviour
    {
        var l = new List<T>();
        if (!Ready()) return l;
        foreach (var list in behaviours.Values) l.AddRange(list.OfType<T>());
        return l;
    }

    /// <summary>The behaviours of one state (this animator's instances).</summary>
    public IReadOnlyList<StateBehaviour> GetBehaviours(AnimState state) =>
        Ready() && behaviours.TryGetValue(state, out var b) ? b : Array.Empty<StateBehaviour>();
}
