using System.Reflection;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Fsm;

/// <summary>
/// Runs a <see cref="StateMachineAsset"/> on a scene object. It binds its calls and enters the
/// start state when it starts. Events sent from code (any thread) are queued and handled on the
/// main thread in the order sent: before and after the machine's per-frame work in frame update,
/// and again in late update, so an event sent during any component's frame update is handled in
/// that frame. An event sent while a state's actions run is handled after them. Events with no
/// transition in the current state are ignored. While disabled the machine neither counts its waits
/// nor handles events; they wait in the queue until it is enabled again.
/// </summary>
public sealed class StateMachine : Component
{
    /// <summary>Read when the machine starts.</summary>
    public StateMachineAsset? Asset;

    /// <summary>Events handled per frame at most, so machines that feed each other cannot hang a frame.</summary>
    public int MaxEventsPerFrame = 64;

    /// <summary>Events held at most; beyond it new ones are dropped with a warning.</summary>
    public int MaxQueuedEvents = 1024;

    private readonly Queue<Pending> queue = new();
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Dictionary<FsmCall, BoundCall> calls = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> reportedBools = new(StringComparer.Ordinal);
    private StateMachineAsset? bound;
    private FsmState? current;
    private bool dispatching;
    private int handledFrame = -1;
    private int handledThisFrame;
    private bool overflowReported;
    private bool limitReported;
    private bool limitHitThisFrame;

    // waits of the current state
    private float waitElapsed;
    private float waitElapsedUnscaled;
    private int enteredFrame;
    private bool[] waitFired = Array.Empty<bool>();

    private readonly record struct Pending(string Name, bool Forced);

    private sealed class BoundCall
    {
        public Component? Target;
        public Resolved? Method;
        public string State = "";
        public bool WantBool;
        public bool Reported;
    }

    private sealed record Resolved(Type Type, MethodInfo? Info, object?[] Args);

    public string MachineName => (bound ?? Asset)?.Name ?? "";
    public string? ActiveStateName => current?.Name;
    public string? PreviousStateName { get; private set; }
    public bool IsInState(string stateName) => current?.Name == stateName;
    public int PendingEventCount { get { lock (queue) return queue.Count; } }

    /// <summary>Raised after a state was entered and its entry actions ran.</summary>
    public event Action<StateMachine, string>? StateEntered;

    /// <summary>The first active machine whose asset has this name.</summary>
    public static StateMachine? Find(string machineName, GameWorld? world = null)
    {
        foreach (var m in (world ?? GameWorld.Current).FindAll<StateMachine>())
            if (m.MachineName == machineName) return m;
        return null;
    }

    /// <summary>The machine with this asset name on the object (an object may carry several).</summary>
    public static StateMachine? FindOn(SceneObject obj, string machineName)
    {
        foreach (var m in obj.GetComponents<StateMachine>())
            if (m.MachineName == machineName) return m;
        return null;
    }

    // ---- code's side ----------------------------------------------------------------------

    public void SendEvent(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        Enqueue(new Pending(eventName, false));
    }

    /// <summary>Jumps to the named state (leaving the current one), in turn with the queued events.</summary>
    public void SetState(string stateName)
    {
        if (string.IsNullOrEmpty(stateName)) return;
        Enqueue(new Pending(stateName, true));
    }

    /// <summary>An undeclared bool reads false.</summary>
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public bool HasBool(string name) => bools.ContainsKey(name);

    /// <summary>Sets a bool; one the asset did not declare is added (logged once, as it may be a typo).</summary>
    public void SetBool(string name, bool value)
    {
        if (!bools.ContainsKey(name) && (bound ?? Asset)?.Bools.ContainsKey(name) != true && reportedBools.Add(name))
            Log.Debug($"FSM '{MachineName}': bool \"{name}\" was not declared; added");
        bools[name] = value;
    }

    private void Enqueue(Pending p)
    {
        lock (queue)
        {
            if (queue.Count >= MaxQueuedEvents)
            {
                if (!overflowReported)
                {
                    overflowReported = true;
                    Log.Warning($"FSM '{MachineName}': {queue.Count} events are waiting; \"{p.Name}\" and later ones are dropped");
                }
                return;
            }
            queue.Enqueue(p);
        }
    }

