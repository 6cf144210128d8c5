/*
 * Applies a caller's delegate to the elements of a List<T>, front to back, and gives back an
 * element, a bool, the list or an accumulated value. Most of the tests rest on TrueForAny and
 * TrueForAll, which stop as soon as the answer is known. Walks by foreach throw if the callback
 * changes the list being walked, so operations that write to or remove from that list use indices
 * instead. FindAll, ConvertAll and Fill empty their target first, whereas Map overwrites existing
 * slots. No state is kept between calls; random picks draw from the shared Rng.
 */
using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>
/// Searches, tests, walks and folds of lists from per-frame code without allocating. Callbacks
/// capture nothing: what they need arrives as the data arguments, after the element. Lists that
/// an operation fills belong to the caller.
/// </summary>
public static class List
{
    // ---- searching and testing --------------------------------------------------------------

    public static T? Find<T, TData>(List<T> inList, TData data, Func<T, TData, bool> conditionFunc)
    {
        // Null elements are passed to the condition like any other, so it must accept them if the
        // list can hold them. For value types, a default result looks the same as a matching
        // element equal to the default, such as 0.
        foreach (var e in inList)
            if (conditionFunc(e, data)) return e;
        return default;
    }

    public static T? FindWithData<T, TData>(List<T> inList, TData data, Func<T, TData, bool> conditionFunc) =>
        Find(inList, data, conditionFunc);

    public static List<T> FindAll<T>(List<T> inList, List<T> outList, Func<T, bool> conditionFunc)
    {
        // Clearing comes first, so outList must be a different list from inList: with the same
        // list the source would be emptied before the walk and the result would be empty.
        outList.Clear();
        foreach (var e in inList)
            if (conditionFunc(e)) outList.Add(e);
        return outList;
    }

    public static List<T> FindAllWithData<T, TData>(List<T> inList, List<T> outList, TData data, Func<T, TData, bool> conditionFunc)
    {
        outList.Clear();
        foreach (var e in inList)
            if (conditionFunc(e, data)) outList.Add(e);
        return outList;
    }

    public static bool TrueForAny<T>(List<T> list, Func<T, bool> conditionFunc)
    {
        foreach (var e in list)
            if (conditionFunc(e)) return true;
        return false;
    }

    public static bool TrueForAny<T, TData>(List<T> list, TData data, Func<T, TData, bool> conditionFunc)
    {
        foreach (var e in list)
            if (conditionFunc(e, data)) return true;
        return false;
    }

    /// <summary>
    /// Gives the same answer as TrueForAny, which is already false for an empty list; the count
    /// check only skips the walk.
    /// </summary>
    public static bool TrueForAnyAndNotEmpty<T, TData>(List<T> list, TData data, Func<T, TData, bool> conditionFunc) =>
        list.Count > 0 && TrueForAny(list, data, conditionFunc);

    /// <summary>
    /// Membership is whatever the condition decides; the elements' own Equals is not consulted.
    /// </summary>
    public static bool Contains<T, TData>(List<T> inList, TData data, Func<T, TData, bool> conditionFunc) =>
        TrueForAnyAndNotEmpty(inList, data, conditionFunc);

    public static bool FalseForAll<T, TData>(List<T> list, TData data, Func<T, TData, bool> conditionFunc) =>
        !TrueForAny(list, data, conditionFunc);

    /// <summary>
    /// True for an empty list, since no element fails; TrueForAllAndNotEmpty is the form that
    /// answers false there.
    /// </summary>
    public static bool TrueForAll<T, TData>(List<T> list, TData data, Func<T, TData, bool> conditionFunc)
    {
        foreach (var e in list)
            if (!conditionFunc(e, data)) return false;
        return true;
    }

    public static bool TrueForAll<T, T1, T2>(List<T> list, T1 data1, T2 data2, Func<T, T1, T2, bool> conditionFunc)
    {
        foreach (var e in list)
            if (!conditionFunc(e, data1, data2)) return false;
        return true;
    }

