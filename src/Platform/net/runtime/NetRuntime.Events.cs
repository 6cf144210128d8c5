/*
 * Carries network events from the peer that raises them to the listeners on the peers they
 * address. An event raised here enters through SendEvent: a server hands it straight to Route,
 * while a client queues its own share and sends the rest to the server. Bytes that arrive go
 * through HandleEvent, which checks and decodes them, then on a server passes them to Route and on
 * a client queues them. Listeners run only from Dispatch, which empties the shared queue, so
 * neither sending nor receiving calls a handler directly.
 */
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Net;

public sealed partial class NetRuntime
{
    /// <summary>
    /// Filled by SendEvent, Route and HandleEvent. Dispatch swaps it with the list below, so the
    /// two lists are reused and the one being enumerated is not the one that handlers add to.
    /// </summary>
    private List<NetEvent> dispatchQueue = new();
    private List<NetEvent> dispatching = new();

    void INetEventSender.SendEvent(NetEvent ev) => SendEvent(ev);

    /// <summary>Takes an event copy made at its <see cref="NetEvent.Send"/>; this peer's own share is delivered at its next dispatch.</summary>
    internal void SendEvent(NetEvent ev)
    {
        if (!IsRunning)
        {
            NetLog.Error($"{ev.Meta.Name} not sent: the network kit is not running");
            return;
        }
        // Makes this kit's world the current one until the method returns, on the early returns as
        // well.
        using var scope = world.MakeCurrent();
        ev.MarkReceived(null);
        NetEntity? entity = null;
        if (!ev.IsGlobal)
        {
            entity = ev.TargetEntity as NetEntity;
            // The entity must be registered here because only its network id goes on the wire, and
            // the receiver finds it again by that id.
            if (entity == null || !entity.IsAttached || !entities.ContainsKey(entity.NetworkId))
            {
                NetLog.Error($"{ev.Meta.Name} not sent: its entity is not attached to this kit");
                return;
            }
        }
        if (IsServer)
        {
            if (ev.Targets == TargetCodes.OneConnection && (ev.TargetConnection is not NetConnection tc || !connections.Contains(tc)))
            {
                NetLog.Error($"{ev.Meta.Name} not sent: {ev.TargetConnection} is not a connection of this server");
                return;
            }
            // With no raiser, Route writes origin 0 and skips no client.
            Route(ev, raiser: null, entity);
            return;
        }
        bool local, remote;
        if (entity == null)
        {
            switch ((GlobalTargets)ev.Targets)
            {
                case GlobalTargets.Everyone: local = remote = true; break;
                // The client queues its own copy here because the server leaves the raiser out
                // when it relays; without local = true the raiser would miss its own event.
                case GlobalTargets.AllClients: local = remote = true; break;
                case GlobalTargets.OnlySelf: local = true; remote = false; break;
                // Both look the same from a client. They part in Route, where Others goes on to
                // the remaining clients and OnlyServer stops at the server.
                case GlobalTargets.Others:
                case GlobalTargets.OnlyServer: local = false; remote = true; break;
                default:
                    // OneConnection is not handled as a GlobalTargets case, so it is picked out
                    // here before other codes are rejected.
                    if (ev.Targets != TargetCodes.OneConnection) { BadTargets(ev); return; }
                    if (!ReferenceEquals(ev.TargetConnection, server))
                    {
                        NetLog.Error($"{ev.Meta.Name} not sent: a client can address only its server connection");
                        return;
                    }
                    local = false;
                    remote = true;
                    break;
            }
        }
        else
        {
            if (!Enum.IsDefined((EntityTargets)ev.Targets)) { BadTargets(ev); return; }
            // A client passes owner: false, as the server counts as owner in Route. For example,
            // EveryoneExceptController raised by the controlling client gives local false and
            // remote true, so only other peers receive it.
            local = EntityPredicate((EntityTargets)ev.Targets, owner: false, controller: entity.HasControl, self: true);
            // Even OnlyController goes to the server when the raiser is itself the controller;
            // Route then skips the raiser, so it is not delivered twice.
            remote = ev.Targets != (byte)EntityTargets.OnlySelf;
        }
        if (remote)
        {
            if (server == null)
            {
                // Without a connection, an event that also has a local share is still queued
                // below, so the warning is kept for one that would reach nobody.
                if (!local) NetLog.Warning($"{ev.Meta.Name} not sent: this client is not connected");
            }
            else SendEventTo(server, ev, entity, Encode(ev), origin: 0);
        }
        if (local) dispatchQueue.Add(ev);
    }

    private static void BadTargets(NetEvent ev) =>
        NetLog.Error($"{ev.Meta.Name} not sent: {ev.Targets} is not a target code");

    /// <summary>Whether a peer with these roles gets an entity event of these targets.</summary>
    private static bool EntityPredicate(EntityTargets targets, bool owner, bool controller, bool self) => targets switch
    {
        EntityTargets.Everyone => true,
        EntityTargets.EveryoneExceptOwner => !owner,
        EntityTargets.EveryoneExceptController => !controller,
        EntityTargets.OnlyController => controller,
        EntityTargets.OnlyOwner => owner,
        EntityTargets.OnlySelf => self,
        EntityTargets.EveryoneExceptOwnerAndController => !owner && !controller,
        EntityTargets.OnlyControllerAndOwner => owner || controller,
        _ => false,
    };

