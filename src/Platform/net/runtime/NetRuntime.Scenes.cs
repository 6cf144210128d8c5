namespace RingCircuit.Platform.Net;

public sealed partial class NetRuntime
{
    private string? currentScene;
    private int currentSceneIndex = -1;
    private int sceneSeq;
    private bool sceneLoading;
    private bool sceneLocalDone;
    private int sceneActivatedFrame = -1;
    private readonly List<NetConnection> sceneDoneWaiting = new();

    /// <summary>The scene the kit loaded last on all peers, or none.</summary>
    public string? CurrentScene => currentScene;
    public int CurrentSceneIndex => currentSceneIndex;
    /// <summary>This peer's load of the current scene has been reported done.</summary>
    public bool SceneLoadDone => currentScene != null && sceneLocalDone;

    private int? IndexOfScene(string name) =>
        Settings.SceneIndexOf != null ? Settings.SceneIndexOf(name) : world.Scenes.IndexOf(name) is var i and >= 0 ? i : null;

    private string? NameOfScene(int index) =>
        Settings.SceneNameOf != null ? Settings.SceneNameOf(index) : world.Scenes.NameAt(index);

    /// <summary>Server: loads the scene on this peer and on every client, late joiners included.</summary>
    public bool LoadScene(string sceneName)
    {
        if (!IsServer)
        {
            NetLog.Error($"Scene '{sceneName}' not loaded: only a running server loads scenes on all peers");
            return false;
        }
        var index = IndexOfScene(sceneName);
        if (index == null || !world.Scenes.Has(sceneName))
        {
            NetLog.Error($"Scene '{sceneName}' not loaded: it is not in the scene table");
            return false;
        }
        using var scope = world.MakeCurrent();
        BeginLoad(sceneName, index.Value, ++sceneSeq);
        return true;
    }

    /// <summary>Server: loads the scene of the index on all peers.</summary>
    public bool LoadScene(int sceneIndex)
    {
        var name = NameOfScene(sceneIndex);
        if (name == null)
        {
            NetLog.Error($"Scene index {sceneIndex} not loaded: it is not in the scene table");
            return false;
        }
        return LoadScene(name);
    }

    private void BeginLoad(string name, int index, int seq)
    {
        currentScene = name;
        currentSceneIndex = index;
        sceneSeq = seq;
        sceneLoading = true;
        sceneLocalDone = false;
        sceneActivatedFrame = -1;
        sceneDoneWaiting.Clear();
        // entities belong to the scene they were made in
        foreach (var e in entityList.ToArray()) DetachEntity(e, destroyObject: true, tellClients: false);
        if (IsServer)
            foreach (var c in connections)
            {
                c.SceneReady = false;
                c.ForgetEntities();
                SendSceneLoad(c);
            }
        // the server forgot the indices it gave; so does this client
        else server?.ForgetEntities();
        Global(l => l.SceneLoadLocalBegin(name));
        if (world.Scenes.Load(name) == null) NetLog.Error($"Scene '{name}' could not be loaded here");
    }

    private void SendSceneLoad(NetConnection c)
    {
        var w = Body();
        w.WriteVarInt(currentSceneIndex);
        w.WriteVarInt(sceneSeq);
        Append(c, NetMsg.SceneLoad, w);
    }

    private void OnSceneActivated(string name)
    {
        if (sceneLoading && name == currentScene && sceneActivatedFrame < 0) sceneActivatedFrame = world.Time.FrameCount;
    }

    /// <summary>Local-done comes two frames after activation: the scene's components have started and run a frame.</summary>
    private void UpdateSceneLoad()
    {
        if (!sceneLoading || sceneActivatedFrame < 0 || world.Time.FrameCount < sceneActivatedFrame + 2) return;
        LocalLoadDone(); // apart: its callback's closure would be made on every frame's call
    }

    private void LocalLoadDone()
    {
        sceneLoading = false;
        sceneLocalDone = true;
        string name = currentScene!;
        Global(l => l.SceneLoadLocalDone(name));
        if (!IsRunning || currentScene != name) return;
        if (IsServer)
        {
            foreach (var c in sceneDoneWaiting.ToArray())
                if (connections.Contains(c)) RemoteDone(c);
            sceneDoneWaiting.Clear();
        }
        else if (server != null)
        {
            var w = Body();
            w.WriteVarInt(sceneSeq);
            Append(server, NetMsg.SceneDone, w);
        }
    }

    private void RemoteDone(NetConnection c)
    {
        c.SceneReady = true;
        SendAllCreates(c);
        string name = currentScene!;
        Global(l => l.SceneLoadRemoteDone(c, name));
    }

    private void HandleSceneLoad(NetReader r)
    {
        int index = r.ReadVarInt();
        int seq = r.ReadVarInt();
        if (r.Failed || !r.AtEnd)
        {
            NetLog.Warning($"Refused a scene load: {r.FailReason ?? "bytes are left over"}");
            return;
        }
        var name = NameOfScene(index);
        if (name == null || !world.Scenes.Has(name))
        {
            NetLog.Error($"The server loads scene index {index}, which this peer does not have");
            return;
        }
        BeginLoad(name, index, seq);
    }

    private void HandleSceneDone(NetConnection from, NetReader r)
    {
        int seq = r.ReadVarInt();
        if (r.Failed || !r.AtEnd)
        {
            NetLog.Warning($"Refused a scene-done from {from}: {r.FailReason ?? "bytes are left over"}");
            return;
        }
        // a report for an earlier load is stale: the client is told of the new one
        if (seq != sceneSeq || from.SceneReady || currentScene == null) return;
        if (sceneLocalDone) RemoteDone(from);
        else if (!sceneDoneWaiting.Contains(from)) sceneDoneWaiting.Add(from);
    }

    private void ResetScenes()
    {
        currentScene = null;
        currentSceneIndex = -1;
        sceneLoading = false;
        sceneLocalDone = false;
        sceneActivatedFrame = -1;
        sceneDoneWaiting.Clear();
    }
}
