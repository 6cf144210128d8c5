/*
 * Runs caller-supplied callbacks over dictionary entries through two parallel sets of overloads:
 * one steps through an OrderedDictionary by index, the other through a Dictionary by enumerator.
 * The argument's type picks the set, which matters when a callback changes the table: the index
 * loops reread Count and carry on, while the enumerator loops throw once an entry has been added.
 * Searches and removals test keys in a linear walk, not by hash; only GetOrAdd looks a key up
 * directly. The class holds no state, and the walks return the dictionary they were given so that
 * calls can be chained. DictList rebuilds its records through the ordered walk.
 */
namespace ka;

/// <summary>
/// Walks, searches and removals over dictionaries, in enumeration order. Tables whose order is
/// seen by peers or turned into positions (<see cref="IndexOf{K,V}(OrderedDictionary{K,V},K,Func{K,K,bool})"/>)
/// are ordered dictionaries, which keep insertion order also after removals; the plain forms walk
/// a dictionary's own order.
/// </summary>
public static class Dict
{
    // ---- ordered dictionaries (walked by position) ------------------------------------------

    public static OrderedDictionary<K, V> ForEachKey<K, V>(OrderedDictionary<K, V> dict, Action<K> processFunc) where K : notnull
    {
        // Count is read again on each pass, so an entry the callback appends is visited too. If
        // the callback removes the current entry, the next one slides into position i and is
        // passed over when i advances.
        for (int i = 0; i < dict.Count; i++) processFunc(dict.GetAt(i).Key);
        return dict;
    }

    public static OrderedDictionary<K, V> ForEachValue<K, V>(OrderedDictionary<K, V> dict, Action<V> processFunc) where K : notnull
    {
        for (int i = 0; i < dict.Count; i++) processFunc(dict.GetAt(i).Value);
        return dict;
    }

    public static OrderedDictionary<K, V> ForEachKeyValue<K, V>(OrderedDictionary<K, V> dict, Action<K, V> processFunc) where K : notnull
    {
        for (int i = 0; i < dict.Count; i++)
        {
            var kv = dict.GetAt(i);
            processFunc(kv.Key, kv.Value);
        }
        return dict;
    }

    /// <summary>
    /// The data argument lets a stored delegate do the work without capturing anything:
    /// DictList.UpdateList passes its record list here, and its dictToListFunc appends to that list
    /// in insertion order.
    /// </summary>
    public static OrderedDictionary<K, V> ForEachKeyValue<K, V, TData>(OrderedDictionary<K, V> dict, TData data, Action<K, V, TData> processFunc) where K : notnull
    {
        for (int i = 0; i < dict.Count; i++)
        {
            var kv = dict.GetAt(i);
            processFunc(kv.Key, kv.Value, data);
        }
        return dict;
    }

    public static OrderedDictionary<K, V> ForEachKVP<K, V>(OrderedDictionary<K, V> dict, Action<KeyValuePair<K, V>> processFunc) where K : notnull
    {
        for (int i = 0; i < dict.Count; i++) processFunc(dict.GetAt(i));
        return dict;
    }

    public static OrderedDictionary<K, V> ForEachKVPWithData<K, V, TData>(OrderedDictionary<K, V> dict, TData data, Action<KeyValuePair<K, V>, TData> processFunc) where K : notnull
    {
        for (int i = 0; i < dict.Count; i++) processFunc(dict.GetAt(i), data);
        return dict;
    }

    /// <summary>
    /// Stops at the first match in insertion order. With no match the result is the key type's
    /// default, so for int keys a returned 0 can mean either key 0 or nothing found; use IndexOf
    /// where that matters.
    /// </summary>
    public static K? FindKey<K, V, TData>(OrderedDictionary<K, V> inList, TData data, Func<K, TData, bool> conditionFunc) where K : notnull
    {
        for (int i = 0; i < inList.Count; i++)
        {
            var k = inList.GetAt(i).Key;
            if (conditionFunc(k, data)) return k;
        }
        return default;
    }

    /// <summary>
    /// The condition sees only the key, but the value is returned. A default result can also be a
    /// stored value, so it does not prove that no key matched.
    /// </summary>
    public static V? FindWithData<K, V, TData>(OrderedDictionary<K, V> inList, TData data, Func<K, TData, bool> conditionFunc) where K : notnull
    {
        for (int i = 0; i < inList.Count; i++)
        {
            var kv = inList.GetAt(i);
            if (conditionFunc(kv.Key, data)) return kv.Value;
        }
        return default;
    }

    /// <summary>The position, in insertion order, of the first entry whose key satisfies the condition with key; -1 when none.</summary>
    public static int IndexOf<K, V>(OrderedDictionary<K, V> dict, K key, Func<K, K, bool> conditionFunc) where K : notnull
    {
        // The stored key is passed first and the searched key second, which matters for a
        // condition that is not symmetric. The result holds only until an earlier entry is
        // removed, since later positions then move down by one.
        for (int i = 0; i < dict.Count; i++)
            if (conditionFunc(dict.GetAt(i).Key, key)) return i;
        return -1;
    }

