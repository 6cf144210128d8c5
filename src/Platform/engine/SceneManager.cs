namespace RingCircuit.Platform.Engine;

/// <summary>A scene load in progress; it activates at the end of a frame once allowed.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name, int startFrame)
    {
        SceneName = name;
        StartFrame = startFrame;
    }

    public string SceneName { get; }
    internal int StartFrame { get; }
    internal bool Immediate { get; set; }
    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    /// <summary>0.9 while loaded and held, 1 when done (the usual convention of loaders).</summary>
    public float Progress => IsDone ? 1f : 0.9f;
    public event Action<SceneLoad>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// Scenes by name, built by registered builders. A load is single-mode: when it activates,
/// every object but those kept across loads is destroyed and the builder makes the new scene.
/// </summary>
public sealed class SceneManager
{
    private readonly GameWorld world;
    private readonly List<(string name, Action<GameWorld> build)> builders = new();
    private readonly List<SceneLoad> loads = new();

    internal SceneManager(GameWorld world) => this.world = world;

    public string? CurrentName { get; private set; }
    public int CurrentIndex => CurrentName == null ? -1 : IndexOf(CurrentName);
    public IReadOnlyList<string> Names => builders.Select(b => b.name).ToList();

    /// <summary>Raised after a scene's objects were built (its components created, not yet started).</summary>
    public event Action<string>? Loaded;

    public void Register(string name, Action<GameWorld> build)
    {
        int i = IndexOf(name);
        if (i >= 0) builders[i] = (name, build);
        else builders.Add((name, build));
    }

    public bool Has(string name) => IndexOf(name) >= 0;

    public int IndexOf(string name)
    {
        for (int i = 0; i < builders.Count; i++) if (builders[i].name == name) return i;
        return -1;
    }

    public string? NameAt(int index) => index >= 0 && index < builders.Count ? builders[index].name : null;

    /// <summary>Loads at the end of this frame. Unknown names are logged and refused.</summary>
    public SceneLoad? Load(string name)
    {
        var l = Queue(name);
        if (l != null) l.Immediate = true;
        return l;
    }

    /// <summary>Loads in the background; activation waits for AllowActivation and at least one frame.</summary>
    public SceneLoad? LoadAsync(string name, bool allowActivation = true)
    {
        var l = Queue(name);
        if (l == null) return null;
        l.AllowActivation = allowActivation;
        return l;
    }

    private SceneLoad? Queue(string name)
    {
        if (!Has(name))
        {
            Log.Error($"Scene '{name}' is not known; load refused");
            return null;
        }
        var l = new SceneLoad(name, world.Time.FrameCount);
        loads.Add(l);
        return l;
    }

    public bool LoadPending => loads.Count > 0;

    /// <summary>Builds a scene now, without the frame's end (start-up and tests).</summary>
    public void LoadImmediate(string name)
    {
        if (!Has(name)) { Log.Error($"Scene '{name}' is not known; load refused"); return; }
        Activate(name);
    }

    internal void CompleteLoads()
    {
        if (loads.Count == 0) return;
        // The first load that may activate wins; loads queued before it are superseded.
        for (int i = 0; i < loads.Count; i++)
        {
            var l = loads[i];
            if (!l.AllowActivation) continue;
            if (!l.Immediate && world.Time.FrameCount <= l.StartFrame) continue;
            loads.RemoveRange(0, i + 1);
            Activate(l.SceneName);
            l.IsDone = true;
            l.RaiseCompleted();
            return;
        }
    }


    private void Activate(string name)
    {
        foreach (var root in world.AllObjects.ToArray())
            if (root.Transform.Parent == null && !root.KeptAcrossLoads) world.DestroyImmediate(root);
        world.FlushDestroys();
        CurrentName = name;
        var build = builders[IndexOf(name)].build;
        using (world.MakeCurrent()) build(world);
        Loaded?.Invoke(name);
    }
}
