using System.Numerics;
using RingCircuit.Platform.Engine;

/// <summary>An aimable body part; remembers where it was at the end of each frame.</summary>
public class Targetable : Component
{
    public Vector3 lastGoodPosition;

    protected override void LateUpdate() => lastGoodPosition = Transform.Position;
}
