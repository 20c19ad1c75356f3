using Ballotix.Game;

namespace Ballotix.Game.Tests;

public class MapDictionaryTests
{
    [Fact]
    public void AnEntryAddedAfterRemovalsTakesTheMostRecentlyFreedPlace()
    {
        var d = new MapDictionary<int, string>();
        foreach (int k in new[] { 1, 2, 3, 4, 5 }) d.Add(k, "v" + k);
        d.Remove(2);
        d.Remove(4);
        d.Add(9, "v9");   // into 4's place
        d.Add(8, "v8");   // into 2's place
        d.Add(7, "v7");   // at the end
        Assert.Equal(new[] { 1, 8, 3, 9, 5, 7 }, d.Keys);
        Assert.Equal("v9", d[9]);

        d.Clear();
        d.Add(5, "a");
        d.Add(1, "b");
        Assert.Equal(new[] { 5, 1 }, d.Keys);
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
