using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Gameplay;

/// <summary>The helmet's own colouring: its renderer takes the team's helmet colour.</summary>
public class HelmetPuppet : Component, ITeamColorable
{
    public MeshRenderer? helmetRenderer;

    protected override void OnCreated()
    {
        if (helmetRenderer == null) helmetRenderer = GetComponent<MeshRenderer>();
    }

    public bool ApplyTeamColor(TeamColorDef team)
    {
        if (helmetRenderer != null) helmetRenderer.Material.Color = team.helmetColor;
        return true;
    }
}
