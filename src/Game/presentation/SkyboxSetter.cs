using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Presentation;

/// <summary>Keeps the scene's sky: the main camera's background takes the sky material's colour.</summary>
public class SkyboxSetter : Component
{
    public Material? theSkybox;

    protected override void FrameUpdate()
    {
        var cam = Camera.Main;
        if (theSkybox != null && cam != null && cam.Background != theSkybox.Color) cam.Background = theSkybox.Color;
    }
}
