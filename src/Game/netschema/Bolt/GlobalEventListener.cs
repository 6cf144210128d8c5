/*
 * Lets a listener override just the events it needs, since each OnEvent overload fulfils one of
 * the interfaces gathered in IGameEventListener.
 */
using RingCircuit.Platform.Net;

namespace Bolt;

/// <summary>Base of the game's global listeners: the kit's session callbacks and one empty handler per global event.</summary>
public abstract class GlobalEventListener : NetGlobalListener, IGameEventListener
{
    /// <summary>
    /// The overloads differ only in parameter type, so an override must repeat that exact type.
    /// </summary>
    public virtual void OnEvent(LogEvent evnt) { }
    public virtual void OnEvent(RefreshPlayerList evnt) { }
    public virtual void OnEvent(PlayerJoined evnt) { }
    public virtual void OnEvent(PlayerLeft evnt) { }
    public virtual void OnEvent(GameInfoUpdateEvent evnt) { }
    public virtual void OnEvent(DiscHitEvent evnt) { }
    public virtual void OnEvent(CompInfoUpdateEvent evnt) { }
    public virtual void OnEvent(MatchEvent evnt) { }
    public virtual void OnEvent(CompActionEvent evnt) { }
    public virtual void OnEvent(RequestGameInfo evnt) { }
    public virtual void OnEvent(CompHitEvent evnt) { }
    /// <summary>
    /// AssignIDEvent_Meta.Dispatch calls this through IAssignIDEventListener; without an override
    /// the event has no effect.
    /// </summary>
    public virtual void OnEvent(AssignIDEvent evnt) { }
    public virtual void OnEvent(VChatTransfer evnt) { }
    public virtual void OnEvent(ThrowDiscEvent evnt) { }
}
