using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Physics;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum TriggerHits
{
    Ignore = 0,
    Collide = 1,
}

/// <summary>The nearest thing a ray or sphere cast met.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Surface normal at the point, facing back toward the caster.</summary>
    public Vector3 Normal;
    /// <summary>Distance travelled along the cast's direction.</summary>
    public float Distance;
    public Collider Collider;

    public readonly RigidBody? RigidBody => Collider?.AttachedBody;
    public readonly SceneObject Object => Collider.Object;
    public readonly Transform Transform => Collider.Transform;
}
