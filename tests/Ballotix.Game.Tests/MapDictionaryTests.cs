/*
 * Pins down the enumeration order and lookup results of MapDictionary, whose keys come back by
 * place and not simply in order of adding. Each test fills a map, changes it by adding, removing,
 * clearing or overwriting, then compares its keys with a written-out sequence, so a change in how
 * freed places are reused shows up here.
 */
using Ballotix.Game;

namespace Ballotix.Game.Tests;

public class MapDictionaryTests
{
    // Map ids are looked up directly; negative and very large keys take another road. A few
    // entries are searched, more are indexed: the fillers put the map past that point.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-100, 0)]
    [InlineData(1 << 20, 0)]
    [InlineData(0, 20)]
    [InlineData(-100, 20)]
    [InlineData(1 << 20, 20)]
    public void AnEntryAddedAfterRemovalsTakesTheMostRecentlyFreedPlace(int offset, int fillers)
    {
        var d = new MapDictionary<int, string>();
        // Shifts the keys so that one scenario covers several ranges: with offset -100, key 1
        // becomes -99 while filler 100 becomes 0, so negative and non-negative keys share one map.
        int K(int k) => k + offset;
        var filler = Enumerable.Range(100, fillers).Select(K).ToArray();
        foreach (int k in filler) d.Add(k, "f");
        foreach (int k in new[] { 1, 2, 3, 4, 5 }) d.Add(K(k), "v" + k);
        d.Remove(K(2));
        d.Remove(K(4));
        Assert.False(d.ContainsKey(K(2)));
        Assert.False(d.Remove(K(4)));
        d.Add(K(9), "v9");   // into 4's place
        d.Add(K(8), "v8");   // into 2's place
        d.Add(K(7), "v7");   // at the end
        Assert.Equal(filler.Concat(new[] { 1, 8, 3, 9, 5, 7 }.Select(K)), d.Keys);
        Assert.Equal("v9", d[K(9)]);
        // Five added, two removed and three added leave six beside the fillers.
        Assert.Equal(fillers + 6, d.Count);
        Assert.Throws<KeyNotFoundException>(() => d[K(4)]);
        Assert.All(filler, k => Assert.Equal("f", d[k]));

        d.Clear();
        Assert.Empty(d);
        Assert.False(d.TryGetValue(K(1), out _));
        // Without fillers the array is empty, and the first condition keeps filler[^1] from
        // throwing.
        Assert.False(fillers > 0 && d.ContainsKey(filler[^1]));
        d.Add(K(5), "a");
        d.Add(K(1), "b");
        // Clear starts the order afresh: 5 now leads because it was added first.
        Assert.Equal(new[] { 5, 1 }.Select(K), d.Keys);
        Assert.Equal("b", d[K(1)]);
        Assert.False(d.ContainsKey(K(3)));
    }

    [Fact]
    public void KeysOfAnyKindKeepTheSameOrder()
    {
        var d = new MapDictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 };
        d.Remove("a");
        d.Add("z", 9);
        Assert.Equal(new[] { "z", "b", "c" }, d.Keys);
        Assert.True(d.TryGetValue("z", out int z) && z == 9);
        var mixed = new MapDictionary<int, int> { [5000] = 1, [3] = 2, [-1] = 3, [4095] = 4, [4096] = 5 };
        // Small, negative and large keys enumerate together in the order they were added.
        Assert.Equal(new[] { 5000, 3, -1, 4095, 4096 }, mixed.Keys);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, new[] { 5000, 3, -1, 4095, 4096 }.Select(k => mixed[k]));
    }

    [Fact]
    public void OverwritingAValueKeepsItsPlace()
    {
        var d = new MapDictionary<int, int> { [3] = 1, [1] = 2 };
        d[3] = 7;
        Assert.Equal(new[] { (3, 7), (1, 2) }, d.Select(kv => (kv.Key, kv.Value)));
        Assert.False(d.TryAdd(1, 9));
        Assert.Throws<ArgumentException>(() => d.Add(1, 9));
    }
}
