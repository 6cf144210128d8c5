using System.Numerics;

namespace RingCircuit.Platform.Engine;

/// <summary>An object of the scene: a name, a transform, components and children.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private string name;

    internal SceneObject(GameWorld world, string name, bool isTemplate)
    {
        World = world;
        this.name = name;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
    }

    public GameWorld World { get; }
    public Transform Transform { get; }
    public override string Name { get => name; set => name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }

    /// <summary>Layer by its name; unknown names get a new layer index.</summary>
    public string LayerName
    {
        get => Layers.NameOf(Layer);
        set => Layer = Layers.NameToLayer(value, create: true);
    }

    /// <summary>Templates are kept out of the scene: never ticked nor found, only instantiated.</summary>
    public bool IsTemplate { get; }

    /// <summary>True for a template and for everything parented under one.</summary>
    public bool InTemplate
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (t.Object.IsTemplate) return true;
            return false;
        }
    }

    /// <summary>Survives single-mode scene loads (only root objects can).</summary>
    public bool KeptAcrossLoads { get; private set; }

    public IReadOnlyList<Component> Components => components;
    // the platform's per-step walks use the list itself: an interface's enumerator is a box a walk
    internal List<Component> ComponentList => components;

    public bool ActiveSelf => activeSelf;

    // asked for every component every tick: the answer holds while the world's finds are unchanged,
    // and activating, parenting and destroying all change them
    private int activeAskedAt = -1;
    private bool activeAnswer;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            int version = World.FindVersion;
            if (activeAskedAt == version) return activeAnswer;
            bool active = true;
            for (var t = Transform; t != null && active; t = t.Parent)
                if (!t.Object.activeSelf || t.Object.IsTemplate) active = false;
            activeAskedAt = version;
            activeAnswer = active;
            return active;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var before = CollectActiveStates();
        activeSelf = value;
        World.FindVersion++;
        NotifyActiveChanges(before);
    }

    public void KeepAcrossLoads()
    {
        if (Transform.Parent != null) Transform.SetParent(null, true);
        KeptAcrossLoads = true;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new ArgumentException($"cannot create {type}"));
        Attach(c);
        return c;
    }

    internal void Attach(Component c, bool runHooks = true)
    {
        c.Object = this;
        components.Add(c);
        World.RegisterComponent(c);
        if (runHooks) World.RunCreated(c);
    }

    internal void Detach(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l;
    }

    /// <summary>This object first, then its children depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !InTemplate) return null;
        if (includeInactive || activeSelf)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in Transform.ChildList)
        {
            if (!includeInactive && !child.Object.activeSelf) continue;
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        CollectInChildren(l, includeInactive);
        return l;
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetComponents(into);
        foreach (var child in Transform.ChildList)
            child.Object.CollectInChildren(into, includeInactive);
    }

    /// <summary>This object first, then up the parent chain.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every component of the subtree with whether it runs now, in a list the world lends until <see cref="NotifyActiveChanges"/>.</summary>
    internal List<(Component Component, bool Was)> CollectActiveStates()
    {
        var states = World.RentActiveStates();
        CollectActiveStates(this, states);
        return states;
    }

    private static void CollectActiveStates(SceneObject o, List<(Component, bool)> into)
    {
        foreach (var c in o.components) into.Add((c, c.IsActiveAndEnabled));
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectActiveStates(children[i].Object, into);
    }

    /// <summary>Enables and disables what changed since <see cref="CollectActiveStates"/>, and gives the list back.</summary>
    internal void NotifyActiveChanges(List<(Component Component, bool Was)> before)
    {
        foreach (var (c, was) in before)
        {
            if (c.IsDestroyed) continue;
            bool now = c.IsActiveAndEnabled;
            if (was == now) continue;
            if (now) World.RunEnabled(c); else World.RunDisabled(c);
        }
        World.ReturnActiveStates(before);
    }

    internal static void Walk(SceneObject root, Action<SceneObject> visit)
    {
        visit(root);
        foreach (var child in root.Transform.Children.ToArray())
            Walk(child.Object, visit);
    }

    public Vector3 Position => Transform.Position;
}