    // ---- engine hooks ---------------------------------------------------------------------

    protected internal override void Start()
    {
        if (Asset == null)
        {
            Log.Warning($"FSM on '{Object.Name}': no asset; the machine does nothing");
            return;
        }
        bound = Asset;
        foreach (var (name, value) in bound.Bools) bools.TryAdd(name, value);
        foreach (var s in bound.States)
        {
            foreach (var a in s.OnEnter) a.Bind(this, s.Name);
            foreach (var a in s.EveryFrame) a.Bind(this, s.Name);
            foreach (var a in s.OnExit) a.Bind(this, s.Name);
            foreach (var c in s.Checks) c.Condition.Bind(this, s.Name);
        }
        Enter(bound.GetState(bound.StartState)!, "start");
    }

    protected internal override void FrameUpdate()
    {
        if (current == null) return;
        Dispatch();
        if (current == null || !IsActiveAndEnabled) return;
        var state = current;
        TickWaits(state);
        // by index: a foreach over the state's read-only lists would box an enumerator every frame
        var everyFrame = state.EveryFrame;
        for (int i = 0; i < everyFrame.Count && current == state; i++) Run(everyFrame[i], state);
        if (current == state)
        {
            var checks = state.Checks;
            for (int i = 0; i < checks.Count; i++)
                if (Holds(checks[i], state)) SendEvent(checks[i].Event);
        }
        Dispatch();
    }

    protected internal override void LateUpdate() => Dispatch();

    // ---- running --------------------------------------------------------------------------

    private void Dispatch()
    {
        if (dispatching || current == null) return;
        int frame = World.Time.FrameCount;
        if (frame != handledFrame)
        {
            // a frame that kept within the limit ends a run of crowded frames
            if (!limitHitThisFrame) limitReported = false;
            handledFrame = frame;
            handledThisFrame = 0;
            limitHitThisFrame = false;
        }
        dispatching = true;
        try
        {
            while (IsActiveAndEnabled)
            {
                Pending p;
                lock (queue)
                {
                    if (queue.Count == 0) break;
                    if (handledThisFrame >= MaxEventsPerFrame)
                    {
                        // reported once per run of crowded frames: a loop of events would say it every frame
                        limitHitThisFrame = true;
                        if (!limitReported)
                        {
                            limitReported = true;
                            Log.Warning($"FSM '{MachineName}': {MaxEventsPerFrame} events handled in one frame; {queue.Count} more wait for the next");
                        }
                        break;
                    }
                    p = queue.Dequeue();
                    if (queue.Count == 0) overflowReported = false;
                }
                handledThisFrame++;
                Handle(p);
            }
        }
        finally { dispatching = false; }
    }

    private void Handle(Pending p)
    {
        var asset = bound!;
        if (p.Forced)
        {
            var target = asset.GetState(p.Name);
            if (target == null)
            {
                Log.Warning($"FSM '{MachineName}': no state '{p.Name}' to jump to; staying in '{current!.Name}'");
                return;
            }
            Transit(target, $"jump to '{p.Name}'");
            return;
        }
        if (!current!.Transitions.TryGetValue(p.Name, out var to) && !asset.GlobalTransitions.TryGetValue(p.Name, out to))
            return; // events a state does not listen for are not errors: the code broadcasts freely
        Transit(asset.GetState(to)!, $"\"{p.Name}\"");
    }

    private void Transit(FsmState target, string why)
    {
        var from = current!;
        var onExit = from.OnExit;
        for (int i = 0; i < onExit.Count; i++) Run(onExit[i], from);
        PreviousStateName = from.Name;
        Enter(target, why);
    }

    private void Enter(FsmState state, string why)
    {
        Log.Debug($"FSM '{MachineName}': {(current == null ? "" : current.Name + " -> ")}{state.Name} ({why})");
        current = state;
        waitElapsed = 0;
        waitElapsedUnscaled = 0;
        enteredFrame = World.Time.FrameCount;
        waitFired = state.Waits.Count == 0 ? Array.Empty<bool>() : new bool[state.Waits.Count];
        // a jump out of here by an entry action only queues, so the whole list runs
        var onEnter = state.OnEnter;
        for (int i = 0; i < onEnter.Count; i++) Run(onEnter[i], state);
        StateEntered?.Invoke(this, state.Name);
    }

