using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

/// <summary>The disc's model: its renderer takes the team's disc colour.</summary>
public partial class DiscPuppet : Component, ITeamColorable
{
    public MeshRenderer? geometry;

    public MeshRenderer? Geometry => geometry;

    public bool ApplyTeamColor(TeamColorDef team)
    {
        if (geometry != null) geometry.Material.Color = team.discColor;
        return true;
    }
}
