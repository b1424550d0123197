/*
 * Pins down how BetterList stores its items, which callers can see because buffer and size are
 * public. Capacity doubles when full, freed slots are cleared, and out-of-range positions are
 * tolerated instead of throwing. ToArray may hand out or replace the buffer, so code that keeps a
 * reference to it depends on the rules checked here.
 */
using Framework.Tools;

namespace Gorsel.Framework.Tests.Tools;

public sealed class BetterListTests
{
    private static BetterList<int> Of(params int[] items)
    {
        var list = new BetterList<int>();
        foreach (int i in items)
            list.Add(i);
        return list;
    }

    [Fact]
    public void ThirtyThirdAddDoublesTheCapacity()
    {
        var list = new BetterList<int>();
        for (int i = 0; i < 32; i++)
            list.Add(i);
        Assert.Equal(32, list.buffer!.Length);
        list.Add(32);
        Assert.Equal(64, list.buffer.Length);
        Assert.Equal(Enumerable.Range(0, 33), list);
    }

    /// <summary>
    /// Index 3 equals the count and is a plain append; -1 and 99 are out of range and append as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 9, 1, 2, 3 })]
    [InlineData(2, new[] { 1, 2, 9, 3 })]
    [InlineData(3, new[] { 1, 2, 3, 9 })]
    [InlineData(-1, new[] { 1, 2, 3, 9 })]
    [InlineData(99, new[] { 1, 2, 3, 9 })]
    public void InsertShiftsOrAppends(int index, int[] expected)
    {
        BetterList<int> list = Of(1, 2, 3);
        list.Insert(index, 9);
        Assert.Equal(expected, list);
    }

    [Fact]
    public void RemoveTakesOnlyTheFirstAndClearsTheFreedSlot()
    {
        var list = new BetterList<string> { };
        list.Add("a");
        list.Add("b");
        list.Add("a");
        Assert.True(list.Remove("a"));
        Assert.Equal(["b", "a"], list);
        // The list now has two items, so slot 2 is unused. Left filled, it would keep the removed
        // string alive.
        Assert.Null(list.buffer![2]);
        Assert.False(list.Remove("z"));
        Assert.False(new BetterList<string>().Remove("a"));
    }

    [Fact]
    public void PopAndRemoveAtEdges()
    {
        BetterList<int> list = Of(1, 2, 3);
        // Positions 5 and -1 are ignored, so only the removal at 0 changes 1, 2, 3 into 2, 3.
        list.RemoveAt(5);
        list.RemoveAt(-1);
        list.RemoveAt(0);
        Assert.Equal([2, 3], list);
        Assert.Equal(3, list.Pop());
        Assert.Equal(0, list.buffer![1]);
        // Popping an empty list gives the default value, which for int looks the same as a stored
        // 0.
        Assert.Equal(0, new BetterList<int>().Pop());
    }

    [Fact]
    public void ToArrayOfEmptyIsNullAndOfFullIsTheBufferItself()
    {
        var empty = new BetterList<int>();
        Assert.Null(empty.ToArray());
        Assert.Null(empty.buffer);

        BetterList<int> full = Of(Enumerable.Range(0, 32).ToArray());
        int[] buffer = full.buffer!;
        // At 32 items there is no spare room, so no copy is made and the caller shares the list's
        // own storage.
        Assert.Same(buffer, full.ToArray());

        BetterList<int> part = Of(1, 2);
        Assert.Equal(new[] { 1, 2 }, part.ToArray()!);
        // With spare room, ToArray also trims the list's buffer, here to the two used slots.
        Assert.Equal(2, part.buffer!.Length);
    }

    [Fact]
    public void ClearKeepsTheBufferSoAddDoesNotAllocate()
    {
        BetterList<int> list = Of(1, 2, 3);
        int[] buffer = list.buffer!;
        list.Clear();
        Assert.Empty(list);
        list.Add(7);
        // Clear resets the count only as far as capacity goes: the same array takes the next item.
        Assert.Same(buffer, list.buffer);
        Assert.Equal(1, list.size);
    }

    [Fact]
    public void SortIsAscendingAndStable()
    {
        var list = new BetterList<(int Key, string Tag)>();
        foreach ((int, string) item in new[] { (3, "a"), (1, "b"), (3, "c"), (2, "d"), (1, "e"), (0, "f") })
            list.Add(item);
        list.Sort((x, y) => x.Key.CompareTo(y.Key));
        // Items with equal keys keep the order they were added in: b before e for key 1, a before
        // c for key 3.
        Assert.Equal(["f", "b", "e", "d", "a", "c"], list.Select(i => i.Tag));
    }

    [Fact]
    public void ContainsAndIndexOfSeeOnlyUsedSlots()
    {
        BetterList<int> list = Of(4, 5, 6);
        // Popping 6 shortens the list, and a search must stop at the new count.
        list.Pop();
        Assert.False(list.Contains(6));
        Assert.Equal(1, list.IndexOf(5));
        Assert.Equal(-1, new BetterList<int>().IndexOf(0));
    }
}
