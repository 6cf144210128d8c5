namespace RingCircuit.Platform.Net;

/// <summary>
/// One property record of a meta: its name, place (index, storage slot, object, array element) and settings.
/// Made by the meta while it initialises; configured through the With... steps, then never changed.
/// </summary>
public sealed class NetProperty
{
    /// <summary>Strings without a cap of their own travel at most this many characters.</summary>
    public const int DefaultMaxStringLength = 64;

    private int priority = 1;

    internal NetProperty(NetMeta owner, string name, PropertyKind kind)
    {
        OwnerMeta = owner;
        Name = name;
        Path = name;
        Kind = kind;
    }

    public NetMeta OwnerMeta { get; internal set; }
    public string Name { get; }
    /// <summary>The name under the prefixes of the objects it was copied from ("Input.MoveStick").</summary>
    public string Path { get; internal set; }
    public PropertyKind Kind { get; }

    /// <summary>Kept between 1 and 100; a value below 1 counts as 1.</summary>
    public int Priority { get => priority; private set => priority = Math.Clamp(value, 1, 100); }
    public uint Filters { get; private set; } = ReplicationFilters.Both;

    public int Index { get; internal set; }
    /// <summary>First storage slot, relative to the first slot of the object that owns the meta.</summary>
    public int Slot { get; internal set; }
    public int ObjectIndex { get; internal set; }
    public int ArrayIndex { get; internal set; } = -1;

    public IntCompression IntCompression { get; private set; } = IntCompression.None;
    public FloatCompression FloatCompression { get; private set; } = FloatCompression.Full;
    public bool IsAngle { get; private set; }
    public StringEncoding Encoding { get; private set; } = StringEncoding.Ascii;
    public int MaxLength { get; private set; } = DefaultMaxStringLength;
    public VectorCompression VectorCompression { get; private set; } = VectorCompression.Full;
    public FloatCompression QuaternionCompression { get; private set; } = FloatCompression.Full;
    public bool Strict { get; private set; }
    public TransformSpace Space { get; private set; } = TransformSpace.Local;
    public AnimatorBinding? Animator { get; private set; }
    public PropertyInterpolation? Interpolation { get; private set; }
    public PropertyExtrapolation? Extrapolation { get; private set; }

    public bool SentToProxies => (Filters & ReplicationFilters.Proxies) != 0;
    public bool SentToController => (Filters & ReplicationFilters.Controller) != 0;

    /// <summary>A state property not sent to the controller may be written by the controller too.</summary>
    public bool ControllerMayWrite => !SentToController || Kind == PropertyKind.Trigger;

    /// <summary>Value slots used: a transform holds position, rotation and velocity; an interpolated state float two.</summary>
    public int SlotCount { get; private set; } = 1;

    internal void FixSlotCount() => SlotCount = Kind switch
    {
        PropertyKind.Transform => 3,
        PropertyKind.Float when Interpolation is { Enabled: true } && OwnerMeta.Kind == DefinitionKind.State => 2,
        _ => 1,
    };

    public NetProperty WithPriority(int value) { Priority = value; return this; }
    public NetProperty WithFilters(uint value) { Filters = value; return this; }
    public NetProperty WithIntCompression(int bits, int shift, int min, int max) { IntCompression = new(bits, shift, min, max); return this; }
    public NetProperty WithFloatCompression(FloatCompression c) { FloatCompression = c; return this; }
    public NetProperty WithIsAngle(bool value) { IsAngle = value; return this; }
    public NetProperty WithEncoding(StringEncoding value) { Encoding = value; return this; }
    public NetProperty WithMaxLength(int characters) { MaxLength = characters; return this; }
    public NetProperty WithVectorCompression(VectorCompression c) { VectorCompression = c; return this; }
    public NetProperty WithQuaternionCompression(FloatCompression c) { QuaternionCompression = c; return this; }
    public NetProperty WithStrict(bool value) { Strict = value; return this; }
    public NetProperty WithSpace(TransformSpace value) { Space = value; return this; }
    public NetProperty WithAnimator(int mode, int direction, float damping, int layer) { Animator = new(mode, direction, damping, layer); return this; }
    public NetProperty WithInterpolation(float snapMagnitude) { Interpolation = new(snapMagnitude, true); return this; }
    public NetProperty WithExtrapolation(int maxFrames, float errorTolerance, float snapMagnitude, ExtrapolationVelocityMode mode)
    {
        Extrapolation = new(maxFrames, errorTolerance, snapMagnitude, mode);
        return this;
    }

    internal NetProperty CopyUnder(NetMeta owner, string prefix, int propertyOffset, int slotOffset, int objectIndex, int arrayIndex)
    {
        var c = (NetProperty)MemberwiseClone();
        c.OwnerMeta = owner;
        c.Path = prefix + "." + Path;
        c.Index = Index + propertyOffset;
        c.Slot = Slot + slotOffset;
        c.ObjectIndex = objectIndex;
        c.ArrayIndex = arrayIndex;
        return c;
    }

    public override string ToString() => $"{Path} ({Kind}, #{Index}, slot {Slot})";
}
