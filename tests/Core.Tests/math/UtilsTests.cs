/*
 * Checks the static text and collection helpers of Utils, each by itself, with small literal
 * inputs and no shared state. The edge cases matter most: what String trims, which inputs are
 * refused, and which parameter a null error names.
 */
using IM;

namespace Core.Tests.math;

public class UtilsTests
{
    /// <summary>
    /// The splitter is trimmed as a set of characters, not as a whole: "a" and "b," joined with ",
    /// " give "a, b,", and the lone comma at the end still goes. Null items count as empty. An
    /// empty splitter must leave trailing spaces alone, though .NET's TrimEnd strips white space
    /// when given no characters.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b" }, ", ", "a, b")]
    [InlineData(new[] { "x," }, ",", "x")]
    [InlineData(new[] { "a", "b," }, ", ", "a, b")]
    [InlineData(new[] { "a ", "b" }, ",", "a ,b")]
    [InlineData(new string[0], ", ", "")]
    [InlineData(new[] { "a", null, "c" }, "/", "a//c")]
    [InlineData(new[] { "a", "b" }, "", "ab")]
    [InlineData(new[] { "a ", "b " }, "", "a b ")]
    [InlineData(new[] { ",,", ",," }, ",", "")]
    public void StringJoinsAndTrimsSplitterCharacters(string?[] items, string splitter, string expected) =>
        Assert.Equal(expected, Utils.String(items, splitter));

    [Fact]
    public void StringWritesEnumerationsByName() =>
        Assert.Equal("Shoot|Block", Utils.String(new[] { Command.Shoot, Command.Block }, "|"));

    /// <summary>
    /// Throws matches the exact type, so a derived exception such as ArgumentOutOfRangeException
    /// would fail here.
    /// </summary>
    [Fact]
    public void ToTuple2TakesTheFirstTwoItems()
    {
        Assert.Equal((3, 4), Utils.ToTuple2(new[] { 3, 4, 5 }));
        Assert.Throws<ArgumentException>(() => Utils.ToTuple2(new[] { 3 }));
        Assert.Throws<ArgumentException>(() => Utils.ToTuple2(Array.Empty<int>()));
    }

    [Fact]
    public void ForEachOverloadsVisitInOrder()
    {
        var seen = new List<string>();
        Utils.ForEach(new[] { "a", "b" }, s => seen.Add(s));
        Utils.ForEach(new[] { "c", "d" }, (s, i) => seen.Add(s + i));
        Utils.ForEach(new[] { "e" }, s => { seen.Add(s); return s.Length; });
        Assert.Equal(["a", "b", "c0", "d1", "e"], seen);
    }

    /// <summary>
    /// Called by name because deconstruction syntax would pick KeyValuePair's own method.
    /// </summary>
    [Fact]
    public void DeconstructSplitsAMapEntry()
    {
        Utils.Deconstruct(new KeyValuePair<string, int>("k", 3), out var key, out var value);
        Assert.Equal(("k", 3), (key, value));
    }

    [Fact]
    public void ToHashSetCollectsItemsAndRejectsNull()
    {
        Assert.Equal(new HashSet<int> { 1, 2 }, Utils.ToHashSet(new[] { 1, 2, 1 }));
        var set = Utils.ToHashSet(new[] { "a", "A" }, StringComparer.OrdinalIgnoreCase);
        Assert.Single(set);
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => Utils.ToHashSet<int>(null!)).ParamName);
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => Utils.ToHashSet<int>(null!, null)).ParamName);
    }
}
