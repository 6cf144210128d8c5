using RingCircuit.Platform.Engine;

/// <summary>A team's name and colours, compared by identity. Its fields arrive with the gameplay code.</summary>
public partial class TeamColorDef : Component
{
}
