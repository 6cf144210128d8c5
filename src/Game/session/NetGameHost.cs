using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.Session;

/// <summary>
/// The server's scene listener: it notices the loaded scene like <see cref="NetDetectSceneLoad"/> and,
/// once the arena's controller is there, spawns the host's competitors when its own load is done and
/// each client's competitors when that client's load is done.
/// </summary>
public class NetGameHost : Bolt.GlobalEventListener
{
    [NotCopied] public Main? main;
    [NotCopied] public MainMenu? mainMenu;
    [NotCopied] public NetControl? netControl;

    protected override void FrameUpdate() => Step();

    private void Step()
    {
        NetDetectSceneLoad.DetectScene(World, ref main, ref mainMenu);
        netControl ??= World.FindFirst<NetControl>();
        if (netControl != null && main != null && netControl.main == null) netControl.main = main;
    }

    public override void SceneLoadLocalDone(string scene)
    {
        base.SceneLoadLocalDone(scene);
        Step();
        if (main == null) return;
        Log.Info("SceneLoadLocalDone --> Spawning competitor entities for server player");
        netControl?.SpawnServerPlayers();
    }

    public override void SceneLoadRemoteDone(INetConnection connection, string scene)
    {
        base.SceneLoadRemoteDone(connection, scene);
        Step();
        if (main == null) return;
        Log.Info("SceneLoadRemoteDone --> Spawning competitor entities for client player");
        netControl?.SpawnClientPlayers(connection);
    }

    /// <summary>Every request is accepted; the connect token is read once the connection is open.</summary>
    public override void ConnectRequest(INetConnection connection, INetToken? token)
    {
        if (connection is NetConnectRequest request && !request.IsDecided) request.Accept();
    }
}
