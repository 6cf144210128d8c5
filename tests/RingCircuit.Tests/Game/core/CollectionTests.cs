/*
 * Pins down what callers of the ka collection helpers rely on: results for empty input, the order
 * in which items are visited, and what DictList and CircleBuffer hold after each step. Many
 * callbacks are static lambdas, which cannot capture locals, so what they need comes in through a
 * data argument, often a list that records the visits. Each test builds its own collections, but
 * within a test the later assertions depend on the state left by the earlier calls.
 */
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Core;

public class CollectionTests
{
    private sealed class Item
    {
        public Item(string name) => Name = name;
        public string Name { get; }
        public override string ToString() => Name;
    }

    [Fact]
    public void RemoveAllWithDataRestartsAfterEveryRemoval()
    {
        var a = new Item("a");
        var b = new Item("b");
        var c = new Item("c");
        var list = new List<Item> { a, b, c };
        var tested = new List<string>();
        var doomed = new HashSet<Item> { b, c };

        // The scan starts again at index 0 after each removal: a is kept, b goes, a is tested
        // again, c goes, a is tested a last time. A predicate therefore runs more than once on
        // kept items and must tolerate that.
        ka.List.RemoveAllWithData(list, (doomed, tested), static (e, d) =>
        {
            d.tested.Add(e.Name);
            return d.doomed.Contains(e);
        });

        Assert.Equal(new[] { a }, list);
        Assert.Equal(new[] { "a", "b", "a", "c", "a" }, tested);

        // the same object twice goes both times
        var x = new Item("x");
        var y = new Item("y");
        var twice = new List<Item> { x, y, x };
        ka.List.RemoveAllWithData(twice, x, static (e, d) => ReferenceEquals(e, d));
        Assert.Equal(new[] { y }, twice);
    }

    [Fact]
    public void EmptyListsAnswerAsTheRulesSay()
    {
        var empty = new List<int>();
        var reduced = false;
        Assert.True(ka.List.TrueForAll(empty, 0, static (e, d) => false));
        Assert.False(ka.List.TrueForAllAndNotEmpty(empty, 0, static (e, d) => true));
        Assert.False(ka.List.TrueForAny(empty, static e => true));
        Assert.False(ka.List.Contains(empty, 0, static (e, d) => true));
        Assert.True(ka.List.FalseForAll(empty, 0, static (e, d) => true));
        // With no match the result is default(T), which for int is 0 and looks the same as a found
        // 0.
        Assert.Equal(0, ka.List.Find(empty, 0, static (e, d) => true));
        Assert.Equal(7, ka.List.Reduce(empty, 7, (e, acc) => { reduced = true; return acc + e; }));
        Assert.False(reduced);

        // the same list as input and output is cleared first
        var same = new List<int> { 1, 2 };
        Assert.Empty(ka.List.FindAll(same, same, static e => true));
        // The 5 already in the list is gone afterwards, so Fill replaces the contents and does not
        // append.
        Assert.Empty(ka.List.Fill(new List<int> { 5 }, 1, 0));
    }

    [Fact]
    public void ZipWalksToTheShorterListAndAddUniqueComparesElementFirst()
    {
        var pairs = new List<string>();
        var three = new List<int> { 0, 1, 2 };
        var five = new List<string> { "a", "b", "c", "d", "e" };
        // Zip returns its first argument, so calls can be chained; "d" and "e" have no partner and
        // are skipped.
        Assert.Same(three, ka.List.Zip(three, five, (i, s) => pairs.Add(i + s)));
        Assert.Equal(new[] { "0a", "1b", "2c" }, pairs);
        pairs.Clear();
        ka.List.Zip(new List<int>(), five, (i, s) => pairs.Add(i + s));
        Assert.Empty(pairs);

        var ids = new List<int>();
        Assert.True(ka.List.AddUnique(ids, 11, ka.Eq.IntFunc));
        Assert.False(ka.List.AddUnique(ids, 11, ka.Eq.IntFunc));
        Assert.Equal(new[] { 11 }, ids);
    }

    [Fact]
    public void RandomPicksUseTheWorldsSeededGenerator()
    {
        var w = new GameWorld(5, "rng");
        // The random helpers take neither a world nor a generator, so a world has to be current
        // before they are called.
        using var scope = w.MakeCurrent();
        var one = new List<string> { "only" };
        Assert.Equal("only", ka.List.GetRandom(one));
        var pool = new List<int> { 1, 2, 3, 4 };
        int popped = ka.List.GetRandomAndPop(pool);
        Assert.Equal(3, pool.Count);
        // The pool's values are distinct, so the popped value's absence proves that the very item
        // returned was the one removed.
        Assert.DoesNotContain(popped, pool);
    }

