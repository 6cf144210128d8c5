using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>
/// A table that designers fill as a list of key/value records, mirrored at run time into a
/// dictionary for lookups. The owner's four functions translate between the two forms, and only
/// when the owner asks; nothing keeps them in step by itself. Each use declares a subclass.
/// </summary>
[Serializable]
public class DictList<K, V, KVP> where K : notnull where KVP : class
{
    /// <summary>The stored records.</summary>
    public List<KVP> list = new();

    /// <summary>The run-time mirror, in insertion order; not stored, so a copy starts empty.</summary>
    [NotCopied]
    public OrderedDictionary<K, V> dict = new();

    private Action<KVP, OrderedDictionary<K, V>>? kvpToDictFunc;
    private Action<K, V, List<KVP>>? dictToListFunc;
    private Action<K, V, KVP>? updateKVPFunc;
    private Func<KVP, K, bool>? isKeyForKVP;

    public void SetListToDictFunc(Action<KVP, OrderedDictionary<K, V>> kvpToDictFunc) => this.kvpToDictFunc = kvpToDictFunc;

    public void SetDictToListFunc(Action<K, V, List<KVP>> dictToListFunc) => this.dictToListFunc = dictToListFunc;

    public void SetKVPFunctions(Action<K, V, KVP> updateKVPFunc, Func<KVP, K, bool> isKeyForKVP)
    {
        this.updateKVPFunc = updateKVPFunc;
        this.isKeyForKVP = isKeyForKVP;
    }

    /// <summary>Adds the entry (a key already present is the dictionary's error) and appends its record.</summary>
    public void AddItem(K newKey, V newValue)
    {
        if (!Has(dictToListFunc, nameof(dictToListFunc))) return;
        dict.Add(newKey, newValue);
        dictToListFunc!(newKey, newValue, list);
    }

    /// <summary>Writes the key's current value into its record.</summary>
    public void RefreshListItem(K existingKey)
    {
        if (!Has(updateKVPFunc, nameof(updateKVPFunc)) || !Has(isKeyForKVP, nameof(isKeyForKVP))) return;
        var record = List.FindWithData(list, existingKey, isKeyForKVP!);
        if (record is null || !dict.TryGetValue(existingKey, out var value))
        {
            D.AssertPrint1(false, "DictList: no record or entry for key {0}", existingKey);
            return;
        }
        updateKVPFunc!(existingKey, value, record);
    }

    public void UpdateItem(K existingKey, V newValue)
    {
        dict[existingKey] = newValue;
        RefreshListItem(existingKey);
    }

    public void AddKVP(KVP newKVP)
    {
        if (!Has(kvpToDictFunc, nameof(kvpToDictFunc))) return;
        list.Add(newKVP);
        kvpToDictFunc!(newKVP, dict);
    }

    /// <summary>Rebuilds the dictionary from the records, in list order.</summary>
    public void UpdateDictionary()
    {
        if (!Has(kvpToDictFunc, nameof(kvpToDictFunc))) return;
        dict.Clear();
        List.ForEachWithData(list, dict, kvpToDictFunc!);
    }

    /// <summary>Rebuilds the records from the dictionary, in its insertion order.</summary>
    public void UpdateList()
    {
        if (!Has(dictToListFunc, nameof(dictToListFunc))) return;
        list.Clear();
        Dict.ForEachKeyValue(dict, list, dictToListFunc!);
    }

    public void Clear()
    {
        list.Clear();
        dict.Clear();
    }

    private static bool Has(Delegate? f, string name)
    {
        if (f is not null) return true;
        Log.Error("DictList: " + name + " was not set before use");
        return false;
    }
}
