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
                c.Slots[link.Slot] = null;
                if (tellClients) Append(c, NetMsg.Destroy, SlotBody(link.Slot));
            }
        }
        // the server frees the index when it says so; until then a change for it is read and set aside
        else if (server != null && e.Slot >= 0 && e.Slot < server.RemoteSlots.Count && server.RemoteSlots[e.Slot] is { } slot
            && ReferenceEquals(slot.Entity, e))
            slot.Entity = null;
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

    private NetWriter SlotBody(int slot)
    {
        var w = Body();
        w.WriteVarUInt((uint)slot);
        return w;
    }

    /// <summary>Client: the record of the entity index the message begins with; a bad index is refused with a log line.</summary>
    private RemoteSlot? ReadSlot(NetConnection from, NetReader r, string what, out int index)
    {
        uint slot = r.ReadVarUInt();
        index = (int)Math.Min(slot, int.MaxValue);
        if (r.Failed)
        {
            NetLog.Warning($"Refused a {what} message: {r.FailReason}");
            return null;
        }
        var record = slot < from.RemoteSlots.Count ? from.RemoteSlots[(int)slot] : null;
        if (record == null) NetLog.Warning($"Refused a {what} message: entity index {slot} was never given");
        return record;
    }

    /// <summary>A client holds at most this many of its server's entities at once.</summary>
    private const int MaxEntityIndex = 4096;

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
        int slot = c.FreeSlot();
        var w = Body();
        w.WriteVarUInt((uint)slot);
        w.WriteVarUInt(e.NetworkId.Entity);
        w.WriteVarInt(e.TemplateId);
        w.WriteVarUInt((uint)e.State.Meta.TypeId);
        w.WriteBool(ReferenceEquals(e.Controller, c));
        w.WriteVector(e.Object.Transform.Position);
        w.WriteQuaternion(e.Object.Transform.Rotation);
        w.WriteToken(e.AttachToken);
        int properties = w.BitLength;
        NetWire.WriteProperties(e.State, w);
        // what the client will hold: compressed values as the wire gives them back
        var held = (NetValue[])e.State.Storage.Clone();
        var back = new NetReader(w.ToArray());
        back.Skip(properties);
        NetWire.ReadAll(e.State.Meta, held, 0, back);
        var link = new EntityLink(e, held);
        c.Known[e] = link;
        c.KnownList.Add(link);
        c.TakeSlot(link, slot);
        Append(c, NetMsg.Create, w);
    }

    private void SendAllCreates(NetConnection c)
    {
        foreach (var e in Snapshot())
            if (e.IsAttached) SendCreate(c, e);
    }

    private void HandleCreate(NetConnection from, NetReader r)
    {
        uint slot = r.ReadVarUInt();
        var id = new NetworkId(0, r.ReadVarUInt());
        int templateId = r.ReadVarInt();
        int typeId = (int)r.ReadVarUInt();
        bool control = r.ReadBool();
        var position = r.ReadVector();
        var rotation = r.ReadQuaternion();
        var token = r.ReadToken();
        if (r.Failed)
        {
            NetLog.Warning($"Refused an entity: {r.FailReason}");
            return;
        }
        if (slot >= MaxEntityIndex)
        {
            NetLog.Warning($"Refused entity {id}: entity index {slot} is out of range");
            return;
        }
        // the template's own state first: a template may carry a definition the registry does not hold
        bool haveTemplate = templates.TryGetValue(templateId, out var t);
        var templateMeta = haveTemplate ? MetaOf(t!) : null;
        if ((templateMeta?.TypeId == typeId ? templateMeta : NetFactoryRegistry.Find(typeId)) is not StateMeta meta)
        {
            NetLog.Warning($"Refused entity {id}: no state definition has type id {typeId}");
            return;
        }
        var state = (NetState)meta.Create();
        if (!NetWire.ReadProperties(state, r)) return;
        if (!r.AtEnd)
        {
            NetLog.Warning($"Refused entity {id}: {r.Remaining} bytes are left over");
            return;
        }
        // the index is the server's from now on, whether or not this peer can make the entity: its changes are read and set aside
        while (from.RemoteSlots.Count <= slot) from.RemoteSlots.Add(null);
        if (from.RemoteSlots[(int)slot] is { Entity: { IsAttached: true } old })
        {
            NetLog.Warning($"Entity index {slot} given again: {old} leaves");
            DetachEntity(old, destroyObject: true, tellClients: false);
        }
        var record = new RemoteSlot(meta, (NetValue[])state.Storage.Clone());
        from.RemoteSlots[(int)slot] = record;
        if (entities.ContainsKey(id))
        {
            NetLog.Warning($"Refused an entity: {id} exists already");
            return;
        }
        if (!haveTemplate)
        {
            NetLog.Warning($"Refused entity {id}: no template has id {templateId} here");
            return;
        }
        if (templateMeta == null) return;
        if (templateMeta != meta)
        {
            NetLog.Warning($"Refused entity {id}: template {templateId} has state {templateMeta.Name} here, not type {typeId}");
            return;
        }
        if (rotation.LengthSquared() < 1e-6f) rotation = Quaternion.Identity;
        var e = MakeEntity(id, t!, state, token, position, Quaternion.Normalize(rotation), owner: false);
        e.Slot = (int)slot;
        record.Entity = e;
        e.HasControl = control;
        Attach(e);
        if (control && e.IsAttached) ControlGained(e);
    }

    private void HandleDestroy(NetConnection from, NetReader r)
    {
        var record = ReadSlot(from, r, "destroy", out int index);
        if (record == null) return;
        from.RemoteSlots[index] = null;
        if (record.Entity is { } e) DetachEntity(e, destroyObject: true, tellClients: false);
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
            SendControl(c, link, true);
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
            SendControl(old, link, false);
            link.Pending |= MasksOf(e.State.Meta).Proxy;
        }
    }

    private void SendControl(NetConnection c, EntityLink link, bool gained)
    {
        var w = SlotBody(link.Slot);
        w.WriteBool(gained);
        Append(c, NetMsg.Control, w);
    }

    private void HandleControl(NetConnection from, NetReader r)
    {
        var record = ReadSlot(from, r, "control", out _);
        bool gained = r.ReadBool();
        if (record == null) return;
        if (r.Failed || !r.AtEnd)
        {
            NetLog.Warning($"Refused a control message: {r.FailReason ?? "bytes are left over"}");
            return;
        }
        if (record.Entity is not { IsAttached: true } e || gained == e.HasControl) return;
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
                // packed first: the controller runs the values the host will run
                bool send = !e.IsOwner && server != null && PackCommand(e, cmd);
                Execute(e, cmd);
                if (send && server != null) Append(server, NetMsg.Command, commandBody);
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

    /// <summary>
    /// A command goes as the entity's index and, once one command has gone, as its change against the
    /// ones before it (a bit set), the frame's step from the last beyond one and the properties that differ;
    /// otherwise (bit clear) its type id, its frame and all its properties. The stream is reliable and
    /// ordered, so the host always holds the commands a change is taken against. The command takes the
    /// values the host will read (a compressed property's as its compression gives them back).
    /// </summary>
    private bool PackCommand(NetEntity e, NetCommand cmd)
    {
        foreach (var p in cmd.Meta.Properties)
            if (!NetWire.IsSendable(cmd.Storage, 0, p))
            {
                NetLog.Warning($"{cmd.Meta.Name} for {e} not sent: '{p.Path}' is not a finite number");
                return false;
            }
        var w = commandBody;
        w.Reset();
        w.WriteGamma((uint)e.Slot + 1);
        var basis = e.SentCommands;
        bool change = basis.Has(cmd.Meta);
        w.WriteBool(change);
        // commands go one a frame: a step of one frame is told as none, in one bit
        if (change) w.WriteGamma(NetWriter.ZigZag(cmd.Frame - basis.Frame - 1) + 1);
        else
        {
            w.WriteVarUInt((uint)cmd.Meta.TypeId);
            w.WriteVarInt(cmd.Frame);
        }
        int values = w.BitLength;
        if (change) NetWire.WriteCommandChange(cmd, basis, w);
        else NetWire.WriteProperties(cmd, w);
        var back = readBack.Reuse(w.WrittenMemory);
        back.Skip(values);
        var held = commandScratch.Length == cmd.Storage.Length ? commandScratch : commandScratch = new NetValue[cmd.Storage.Length];
        ulong mask = ulong.MaxValue;
        if (change)
        {
            Array.Copy(basis.Values, held, held.Length);
            mask = NetWire.ReadCommandChange(cmd.Meta, held, basis, back);
        }
        else
        {
            Array.Copy(cmd.Storage, held, held.Length);
            NetWire.ReadAll(cmd.Meta, held, 0, back);
        }
        basis.Take(cmd.Meta, held, cmd.Frame, mask);
        Array.Copy(held, cmd.Storage, held.Length);
        return true;
    }

    private readonly NetWriter commandBody = new(128);
    private NetValue[] commandScratch = Array.Empty<NetValue>();
    // where a sender reads back what it wrote, to hold what its receiver holds
    private readonly NetReader readBack = new(ReadOnlyMemory<byte>.Empty);

    private void HandleCommand(NetConnection from, NetReader r)
    {
        if (r.Remaining > NetWire.MaxPacketBytes)
        {
            NetLog.Warning($"Refused a command from {from}: {r.Remaining} bytes are over the limit of {NetWire.MaxPacketBytes}");
            return;
        }
        uint slot = r.ReadGamma() - 1;
        if (!r.Failed && slot >= from.Slots.Count) r.Fail($"entity index {slot} was never given");
        if (r.Failed)
        {
            NetLog.Warning($"Refused a command from {from}: {r.FailReason}");
            return;
        }
        var link = from.Slots[(int)slot];
        // an index freed by a destroy the client had not heard of yet when it sent this is normal
        if (link == null)
        {
            NetLog.Debug($"Ignored a command from {from} for entity index {slot}: no entity has it now");
            return;
        }
        var basis = link.Commands;
        bool change = r.ReadBool();
        NetCommand? cmd = null;
        int frame = 0;
        ulong mask = ulong.MaxValue;
        if (change)
        {
            if (basis.Meta == null) r.Fail("it is a change, and no command came before it");
            else
            {
                uint step = r.ReadGamma() - 1;
                frame = basis.Frame + 1 + ((int)(step >> 1) ^ -(int)(step & 1));
                cmd = (NetCommand)basis.Meta.Create();
                Array.Copy(basis.Values, cmd.Storage, basis.Values.Length);
                mask = NetWire.ReadCommandChange(basis.Meta, cmd.Storage, basis, r);
            }
        }
        else
        {
            int typeId = (int)r.ReadVarUInt();
            frame = r.ReadVarInt();
            if (r.Failed) { }
            else if (NetFactoryRegistry.Find(typeId) is CommandMeta meta)
            {
                cmd = (NetCommand)meta.Create();
                NetWire.ReadAll(meta, cmd.Storage, 0, r);
            }
            else r.Fail($"no command definition has type id {typeId}");
        }
        if (!r.Failed && !r.AtEnd) r.Fail($"{r.Remaining} bytes are left over");
        if (r.Failed || cmd == null)
        {
            NetLog.Warning($"Refused a command from {from}: {r.FailReason}");
            return;
        }
        cmd.Frame = frame;
        // the next change from this client is taken against this one, whoever controls the entity now
        basis.Take(cmd.Meta, cmd.Storage, frame, mask);
        var e = link.Entity;
        if (!ReferenceEquals(e.Controller, from))
        {
            NetLog.Warning($"Dropped a command from {from} for {e}: that connection does not control it");
            return;
        }
        if (e.RemoteCommands.Count >= Settings.MaxQueuedCommands)
        {
            e.RemoteCommands.Dequeue();
            NetLog.Warning($"{e} has too many commands waiting; the oldest was dropped");
        }
        e.RemoteCommands.Enqueue(cmd);
    }

    // ---- states ---------------------------------------------------------------------------------------------
    //
    // The states of one send go to a peer as one message of records, each the entity's index (its
    // step from the record before, in ascending order), the mask of the properties it carries and
    // their values; a clear bit ends the list. From the server a record's whole-width values travel
    // against what the client last received of them, and a value equal to the datagram's frame (or
    // to the time at it) as one bit.

    private readonly List<EntityLink> chosen = new();
    /// <summary>A state message is closed past this size and the next records go in another.</summary>
    private const int StateMessageBytes = 2048;
    private readonly List<(NetEntity Entity, ulong Mask)> controllerStates = new();
    private readonly List<(RemoteSlot Slot, ulong Mask)> receivedStates = new();
    private readonly List<(EntityLink Link, NetState Scratch, ulong Mask)> controllerRecords = new();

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
            chosen.Clear();
            foreach (var link in sendOrder)
            {
                if (chosen.Count > 0 && c.StateBudget <= 0)
                {
                    link.Starved++;
                    continue;
                }
                link.Taking = TakeForRecord(link.Entity, ref link.Pending);
                link.Record.Reset();
                NetWire.WriteStateRecord(link.Entity.State.Storage, link.Entity.State.Meta, link.Taking, link.Record, ServerContext(link), link.LastMask);
                c.StateBudget -= link.Record.BitLength / 8.0;
                chosen.Add(link);
            }
            if (chosen.Count == 0) continue;
            chosen.Sort(static (a, b) => a.Slot.CompareTo(b.Slot));
            var w = Body();
            int previous = -1;
            foreach (var link in chosen)
            {
                // a message a datagram carries whole: a lost datagram would leave the client holding other values than these
                if (w.Length > StateMessageBytes)
                {
                    w.WriteBool(false);
                    Append(c, NetMsg.State, w);
                    w = Body();
                    previous = -1;
                }
                w.WriteBool(true);
                w.WriteGamma((uint)(link.Slot - previous));
                w.WriteBits(link.Record);
                // the server reads its record as the client will, to hold what the client holds
                var meta = link.Entity.State.Meta;
                Array.Copy(link.Sent, link.Scratch, link.Sent.Length);
                NetWire.ReadStateRecord(meta, link.Scratch, readBack.Reuse(link.Record.WrittenMemory), ServerContext(link), link.LastMask);
                NetWire.Shift(meta, link.Taking, link.Scratch, link.Sent, link.SentBefore);
                link.LastMask = link.Taking;
                link.Pending &= ~link.Taking;
                previous = link.Slot;
                link.Starved = 0;
            }
            w.WriteBool(false);
            Append(c, NetMsg.State, w);
        }
    }

    /// <summary>
    /// The marked properties one record carries: at most the state's packet limit (the rest wait for
    /// the next send). A whole-width value that is not a finite number is dropped with a log line:
    /// its receiver would refuse the record.
    /// </summary>
    private static ulong TakeForRecord(NetEntity e, ref ulong mask)
    {
        var meta = e.State.Meta;
        ulong take = 0;
        int n = 0;
        int max = Math.Max(1, meta.PacketMaxProperties);
        foreach (var p in meta.Properties)
        {
            ulong bit = 1UL << p.Index;
            if ((mask & bit) == 0 || n >= max) continue;
            if (!NetWire.IsSendable(e.State.Storage, 0, p))
            {
                mask &= ~bit;
                NetLog.Warning($"{meta.Name} of {e}: '{p.Path}' is not a finite number and is not sent");
                continue;
            }
            take |= bit;
            n++;
        }
        return take;
    }

    private WireContext ServerContext(EntityLink link) => WireContext.Stamp(link.Sent, link.SentBefore, Frame, FrameDeltaTime);

    /// <summary>One record from a controller: a set bit, the entity's index as its step from the one before, the mask and the values.</summary>
    private static void WriteRecord(NetWriter w, NetEntity e, ulong take, int previous, int slot)
    {
        w.WriteBool(true);
        w.WriteGamma((uint)(slot - previous));
        NetWire.WriteStateRecord(e.State.Storage, e.State.Meta, take, w, WireContext.None);
    }

    private void SendControllerStates()
    {
        controllerStates.Clear();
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
            if (e.Slot >= 0) controllerStates.Add((e, m));
        }
        if (server == null || controllerStates.Count == 0) return;
        controllerStates.Sort(static (a, b) => a.Entity.Slot.CompareTo(b.Entity.Slot));
        var w = Body();
        int previous = -1;
        foreach (var (e, m) in controllerStates)
        {
            ulong rest = m;
            ulong take = TakeForRecord(e, ref rest);
            WriteRecord(w, e, take, previous, e.Slot);
            // what the packet limit holds back goes with the next send
            rest &= ~take;
            if (rest != 0) e.State.MarkChangedAt(rest);
            previous = e.Slot;
        }
        w.WriteBool(false);
        Append(server, NetMsg.State, w);
    }

    private void HandleState(NetConnection from, NetReader r)
    {
        if (IsServer) HandleControllerStates(from, r);
        else HandleServerStates(from, r);
    }

    /// <summary>Client: every record is read against what this peer last received before anything is taken; a bad one refuses the message.</summary>
    private void HandleServerStates(NetConnection from, NetReader r)
    {
        receivedStates.Clear();
        int previous = -1;
        while (!r.Failed && r.ReadBool())
        {
            uint step = r.ReadGamma();
            if (r.Failed) break;
            long index = (long)previous + step;
            var slot = index < from.RemoteSlots.Count ? from.RemoteSlots[(int)index] : null;
            if (slot == null) { r.Fail($"entity index {index} was never given"); break; }
            previous = (int)index;
            Array.Copy(slot.Received, slot.Scratch, slot.Received.Length);
            ulong mask = NetWire.ReadStateRecord(slot.Meta, slot.Scratch, r, WireContext.Stamp(slot.Received, slot.ReceivedBefore, receivedFrame, FrameDeltaTime), slot.LastMask);
            receivedStates.Add((slot, mask));
        }
        if (!r.Failed && !r.AtEnd) r.Fail($"{r.Remaining} bytes are left over");
        if (r.Failed)
        {
            NetLog.Warning($"Refused a state message from {from}: {r.FailReason}");
            return;
        }
        foreach (var (slot, mask) in receivedStates)
        {
            NetWire.Shift(slot.Meta, mask, slot.Scratch, slot.Received, slot.ReceivedBefore);
            slot.LastMask = mask;
            if (slot.Entity is not { IsAttached: true } e) continue;
            foreach (var p in slot.Meta.Properties)
                if ((mask & (1UL << p.Index)) != 0) Array.Copy(slot.Scratch, p.Slot, e.State.Storage, p.Slot, p.SlotCount);
        }
        foreach (var (slot, mask) in receivedStates)
            if (slot.Entity is { IsAttached: true } e) InvokeTriggers(e, mask & MasksOf(slot.Meta).Triggers);
    }

    /// <summary>Server: a controller's changes, each taken whole or not at all; a bad message is refused whole.</summary>
    private void HandleControllerStates(NetConnection from, NetReader r)
    {
        int previous = -1;
        var records = controllerRecords;
        records.Clear();
        while (!r.Failed && r.ReadBool())
        {
            uint step = r.ReadGamma();
            if (r.Failed) break;
            long index = (long)previous + step;
            var link = index < from.Slots.Count ? from.Slots[(int)index] : null;
            if (link == null) { r.Fail($"entity index {index} is not one of this connection's"); break; }
            previous = (int)index;
            var e = link.Entity;
            var scratch = (NetState)e.State.Meta.Create();
            Array.Copy(e.State.Storage, scratch.Storage, scratch.Storage.Length);
            ulong mask = NetWire.ReadStateRecord(e.State.Meta, scratch.Storage, r, WireContext.None);
            records.Add((link, scratch, mask));
        }
        if (!r.Failed && !r.AtEnd) r.Fail($"{r.Remaining} bytes are left over");
        if (r.Failed)
        {
            NetLog.Warning($"Refused a state message from {from}: {r.FailReason}");
            return;
        }
        foreach (var (link, scratch, received) in records)
        {
            var e = link.Entity;
            var sm = MasksOf(e.State.Meta);
            if (!ReferenceEquals(e.Controller, from))
            {
                NetLog.Warning($"Refused a {e.State.Meta.Name} change from {from}: that connection does not control {e}");
                continue;
            }
            if ((received & ~sm.ControllerWritable) != 0)
            {
                NetLog.Warning($"Refused a {e.State.Meta.Name} change from {from}: it writes properties only the owner may write");
                continue;
            }
            Array.Copy(scratch.Storage, e.State.Storage, scratch.Storage.Length);
            InvokeTriggers(e, received & sm.Triggers);
            foreach (var c in connections)
                if (!ReferenceEquals(c, from) && c.Known.TryGetValue(e, out var other))
                    other.Pending |= received & sm.Proxy;
        }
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
