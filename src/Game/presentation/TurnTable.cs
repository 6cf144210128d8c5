using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Presentation;

/// <summary>Spins a display piece about its own up axis.</summary>
public class TurnTable : Component
{
    public float spinSpeed = 45f;

    protected override void FrameUpdate() =>
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * MathEx.Euler(0f, spinSpeed * Time.DeltaTime, 0f));
}