    private void TickWaits(FsmState state)
    {
        if (state.Waits.Count == 0) return;
        // the frame a state is entered in does not count: its time had mostly passed before
        if (World.Time.FrameCount != enteredFrame)
        {
            waitElapsed += World.Time.DeltaTime;
            waitElapsedUnscaled += World.Time.UnscaledDeltaTime;
        }
        for (int i = 0; i < state.Waits.Count; i++)
        {
            var w = state.Waits[i];
            if (waitFired[i]) continue;
            // a little slack so that 60 frames of 1/60 s make one second
            if ((w.Unscaled ? waitElapsedUnscaled : waitElapsed) + 1e-5f >= w.Seconds)
            {
                waitFired[i] = true;
                SendEvent(w.Event);
            }
        }
    }

    private void Run(FsmAction action, FsmState state)
    {
        try { action.Run(this); }
        catch (Exception e) when (!World.RethrowComponentExceptions)
        {
            Log.Error($"FSM '{MachineName}' in '{state.Name}': {action} failed: {Unwrap(e)}");
        }
    }

    private bool Holds(FsmCheck check, FsmState state)
    {
        try { return check.Condition.Holds(this); }
        catch (Exception e) when (!World.RethrowComponentExceptions)
        {
            Log.Error($"FSM '{MachineName}' in '{state.Name}': check {check.Condition} failed: {Unwrap(e)}");
            return false;
        }
    }

    private static Exception Unwrap(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;

    // ---- calls ----------------------------------------------------------------------------

    internal void CheckBoolDeclared(string name, string state)
    {
        if (!bools.ContainsKey(name) && reportedBools.Add(name))
            Log.Warning($"FSM '{MachineName}' in '{state}': bool \"{name}\" is not declared; it reads false until code sets it");
    }

    internal void BindCall(FsmCall call, string state, bool wantBool)
    {
        if (calls.ContainsKey(call)) return;
        var b = new BoundCall { State = state, WantBool = wantBool };
        calls[call] = b;
        Resolve(call, b);
    }

    /// <summary>Resolves the target (and the method for its type); reports the first problem once.</summary>
    private bool Resolve(FsmCall call, BoundCall b)
    {
        b.Target = FsmBinder.FindComponent(this, call.Target, out var problem);
        if (b.Target == null)
        {
            Report(call, b, $"{problem}; {call} is skipped");
            return false;
        }
        var type = b.Target.GetType();
        if (b.Method == null || b.Method.Type != type)
        {
            var r = FsmBinder.ResolveMethod(type, call);
            b.Method = new Resolved(type, r.Method, r.Args);
            if (r.Method == null)
            {
                Report(call, b, $"{r.Problem}; {call} is skipped");
                return false;
            }
            if (b.WantBool && r.Method.ReturnType != typeof(bool))
                Report(call, b, $"{call} returns {r.Method.ReturnType.Name}, not bool; it never holds");
        }
        return b.Method.Info != null;
    }

    private void Report(FsmCall call, BoundCall b, string text)
    {
        if (b.Reported) return;
        b.Reported = true;
        Log.Warning($"FSM '{MachineName}' in '{b.State}': {text}");
    }

    /// <summary>Calls the bound operation; false when it could not be called.</summary>
    internal bool Invoke(FsmCall call, out object? result)
    {
        result = null;
        if (!calls.TryGetValue(call, out var b))
        {
            // an action handed in after binding (a code action running another); bind it now
            BindCall(call, current?.Name ?? "", wantBool: false);
            b = calls[call];
        }
        // a target that is gone (destroyed, or never there) is looked for again
        if ((b.Target == null || b.Target.IsDestroyed) && !Resolve(call, b)) return false;
        var m = b.Method;
        if (m?.Info == null) return false;
        result = m.Info.Invoke(m.Info.IsStatic ? null : b.Target, m.Args);
        return true;
    }
}
