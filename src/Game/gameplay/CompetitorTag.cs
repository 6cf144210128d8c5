using RingCircuit.Platform.Engine;

/// <summary>A hit zone of a body: which competitor a disc or kick touched, and which reaction it plays.</summary>
public class CompetitorTag : Component
{
    public CompetitorPuppet? puppet;
    public string triggerName = "";

    public Competitor? competitor => puppet?.competitor;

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
