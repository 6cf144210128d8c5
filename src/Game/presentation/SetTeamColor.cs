using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Presentation;

/// <summary>Colours menu renderers after a team's interface colours when it starts.</summary>
public class SetTeamColor : Component
{
    public TeamColorDef? team;
    public MeshRenderer? selected, unselected, normal, highlight;

    protected override void Start()
    {
        if (team == null) return;
        // each renderer gets a material of its own, so a shared one is not recoloured for everyone
        Paint(selected, team.UISelected);
        Paint(unselected, team.UIUnselected);
        Paint(normal, team.UIUnselected);
        Paint(highlight, team.UIHighlight);
    }

    private static void Paint(MeshRenderer? r, Color c)
    {
        if (r == null) return;
        r.Material = new Material(c) { UseVertexColors = r.Material.UseVertexColors };
    }
}
