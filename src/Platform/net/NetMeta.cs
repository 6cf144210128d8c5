namespace RingCircuit.Platform.Net;

/// <summary>
/// A definition's description and factory for the kit: type id and key, counts, the property table.
/// One instance per definition, built by <see cref="InitMeta"/> from the definition's static initialiser.
/// </summary>
public abstract class NetMeta
{
    private readonly byte[] typeKey;
    private readonly List<NetProperty> properties = new();
    private readonly List<NetProperty> unsealed = new();
    private int slotCursor;

    protected NetMeta(DefinitionKind kind, string name, int typeId, byte[] typeKey, Type typeObject)
    {
        if (typeKey.Length != 16) throw new ArgumentException("a type key has 16 bytes", nameof(typeKey));
        Kind = kind;
        Name = name;
        TypeId = typeId;
        this.typeKey = (byte[])typeKey.Clone();
        TypeObject = typeObject;
    }

    public DefinitionKind Kind { get; }
    public string Name { get; }
    public int TypeId { get; }
    /// <summary>A fresh copy on every request, so no caller can change the key.</summary>
    public byte[] TypeKey => (byte[])typeKey.Clone();
    internal ReadOnlySpan<byte> TypeKeySpan => typeKey;
    /// <summary>The data class for events and commands; the interface for states and command data.</summary>
    public Type TypeObject { get; }

    public int ObjectCount { get; private set; } = 1;
    public int SlotCount { get; private set; }
    public int PropertyCount => properties.Count;
    public IReadOnlyList<NetProperty> Properties => properties;
    public bool IsInitialised { get; private set; }

    /// <summary>Builds the property table; the definition's static initialiser calls it once.</summary>
    protected void InitMeta()
    {
        if (IsInitialised) return;
        Define();
        Seal();
        SlotCount = slotCursor;
        // The changed-property marks live in one 64-bit mask per object.
        if (properties.Count > 64) throw new InvalidOperationException($"{Name}: more than 64 properties");
        FinishInit();
        IsInitialised = true;
    }

    /// <summary>Adds the definition's properties (in property order) and copies of nested definitions.</summary>
    protected abstract void Define();

    /// <summary>Kind-specific fields, after the table is complete.</summary>
    protected virtual void FinishInit() { }

    /// <summary>A new data object bound to this meta.</summary>
    public abstract NetObject Create();

    /// <summary>Creates the child objects of a command or of a state with nested objects.</summary>
    protected internal virtual void InitObject(NetObject obj) { }

    protected NetProperty Add(string name, PropertyKind kind)
    {
        Seal();
        var p = new NetProperty(this, name, kind) { Index = properties.Count, ObjectIndex = 0, ArrayIndex = -1 };
        properties.Add(p);
        unsealed.Add(p);
        return p;
    }

    /// <summary>Copies another meta's records under a path prefix, at the given property, object and array places.</summary>
    protected void CopyProperties(NetMeta child, string prefix, int propertyOffset, int objectOffset, int arrayIndex)
    {
        Seal();
        if (!child.IsInitialised) throw new InvalidOperationException($"{child.Name} is not initialised");
        foreach (var p in child.properties)
            properties.Add(p.CopyUnder(this, prefix, propertyOffset, slotCursor, objectOffset, arrayIndex));
        slotCursor += child.SlotCount;
        ObjectCount += child.ObjectCount;
    }

    /// <summary>Objects that hold no properties of their own (an array of nested objects).</summary>
    protected void AddObjects(int count) => ObjectCount += count;

    // Slot counts depend on settings made after Add, so a record gets its slots when the next one starts.
    private void Seal()
    {
        foreach (var p in unsealed)
        {
            p.FixSlotCount();
            p.Slot = slotCursor;
            slotCursor += p.SlotCount;
        }
        unsealed.Clear();
    }

    public override string ToString() => $"{Name} ({Kind} {TypeId})";
}

/// <summary>Meta of a replicated entity state.</summary>
public abstract class StateMeta : NetMeta
{
    protected StateMeta(string name, int typeId, byte[] typeKey, Type stateInterface)
        : base(DefinitionKind.State, name, typeId, typeKey, stateInterface) { }

    /// <summary>Bit length of the property count, at least 1.</summary>
    public int PropertyIdBits { get; private set; }
    public int PacketMaxBits { get; private set; }
    public int PacketMaxProperties { get; private set; }
    public int PacketMaxPropertiesBits { get; private set; }

    protected override void FinishInit()
    {
        PropertyIdBits = Math.Max(1, 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)PropertyCount));
        PacketMaxBits = 512;
        PacketMaxProperties = 16;
        PacketMaxPropertiesBits = 5;
    }
}

/// <summary>Meta of a nested object or of a command's input or result data.</summary>
public abstract class ObjectMeta : NetMeta
{
    protected ObjectMeta(DefinitionKind kind, string name, int typeId, byte[] typeKey, Type typeObject)
        : base(kind, name, typeId, typeKey, typeObject)
    {
        if (kind is not (DefinitionKind.NestedObject or DefinitionKind.CommandInput or DefinitionKind.CommandResult))
            throw new ArgumentException("not an object kind", nameof(kind));
    }
}

/// <summary>Meta of a command: its table is its input's records, then its result's.</summary>
public abstract class CommandMeta : NetMeta
{
    protected CommandMeta(string name, int typeId, byte[] typeKey, Type commandClass, ObjectMeta input, ObjectMeta result, int smoothFrames = 0)
        : base(DefinitionKind.Command, name, typeId, typeKey, commandClass)
    {
        InputMeta = input;
        ResultMeta = result;
        SmoothFrames = smoothFrames;
    }

    public ObjectMeta InputMeta { get; }
    public ObjectMeta ResultMeta { get; }
    public int SmoothFrames { get; }
    public bool CompressZeroValues => false;

    protected override void Define()
    {
        CopyProperties(InputMeta, "Input", 0, 1, -1);
        CopyProperties(ResultMeta, "Result", InputMeta.PropertyCount, 2, -1);
    }

    protected internal override void InitObject(NetObject obj)
    {
        var cmd = (NetCommand)obj;
        var input = (NetCommandData)InputMeta.Create();
        input.AttachTo(cmd, "Input", cmd.FirstSlot, cmd.FirstObjectIndex + 1, cmd.FirstPropertyIndex);
        var result = (NetCommandData)ResultMeta.Create();
        result.AttachTo(cmd, "Result", cmd.FirstSlot + InputMeta.SlotCount, cmd.FirstObjectIndex + 2,
            cmd.FirstPropertyIndex + InputMeta.PropertyCount);
        cmd.SetData(input, result);
    }
}

/// <summary>Meta of a global or entity event.</summary>
public abstract class EventMeta : NetMeta
{
    protected EventMeta(string name, int typeId, byte[] typeKey, Type eventClass, EventSenders senders = EventSenders.Anyone, bool serverOnlyRaise = false)
        : base(DefinitionKind.Event, name, typeId, typeKey, eventClass)
    {
        Senders = senders;
        ServerOnlyRaise = serverOnlyRaise;
    }

    /// <summary>Whose raising a receiver accepts; the runtime drops the rest.</summary>
    public EventSenders Senders { get; }
    /// <summary>The global factories refuse to make the event on a peer that is not the server.</summary>
    public bool ServerOnlyRaise { get; }

    /// <summary>Hands the event to the target when it listens for this definition; otherwise nothing.</summary>
    public abstract void Dispatch(NetEvent ev, object target);
}