    /// <summary>Server: delivers an event raised here (raiser none) or by a client, to this peer and to the clients it addresses.</summary>
    private void Route(NetEvent ev, NetConnection? raiser, NetEntity? entity)
    {
        bool local;
        // Encoded when the first recipient is found and reused for the others; it stays null if no
        // client is addressed.
        byte[]? encoded = null;
        // 0 marks an event raised on the server. Clients rely on this in HandleEvent to recognise
        // relayed events.
        uint origin = raiser?.ConnectionId ?? 0;
        if (entity == null)
        {
            bool toClients;
            NetConnection? only = null;
            switch (ev.Targets)
            {
                case (byte)GlobalTargets.Everyone: local = true; toClients = true; break;
                // Raised on the server, this reaches just the clients; raised by a client, it
                // reaches the server and the other clients.
                case (byte)GlobalTargets.Others: local = raiser != null; toClients = true; break;
                case (byte)GlobalTargets.OnlyServer: local = true; toClients = false; break;
                case (byte)GlobalTargets.AllClients: local = false; toClients = true; break;
                case (byte)GlobalTargets.OnlySelf: local = raiser == null; toClients = false; break;
                case TargetCodes.OneConnection:
                    // A client can name only the server, so its event ends here. The server's own
                    // event goes to the connection that SendEvent has already checked, which is
                    // why the cast below holds.
                    local = raiser != null;
                    toClients = false;
                    if (raiser == null) only = (NetConnection)ev.TargetConnection!;
                    break;
                default:
                    NetLog.Warning($"Dropped {ev.Meta.Name}: {ev.Targets} is not a target code");
                    return;
            }
            if (only != null) SendEventTo(only, ev, null, encoded ??= Encode(ev), origin);
            if (toClients)
                foreach (var c in connections)
                    if (!ReferenceEquals(c, raiser)) SendEventTo(c, ev, null, encoded ??= Encode(ev), origin);
        }
        else
        {
            var targets = (EntityTargets)ev.Targets;
            local = EntityPredicate(targets, owner: true, controller: entity.HasControl, self: raiser == null);
            if (targets != EntityTargets.OnlySelf)
                foreach (var c in connections)
                {
                    // A client without this entity in Known is passed over, since it could not
                    // resolve the id.
                    if (ReferenceEquals(c, raiser) || !c.Known.ContainsKey(entity)) continue;
                    if (EntityPredicate(targets, owner: false, controller: ReferenceEquals(entity.Controller, c), self: false))
                        SendEventTo(c, ev, entity, encoded ??= Encode(ev), origin);
                }
        }
        if (local) dispatchQueue.Add(ev);
    }

    private static byte[] Encode(NetEvent ev) => NetWire.Encode(ev);

    /// <summary>
    /// The order of writes must match the reads in HandleEvent: targets, reliability, origin,
    /// entity id for entity events only, then the encoded event.
    /// </summary>
    private void SendEventTo(NetConnection c, NetEvent ev, NetEntity? entity, byte[] encoded, uint origin)
    {
        var w = Body();
        w.WriteByte(ev.Targets);
        w.WriteByte((byte)ev.Reliability);
        w.WriteVarUInt(origin);
        if (entity != null) w.WriteVarUInt(entity.NetworkId.Entity);
        // the event itself is the rest of the message
        w.WriteRaw(encoded);
        Append(c, NetMsg.Event, w, reliable: ev.Reliability != ReliabilityModes.Unreliable);
    }

