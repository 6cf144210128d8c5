using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Net;

public sealed partial class NetRuntime
{
    private sealed class Template
    {
        public required int Id;
        public required SceneObject Object;
        public StateMeta? Meta;
    }

    /// <summary>Which properties of a state go to proxies, to the controller, may come from the controller, are triggers.</summary>
    private sealed class StateMasks
    {
        public ulong Proxy, Controller, ControllerWritable, Triggers, All;
    }

    private readonly Dictionary<int, Template> templates = new();
    private readonly Dictionary<NetworkId, NetEntity> entities = new();
    private readonly List<NetEntity> entityList = new();
    private readonly Dictionary<StateMeta, StateMasks> masks = new();
    private NetEntity[] snapshot = Array.Empty<NetEntity>();
    private readonly List<EntityLink> sendOrder = new();
    private uint nextEntity = 1;

    /// <summary>The attached entities of this peer, in creation order.</summary>
    public IReadOnlyList<NetEntity> Entities => entityList;

    public NetEntity? FindEntity(NetworkId id) => entities.GetValueOrDefault(id);

    /// <summary>
    /// Registers the template the kit instantiates for a template id. The state comes from the
    /// template's entity listener (<see cref="NetEntityListener{TState}"/>) unless given. The template
    /// is kept across scene loads.
    /// </summary>
    public void RegisterTemplate(int templateId, SceneObject template, StateMeta? state = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.Transform.Parent == null) template.KeepAcrossLoads();
        templates[templateId] = new Template { Id = templateId, Object = template, Meta = state };
    }

    public bool HasTemplate(int templateId) => templates.ContainsKey(templateId);

    /// <summary>Registers a token class; every peer registers the same classes in the same order, which numbers them on the wire.</summary>
    public int RegisterTokenClass<T>() where T : INetToken, new() => NetTokenRegistry.Register<T>();

    /// <summary>
    /// Server: makes an entity from the template with the attach token at the place given (the
    /// template's own when none). It is attached here before this returns and on every client.
    /// </summary>
    public NetEntity? Instantiate(int templateId, INetToken? attachToken = null, Vector3? position = null, Quaternion? rotation = null)
    {
        if (!IsRunning || !IsServer)
        {
            NetLog.Error("Entities are instantiated by a running server only");
            return null;
        }
        if (!templates.TryGetValue(templateId, out var t))
        {
            NetLog.Error($"No entity template has id {templateId}");
            return null;
        }
        var meta = MetaOf(t);
        if (meta == null) return null;
        using var scope = world.MakeCurrent();
        var state = (NetState)meta.Create();
        var e = MakeEntity(new NetworkId(0, nextEntity++), t, state, attachToken, position, rotation, owner: true);
        Attach(e);
        foreach (var c in connections)
            if (c.SceneReady && e.IsAttached) SendCreate(c, e);
        return e;
    }

    private StateMeta? MetaOf(Template t)
    {
        if (t.Meta != null) return t.Meta;
        Type? stateInterface = null;
        foreach (var l in t.Object.GetComponentsInChildren<NetEntityListener>(includeInactive: true))
        {
            for (var type = l.GetType(); type != null; type = type.BaseType)
                if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(NetEntityListener<>))
                {
                    stateInterface = type.GetGenericArguments()[0];
                    break;
                }
            if (stateInterface != null) break;
        }
        if (stateInterface != null)
            t.Meta = NetFactoryRegistry.All.OfType<StateMeta>().FirstOrDefault(m => m.TypeObject == stateInterface);
        if (t.Meta == null)
            NetLog.Error($"Entity template {t.Id} ('{t.Object.Name}') has no registered state");
        return t.Meta;
    }

    private NetEntity MakeEntity(NetworkId id, Template t, NetState state, INetToken? token, Vector3? position, Quaternion? rotation, bool owner)
    {
        var obj = world.Instantiate(t.Object, null, position, rotation);
        var e = new NetEntity(this, id, t.Id, obj, state, token) { IsOwner = owner };
        state.BindEntity(e);
        foreach (var l in obj.GetComponentsInChildren<NetEntityListener>(includeInactive: true))
        {
            l.BindEntity(e);
            e.Listeners.Add(l);
        }
        entities[id] = e;
        entityList.Add(e);
        return e;
    }

    private void Attach(NetEntity e)
    {
        e.IsAttached = true;
        EachListener(e, static l => l.Attached(), "Attached");
        Global(l => l.EntityAttached(e));
    }

    internal void Destroy(NetEntity e)
    {
        if (!IsServer)
        {
            NetLog.Error($"{e} is destroyed by the server only");
            return;
        }
        using var scope = world.MakeCurrent();
        DetachEntity(e, destroyObject: true, tellClients: true);
    }

    private void DetachEntity(NetEntity e, bool destroyObject, bool tellClients)
    {
        if (!e.IsAttached) return;
        EachListener(e, static l => l.Detached(), "Detached");
        Global(l => l.EntityDetached(e));
        e.IsAttached = false;
        e.HasControl = false;
        e.Controller = null;
        entities.Remove(e.NetworkId);
        entityList.Remove(e);
        if (IsServer)
        {
            foreach (var c in connections)
            {
                if (!c.Known.Remove(e, out var link)) continue;
                c.KnownList.Remove(link);
                if (tellClients) Append(c, NetMsg.Destroy, IdBody(e));
            }
        }
        if (destroyObject && e.Object != null) world.Destroy(e.Object);
    }

    /// <summary>Entities whose objects were destroyed (a scene change, the game's own destroy) leave the kit.</summary>
    private void SweepDestroyed()
    {
        for (int i = entityList.Count - 1; i >= 0; i--)
        {
            if (i >= entityList.Count) continue;
            var e = entityList[i];
            if (e.Object.IsDestroyed) DetachEntity(e, destroyObject: false, tellClients: true);
        }
    }

    private NetEntity[] Snapshot()
    {
        if (snapshot.Length != entityList.Count) snapshot = new NetEntity[entityList.Count];
        entityList.CopyTo(snapshot);
        return snapshot;
    }

    // Every entity is the server's (connection part 0), so only the entity part travels.
    private NetWriter IdBody(NetEntity e)
    {
        var w = Body();
        w.WriteUInt(e.NetworkId.Entity);
        return w;
    }

    private NetEntity? ReadEntity(NetReader r, string what)
    {
        var id = new NetworkId(0, r.ReadUInt());
        if (r.Failed)
        {
            NetLog.Warning($"Refused a {what} message: {r.FailReason}");
            return null;
        }
        var e = entities.GetValueOrDefault(id);
        // a late message for an entity gone with its scene is normal
        if (e == null) NetLog.Debug($"Ignored a {what} message for {id}: no such entity here");
        return e;
    }

    private StateMasks MasksOf(StateMeta meta)
    {
        if (masks.TryGetValue(meta, out var m)) return m;
        m = new StateMasks();
        foreach (var p in meta.Properties)
        {
            ulong bit = 1UL << p.Index;
            m.All |= bit;
            if (p.SentToProxies) m.Proxy |= bit;
            if (p.SentToController) m.Controller |= bit;
            if (p.ControllerMayWrite) m.ControllerWritable |= bit;
            if (p.Kind == PropertyKind.Trigger) m.Triggers |= bit;
        }
        masks[meta] = m;
        return m;
    }

    // ---- creation on clients ----------------------------------------------------------------------------

    private void SendCreate(NetConnection c, NetEntity e)
    {
        if (c.Known.ContainsKey(e)) return;
        var w = Body();
        w.WriteUInt(e.NetworkId.Entity);
        w.WriteInt(e.TemplateId);
        w.WriteInt(e.State.Meta.TypeId);
        w.WriteBool(ReferenceEquals(e.Controller, c));
        w.WriteVector(e.Object.Transform.Position);
        w.WriteQuaternion(e.Object.Transform.Rotation);
        w.WriteToken(e.AttachToken);
        NetWire.WriteProperties(e.State, w);
        var link = new EntityLink(e);
        c.Known[e] = link;
        c.KnownList.Add(link);
        Append(c, NetMsg.Create, w);
    }

    private void SendAllCreates(NetConnection c)
    {
        foreach (var e in Snapshot())
            if (e.IsAttached) SendCreate(c, e);
    }

    private void HandleCreate(NetReader r)
    {
        var id = new NetworkId(0, r.ReadUInt());
        int templateId = r.ReadInt();
        int typeId = r.ReadInt();
        bool control = r.ReadBool();
        var position = r.ReadVector();
        var rotation = r.ReadQuaternion();
        var token = r.ReadToken();
        if (r.Failed)
        {
            NetLog.Warning($"Refused an entity: {r.FailReason}");
            return;
        }
        if (entities.ContainsKey(id))
        {
            NetLog.Warning($"Refused an entity: {id} exists already");
            return;
        }
        if (!templates.TryGetValue(templateId, out var t))
        {
            NetLog.Warning($"Refused entity {id}: no template has id {templateId} here");
            return;
        }
        var meta = MetaOf(t);
        if (meta == null) return;
        if (meta.TypeId != typeId)
        {
            NetLog.Warning($"Refused entity {id}: template {templateId} has state {meta.Name} here, not type {typeId}");
            return;
        }
        var state = (NetState)meta.Create();
        if (!NetWire.ReadProperties(state, r)) return;
        if (!r.AtEnd)
        {
            NetLog.Warning($"Refused entity {id}: {r.Remaining} bytes are left over");
            return;
        }
        if (rotation.LengthSquared() < 1e-6f) rotation = Quaternion.Identity;
        var e = MakeEntity(id, t, state, token, position, Quaternion.Normalize(rotation), owner: false);
        e.HasControl = control;
        Attach(e);
        if (control && e.IsAttached) ControlGained(e);
    }

    private void HandleDestroy(NetReader r)
    {
        var e = ReadEntity(r, "destroy");
        if (e != null) DetachEntity(e, destroyObject: true, tellClients: false);
    }

    // ---- control --------------------------------------------------------------------------------------------

    internal void AssignControl(NetEntity e, INetConnection? to)
    {
        if (!IsServer || !e.IsAttached)
        {
            NetLog.Error($"Control of {e} is given by the server only, and only while it is attached");
            return;
        }
        using var scope = world.MakeCurrent();
        if (to == null)
        {
            if (e.HasControl) return;
            RevokeRemote(e);
            e.HasControl = true;
            ControlGained(e);
            return;
        }
        if (to is not NetConnection c || !connections.Contains(c))
        {
            NetLog.Error($"Control of {e} not given: {to} is not a connection of this server");
            return;
        }
        if (ReferenceEquals(e.Controller, c)) return;
        if (e.HasControl)
        {
            e.HasControl = false;
            ControlLost(e);
        }
        RevokeRemote(e);
        e.Controller = c;
        if (c.Known.TryGetValue(e, out var link))
        {
            SendControl(c, e, true);
            link.Pending |= MasksOf(e.State.Meta).Controller;
        }
    }

    internal void ReleaseControl(NetEntity e)
    {
        if (!IsServer || !e.IsAttached) return;
        using var scope = world.MakeCurrent();
        if (e.HasControl)
        {
            e.HasControl = false;
            ControlLost(e);
        }
        RevokeRemote(e);
    }

    private void RevokeRemote(NetEntity e)
    {
        var old = e.Controller;
        if (old == null) return;
        e.Controller = null;
        e.RemoteCommands.Clear();
        if (old.Known.TryGetValue(e, out var link))
        {
            SendControl(old, e, false);
            link.Pending |= MasksOf(e.State.Meta).Proxy;
        }
    }

    private void SendControl(NetConnection c, NetEntity e, bool gained)
    {
        var w = IdBody(e);
        w.WriteBool(gained);
        Append(c, NetMsg.Control, w);
    }

    private void HandleControl(NetReader r)
    {
        var e = ReadEntity(r, "control");
        bool gained = r.ReadBool();
        if (e == null || r.Failed) return;
        if (gained == e.HasControl) return;
        e.HasControl = gained;
        if (gained) ControlGained(e);
        else
        {
            e.LocalCommands.Clear();
            ControlLost(e);
        }
    }

    private void ControlGained(NetEntity e)
    {
        EachListener(e, static l => l.ControlGained(), "ControlGained");
        Global(l => l.ControlOfEntityGained(e));
    }

    private void ControlLost(NetEntity e)
    {
        EachListener(e, static l => l.ControlLost(), "ControlLost");
        Global(l => l.ControlOfEntityLost(e));
    }

    // ---- commands -------------------------------------------------------------------------------------------

    internal bool QueueInput(NetEntity e, NetCommand cmd)
    {
        if (!e.IsAttached || !e.HasControl)
        {
            NetLog.Error($"{cmd.Meta.Name} not queued: this peer does not control {e}");
            return false;
        }
        if (cmd.IsQueued)
            throw new InvalidOperationException($"{cmd.Meta.Name} is queued already; reset it before queueing it again");
        if (e.LocalCommands.Count >= Settings.MaxQueuedCommands)
        {
            NetLog.Warning($"{cmd.Meta.Name} not queued: {e} has {e.LocalCommands.Count} commands waiting");
            return false;
        }
        cmd.IsQueued = true;
        cmd.Frame = Frame;
        e.LocalCommands.Add(cmd);
        return true;
    }

    private void ExecuteCommands(NetEntity e)
    {
        if (e.LocalCommands.Count > 0)
        {
            foreach (var cmd in e.LocalCommands)
            {
                Execute(e, cmd);
                if (!e.IsOwner && server != null) SendCommand(e, cmd);
            }
            e.LocalCommands.Clear();
            return;
        }
        if (!e.IsOwner || e.Controller == null) return;
        if (e.RemoteCommands.Count == 0)
        {
            var previous = e.LastExecuted;
            EachListener(e, previous, static (l, p) => l.MissingCommand(p), "MissingCommand");
            return;
        }
        // one command per step keeps the owner in time with the controller; a backlog is worked off faster
        int n = e.RemoteCommands.Count > 2 ? Math.Max(1, Settings.MaxCommandsPerStep) : 1;
        for (int i = 0; i < n && e.RemoteCommands.Count > 0 && e.IsAttached; i++)
            Execute(e, e.RemoteCommands.Dequeue());
    }

    private static void Execute(NetEntity e, NetCommand cmd)
    {
        cmd.IsFirstExecution = true;
        EachListener(e, cmd, static (l, c) => l.ExecuteCommand(c, false), "ExecuteCommand");
        cmd.IsFirstExecution = false;
        e.LastExecuted = cmd;
    }

    private void SendCommand(NetEntity e, NetCommand cmd)
    {
        var encoded = NetWire.Encode(cmd);
        var w = IdBody(e);
        w.WriteInt(cmd.Frame);
        w.WriteBytes(encoded);
        Append(server!, NetMsg.Command, w);
    }

    private void HandleCommand(NetConnection from, NetReader r)
    {
        var e = ReadEntity(r, "command");
        int frame = r.ReadInt();
        var bytes = r.ReadBytes(NetWire.MaxPacketBytes + 1);
        if (e == null) return;
        if (r.Failed || !r.AtEnd)
        {
            NetLog.Warning($"Refused a command from {from}: {r.FailReason ?? "bytes are left over"}");
            return;
        }
        if (!ReferenceEquals(e.Controller, from))
        {
            NetLog.Warning($"Dropped a command from {from} for {e}: that connection does not control it");
            return;
        }
        if (NetWire.Decode(bytes) is not NetCommand cmd)
        {
            NetLog.Warning($"Dropped a command from {from} for {e}: it is not a command");
            return;
        }
        cmd.Frame = frame;
        if (e.RemoteCommands.Count >= Settings.MaxQueuedCommands)
        {
            e.RemoteCommands.Dequeue();
            NetLog.Warning($"{e} has too many commands waiting; the oldest was dropped");
        }
        e.RemoteCommands.Enqueue(cmd);
    }

    // ---- states ---------------------------------------------------------------------------------------------

    private void SendServerStates()
    {
        foreach (var e in Snapshot())
        {
            if (!e.IsAttached) continue;
            ulong m = e.State.ChangedMask;
            if (m == 0) continue;
            e.State.ClearChanged();
            var sm = MasksOf(e.State.Meta);
            InvokeTriggers(e, m & sm.Triggers);
            foreach (var c in connections)
                if (c.Known.TryGetValue(e, out var link))
                    link.Pending |= m & (ReferenceEquals(e.Controller, c) ? sm.Controller : sm.Proxy);
        }
        float tickSeconds = SendInterval * FrameDeltaTime;
        double perTick = Settings.MaxStateBytesPerSecond * tickSeconds;
        foreach (var c in connections)
        {
            if (!c.SceneReady) continue;
            c.StateBudget = Math.Min(c.StateBudget + perTick, 2 * perTick);
            sendOrder.Clear();
            foreach (var link in c.KnownList)
                if (link.Pending != 0) sendOrder.Add(link);
            // the longest waiting first, so that a budget too small for all still serves every entity in turn
            sendOrder.Sort(static (a, b) => b.Starved.CompareTo(a.Starved));
            bool any = false;
            foreach (var link in sendOrder)
            {
                if (any && c.StateBudget <= 0)
                {
                    link.Starved++;
                    continue;
                }
                int before = c.Reliable.Length;
                WriteStates(c, link.Entity, link.Pending);
                c.StateBudget -= c.Reliable.Length - before;
                link.Pending = 0;
                link.Starved = 0;
                any = true;
            }
        }
    }

    private void SendControllerStates()
    {
        foreach (var e in Snapshot())
        {
            if (!e.IsAttached) continue;
            ulong m = e.State.ChangedMask;
            if (m == 0) continue;
            e.State.ClearChanged();
            var sm = MasksOf(e.State.Meta);
            m &= sm.ControllerWritable;
            if (!e.HasControl || m == 0) continue;
            InvokeTriggers(e, m & sm.Triggers);
            if (server != null) WriteStates(server, e, m);
        }
    }

    /// <summary>Writes the marked properties, in as many messages as the state's packet limit asks.</summary>
    private void WriteStates(NetConnection c, NetEntity e, ulong mask)
    {
        int max = Math.Max(1, e.State.Meta.PacketMaxProperties);
        while (mask != 0)
        {
            ulong chunk = 0;
            int n = 0;
            for (int i = 0; i < 64 && n < max; i++)
            {
                ulong bit = 1UL << i;
                if ((mask & bit) == 0) continue;
                chunk |= bit;
                n++;
            }
            mask &= ~chunk;
            var w = IdBody(e);
            NetWire.WriteState(e.State, w, chunk);
            Append(c, NetMsg.State, w);
        }
    }

    private void HandleState(NetConnection from, NetReader r)
    {
        var e = ReadEntity(r, "state");
        if (e == null) return;
        var sm = MasksOf(e.State.Meta);
        if (!IsServer)
        {
            if (!NetWire.ReadState(e.State, r, out ulong got)) return;
            InvokeTriggers(e, got & sm.Triggers);
            return;
        }
        if (!ReferenceEquals(e.Controller, from))
        {
            NetLog.Warning($"Refused a {e.State.Meta.Name} change from {from}: that connection does not control {e}");
            return;
        }
        // read into a copy first: a change is taken whole or not at all
        var scratch = (NetState)e.State.Meta.Create();
        Array.Copy(e.State.Storage, scratch.Storage, scratch.Storage.Length);
        if (!NetWire.ReadState(scratch, r, out ulong received)) return;
        if ((received & ~sm.ControllerWritable) != 0)
        {
            NetLog.Warning($"Refused a {e.State.Meta.Name} change from {from}: it writes properties only the owner may write");
            return;
        }
        Array.Copy(scratch.Storage, e.State.Storage, scratch.Storage.Length);
        InvokeTriggers(e, received & sm.Triggers);
        foreach (var c in connections)
            if (!ReferenceEquals(c, from) && c.Known.TryGetValue(e, out var link))
                link.Pending |= received & sm.Proxy;
    }

    private static void InvokeTriggers(NetEntity e, ulong triggers)
    {
        for (int i = 0; triggers != 0 && i < 64; i++)
        {
            ulong bit = 1UL << i;
            if ((triggers & bit) == 0) continue;
            triggers &= ~bit;
            try { e.State.InvokeTrigger(i); }
            catch (Exception ex) when (!GameWorld.Current.RethrowComponentExceptions)
            {
                NetLog.Error($"A trigger callback of {e} failed: {ex}");
            }
        }
    }
}
