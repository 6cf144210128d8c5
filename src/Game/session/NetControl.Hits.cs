using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

// Received hits: disc hits go to the disc manager, kicks are applied here. Both count only when the
// host raised them.
public partial class NetControl
{
    [NotCopied] public DiscMgr? discMgr;
    public float kickForceVictim = 1500f;
    public float kickForceAttacker = 1200f;

    public void HandleEvent(DiscHitEvent evnt)
    {
        if (discMgr != null) discMgr.OnDiscHitEvent(evnt);
        // a hit the host did not raise is dropped by the disc manager and not counted either
        if (statMgr != null && RaisedByHost(evnt)) statMgr.ProcessDiscHit(evnt.DiscID);
    }

    public void HandleEvent(CompHitEvent evnt)
    {
        if (!RaisedByHost(evnt))
        {
            Log.Warning($"NetControl: dropped a kick that the host did not raise: {evnt}");
            return;
        }
        if (compMgr == null) return;
        var attacker = compMgr.GetCompetitor(evnt.AttackerID);
        var victim = compMgr.GetCompetitor(evnt.VictimID);
        if (attacker == null || victim == null)
        {
            Log.Warning($"NetControl: kick ignored, unknown competitor {(attacker == null ? evnt.AttackerID : evnt.VictimID)}");
            return;
        }
        Competitor.ApplyKick(attacker, victim, evnt.TriggerName, evnt.Damage, evnt.Points, kickForceVictim, kickForceAttacker);
    }

    /// <summary>On the host an event of its own; on a client one that came in from the host.</summary>
    public static bool RaisedByHost(NetEvent evnt) => (NetKit.Sender?.IsServer == true) == evnt.IsFromLocal;
}
