namespace ka;

/// <summary>Equality predicates handed to the collection helpers as cached callbacks.</summary>
public static class Eq
{
    public static bool Int(int a, int b) => a == b;

    /// <summary>The same predicate as a delegate made once.</summary>
    public static readonly Func<int, int, bool> IntFunc = Int;
}
