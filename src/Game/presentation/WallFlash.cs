using RingCircuit.Platform.Engine;

/// <summary>A team's wall-flash effect template; its behaviour arrives with the wall flashes.</summary>
public partial class WallFlash : Component
{
}
