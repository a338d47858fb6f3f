using RepairBench.Engine.Scene;

namespace RepairBench.Tests.Engine;

public class ComponentListTests
{
    [Theory]
    // Which of ten entries go before the holes close, in the order they go.
    [InlineData(new[] { 9 })]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 5, 2, 7 })]
    [InlineData(new[] { 7, 2, 5, 3 })]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new[] { 4, 4, 8 })]   // a second removal of the same entry changes nothing
    public void ClosingHolesKeepsTheOthersInOrderAndTellsTheyMoved(int[] removed)
    {
        var items = Enumerable.Range(0, 10).Select(i => $"e{i}").ToArray();
        var list = new ComponentList<string>();
        foreach (var item in items) list.Add(item);
        int generation = list.Generation;

        foreach (int r in removed) list.Remove(items[r]);
        // Until they close, the holes keep every other entry at its index.
        for (int i = 0; i < items.Length; i++) Assert.Equal(removed.Contains(i) ? null : items[i], list[i]);
        list.Compact();

        var expected = items.Where((_, i) => !removed.Contains(i)).ToArray();
        Assert.Equal(expected, Enumerable.Range(0, list.Count).Select(i => list[i]!).ToArray());
        Assert.NotEqual(generation, list.Generation);

        // Entries added after a compaction land at the end, and a compaction without holes moves nothing.
        list.Add("late");
        generation = list.Generation;
        list.Compact();
        Assert.Equal(generation, list.Generation);
        Assert.Equal("late", list[list.Count - 1]);
    }

    [Fact]
    public void HolesMadeInTwoRoundsCloseFromTheEarliest()
    {
        // Removal is by reference: distinct objects, not equal strings.
        var e = Enumerable.Range(0, 6).Select(i => new string($"e{i}")).ToArray();
        var list = new ComponentList<string>();
        foreach (var item in e) list.Add(item);
        list.Remove(e[4]);
        list.Remove(e[1]);
        list.Compact();
        list.Remove(e[5]);
        list.Remove(e[0]);
        list.Compact();
        Assert.Equal([e[2], e[3]], Enumerable.Range(0, list.Count).Select(i => list[i]!).ToArray());
    }
}
