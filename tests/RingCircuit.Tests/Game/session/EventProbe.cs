using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace RingCircuit.Tests.Game.Session;

/// <summary>
/// Keeps every global event that reaches one peer, whoever raised it. It only listens: the game's
/// own listener, which the kit set-up brings, hands the events on.
/// </summary>
internal sealed class EventProbe : Bolt.GlobalEventListener
{
    public readonly List<NetEvent> Heard = new();

    /// <summary>A probe on its own object of the world, kept across scene loads.</summary>
    public static EventProbe On(GameWorld world)
    {
        using var _ = world.MakeCurrent();
        var obj = world.CreateObject("Probe");
        obj.KeepAcrossLoads();
        return obj.AddComponent<EventProbe>();
    }

    public List<T> Of<T>() where T : NetEvent => Heard.OfType<T>().ToList();

    public int Count<T>() where T : NetEvent => Heard.OfType<T>().Count();

    public override void OnEvent(LogEvent evnt) => Heard.Add(evnt);
    public override void OnEvent(RefreshPlayerList evnt) => Heard.Add(evnt);
    public override void OnEvent(PlayerJoined evnt) => Heard.Add(evnt);
    public override void OnEvent(PlayerLeft evnt) => Heard.Add(evnt);
    public override void OnEvent(GameInfoUpdateEvent evnt) => Heard.Add(evnt);
    public override void OnEvent(DiscHitEvent evnt) => Heard.Add(evnt);
    public override void OnEvent(CompInfoUpdateEvent evnt) => Heard.Add(evnt);
    public override void OnEvent(MatchEvent evnt) => Heard.Add(evnt);
    public override void OnEvent(CompActionEvent evnt) => Heard.Add(evnt);
    public override void OnEvent(RequestGameInfo evnt) => Heard.Add(evnt);
    public override void OnEvent(CompHitEvent evnt) => Heard.Add(evnt);
    public override void OnEvent(AssignIDEvent evnt) => Heard.Add(evnt);
    public override void OnEvent(VChatTransfer evnt) => Heard.Add(evnt);
    public override void OnEvent(ThrowDiscEvent evnt) => Heard.Add(evnt);
}
