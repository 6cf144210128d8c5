/*
 * Relays the global callbacks to the world's NetControl through the Net property. Each override
 * runs its base handler first, then calls the HandleEvent overload chosen by the event's type.
 * FrameUpdate and Net fill the same cached field, whichever runs first. An event that finds no
 * controller is not queued for later.
 */
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Session;

/// <summary>
/// The one listener of the global events on every peer: each received event goes to the network
/// controller, which hands it to its manager. Events before the controller is found are not routed.
/// </summary>
public class NetGlobalCallbackHandler : Bolt.GlobalEventListener
{
    /// <summary>
    /// Kept once found: the ??= searches the world again only while this is null.
    /// </summary>
    [NotCopied] public NetControl? netControl;

    protected override void FrameUpdate() => netControl ??= World.FindFirst<NetControl>();

    /// <summary>
    /// Searches on demand, so an event that arrives before the first FrameUpdate can still find a
    /// controller; when this is null, the ?. in the callers skips the call.
    /// </summary>
    private NetControl? Net => netControl ??= World.FindFirst<NetControl>();

    public override void OnEvent(RefreshPlayerList evnt) { base.OnEvent(evnt); Net?.HandleEvent(evnt); }
    public override void OnEvent(PlayerLeft evnt) { base.OnEvent(evnt); Net?.HandleEvent(evnt); }
    public override void OnEvent(GameInfoUpdateEvent evnt) { base.OnEvent(evnt); Net?.HandleEvent(evnt); }
    public override void OnEvent(DiscHitEvent evnt) { base.OnEvent(evnt); Net?.HandleEvent(evnt); }
    public override void OnEvent(CompInfoUpdateEvent evnt) { base.OnEvent(evnt); Net?.HandleEvent(evnt); }
    public override void OnEvent(MatchEvent evnt) { base.OnEvent(evnt); Net?.HandleEvent(evnt); }
    public override void OnEvent(CompActionEvent evnt) { base.OnEvent(evnt); Net?.HandleEvent(evnt); }
    public override void OnEvent(RequestGameInfo evnt) { base.OnEvent(evnt); Net?.HandleEvent(evnt); }
    public override void OnEvent(CompHitEvent evnt) { base.OnEvent(evnt); Net?.HandleEvent(evnt); }
    public override void OnEvent(AssignIDEvent evnt) { base.OnEvent(evnt); Net?.HandleEvent(evnt); }
    public override void OnEvent(VChatTransfer evnt) { base.OnEvent(evnt); Net?.HandleEvent(evnt); }
    public override void OnEvent(ThrowDiscEvent evnt) { base.OnEvent(evnt); Net?.HandleEvent(evnt); }

    /// <summary>
    /// Scene loads carry only the scene name, so begin and end need separately named methods.
    /// </summary>
    public override void SceneLoadLocalBegin(string scene) { base.SceneLoadLocalBegin(scene); Net?.SceneLoadBegins(scene); }
    public override void SceneLoadLocalDone(string scene) { base.SceneLoadLocalDone(scene); Net?.SceneLoadEnds(scene); }
}
