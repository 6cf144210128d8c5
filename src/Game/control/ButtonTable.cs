namespace RingCircuit.Game.Control;

/// <summary>
/// A few buttons' flags by action name (names compare ordinally), in the order first set. A scan of a
/// handful of names, where a caller's literal is the very string set up, costs less than hashing
/// the name on every read, as the computer's input does many times a frame.
/// </summary>
public sealed class ButtonTable
{
    private readonly List<string> names = new();
    private readonly List<bool> values = new();

    public int Count => names.Count;

    /// <summary>Reading a name never set fails as a dictionary's read does; setting it adds it.</summary>
    public bool this[string name]
    {
        get
        {
            int i = IndexOf(name);
            if (i < 0) throw new KeyNotFoundException($"The given key '{name}' was not present in the dictionary.");
            return values[i];
        }
        set
        {
            int i = IndexOf(name);
            if (i < 0)
            {
                names.Add(name);
                values.Add(value);
            }
            else values[i] = value;
        }
    }

    public bool TryGetValue(string name, out bool value)
    {
        int i = IndexOf(name);
        value = i >= 0 && values[i];
        return i >= 0;
    }

    public bool ContainsKey(string name) => IndexOf(name) >= 0;

    private int IndexOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (int i = 0; i < names.Count; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }
}
