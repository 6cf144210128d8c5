using System.Diagnostics.CodeAnalysis;

namespace RingCircuit.Game.Core;

/// <summary>
/// A processor's commands by name, names matched without regard to case. Callers ask with the same
/// literal again and again, so each name asked for is remembered by reference: a repeat costs no
/// case-folding hash.
/// </summary>
internal sealed class CommandTable<TValue>
{
    // names built at run time would each take a slot: past this many the memory starts again
    private const int MaxRemembered = 64;

    private readonly Dictionary<string, TValue> byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, (bool Found, TValue Value)> asked = new(ReferenceEqualityComparer.Instance);

    public void Add(string name, TValue value)
    {
        byName.Add(name, value);
        asked.Clear(); // a name asked for before, unanswered then, may be answered now
    }

    public bool TryGetValue(string name, [MaybeNullWhen(false)] out TValue value)
    {
        if (asked.TryGetValue(name, out var seen))
        {
            value = seen.Value;
            return seen.Found;
        }
        bool found = byName.TryGetValue(name, out value);
        if (asked.Count >= MaxRemembered) asked.Clear();
        asked.Add(name, (found, value!));
        return found;
    }

    public bool ContainsKey(string name) => TryGetValue(name, out _);
}
