using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Gameplay;

/// <summary>The disc's model: its renderer takes the team's disc colour.</summary>
public class DiscPuppet : Component, ITeamColorable
{
    public MeshRenderer? geometry;
    // the model's animator plays the open (shield) pose from its "Opened" bool
    public Animator? animator;
    public bool opened;

    public MeshRenderer? Geometry => geometry;

    public bool ApplyTeamColor(TeamColorDef team)
    {
        if (geometry != null) geometry.Material.Color = team.discColor;
        return true;
    }

    public void SetOpen(bool open)
    {
        opened = open;
        animator?.SetBool("Opened", open);
    }
}
