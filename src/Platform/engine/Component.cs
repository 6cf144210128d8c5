namespace RingCircuit.Platform.Engine;

/// <summary>
/// A behaviour attached to a scene object. The world calls the hooks:
/// created, enabled, start (once, before the first physics step or update), physics step,
/// frame update, late update, disabled, destroyed.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;
    private SceneObject? owner;

    public SceneObject Object
    {
        get => owner ?? throw new InvalidOperationException("component is not attached");
        internal set => owner = value;
    }

    public bool IsAttached => owner is not null;
    public Transform Transform => Object.Transform;
    public GameWorld World => Object.World;
    public override string Name { get => owner?.Name ?? GetType().Name; set { if (owner != null) owner.Name = value; } }

    internal bool Started { get; set; }
    internal bool CreatedRun { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            bool was = IsActiveAndEnabled;
            enabled = value;
            if (owner == null) return;
            owner.World.RunStateVersion++;
            bool now = IsActiveAndEnabled;
            if (was != now)
            {
                if (now) World.RunEnabled(this); else World.RunDisabled(this);
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && owner != null && !IsDestroyed && owner.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    /// <summary>Called once when the component is added (or its instantiated copy is ready).</summary>
    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    /// <summary>Called once before the component's first physics step or frame update.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void PhysicsStep() { }
    protected internal virtual void FrameUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Which of the per-step hooks this component's type overrides, resolved once when it is added.</summary>
    internal HookMask Hooks { get; private set; }

    internal HookMask ResolveHooks() => Hooks = HookCache.For(GetType());

    /// <summary>The type is marked [Presentation]: a headless world leaves out its per-step work.</summary>
    public bool IsPresentation => (Hooks & HookMask.Presentation) != 0;
}

/// <summary>
/// Marks a component that only presents the game to a person: it draws, plays sound or aims
/// something for someone looking. A headless world (a dedicated host, the headless runner) runs
/// none of its per-step hooks; its other hooks still run, so what it answers on a bus stays.
/// Nothing that decides play may live in such a component. Derived types inherit the mark.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class PresentationAttribute : Attribute { }

[Flags]
internal enum HookMask
{
    None = 0,
    PhysicsStep = 1,
    FrameUpdate = 2,
    LateUpdate = 4,
    /// <summary>The type is marked [Presentation]: a headless world skips its per-step hooks.</summary>
    Presentation = 8,
}

internal static class HookCache
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookMask> cache = new();

    public static HookMask For(Type t) => cache.GetOrAdd(t, Compute);

    private static HookMask Compute(Type t)
    {
        HookMask m = HookMask.None;
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        if (Overrides(t, nameof(Component.PhysicsStep), flags)) m |= HookMask.PhysicsStep;
        if (Overrides(t, nameof(Component.FrameUpdate), flags)) m |= HookMask.FrameUpdate;
        if (Overrides(t, nameof(Component.LateUpdate), flags)) m |= HookMask.LateUpdate;
        if (t.IsDefined(typeof(PresentationAttribute), inherit: true)) m |= HookMask.Presentation;
        return m;
    }

    private static bool Overrides(Type t, string name, System.Reflection.BindingFlags flags)
    {
        var mi = t.GetMethod(name, flags, Type.EmptyTypes);
        return mi != null && mi.GetBaseDefinition().DeclaringType != mi.DeclaringType;
    }
}
