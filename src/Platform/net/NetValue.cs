using System.Numerics;

namespace RingCircuit.Platform.Net;

/// <summary>One storage slot: integers, bools, entity ids and trigger frames in <see cref="Int"/>,
/// floats, vectors and quaternions in <see cref="Vec"/>, strings and tokens in <see cref="Ref"/>.
/// A float, vector or quaternion slot's <see cref="Int"/> is the wire's own: in the values a sender
/// and its receiver hold of each other, the bit lengths of the last steps its components travelled as.</summary>
internal struct NetValue
{
    public long Int;
    public Vector4 Vec;
    public object? Ref;
}
