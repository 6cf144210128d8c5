using System.Numerics;
using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>
/// The headset-only move manager: the two facings the prediction path follows.
/// </summary>
public class MoveInputMgr : Component
{
    /// <summary>The player's facing turned into the horizontal plane.</summary>
    [NotCopied] public Quaternion flatFacingQuat = Quaternion.Identity;
    /// <summary>The facing the throw's curve is turned by.</summary>
    [NotCopied] public Quaternion calcFacingQuat = Quaternion.Identity;
}
