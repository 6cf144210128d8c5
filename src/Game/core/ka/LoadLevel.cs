using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>Loads a scene in the background and holds its activation until allowed; driven by scene data.</summary>
public class LoadLevel : Component
{
    private SceneLoad? asyncOpp;

    /// <summary>Starts a single-mode background load of sceneName, activating as soon as ready when activateASAP.</summary>
    public void StartAsyncLoad(string sceneName, bool activateASAP)
    {
        asyncOpp = World.Scenes.LoadAsync(sceneName, activateASAP);
    }

    public void AllowActivation(bool allowActivation)
    {
        if (asyncOpp is null)
        {
            Log.Error("ka.LoadLevel: AllowActivation without a load started");
            return;
        }
        asyncOpp.AllowActivation = allowActivation;
    }
}
