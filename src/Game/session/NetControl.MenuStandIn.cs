using RingCircuit.Platform.Engine;

/// <summary>The network controller's report callback.</summary>
public delegate void NotifyMainOfEvent();

// Stands in for the network session's start and level loading until it is merged: a single-player
// start reports success at once and the level is loaded with the engine's loader.
public partial class NetControl
{
    public static int serverPort = 25000;
    public string levelToLoad = "main";
    [NotCopied] public bool isMultiplayer;
    [NotCopied] public bool isSceneReload;
    [NotCopied] public NotifyMainOfEvent? notifySuccess, notifyFailure, notifyBoltDied, notifyAttemptConnection, notifyGameCancelled;
    [NotCopied] public Action<string>? photonErrorCallback;
    [NotCopied] public MainMenu? mainMenu;
    [NotCopied] public Main? main;

    public void StartSinglePlayer()
    {
        isMultiplayer = false;
        StartServer();
    }

    public void StartMultiPlayer() => isMultiplayer = true;

    public void StartServer() => notifySuccess?.Invoke();

    public void LoadAndStartLevel(string levelName) => World.Scenes.Load(levelName);

    public void ShutdownAndNotify() => notifySuccess?.Invoke();

    public void SpawnRemainingPlayers() { }
}
