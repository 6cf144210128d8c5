using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Control;

/// <summary>Turns its transform by the smoothed right stick: yaw and pitch only, the roll kept at zero.</summary>
public class RightStickLooker : Component
{
    public Vector2 stickLookSensitivity = new(1f, 1f);
    public MoveInputHandler? moveInputHandler;

    protected override void FrameUpdate()
    {
        var h = moveInputHandler;
        if (h == null || h.IsDestroyed) return;
        float dt = World.Time.DeltaTime;
        var stick = h.Get2DAxisSmooth(MoveInputHandler.RightStick);
        var t = Transform;
        var turned = t.LocalRotation * MathEx.Euler(-(dt * stick.Y * stickLookSensitivity.Y), dt * stick.X * stickLookSensitivity.X, 0f);
        var e = MathEx.ToEuler(turned);
        t.LocalRotation = MathEx.Euler(e.X, e.Y, 0f);
    }
}
