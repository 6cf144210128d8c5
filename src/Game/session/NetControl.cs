using RingCircuit.Platform.Engine;

/// <summary>
/// The network controller. Here the partner field the registry enters itself in and the routing of
/// received throws; starting the kit, connections and spawning arrive with the network session.
/// </summary>
public partial class NetControl : Component
{
    [NotCopied] public CompetitorMgr? compMgr;

    public void HandleEvent(ThrowDiscEvent evnt)
    {
        if (compMgr != null) compMgr.HandleEvent(evnt);
    }
}
