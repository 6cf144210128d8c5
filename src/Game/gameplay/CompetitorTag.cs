using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Gameplay;

/// <summary>A hit zone of a body: which competitor a disc or kick touched, and which reaction it plays.</summary>
public class CompetitorTag : Component
{
    public CompetitorPuppet? puppet;
    public string triggerName = "";

    [NotCopied] public Competitor? ownerCompetitor;

    /// <summary>The zone's competitor: the puppet's, or for a zone on the competitor's own body, that competitor.</summary>
    public Competitor? competitor => puppet != null ? puppet.competitor : ownerCompetitor;

    // a body zone is found while the body still hangs under its competitor (it later rides the mover)
    protected override void OnCreated() => ownerCompetitor ??= GetComponentInParent<Competitor>();

    public void HitReact()
    {
        if (puppet != null) HitReact(puppet.msgSys, triggerName);
    }

    /// <summary>Sets the zone's hit-reaction trigger on the body's animation; an empty name plays none.</summary>
    public static void HitReact(MsgSys? msgSys, string triggerName)
    {
        if (msgSys == null || string.IsNullOrEmpty(triggerName)) return;
        object? data = triggerName;
        msgSys.doThis("PlayerAnim", "SetAnimTrigger", ref data);
    }
}
