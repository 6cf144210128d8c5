using System.Numerics;
using RingCircuit.Platform.Physics;

/// <summary>The normal and the special (lying down) size and centre of one body collider.</summary>
[Serializable]
public struct ColliderResizer
{
    public Vector3 normalSize;
    public Vector3 normalCenter;
    public Vector3 specialSize;
    public Vector3 specialCenter;

    /// <summary>A capsule takes the chosen size's y as its height; a box the whole size. Both take the centre.</summary>
    public readonly void Apply(Collider? collider, bool special)
    {
        var size = special ? specialSize : normalSize;
        var center = special ? specialCenter : normalCenter;
        switch (collider)
        {
            case CapsuleCollider cap:
                cap.Height = size.Y;
                cap.Center = center;
                break;
            case BoxCollider box:
                box.Size = size;
                box.Center = center;
                break;
        }
    }
}
