using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Frontend;

/// <summary>A panel that stands for others: selecting it as a panel shows its listed panels, not itself.</summary>
public class UIMultipanel : Component
{
    public List<SceneObject>? panels;
}
