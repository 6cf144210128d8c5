using System.Numerics;

namespace RingCircuit.Platform.Engine;

/// <summary>
/// One peer's engine: its objects, components, clocks, random, scenes and services.
/// Several worlds can live in one process (peers in a test); the frame loop makes its world
/// current while it steps, and the static facades (Time, Rng, FindAll) read the current one.
/// </summary>
public sealed class GameWorld
{
    [ThreadStatic] private static GameWorld? current;

    private readonly List<SceneObject> objects = new();
    private readonly List<Component> components = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<EngineObject> pendingDestroy = new();
    private readonly List<IFrameService> services = new();
    // the components each per-step hook runs on, in the order they were added
    private TickList physicsStepping = new(), frameUpdating = new(), lateUpdating = new();
    private bool headless = true;
    private bool purgeNeeded;

    public GameWorld(int seed = 0, string name = "world")
    {
        Name = name;
        Random = new GameRandom(seed);
        EffectsRandom = new GameRandom(seed ^ 0x3C6EF372);
        Scenes = new SceneManager(this);
        current ??= this;
    }

    public string Name { get; }
    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    /// <summary>
    /// The generator of what only shows (particles): kept apart from <see cref="Random"/> so that a
    /// world nobody looks at, which shows nothing, plays the same match as one in a window.
    /// </summary>
    public GameRandom EffectsRandom { get; }
    public SceneManager Scenes { get; }

    /// <summary>
    /// No person looks at or listens to this world (a dedicated host, the headless runner): the
    /// per-step hooks of [Presentation] components do not run. A component of which only a part
    /// presents reads this where that part starts. A window clears it; a test of something that
    /// only presents clears it too.
    /// </summary>
    public bool Headless
    {
        get => headless;
        set
        {
            if (headless == value) return;
            headless = value;
            RebuildTickLists();
        }
    }

    /// <summary>Set when something asked the application to quit (the loop's owner ends it).</summary>
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    public void Quit(int exitCode = 0) { QuitRequested = true; ExitCode = exitCode; }

    public static GameWorld Current
    {
        get => current ??= new GameWorld(0, "default");
        set => current = value;
    }

    public static bool HasCurrent => current != null;

    /// <summary>Makes this world current until the scope ends.</summary>
    public CurrentScope MakeCurrent() => new(this);

    public readonly struct CurrentScope : IDisposable
    {
        private readonly GameWorld? previous;
        internal CurrentScope(GameWorld w) { previous = current; current = w; }
        public void Dispose() => current = previous;
    }

    public IReadOnlyList<IFrameService> Services => services;
    public void AddService(IFrameService s) => services.Add(s);
    public void RemoveService(IFrameService s) => services.Remove(s);
    public T? GetService<T>() where T : class
    {
        foreach (var s in services) if (s is T t) return t;
        return null;
    }

    /// <summary>
    /// Counts the changes that can change what a find answers: a component added or destroyed, an
    /// object activated, deactivated, re-parented or destroyed. Equal counts, the same answers: a
    /// caller waiting for something to appear need not scan the world again until it moves.
    /// </summary>
    public int FindVersion { get; internal set; }

    /// <summary>
    /// Counts the changes a component's running needs beside <see cref="FindVersion"/>'s: enabled or
    /// disabled, started. Equal counts of both, the same components run.
    /// </summary>
    internal int RunStateVersion;

    /// <summary>Counts every change to any transform of this world (a pose, a scale, a parent): equal counts, nothing moved.</summary>
    internal int TransformVersion;

    /// <summary>Counts the same changes as <see cref="TransformVersion"/>, wide enough never to come round: a transform's changes are ordered by it.</summary>
    internal long TransformStamp;

    public IReadOnlyList<SceneObject> AllObjects => objects;
    internal List<Component> AllComponents => components;

