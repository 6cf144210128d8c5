namespace RingCircuit.Platform.Anim;

/// <summary>
/// Stable 32-bit hashes of parameter and state names (FNV-1a over UTF-16 code units), the same on
/// every peer and every run, so a hash can be stored in scene data or compared across machines.
/// </summary>
public static class AnimHash
{
    public static int Of(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name)
            {
                h ^= c;
                h *= 16777619;
            }
            return (int)h;
        }
    }
}
