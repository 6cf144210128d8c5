// Received throw starts go to the thrower's action controller; an unknown thrower drops them.
public partial class NetControl
{
    public void HandleEvent(CompActionEvent evnt)
    {
        var comp = compMgr?.GetCompetitor(evnt.CompID);
        if (comp?.msgSys == null || !comp.msgSys.HasSystem("PlayerAction")) return;
        object? data = evnt;
        comp.msgSys.doThis("PlayerAction", "ProcessActionEvent", ref data);
    }
}
