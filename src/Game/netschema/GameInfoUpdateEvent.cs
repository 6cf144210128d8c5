/*
 * Carries the arena choice between peers as a single integer. GameInfoUpdateEvent stores it in
 * slot 0, and GameInfoUpdateEvent_Meta defines the slot, allows anyone as sender and passes the
 * event to an IGameInfoUpdateEventListener.
 */
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

public interface IGameInfoUpdateEventListener
{
    void OnEvent(GameInfoUpdateEvent evnt);
}

/// <summary>The chosen arena, by its index in the menu list.</summary>
public sealed class GameInfoUpdateEvent : NetEvent<GameInfoUpdateEvent>
{
    public GameInfoUpdateEvent() : base(GameInfoUpdateEvent_Meta.Instance) { }

    /// <summary>
    /// Only the position travels, not the arena itself, so sender and receiver need the menu list
    /// in the same order to mean the same arena.
    /// </summary>
    public int ArenaIndex { get => GetInt(0); set => SetInt(0, value); }

    public override string ToString() =>
        NetText.Format("[GameInfoUpdateEvent ArenaIndex={0}]", ArenaIndex);
}

public sealed class GameInfoUpdateEvent_Meta : EventMeta
{
    public static readonly GameInfoUpdateEvent_Meta Instance;

    static GameInfoUpdateEvent_Meta()
    {
        Instance = new GameInfoUpdateEvent_Meta();
        Instance.InitMeta();
    }

    private GameInfoUpdateEvent_Meta() : base("GameInfoUpdateEvent", 8, new byte[] { 0x6e, 0x2d, 0x0e, 0x92, 0xe9, 0xa5, 0x0b, 0x4e, 0xa9, 0x73, 0xb4, 0x42, 0x3c, 0xb8, 0xbb, 0xc2 }, typeof(GameInfoUpdateEvent), EventSenders.Anyone) { }

    protected override void Define()
    {
        Add("ArenaIndex", PropertyKind.Integer);
    }

    public override NetObject Create() => new GameInfoUpdateEvent();

    public override void Dispatch(NetEvent ev, object target)
    {
        // The event reaches the listener only if both type tests pass.
        if (target is IGameInfoUpdateEventListener listener && ev is GameInfoUpdateEvent e) listener.OnEvent(e);
    }
}
