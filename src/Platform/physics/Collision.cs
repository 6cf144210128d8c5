using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Physics;

/// <summary>One point of a contact, seen from the collider that receives the callback.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
    }

    /// <summary>Point on the struck (other) surface, world space.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit normal from the struck surface toward the receiving collider.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance between the surfaces along the normal; negative when they overlap.</summary>
    public float Separation { get; }

    public override string ToString() => $"{Point} n={Normal}";
}

/// <summary>A contact between two colliders as one side sees it.</summary>
public sealed class Collision
{
    private readonly List<ContactPoint> contacts = new(4);

    internal Collision(Collider self, Collider other)
    {
        ThisCollider = self;
        Collider = other;
    }

    /// <summary>The receiving side's collider.</summary>
    public Collider ThisCollider { get; }
    /// <summary>The collider that was struck.</summary>
    public Collider Collider { get; }
    public SceneObject Object => Collider.Object;
    public Transform Transform => Collider.Transform;
    /// <summary>The struck collider's body; null for a static collider.</summary>
    public RigidBody? RigidBody => Collider.AttachedBody;
    /// <summary>Receiver's velocity minus the other's, after the solve.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    public IReadOnlyList<ContactPoint> Contacts => contacts;
    public int ContactCount => contacts.Count;

    /// <summary>The first contact point; a collision always has at least one.</summary>
    public ContactPoint GetContact(int index) => contacts[index];

    internal List<ContactPoint> ContactList => contacts;
}