    // ---- creation -------------------------------------------------------------------------

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name, isTemplate: false);
        objects.Add(o);
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    public SceneObject CreateObject(string name, Vector3 position, Quaternion? rotation = null, Transform? parent = null)
    {
        var o = CreateObject(name, parent);
        o.Transform.Position = position;
        if (rotation.HasValue) o.Transform.Rotation = rotation.Value;
        return o;
    }

    /// <summary>
    /// A template lies outside the scene: its components get no hooks and it is never found;
    /// Instantiate makes live copies. Children created under it belong to it.
    /// </summary>
    public SceneObject CreateTemplate(string name)
    {
        var o = new SceneObject(this, name, isTemplate: true);
        objects.Add(o);
        return o;
    }

    public SceneObject Instantiate(SceneObject original, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null, bool worldSpace = true)
    {
        var copy = ObjectCloner.Clone(this, original);
        if (parent != null) copy.Transform.SetParent(parent, false);
        if (worldSpace)
        {
            if (position.HasValue) copy.Transform.Position = position.Value;
            if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        }
        else
        {
            if (position.HasValue) copy.Transform.LocalPosition = position.Value;
            if (rotation.HasValue) copy.Transform.LocalRotation = rotation.Value;
        }
        SceneObject.Walk(copy, o => { foreach (var c in o.Components.ToArray()) RunCreated(c); });
        return copy;
    }

    public T Instantiate<T>(T original, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null) where T : Component
    {
        var obj = Instantiate(original.Object, parent, position, rotation);
        int idx = IndexAmong(original);
        return (T)obj.Components.Where(c => c.GetType() == original.GetType()).ElementAt(idx);
    }

    private static int IndexAmong(Component c)
    {
        int i = 0;
        foreach (var o in c.Object.Components)
        {
            if (ReferenceEquals(o, c)) return i;
            if (o.GetType() == c.GetType()) i++;
        }
        return 0;
    }

    internal void AdoptClone(SceneObject o) => objects.Add(o);

    // lists for activation changes, lent out and given back; a change made from a callback of another borrows its own
    private readonly Stack<List<(Component, bool)>> activeStateLists = new();

    internal List<(Component, bool)> RentActiveStates() => activeStateLists.Count > 0 ? activeStateLists.Pop() : new List<(Component, bool)>();

    internal void ReturnActiveStates(List<(Component, bool)> list)
    {
        list.Clear();
        activeStateLists.Push(list);
    }

    internal void RegisterComponent(Component c)
    {
        components.Add(c);
        FindVersion++;
        AddToTickLists(c, c.ResolveHooks());
    }

    private void AddToTickLists(Component c, HookMask hooks)
    {
        if (headless && (hooks & HookMask.Presentation) != 0) return;
        if ((hooks & HookMask.PhysicsStep) != 0) physicsStepping.All.Add(c);
        if ((hooks & HookMask.FrameUpdate) != 0) frameUpdating.All.Add(c);
        if ((hooks & HookMask.LateUpdate) != 0) lateUpdating.All.Add(c);
    }

    private void RebuildTickLists()
    {
        // new lists: a tick running now keeps walking the ones it holds
        physicsStepping = new TickList();
        frameUpdating = new TickList();
        lateUpdating = new TickList();
        foreach (var c in components)
            if (!c.IsDestroyed) AddToTickLists(c, c.Hooks);
    }

    internal void RunCreated(Component c)
    {
        if (c.CreatedRun || c.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        using var scope = MakeCurrent(); // hooks run outside a frame too (set-up, tests)
        c.CreatedRun = true;
        c.OnCreated();
        if (c.IsActiveAndEnabled) RunEnabled(c);
    }

    internal void RunEnabled(Component c)
    {
        if (!c.CreatedRun)
        {
            RunCreated(c);
            return;
        }
        c.OnEnabled();
        if (!c.Started) pendingStart.Add(c);
    }

    internal void RunDisabled(Component c)
    {
        if (c.CreatedRun) c.OnDisabled();
    }

    // ---- destruction ----------------------------------------------------------------------

    /// <summary>Destroys an object (with its children) or a component at the end of the frame.</summary>
    public void Destroy(EngineObject? o)
    {
        if (o is null || o.IsDestroyed || o.IsDestroyPending) return;
        o.IsDestroyPending = true;
        pendingDestroy.Add(o);
    }

    public void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        if (o is SceneObject so) DestroyObjectNow(so);
        else if (o is Component c) DestroyComponentNow(c);
    }

    internal void FlushDestroys()
    {
        for (int i = 0; i < pendingDestroy.Count; i++) DestroyImmediate(pendingDestroy[i]);
        pendingDestroy.Clear();
        if (purgeNeeded) Purge();
    }

    private void DestroyObjectNow(SceneObject so)
    {
        var all = new List<SceneObject>();
        SceneObject.Walk(so, all.Add);
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
                if (c.IsActiveAndEnabled) RunDisabled(c);
        foreach (var o in all)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (c.CreatedRun) SafeDestroyHook(c);
                c.IsDestroyed = true;
            }
            o.IsDestroyed = true;
        }
        so.Transform.DetachFromParent();
        FindVersion++;
        purgeNeeded = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsActiveAndEnabled) RunDisabled(c);
        if (c.CreatedRun) SafeDestroyHook(c);
        c.IsDestroyed = true;
        if (c.IsAttached) c.Object.Detach(c);
        FindVersion++;
        purgeNeeded = true;
    }

    private static void SafeDestroyHook(Component c)
    {
        try { c.OnDestroyed(); }
        catch (Exception e) { Log.Error($"{c.GetType().Name}.OnDestroyed failed: {e}"); }
    }

    private static readonly Predicate<Component> IsDestroyedComponent = static c => c.IsDestroyed;

    private void Purge()
    {
        objects.RemoveAll(o => o.IsDestroyed);
        components.RemoveAll(IsDestroyedComponent);
        physicsStepping.All.RemoveAll(IsDestroyedComponent);
        frameUpdating.All.RemoveAll(IsDestroyedComponent);
        lateUpdating.All.RemoveAll(IsDestroyedComponent);
        physicsStepping.Stale();
        frameUpdating.Stale();
        lateUpdating.Stale();
        pendingStart.RemoveAll(IsDestroyedComponent);
        purgeNeeded = false;
    }

    // ---- lookups (destroyed, template and inactive objects are absent) --------------------

    /// <summary>Every component of type T (derived types and interfaces included) on active objects.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var l = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed && c.IsAttached && c.Object.ActiveInHierarchy) l.Add(t);
        return l;
    }

    public List<Component> FindAll(Type type)
    {
        var l = new List<Component>();
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed && c.IsAttached && c.Object.ActiveInHierarchy) l.Add(c);
        return l;
    }

    private readonly Dictionary<Type, CachedFind> cachedFinds = new();

    private sealed class CachedFind
    {
        public int Version = -1;
        public object? List;
    }

    /// <summary>
    /// What <see cref="FindAll{T}"/> answers, kept until the world's finds can change (<see cref="FindVersion"/>):
    /// a frame that asks again makes no new list. The list is the world's; read it, don't keep it.
    /// </summary>
    public IReadOnlyList<T> FindAllCached<T>() where T : class
    {
        if (!cachedFinds.TryGetValue(typeof(T), out var f)) cachedFinds[typeof(T)] = f = new CachedFind();
        if (f.Version != FindVersion || f.List is not List<T> list)
        {
            list = f.List as List<T> ?? new List<T>();
            list.Clear();
            foreach (var c in components)
                if (c is T t && !c.IsDestroyed && c.IsAttached && c.Object.ActiveInHierarchy) list.Add(t);
            f.List = list;
            f.Version = FindVersion;
        }
        return list;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed && c.IsAttached && c.Object.ActiveInHierarchy) return t;
        return null;
    }

    /// <summary>First active object with this name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in objects)
            if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<SceneObject> RootObjects()
    {
        var l = new List<SceneObject>();
        foreach (var o in objects)
            if (!o.IsDestroyed && !o.IsTemplate && o.Transform.Parent == null) l.Add(o);
        return l;
    }

    // ---- ticking --------------------------------------------------------------------------

    private readonly List<Component> tickBuffer = new();

    internal void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        // starts may create components that need starting too
        for (int pass = 0; pass < 8 && pendingStart.Count > 0; pass++)
        {
            tickBuffer.Clear();
            tickBuffer.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var c in tickBuffer)
            {
                if (c.Started || c.IsDestroyed) continue;
                if (!c.IsActiveAndEnabled) continue; // started when enabled again
                c.Started = true;
                RunStateVersion++;
                Guard(c, "Start", static x => x.Start());
            }
        }
    }

    internal void Tick(HookMask hook)
    {
        switch (hook)
        {
            case HookMask.PhysicsStep: Tick<PhysicsStepHook>(physicsStepping); break;
            case HookMask.FrameUpdate: Tick<FrameUpdateHook>(frameUpdating); break;
            default: Tick<LateUpdateHook>(lateUpdating); break;
        }
    }

    /// <summary>
    /// A hook's components in the order they were added, and those of them that run, kept while
    /// nothing that decides who runs has changed (<see cref="FindVersion"/>, <see cref="RunStateVersion"/>).
    /// </summary>
    private sealed class TickList
    {
        public readonly List<Component> All = new();
        public Component[] Running = Array.Empty<Component>();
        // where each running component sits in All
        public int[] RunningAt = Array.Empty<int>();
        public int RunningCount;
        public int FoundAt = -1, RunStateAt = -1;

        public void Stale() => FoundAt = RunStateAt = -1;
    }

    private interface IHook
    {
        static abstract string Name { get; }
        static abstract void Run(Component c);
    }

    private struct PhysicsStepHook : IHook
    {
        public static string Name => "PhysicsStep";
        public static void Run(Component c) => c.PhysicsStep();
    }

    private struct FrameUpdateHook : IHook
    {
        public static string Name => "FrameUpdate";
        public static void Run(Component c) => c.FrameUpdate();
    }

    private struct LateUpdateHook : IHook
    {
        public static string Name => "LateUpdate";
        public static void Run(Component c) => c.LateUpdate();
    }

    private static bool Runs(Component c) => c.Started && c.IsActiveAndEnabled;

    private void Gather(TickList list, int n)
    {
        var all = list.All;
        if (list.Running.Length < n)
        {
            int size = Math.Max(n, list.Running.Length * 2);
            list.Running = new Component[size];
            list.RunningAt = new int[size];
        }
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var c = all[i];
            if (!Runs(c)) continue;
            list.Running[m] = c;
            list.RunningAt[m] = i;
            m++;
        }
        Array.Clear(list.Running, m, list.RunningCount > m ? list.RunningCount - m : 0); // let go of what left
        list.RunningCount = m;
        list.FoundAt = FindVersion;
        list.RunStateAt = RunStateVersion;
    }

    private void Tick<THook>(TickList list) where THook : struct, IHook
    {
        // components added by a hook wait for the next tick: the count is read once
        int n = list.All.Count;
        if (list.FoundAt != FindVersion || list.RunStateAt != RunStateVersion) Gather(list, n);
        int found = FindVersion, runState = RunStateVersion;
        var running = list.Running;
        int m = list.RunningCount;
        int k = 0;
        // while no hook changes who runs, the gathered components run without asking each again
        while (k < m)
        {
            var c = running[k];
            try
            {
                for (; k < m; k++)
                {
                    c = running[k];
                    THook.Run(c);
                    if (found != FindVersion || runState != RunStateVersion) break;
                }
            }
            catch (Exception e) when (!RethrowComponentExceptions)
            {
                LogHookFailure(c, THook.Name, e);
            }
            if (k >= m) return;
            if (found != FindVersion || runState != RunStateVersion)
            {
                // a hook changed who runs: the rest of the tick asks each component, as it did before
                TickChecked<THook>(list.All, list.RunningAt[k] + 1, n);
                return;
            }
            k++;
        }
    }

    private void TickChecked<THook>(List<Component> all, int from, int n) where THook : struct, IHook
    {
        for (int i = from; i < n; i++)
        {
            var c = all[i];
            if (!Runs(c)) continue;
            try { THook.Run(c); }
            catch (Exception e) when (!RethrowComponentExceptions) { LogHookFailure(c, THook.Name, e); }
        }
    }

    /// <summary>
    /// An exception in one component is logged and the frame goes on, as an engine would;
    /// tests of this world may ask for it to be thrown instead.
    /// </summary>
    public bool RethrowComponentExceptions { get; set; }

    private void Guard(Component c, string hook, Action<Component> run)
    {
        try { run(c); }
        catch (Exception e) when (!RethrowComponentExceptions) { LogHookFailure(c, hook, e); }
    }

    private static void LogHookFailure(Component c, string hook, Exception e) =>
        Log.Error($"{c.GetType().Name}.{hook} on '{(c.IsAttached ? c.Object.Name : "?")}': {e}");
}
