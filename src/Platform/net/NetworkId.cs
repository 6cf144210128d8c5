namespace RingCircuit.Platform.Net;

/// <summary>The kit's 64-bit entity id: the creating connection's part and the entity's part.</summary>
public readonly record struct NetworkId(uint Connection, uint Entity)
{
    public ulong Packed => ((ulong)Connection << 32) | Entity;
    public static NetworkId FromPacked(ulong packed) => new((uint)(packed >> 32), (uint)packed);
    public override string ToString() => $"[NetworkId {Connection}-{Entity}]";
}
