using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Render;

/// <summary>A line of text standing in the world at its object's position.</summary>
public sealed class TextMesh : Component
{
    public string Text = "";
    public Color Color = Color.White;
    /// <summary>Height as a fraction of the screen height at one metre; it shrinks with distance.</summary>
    public float CharacterSize = 0.1f;
}
