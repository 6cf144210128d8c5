using RingCircuit.Platform.Engine;

/// <summary>The networked competitor. Its state, systems and hits arrive with the gameplay code.</summary>
public partial class Competitor : Component
{
}
