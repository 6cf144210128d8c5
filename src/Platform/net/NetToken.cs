namespace RingCircuit.Platform.Net;

/// <summary>
/// A token: a small record the game attaches to an entity or a connection. It writes and reads
/// itself as integers and texts; a read past the data or over a cap marks the reader failed.
/// </summary>
public interface INetToken
{
    void Write(NetWriter writer);
    void Read(NetReader reader);
}

/// <summary>
/// The token classes every peer registers in the same order; a token travels as its class's
/// number (1 on) and its content, 0 meaning none.
/// </summary>
public static class NetTokenRegistry
{
    private static readonly object gate = new();
    private static readonly List<(Type Type, Func<INetToken> Make)> types = new();

    /// <summary>Registers a token class; a class already registered keeps its number.</summary>
    public static int Register<T>() where T : INetToken, new()
    {
        lock (gate)
        {
            int i = types.FindIndex(t => t.Type == typeof(T));
            if (i >= 0) return i + 1;
            types.Add((typeof(T), () => new T()));
            return types.Count;
        }
    }

    public static int Count { get { lock (gate) return types.Count; } }

    /// <summary>The class number of a token, or 0 when its class is not registered.</summary>
    public static int IdOf(INetToken token)
    {
        lock (gate) return types.FindIndex(t => t.Type == token.GetType()) + 1;
    }

    internal static INetToken? Make(int id)
    {
        lock (gate) return id >= 1 && id <= types.Count ? types[id - 1].Make() : null;
    }
}
