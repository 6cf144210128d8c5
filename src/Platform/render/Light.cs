using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Render;

/// <summary>
/// The scene's one directional light, shining along its object's forward, and the ambient light
/// that reaches every face. The first enabled one lights the scene; a scene without one is lit by
/// the defaults below.
/// </summary>
public sealed class Light : Component
{
    public Color Color = DefaultColor;
    public Color Ambient = DefaultAmbient;

    /// <summary>From above, a little to the right of and behind a viewer looking down +Z, as the arena's cameras do.</summary>
    public static readonly Vector3 DefaultDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));

    /// <summary>Ambient plus direct light add up to one on a face turned straight up: a floor shows its own colour.</summary>
    public static readonly Color DefaultAmbient = new(0.5f, 0.5f, 0.5f);
    public static readonly Color DefaultColor = new(0.6f, 0.6f, 0.6f);
}
