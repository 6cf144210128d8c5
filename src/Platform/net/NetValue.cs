using System.Numerics;

namespace RingCircuit.Platform.Net;

/// <summary>One storage slot: integers, bools, entity ids and trigger frames in <see cref="Int"/>,
/// floats, vectors and quaternions in <see cref="Vec"/>, strings and tokens in <see cref="Ref"/>.</summary>
internal struct NetValue
{
    public long Int;
    public Vector4 Vec;
    public object? Ref;
}
