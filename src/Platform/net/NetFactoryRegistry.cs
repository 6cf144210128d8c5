namespace RingCircuit.Platform.Net;

/// <summary>
/// The definitions the kit knows, in registration order, by type id and by type key. Registering
/// the same meta again (a second start of the kit) changes nothing; a different meta that claims a
/// registered id or key is refused with a log line.
/// </summary>
public static class NetFactoryRegistry
{
    private static readonly object gate = new();
    private static readonly List<NetMeta> ordered = new();
    private static readonly Dictionary<int, NetMeta> byId = new();
    private static readonly Dictionary<Guid, NetMeta> byKey = new();

    public static bool Register(NetMeta meta)
    {
        ArgumentNullException.ThrowIfNull(meta);
        lock (gate)
        {
            var key = new Guid(meta.TypeKeySpan);
            bool idTaken = byId.TryGetValue(meta.TypeId, out var sameId);
            bool keyTaken = byKey.TryGetValue(key, out var sameKey);
            if (idTaken && ReferenceEquals(sameId, meta) && keyTaken && ReferenceEquals(sameKey, meta)) return true;
            if (idTaken || keyTaken)
            {
                var other = (idTaken ? sameId : sameKey)!;
                NetLog.Error($"Factory {meta.Name} refused: its type id {meta.TypeId} or type key is already {other.Name}'s");
                return false;
            }
            ordered.Add(meta);
            byId.Add(meta.TypeId, meta);
            byKey.Add(key, meta);
            return true;
        }
    }

    /// <summary>The registered metas in registration order.</summary>
    public static IReadOnlyList<NetMeta> All { get { lock (gate) return ordered.ToArray(); } }

    public static NetMeta? Find(int typeId)
    {
        lock (gate) return byId.GetValueOrDefault(typeId);
    }

    public static NetMeta? Find(ReadOnlySpan<byte> typeKey)
    {
        if (typeKey.Length != 16) return null;
        lock (gate) return byKey.GetValueOrDefault(new Guid(typeKey));
    }
}
