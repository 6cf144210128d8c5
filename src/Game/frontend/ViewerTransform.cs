using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Frontend;

/// <summary>
/// Keeps its object on the main camera's view: the camera's position and the rotation the view is
/// drawn from. While a menu frees the cursor, the camera's own rotation follows the cursor (the
/// gaze), but what the player sees stays put; placements that follow the viewer follow this.
/// </summary>
public class ViewerTransform : Component
{
    protected override void LateUpdate() => Follow();

    public void Follow()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var t = cam.Transform;
        Transform.SetPositionAndRotation(t.Position, cam.RenderRotation ?? t.Rotation);
    }
}
