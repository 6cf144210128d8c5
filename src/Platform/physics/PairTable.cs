using System.Reflection;
using Jitter2.Collision;

namespace RingCircuit.Platform.Physics;

/// <summary>
/// The engine keeps its candidate pairs in an open-addressed table of at least 16,384 slots and walks
/// every slot each step, whatever few pairs it holds: that walk was the larger part of an arena's step.
/// The table's own rehash is asked for a size that fits the pairs. Only the walk's order changes, and
/// the deterministic solver orders contacts itself, so a step plays the same; when the engine grows
/// the table again, the next step shrinks it back.
/// </summary>
internal sealed class PairTable
{
    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly MethodInfo? ResizeMethod =
        PairsField?.FieldType.GetMethod("Resize", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);

    /// <summary>Fewest slots kept: a handful of pairs sit in one cache line's worth of probes.</summary>
    public const int MinimumSlots = 64;

    private readonly DynamicTree tree;
    private readonly Action<int>? resize;

    public PairTable(DynamicTree tree)
    {
        this.tree = tree;
        var pairs = PairsField?.GetValue(tree);
        // another engine version without this table keeps its own sizing
        if (pairs != null && ResizeMethod != null && ResizeMethod.ReturnType == typeof(void))
            resize = ResizeMethod.CreateDelegate<Action<int>>(pairs);
    }

    /// <summary>Whether the table can be sized here (false when the engine has no such table).</summary>
    public bool Sizable => resize != null;

    /// <summary>Slots for a count of pairs: a quarter full at most, so probes stay short and growth is rare.</summary>
    public static int SlotsFor(int count)
    {
        int want = MinimumSlots;
        while (want < count * 4) want *= 2;
        return want;
    }

    /// <summary>Shrinks the table when it is far larger than its pairs need.</summary>
    public void Fit()
    {
        if (resize == null) return;
        var (size, count) = tree.HashSetInfo;
        int want = SlotsFor(count);
        if (size > want * 4) resize(want);
    }
}
