using System.Numerics;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Game.Control;

/// <summary>Two shapes of one collider, the normal one and the special one a dead competitor lies with.</summary>
[Serializable]
public struct ColliderResizer
{
    /// <summary>For a capsule only y is used, as its height.</summary>
    public Vector3 normalSize;
    public Vector3 normalCenter;
    public Vector3 specialSize;
    public Vector3 specialCenter;

    /// <summary>Height and centre; radius and direction stay.</summary>
    public readonly void Apply(CapsuleCollider collider, bool special)
    {
        collider.Height = (special ? specialSize : normalSize).Y;
        collider.Center = special ? specialCenter : normalCenter;
    }

    public readonly void Apply(BoxCollider collider, bool special)
    {
        collider.Size = special ? specialSize : normalSize;
        collider.Center = special ? specialCenter : normalCenter;
    }
}
