namespace Bolt;

/// <summary>
/// A listener of every game event, in event-id order. The listener bases implement it with one
/// empty overridable handler per event; the kit's dispatch reaches a handler through its event's interface.
/// </summary>
public interface IGameEventListener :
    ILogEventListener, IRefreshPlayerListListener, IPlayerJoinedListener, IPlayerLeftListener,
    IGameInfoUpdateEventListener, IDiscHitEventListener, ICompInfoUpdateEventListener, IMatchEventListener,
    ICompActionEventListener, IRequestGameInfoListener, ICompHitEventListener, IAssignIDEventListener,
    IVChatTransferListener, IThrowDiscEventListener
{
}
