/*
 * Keeps one process-wide table that turns layer names into indices and bit masks, with a lock
 * around lookup and registration so two threads cannot claim the same slot.
 */
namespace RingCircuit.Platform.Engine;

/// <summary>Named object layers (0..31), used by physics masks and cameras.</summary>
public static class Layers
{
    private static readonly object gate = new();
    private static readonly string?[] names = new string?[32];

    static Layers()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    /// <summary>Index of a named layer; -1 when unknown and create is false.</summary>
    public static int NameToLayer(string name, bool create = false)
    {
        lock (gate)
        {
            for (int i = 0; i < names.Length; i++)
                if (names[i] == name) return i;
            if (!create) return -1;
            // New names start at 8, so the unnamed slots 3, 6 and 7 are never handed out; 24 names
            // fit before the throw.
            for (int i = 8; i < names.Length; i++)
            {
                if (names[i] == null)
                {
                    names[i] = name;
                    return i;
                }
            }
            throw new InvalidOperationException("no free layer for " + name);
        }
    }

    public static string NameOf(int layer)
    {
        lock (gate) return layer >= 0 && layer < 32 ? names[layer] ?? "" : "";
    }

    /// <summary>
    /// Registers unknown names as it goes, so it throws when the table is full. "Default" and
    /// "Water" give 1 | 16 = 17.
    /// </summary>
    public static int Mask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames)
        {
            int i = NameToLayer(n, create: true);
            m |= 1 << i;
        }
        return m;
    }
}