    public static bool TrueForAllAndNotEmpty<T, TData>(List<T> list, TData data, Func<T, TData, bool> conditionFunc) =>
        list.Count > 0 && TrueForAll(list, data, conditionFunc);

    /// <summary>Appends newData unless an element already matches it; the equality gets the element first.</summary>
    public static bool AddUnique<T>(List<T> list, T newData, Func<T, T, bool> equalityCheck)
    {
        // The check scans the list up to the first match, so filling a list of n distinct elements
        // this way costs on the order of n squared comparisons. The result tells the caller
        // whether newData was added.
        if (TrueForAnyAndNotEmpty(list, newData, equalityCheck)) return false;
        list.Add(newData);
        return true;
    }

    /// <summary>One integer draw of the shared generator; the list must not be empty.</summary>
    public static T GetRandom<T>(List<T> list) => list[Rng.Range(0, list.Count)];

    public static T GetRandomAndPop<T>(List<T> list)
    {
        // One draw serves both the read and the removal, so the element returned is the one taken
        // out. The rest keep their order, with later ones moving down by one. An empty list has no
        // valid index and fails.
        int i = Rng.Range(0, list.Count);
        T e = list[i];
        list.RemoveAt(i);
        return e;
    }

    // ---- walking and changing ---------------------------------------------------------------

    public static List<T> ForEach<T, TData>(List<T> list, TData data, Action<T, TData> processFunc)
    {
        foreach (var e in list) processFunc(e, data);
        return list;
    }

    public static List<T> ForEachWithData<T, TData>(List<T> list, TData data, Action<T, TData> processFunc) =>
        ForEach(list, data, processFunc);

    public static List<T> ForEachWithData2<T, T1, T2>(List<T> list, T1 data1, T2 data2, Action<T, T1, T2> processFunc)
    {
        foreach (var e in list) processFunc(e, data1, data2);
        return list;
    }

    public static List<T> ForEachIndex<T>(List<T> list, Action<T, int> processFunc)
    {
        int i = 0;
        foreach (var e in list) processFunc(e, i++);
        return list;
    }

    public static List<T> ForEachIndex<T, TData>(List<T> list, TData data, Action<T, int, TData> processFunc)
    {
        int i = 0;
        foreach (var e in list) processFunc(e, i++, data);
        return list;
    }

    public static List<T> ForEachAssign<T, TData>(List<T> list, TData data, Func<T, TData, T> processFunc)
    {
        // Assigning through the indexer invalidates a List<T> enumerator, so foreach would throw
        // after the first write. The count is fixed beforehand: elements appended by processFunc
        // are not processed, and shrinking the list makes an index fail.
        int n = list.Count;
        for (int i = 0; i < n; i++) list[i] = processFunc(list[i], data);
        return list;
    }

    /// <summary>
    /// Removes every element the condition holds for: each removal restarts the walk from the
    /// first element, so earlier elements are tested again. The condition may destroy an element's
    /// object (destruction is deferred).
    /// </summary>
    public static List<T> RemoveAllWithData<T, TData>(List<T> list, TData data, Func<T, TData, bool> conditionFunc)
    {
        bool removed;
        do
        {
            // Only a pass that removes nothing ends the outer loop, so the last pass tests all the
            // remaining elements. A condition with side effects therefore runs several times on
            // kept elements, but an element it accepts is removed at once.
            removed = false;
            for (int i = 0; i < list.Count; i++)
            {
                if (!conditionFunc(list[i], data)) continue;
                // the first match is the first copy of that element: remove it where it stands
                list.RemoveAt(i);
                removed = true;
                break;
            }
        } while (removed);
        return list;
    }