    [Fact]
    public void OrderedDictionaryKeepsInsertionPositionsAcrossRemovals()
    {
        var arenas = new OrderedDictionary<string, int> { ["Dome"] = 0, ["Pit"] = 1, ["Tower"] = 2 };
        Assert.Equal(0, ka.Dict.IndexOf(arenas, "Dome", static (k, key) => k == key));
        Assert.Equal(-1, ka.Dict.IndexOf(arenas, "Moon", static (k, key) => k == key));

        Assert.False(ka.Dict.RemoveAll(arenas, "Moon", static (k, d) => k == d));
        // The char is passed as data and compared with each key's first letter, so only "Pit"
        // matches. The result tells whether anything was removed, hence false for "Moon" above.
        Assert.True(ka.Dict.RemoveAll(arenas, 'P', static (k, d) => k[0] == d));
        arenas["Zoo"] = 3;
        var keys = new List<string>();
        ka.Dict.ForEachKeyValue(arenas, keys, static (k, v, l) => l.Add(k));
        // "Zoo" comes last although "Pit" left a gap before "Tower". A plain Dictionary may reuse
        // a freed slot and would not guarantee this order.
        Assert.Equal(new[] { "Dome", "Tower", "Zoo" }, keys);

        int made = 0;
        // The key exists, so its stored value 2 comes back and the factory is not run; made stays
        // 0.
        Assert.Equal(2, ka.Dict.GetOrAdd(arenas, "Tower", k => ++made));
        Assert.Equal(0, made);
    }

    /// <summary>
    /// Being a class matters: the update callback in Stats() sets hits through a reference, and
    /// with a struct it would change only a copy.
    /// </summary>
    private sealed class StatKVP
    {
        public int compID;
        public int hits;
    }

    /// <summary>
    /// Supplies the translators DictList needs: list to dictionary, dictionary to list, and a pair
    /// that refreshes one record and matches a record to a key.
    /// </summary>
    private static ka.DictList<int, int, StatKVP> Stats()
    {
        var t = new ka.DictList<int, int, StatKVP>();
        t.SetListToDictFunc(static (r, d) => d[r.compID] = r.hits);
        t.SetDictToListFunc(static (k, v, l) => l.Add(new StatKVP { compID = k, hits = v }));
        t.SetKVPFunctions(static (k, v, r) => r.hits = v, static (r, k) => r.compID == k);
        return t;
    }

    [Fact]
    public void DictListTranslatesOnlyWhenAsked()
    {
        var t = Stats();
        t.dict[99] = 5; // an entry with no record
        t.list.Add(new StatKVP { compID = 11, hits = 1 });
        t.list.Add(new StatKVP { compID = 12, hits = 2 });
        // The dictionary is rebuilt from the list, so key 99, which has no record, disappears.
        t.UpdateDictionary();
        Assert.Equal(new[] { 11, 12 }, t.dict.Keys);

        // AddItem writes to both sides at once, without an Update call; a key already present
        // throws as Dictionary.Add does.
        t.AddItem(13, 0);
        Assert.Equal(3, t.list.Count);
        Assert.Throws<ArgumentException>(() => t.AddItem(13, 0));

        // a key the dictionary lacks, whose record exists: added, then the record refreshed
        t.dict.Remove(12);
        t.UpdateItem(12, 7);
        // Single would throw on a second record for 12, so this also shows that the existing
        // record was changed and none was added.
        Assert.Equal(7, t.list.Single(r => r.compID == 12).hits);

        t.UpdateList();
        // Removing and re-adding 12 moved it behind 13 in the dictionary, and the rebuilt list
        // takes over that order.
        Assert.Equal(new[] { 11, 13, 12 }, t.list.Select(r => r.compID));
    }

    [Fact]
    public void CircleBufferHandsOutItsItemsInTurn()
    {
        int made = 0;
        var ring = new ka.CircleBuffer<Item>();
        Assert.True(ring.NeedsToBeInitialized());
        ring.Init(3, () => new Item("i" + made++));
        Assert.Equal(3, made);
        var got = Enumerable.Range(0, 7).Select(_ => ring.GetNext()!.Name).ToList();
        Assert.Equal(new[] { "i0", "i1", "i2", "i0", "i1", "i2", "i0" }, got);
        // The index is that of the item last handed out: the seventh call wraps to 6 mod 3 = 0.
        Assert.Equal(0, ring.lastUsedItemIndex);

        // a new Init starts again at item 0 with new items
        ring.Init(2, () => new Item("j" + made++));
        // The counter stood at 3 after the first Init, so the new items are j3 and j4.
        Assert.Equal("j3", ring.GetNext()!.Name);

        var shared = new List<Item> { new("s0"), new("s1") };
        ring.Init(shared);
        shared.Add(new Item("late"));
        // The ring's length is fixed at Init: the third call wraps to "s0" and does not reach
        // "late".
        Assert.Equal(new[] { "s0", "s1", "s0" }, new[] { ring.GetNext()!.Name, ring.GetNext()!.Name, ring.GetNext()!.Name });
    }

    [Fact]
    public void AnEmptyRingHandsOutNothing()
    {
        using var log = Log.Capture();
        var ring = new ka.CircleBuffer<Item>();
        Assert.Null(ring.GetNext());

        int made = 0;
        ring.Init(-1, () => new Item("x" + made++));
        Assert.Equal(0, made);
        // The negative size is kept as given, yet the factory never runs and GetNext returns null.
        Assert.Equal(-1, ring.maxSize);
        Assert.Null(ring.GetNext());
        ring.Init(new List<Item>());
        Assert.Null(ring.GetNext());

        var ints = new ka.CircleBuffer<int>();
        ints.Init();
        Assert.Equal(0, ints.GetNext());
        // The message is expected in debug builds only; comparing with the flag lets the test hold
        // in both kinds of build.
        Assert.Equal(ka.D.IsDebugBuild,
            log.Contains("You are attempting to allocate a CircleBuffer of negative size! (size: -1)"));
    }
}
