using RingCircuit.Platform.Engine;

/// <summary>The arena controller's camera manager and screen flash, joined to the local player's bus.</summary>
public partial class Main
{
    public CameraMgr? cameraMgr;
    public FullScreenFlash? fullScreenFlash;

    /// <summary>The spectator view looks from the arena's spectator camera place.</summary>
    private void StartCamera()
    {
        var place = arenaInfo?.spectatorCameraPos;
        if (cameraMgr == null || place == null) return;
        // the view resets its base's local pose, so the base is a child of the place, not the place itself
        var spectatorBase = World.CreateObject("Spectator View", place).Transform;
        cameraMgr.SetViewTransform(CameraView.Spectator, spectatorBase);
    }
}