    /// <summary>
    /// Every slot receives the same item, so for a reference type the slots share one object; the
    /// overload taking newItem calls it once per slot instead. A count of zero or less leaves the
    /// list empty.
    /// </summary>
    public static List<T> Fill<T>(List<T> list, T item, int count)
    {
        list.Clear();
        for (int i = 0; i < count; i++) list.Add(item);
        return list;
    }

    public static List<T> Fill<T>(List<T> list, Func<T> newItem, int count)
    {
        list.Clear();
        for (int i = 0; i < count; i++) list.Add(newItem());
        return list;
    }

    /// <summary>Index-aligned pairs up to the shorter list.</summary>
    public static List<T1> Zip<T1, T2>(List<T1> list, List<T2> list2, Action<T1, T2> processFunc)
    {
        // The first enumerator stays one step ahead: it is moved to an element before the second
        // is asked for its partner. With lengths 3 and 2, two pairs are processed and the loop
        // ends when the second list runs out; with 2 and 3, the break after the second pair ends
        // it. If either list is empty, processFunc is not called.
        var a = list.GetEnumerator();
        if (!a.MoveNext()) return list;
        var b = list2.GetEnumerator();
        while (b.MoveNext())
        {
            processFunc(a.Current, b.Current);
            if (!a.MoveNext()) break;
        }
        return list;
    }

    /// <summary>
    /// Replaces the contents of outList, so it must not be the same list as inList.
    /// </summary>
    public static List<T2> ConvertAll<T1, T2>(List<T1> inList, List<T2> outList, Func<T1, T2> convertFunc)
    {
        outList.Clear();
        foreach (var e in inList) outList.Add(convertFunc(e));
        return outList;
    }

    public static List<T2> ConvertAll<T1, T2, TData>(List<T1> inList, List<T2> outList, TData data, Func<T1, TData, T2> convertFunc)
    {
        outList.Clear();
        foreach (var e in inList) outList.Add(convertFunc(e, data));
        return outList;
    }

    /// <summary>Writes into outList at the same indices; outList is neither cleared nor grown.</summary>
    public static List<T2> Map<T1, T2, TData>(List<T1> inList, List<T2> outList, TData data, Func<T1, TData, T2> convertFunc)
    {
        // outList needs at least as many elements as inList; a shorter one throws at the first
        // missing index, after the earlier slots were already overwritten. Extra elements at its
        // end stay as they were. Passing the same list for both works, since each element is read
        // before its slot is written.
        int n = inList.Count;
        for (int i = 0; i < n; i++) outList[i] = convertFunc(inList[i], data);
        return outList;
    }

    public static List<T2> Map<T1, T2, TD1, TD2>(List<T1> inList, List<T2> outList, TD1 data1, TD2 data2, Func<T1, TD1, TD2, T2> convertFunc)
    {
        int n = inList.Count;
        for (int i = 0; i < n; i++) outList[i] = convertFunc(inList[i], data1, data2);
        return outList;
    }

    /// <summary>
    /// The delegate gets the element first and the running value second. Starting at 10 over 1, 2,
    /// 3 with a function that subtracts the element, the value goes 9, 7, 4. An empty list returns
    /// the starting value unchanged.
    /// </summary>
    public static TAcc Reduce<T, TAcc>(List<T> list, TAcc accum, Func<T, TAcc, TAcc> reduceFunc)
    {
        foreach (var e in list) accum = reduceFunc(e, accum);
        return accum;
    }

    public static TAcc Reduce<T, TAcc, TData>(List<T> list, TAcc accum, TData data, Func<T, TAcc, TData, TAcc> reduceFunc)
    {
        foreach (var e in list) accum = reduceFunc(e, accum, data);
        return accum;
    }

    public static TAcc Reduce<T, TAcc, T1, T2>(List<T> list, TAcc accum, T1 data1, T2 data2, Func<T, TAcc, T1, T2, TAcc> reduceFunc)
    {
        foreach (var e in list) accum = reduceFunc(e, accum, data1, data2);
        return accum;
    }
}