    private void HandleEvent(NetConnection from, NetReader r)
    {
        byte targets = r.ReadByte();
        var reliability = (ReliabilityModes)r.ReadByte();
        uint origin = r.ReadVarUInt();
        // The target code alone tells whether an entity id follows, so it has to be read first.
        bool isEntity = TargetCodes.IsEntityTarget(targets);
        NetworkId entityId = isEntity ? new NetworkId(0, r.ReadVarUInt()) : default;
        int rest = r.Remaining;
        var bytes = r.ReadRaw(rest);
        // The reads above are checked together here, before any value is used. A message with
        // nothing after its header is refused too.
        if (r.Failed || rest == 0)
        {
            NetLog.Warning($"Refused an event from {from}: {r.FailReason ?? "it carries no event"}");
            return;
        }
        // OnlySelf is refused in both forms because SendEvent keeps such events on the raising
        // peer.
        bool validTargets = isEntity
            ? Enum.IsDefined((EntityTargets)targets) && targets != (byte)EntityTargets.OnlySelf
            : targets == TargetCodes.OneConnection || (Enum.IsDefined((GlobalTargets)targets) && targets != (byte)GlobalTargets.OnlySelf);
        if (!validTargets || reliability is not (ReliabilityModes.Unreliable or ReliabilityModes.ReliableOrdered))
        {
            NetLog.Warning($"Refused an event from {from}: target code {targets} or reliability {(byte)reliability} is not one a peer sends");
            return;
        }
        if (NetWire.Decode(bytes) is not NetEvent ev)
        {
            NetLog.Warning($"Refused an event from {from}: its definition is not an event");
            return;
        }
        NetEntity? entity = null;
        if (isEntity)
        {
            entity = entities.GetValueOrDefault(entityId);
            if (entity == null)
            {
                NetLog.Debug($"Ignored {ev.Meta.Name} for {entityId}: no such entity here");
                return;
            }
        }
        // Done before the checks below, so that the callbacks see the event with its targets and
        // entity filled in. For OneConnection the connection recorded is the one it came from.
        ev.SetEnvelope(targets, targets == TargetCodes.OneConnection ? from : null, entity, reliability);
        if (IsServer)
        {
            if (ev.Meta.Senders == EventSenders.Host)
            {
                NetLog.Warning($"Dropped {ev.Meta.Name} from {from}: only the host raises it");
                return;
            }
            if (ev.Meta.Senders == EventSenders.CompetitorController && Settings.EventAuthority != null)
            {
                // A callback that throws counts as a refusal, and the exception does not leave
                // this method.
                bool allowed;
                try { allowed = Settings.EventAuthority(ev, from); }
                catch (Exception e)
                {
                    NetLog.Error($"The event authority failed on {ev.Meta.Name}: {e.Message}");
                    allowed = false;
                }
                if (!allowed)
                {
                    NetLog.Warning($"Dropped {ev.Meta.Name} from {from}: that connection does not control the competitor it names");
                    return;
                }
            }
            // Runs after the sender checks, whatever the event's Senders value. Null lets the
            // event through; any text refuses it and is logged as the reason.
            if (Settings.EventRefusal != null)
            {
                string? why;
                try { why = Settings.EventRefusal(ev, from); }
                catch (Exception e)
                {
                    NetLog.Error($"The event check failed on {ev.Meta.Name}: {e.Message}");
                    why = "the check failed";
                }
                if (why != null)
                {
                    NetLog.Warning($"Dropped {ev.Meta.Name} from {from}: {why}");
                    return;
                }
            }
            ev.MarkReceived(from);
            Route(ev, from, entity);
            return;
        }
        // On a client, a nonzero origin means another client raised the event, so a host-only
        // event is accepted only with origin 0.
        if (origin != 0 && ev.Meta.Senders == EventSenders.Host)
        {
            NetLog.Warning($"Dropped {ev.Meta.Name}: the server relayed it from client {origin}, and only the host raises it");
            return;
        }
        ev.MarkReceived(from);
        dispatchQueue.Add(ev);
    }

    /// <summary>Hands every queued event to its listeners; events sent meanwhile wait for the next dispatch.</summary>
    private readonly List<NetGlobalListener> dispatchGlobals = new();

    /// <summary>
    /// The swap comes before any handler runs: an event sent by a handler lands in the other list,
    /// which keeps this enumeration valid and leaves that event for the next call.
    /// </summary>
    private void Dispatch()
    {
        if (dispatchQueue.Count == 0) return;
        (dispatching, dispatchQueue) = (dispatchQueue, dispatching);
        List<NetGlobalListener>? globals = null; // this dispatch's own copy: a handler may add or remove listeners
        foreach (var ev in dispatching)
        {
            // A handler may stop the kit; the events still left are then discarded by the Clear
            // below.
            if (!IsRunning) break;
            if (ev.IsGlobal)
            {
                // Looked up at the first global event and kept for the rest of this dispatch, so a
                // listener added meanwhile waits for the next one. Whether it is active is tested
                // again before each delivery.
                if (globals == null)
                {
                    globals = dispatchGlobals;
                    globals.Clear();
                    globals.AddRange(world.FindAllCached<NetGlobalListener>());
                }
                foreach (var l in globals)
                    if (l.IsActiveAndEnabled) DispatchTo(ev, l);
            }
            else if (ev.TargetEntity is NetEntity { IsAttached: true } e)
            {
                // Inactive components receive entity events too, unlike global listeners. The
                // destroyed test is made per component because an earlier handler may have
                // destroyed a later one.
                foreach (var c in e.Object.GetComponentsInChildren<Component>(includeInactive: true))
                    if (!c.IsDestroyed) DispatchTo(ev, c);
            }
        }
        // The list must be empty before the next swap makes it the queue again, or its events
        // would be delivered twice.
        dispatching.Clear();
        dispatchGlobals.Clear();
    }

    /// <summary>
    /// A failing listener is logged and the next one still gets the event, unless the current world
    /// asks for exceptions to be rethrown.
    /// </summary>
    private static void DispatchTo(NetEvent ev, object target)
    {
        try { ev.Meta.Dispatch(ev, target); }
        catch (Exception e) when (!GameWorld.Current.RethrowComponentExceptions)
        {
            NetLog.Error($"{target.GetType().Name} failed on {ev.Meta.Name}: {e}");
        }
    }
}
