using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Presentation;

/// <summary>
/// Keeps the scene's sky material. The renderer draws the sky as the main camera's background, so
/// the scene's sky is that background's colour.
/// </summary>
public class SkyboxSetter : Component
{
    public Material? theSkybox;

    protected override void FrameUpdate()
    {
        if (theSkybox != null) SetRenderSkybox(theSkybox);
    }

    /// <summary>Makes the material the current world's sky.</summary>
    public static void SetRenderSkybox(Material sky)
    {
        var cam = Camera.Main;
        if (cam != null && cam.Background != sky.Color) cam.Background = sky.Color;
    }
}
