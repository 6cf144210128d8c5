using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Game.Gameplay;

/// <summary>An aimable body part; remembers where it was at the end of each frame.</summary>
public class Targetable : Component
{
    public Vector3 lastGoodPosition;

    protected override void LateUpdate() => lastGoodPosition = Transform.Position;

    /// <summary>Only a collider carried by a rigid body can be aimed at.</summary>
    public static bool CanTarget(Collider? col) => col != null && col.AttachedBody != null;
}
