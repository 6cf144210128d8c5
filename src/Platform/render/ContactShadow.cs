using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Render;

/// <summary>
/// A soft dark disc on the ground under its object, so its height and distance read: darkest when
/// the object stands on the ground, wider and fainter as it rises, gone above <see cref="FadeHeight"/>.
/// </summary>
public sealed class ContactShadow : Component
{
    /// <summary>Radius of the disc, in metres, when the object is on the ground.</summary>
    public float Radius = 0.4f;
    /// <summary>Opacity at the disc's centre when the object is on the ground.</summary>
    public float Strength = 0.6f;
    /// <summary>Height above the ground at which the shadow has faded out.</summary>
    public float FadeHeight = 4f;
    /// <summary>World height of the ground the shadow lies on.</summary>
    public float GroundHeight;
}