    /// <summary>Removes every entry whose key satisfies the condition, restarting after each removal.</summary>
    public static bool RemoveAll<K, V, TData>(OrderedDictionary<K, V> dict, TData data, Func<K, TData, bool> conditionFunc) where K : notnull
    {
        // any remembers a removal across all passes and becomes the result; removed covers one
        // pass and decides whether another follows. With keys 1, 2, 3, 4 and a condition matching
        // even keys, the passes test 1, 2, then 1, 3, 4, then 1, 3: seven calls, so the condition
        // must tolerate repeated tests of kept keys.
        bool any = false, removed;
        do
        {
            removed = false;
            for (int i = 0; i < dict.Count; i++)
            {
                if (!conditionFunc(dict.GetAt(i).Key, data)) continue;
                dict.RemoveAt(i);
                removed = any = true;
                break;
            }
        } while (removed);
        return any;
    }

    /// <summary>
    /// A key stored with a null value counts as present and is not converted again.
    /// </summary>
    public static V GetOrAdd<K, V>(OrderedDictionary<K, V> dict, K key, Func<K, V> conversionFunc) where K : notnull
    {
        if (dict.TryGetValue(key, out var v)) return v;
        // The conversion runs before anything is stored, so if it throws, no entry is added here.
        // It must not add the same key itself, because the Add below would then throw on the
        // duplicate.
        v = conversionFunc(key);
        dict.Add(key, v);
        return v;
    }

    // ---- plain dictionaries -----------------------------------------------------------------

    public static Dictionary<K, V> ForEachKey<K, V>(Dictionary<K, V> dict, Action<K> processFunc) where K : notnull
    {
        // Adding an entry from the callback makes the enumerator throw on its next step, unlike
        // the ordered form, which would go on to visit it.
        foreach (var kv in dict) processFunc(kv.Key);
        return dict;
    }

    public static Dictionary<K, V> ForEachValue<K, V>(Dictionary<K, V> dict, Action<V> processFunc) where K : notnull
    {
        foreach (var kv in dict) processFunc(kv.Value);
        return dict;
    }

    public static Dictionary<K, V> ForEachKeyValue<K, V>(Dictionary<K, V> dict, Action<K, V> processFunc) where K : notnull
    {
        foreach (var kv in dict) processFunc(kv.Key, kv.Value);
        return dict;
    }

    public static Dictionary<K, V> ForEachKeyValue<K, V, TData>(Dictionary<K, V> dict, TData data, Action<K, V, TData> processFunc) where K : notnull
    {
        foreach (var kv in dict) processFunc(kv.Key, kv.Value, data);
        return dict;
    }

    public static Dictionary<K, V> ForEachKVP<K, V>(Dictionary<K, V> dict, Action<KeyValuePair<K, V>> processFunc) where K : notnull
    {
        foreach (var kv in dict) processFunc(kv);
        return dict;
    }

    public static Dictionary<K, V> ForEachKVPWithData<K, V, TData>(Dictionary<K, V> dict, TData data, Action<KeyValuePair<K, V>, TData> processFunc) where K : notnull
    {
        foreach (var kv in dict) processFunc(kv, data);
        return dict;
    }

    public static K? FindKey<K, V, TData>(Dictionary<K, V> inList, TData data, Func<K, TData, bool> conditionFunc) where K : notnull
    {
        foreach (var kv in inList)
            if (conditionFunc(kv.Key, data)) return kv.Key;
        return default;
    }

    public static V? FindWithData<K, V, TData>(Dictionary<K, V> inList, TData data, Func<K, TData, bool> conditionFunc) where K : notnull
    {
        foreach (var kv in inList)
            if (conditionFunc(kv.Key, data)) return kv.Value;
        return default;
    }

    /// <summary>
    /// Counts steps of the enumeration, so the number is not an insertion position: after a
    /// removal, a later addition may take the freed place.
    /// </summary>
    public static int IndexOf<K, V>(Dictionary<K, V> dict, K key, Func<K, K, bool> conditionFunc) where K : notnull
    {
        int i = 0;
        foreach (var kv in dict)
        {
            if (conditionFunc(kv.Key, key)) return i;
            i++;
        }
        return -1;
    }

    public static bool RemoveAll<K, V, TData>(Dictionary<K, V> dict, TData data, Func<K, TData, bool> conditionFunc) where K : notnull
    {
        bool any = false, removed;
        do
        {
            removed = false;
            foreach (var kv in dict)
            {
                if (!conditionFunc(kv.Key, data)) continue;
                dict.Remove(kv.Key);
                removed = any = true;
                // Leaving the loop straight after the removal means this enumerator is never
                // advanced over the changed dictionary; the outer loop starts a fresh one.
                break;
            }
        } while (removed);
        return any;
    }

    public static V GetOrAdd<K, V>(Dictionary<K, V> dict, K key, Func<K, V> conversionFunc) where K : notnull
    {
        if (dict.TryGetValue(key, out var v)) return v;
        v = conversionFunc(key);
        dict.Add(key, v);
        return v;
    }
}
