using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Render;

/// <summary>A colour laid over the whole view, after the scene and before the text layer; its alpha blends it.</summary>
public sealed class ScreenOverlay : Component
{
    public Color Color = new(1f, 0f, 0f, 0.5f);
}
