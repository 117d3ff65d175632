/*
 * Exercises StaticArray, a value type that keeps up to six items in its own slots and moves to a
 * heap list when a seventh is added. The switch changes what a copy means: copies of an inline
 * array are independent, while copies taken in list mode share their items. Many tests therefore
 * run with one count of six or fewer and one above, so that both storage modes meet the same
 * rules. Of fills an array through Add, which makes the switch happen as it would in use, and
 * Items reads the result back through Length and the indexer.
 */
namespace Core.Tests.math;

public class StaticArrayTests
{
    private static StaticArray<int> Of(params int[] items)
    {
        // The array is returned by value. With seven or more items the caller's copy refers to the
        // same list, which does no harm as this local ends here.
        var array = new StaticArray<int>();
        foreach (var item in items)
            array.Add(item);
        return array;
    }

    private static int[] Items(StaticArray<int> array)
    {
        var items = new int[array.Length];
        for (int i = 0; i < array.Length; i++)
            items[i] = array[i];
        return items;
    }

    [Fact]
    public void SeventhAddMovesToASharedList()
    {
        var array = Of(1, 2, 3, 4, 5, 6);
        // This assignment copies the six slots, whereas the one after the seventh add copies a
        // reference to the list. That is why the later Add(8) shows up in afterSeventh alone.
        var beforeSeventh = array;

        array.Add(7);
        var afterSeventh = array;
        array.Add(8);

        Assert.Equal(8, array.Length);
        Assert.Equal(7, array[6]);
        // The inline copy keeps its own six items; the copy taken in list mode shares the list.
        Assert.Equal([1, 2, 3, 4, 5, 6], Items(beforeSeventh));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], Items(afterSeventh));
    }

    [Fact]
    public void InlineCopiesAreIndependent()
    {
        var array = Of(1, 2);
        var copy = array;
        // Writing and adding through the copy must leave the first array with its two items, as
        // nothing is shared yet.
        copy[0] = 9;
        copy.Add(3);
        Assert.Equal([1, 2], Items(array));
        Assert.Equal([9, 2, 3], Items(copy));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void ClearReturnsToAnEmptyInlineArray(int count)
    {
        var array = Of(Enumerable.Range(1, count).ToArray());
        array.Clear();
        Assert.Equal(0, array.Length);
        // The old items must be out of reach after Clear, even though their slots exist.
        Assert.Throws<IndexOutOfRangeException>(() => array[0]);

        // Adding again must start at index 0, also for the array that held eight items in a list.
        array.Add(42);
        Assert.Equal([42], Items(array));
    }

    /// <summary>
    /// Lengths from 0 to 6 fit the slots. A larger count can be reached through Add, not by asking
    /// for it here.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void ConstructorRejectsLengthsOutsideTheInlineSlots(int length) =>
        Assert.Throws<IndexOutOfRangeException>(() => new StaticArray<int>(length));

    [Fact]
    public void ConstructorReadsDefaultItems()
    {
        var array = new StaticArray<string?>(3);
        Assert.Equal(3, array.Length);
        Assert.Null(array[2]);
        // The three default items count towards the length, so the new one lands at index 3
        // instead of filling the first null.
        array.Add("x");
        Assert.Equal(3, array.IndexOf("x"));
    }

    /// <summary>
    /// Assert.Throws demands the exact type. List&lt;T&gt; raises ArgumentOutOfRangeException for a
    /// bad index, so list mode has to check or translate the index itself to behave like inline
    /// mode.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(3, -1)]
    [InlineData(8, 8)]
    [InlineData(8, -1)]
    public void IndexOutsideTheItemsThrowsInBothModes(int count, int index)
    {
        var array = Of(Enumerable.Range(1, count).ToArray());
        Assert.Throws<IndexOutOfRangeException>(() => array[index]);
        Assert.Throws<IndexOutOfRangeException>(() => array[index] = 0);
    }

    [Fact]
    public void LengthSetterRejectsMoreThanSix()
    {
        var array = Of(1, 2, 3);
        // The refused assignment must leave the length as it was, which the next line checks.
        Assert.Throws<IndexOutOfRangeException>(() => array.Length = 7);
        Assert.Equal(3, array.Length);
    }

    /// <summary>
    /// First, middle and last positions are covered. The six-item case removes from the last inline
    /// slot, where there is no later item to shift, and the seven-item cases work on the list.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, 0, new[] { 2, 3 })]
    [InlineData(new[] { 1, 2, 3 }, 1, new[] { 1, 3 })]
    [InlineData(new[] { 1, 2, 3 }, 2, new[] { 1, 2 })]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6 }, 5, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7 }, 0, new[] { 2, 3, 4, 5, 6, 7 })]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7 }, 6, new[] { 1, 2, 3, 4, 5, 6 })]
    public void RemoveAtShiftsLaterItemsDown(int[] items, int index, int[] expected)
    {
        var array = Of(items);
        array.RemoveAt(index);
        Assert.Equal(expected, Items(array));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(3, 5)]
    [InlineData(3, -1)]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    public void RemoveAtPastTheEndThrowsAndKeepsTheItems(int count, int index)
    {
        // A count of 0 gives an empty array, for which index 0 is already past the end.
        var items = Enumerable.Range(1, count).ToArray();
        var array = Of(items);
        Assert.Throws<IndexOutOfRangeException>(() => array.RemoveAt(index));
        // The index must be checked before anything moves, or a failed call would leave a shifted
        // or shortened array behind.
        Assert.Equal(items, Items(array));
    }

    [Fact]
    public void ListModeStaysAfterShrinkingAndSixItemsCopyAgainOnAdd()
    {
        var array = Of(1, 2, 3, 4, 5, 6, 7);
        // The array is back to six items but still in list mode, so the copy below shares its
        // list.
        array.RemoveAt(6);
        var shared = array;
        // This add also starts from six items and so gets a list of its own; otherwise the 8 would
        // appear in array as well.
        shared.Add(8);
        // Six items in list mode: the add builds a fresh list, so the two no longer share.
        array.Add(9);
        Assert.Equal([1, 2, 3, 4, 5, 6, 8], Items(shared));
        Assert.Equal([1, 2, 3, 4, 5, 6, 9], Items(array));
    }

    /// <summary>
    /// The cases include duplicates, an empty array and a single item, the inputs on which
    /// partition loops tend to run past their ends.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 1, 2, 1 }, new[] { 1, 1, 2, 3 })]
    [InlineData(new int[0], new int[0])]
    [InlineData(new[] { 5 }, new[] { 5 })]
    [InlineData(new[] { 9, 3, 7, 1, 8, 2, 6, 4, 5 }, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new[] { 2, 2, 2, 1, 1, 1, 3 }, new[] { 1, 1, 1, 2, 2, 2, 3 })]
    public void SortAscendsWithTheDefaultComparer(int[] items, int[] expected)
    {
        var array = Of(items);
        // A null comparer stands for the default order of the item type.
        array.Sort(null);
        Assert.Equal(expected, Items(array));
    }

    [Fact]
    public void SortUsesTheGivenComparer()
    {
        var array = Of(3, 1, 4, 1, 5, 9, 2, 6);
        // The swapped operands give descending order, so a sort that ignored the comparer would
        // fail here.
        array.Sort(Comparer<int>.Create((a, b) => b.CompareTo(a)));
        Assert.Equal([9, 6, 5, 4, 3, 2, 1, 1], Items(array));
    }

    [Fact]
    public void SortPlacesEqualKeysAsTheHoleFillingQuicksortDoes()
    {
        // Peers must order ties identically; a stable sort would give b, d, a, c.
        var array = new StaticArray<(int Key, char Tag)>();
        array.Add((2, 'a'));
        array.Add((1, 'b'));
        array.Add((2, 'c'));
        array.Add((1, 'd'));
        array.Sort(Comparer<(int Key, char Tag)>.Create((x, y) => x.Key.CompareTo(y.Key)));
        // The order fits a first-item pivot: a leaves a hole, d from the end fills it, b and c are
        // not greater than 2 and stay, and a drops into the last slot. That gives d, b, c, a, and
        // the later passes move nothing.
        Assert.Equal("dbca", string.Concat(array.Select(e => e.Tag)));
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(3, 2)]
    [InlineData(8, 0)]
    [InlineData(8, 3)]
    public void CopyToWritesEveryItemFromArrayIndex(int count, int arrayIndex)
    {
        var items = Enumerable.Range(1, count).ToArray();
        // The target has one slot more than needed, filled with -1 like the slots before
        // arrayIndex, so a write outside the copied span is caught on either side.
        var target = Enumerable.Repeat(-1, count + arrayIndex + 1).ToArray();
        Of(items).CopyTo(target, arrayIndex);

        var expected = Enumerable.Repeat(-1, arrayIndex).Concat(items).Append(-1).ToArray();
        Assert.Equal(expected, target);
    }

    [Fact]
    public void CopyToChecksItsArguments()
    {
        var array = Of(1, 2, 3);
        Assert.Throws<ArgumentNullException>(() => array.CopyTo(null!, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => array.CopyTo(new int[5], -1));
        // Three items from index 2 need five slots and the target has four.
        Assert.Throws<ArgumentException>(() => array.CopyTo(new int[4], 2));
    }

    [Fact]
    public void ListConstructionCopiesEveryItem()
    {
        // The List<T> constructor uses Count and CopyTo when its source is an ICollection<T>, so
        // this checks that route rather than item-by-item enumeration.
        Assert.Equal([1, 2, 3], new List<int>(Of(1, 2, 3)));
        Assert.Equal(Enumerable.Range(1, 9), new List<int>(Of(Enumerable.Range(1, 9).ToArray())));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    public void SearchFindsTheFirstMatchIncludingNulls(int count)
    {
        var array = new StaticArray<string?>();
        // Even positions hold null and odd ones "x", so the first matches are 0 and 1, and the
        // search has to compare null items without calling a method on them.
        for (int i = 0; i < count; i++)
            array.Add(i % 2 == 0 ? null : "x");

        Assert.Equal(0, array.IndexOf(null));
        Assert.Equal(1, array.IndexOf("x"));
        Assert.Equal(-1, array.IndexOf("y"));
        // Called directly: the array's own search is what is under test.
        (bool hasX, bool hasY) = (array.Contains("x"), array.Contains("y"));
        Assert.Equal((true, false), (hasX, hasY));
    }

    [Fact]
    public void EnumeratingAnEmptyArrayYieldsNothingAndStaysAtTheEnd()
    {
        var e = new StaticArray<int>().GetEnumerator();
        Assert.False(e.MoveNext());
        // A second call past the end must stay false instead of moving on or throwing.
        Assert.False(e.MoveNext());
    }

    [Theory]
    [InlineData(3)]
    [InlineData(9)]
    public void EnumerationFollowsInsertionOrderAndResets(int count)
    {
        var items = Enumerable.Range(1, count).ToArray();
        var e = Of(items).GetEnumerator();
        var seen = new List<int>();
        while (e.MoveNext())
            seen.Add(e.Current);
        // The finished enumerator is asked once more before Reset, to show that Reset also works
        // from beyond the last item.
        Assert.False(e.MoveNext());
        Assert.Equal(items, seen);

        e.Reset();
        Assert.True(e.MoveNext());
        Assert.Equal(1, e.Current);
    }

    [Fact]
    public void EnumeratorWorksOnACopyOfAnInlineArray()
    {
        var array = Of(1, 2);
        var e = array.GetEnumerator();
        // The enumerator took its copy in inline mode, so neither this write nor the add reaches
        // it: it yields 1, then the second item, and ends.
        array[0] = 7;
        array.Add(3);
        Assert.True(e.MoveNext());
        Assert.Equal(1, e.Current);
        Assert.True(e.MoveNext());
        Assert.False(e.MoveNext());
    }
}
