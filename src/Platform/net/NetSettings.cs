namespace RingCircuit.Platform.Net;

/// <summary>What a definition is to the kit.</summary>
public enum DefinitionKind : byte
{
    State = 1,
    NestedObject = 2,
    Command = 3,
    CommandInput = 4,
    CommandResult = 5,
    Event = 6,
}

public enum PropertyKind : byte
{
    Bool,
    Integer,
    Float,
    String,
    Vector,
    Quaternion,
    Transform,
    Trigger,
    EntityId,
    Token,
}

/// <summary>Which peers a state property is sent to.</summary>
public static class ReplicationFilters
{
    public const uint Proxies = 0x40000000;
    public const uint Controller = 0x80000000;
    /// <summary>Proxies and the controlling peer: the default, and the owner-only setter.</summary>
    public const uint Both = Proxies | Controller;
}

public enum StringEncoding : byte { Ascii = 0, Utf8 = 1 }

public enum TransformSpace : byte { Local = 0, World = 1 }

public enum ExtrapolationVelocityMode : byte
{
    CalculateFromPosition = 0,
    RigidBody = 1,
    RigidBody2D = 2,
    CharacterController = 3,
}

/// <summary>Integer packing: value + shift in that many bits, carrying [Min, Max].</summary>
public readonly record struct IntCompression(int Bits, int Shift, int Min, int Max)
{
    public static readonly IntCompression None = new(32, 0, int.MinValue, int.MaxValue);
    public bool Restricts => Bits < 32;
}

/// <summary>Float packing: 32 bits means the float travels whole.</summary>
public readonly record struct FloatCompression(int Bits, float Shift, float Pack, float Read)
{
    public static readonly FloatCompression Full = new(32, 0f, 1f, 1f);
    public bool IsFull => Bits >= 32;
}

public readonly record struct VectorCompression(FloatCompression X, FloatCompression Y, FloatCompression Z)
{
    public static readonly VectorCompression Full = new(FloatCompression.Full, FloatCompression.Full, FloatCompression.Full);
}

/// <summary>Mode 0 disabled, 1 animator parameter of the same name, 2 layer weight; direction 1 = the state drives the animator.</summary>
public readonly record struct AnimatorBinding(int Mode, int Direction, float Damping, int Layer)
{
    public static readonly AnimatorBinding Disabled = new(0, 0, 0f, 0);
}

public readonly record struct PropertyInterpolation(float SnapMagnitude, bool Enabled);

public readonly record struct PropertyExtrapolation(int MaxFrames, float ErrorTolerance, float SnapMagnitude, ExtrapolationVelocityMode VelocityMode);
