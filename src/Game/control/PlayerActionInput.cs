using System.Numerics;
using RingCircuit.Platform.Engine;

/// <summary>The competitor's action controller. Here the value the body hands it at attach; throws, blocks and kicks arrive with the competitor control.</summary>
public partial class PlayerActionInput : Component
{
    public Vector3 extraRotationForLeftHandBlocking;
}
