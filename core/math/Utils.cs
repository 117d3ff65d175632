using System.Text;

namespace IM;

public static partial class Utils
{
    /// <summary>
    /// Joins the items' texts, each followed by <paramref name="splitter"/>, then trims from the end
    /// every character that occurs in the splitter. The trim works per character, so trailing
    /// splitter characters of the last item go as well.
    /// </summary>
    public static string String<T>(IEnumerable<T> list, string splitter)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(splitter);
        var text = new StringBuilder();
        foreach (var item in list)
        {
            if (item != null)
                text.Append(item.ToString());
            text.Append(splitter);
        }

        int end = text.Length;
        while (end > 0 && splitter.Contains(text[end - 1]))
            end--;
        text.Length = end;
        return text.ToString();
    }

    /// <summary>The first two items as a pair; the sequence must hold at least two.</summary>
    public static (T, T) ToTuple2<T>(this IEnumerable<T> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        using var e = values.GetEnumerator();
        if (!e.MoveNext())
            throw new ArgumentException("The sequence must hold at least two items.", nameof(values));
        T first = e.Current;
        if (!e.MoveNext())
            throw new ArgumentException("The sequence must hold at least two items.", nameof(values));
        return (first, e.Current);
    }

    public static void Deconstruct<TKey, TValue>(this KeyValuePair<TKey, TValue> pair, out TKey key, out TValue value)
    {
        key = pair.Key;
        value = pair.Value;
    }

    public static void ForEach<T>(this IEnumerable<T> source, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(action);
        foreach (var item in source)
            action(item);
    }

    public static void ForEach<T>(this IEnumerable<T> source, Action<T, int> action)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(action);
        int index = 0;
        foreach (var item in source)
            action(item, index++);
    }

    /// <summary>Calls <paramref name="func"/> once per item in order; the results are dropped.</summary>
    public static void ForEach<T, TResult>(this IEnumerable<T> source, Func<T, TResult> func)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(func);
        foreach (var item in source)
            func(item);
    }

    // Not extension methods: they would be ambiguous with Enumerable.ToHashSet wherever both
    // namespaces are imported.
    public static HashSet<T> ToHashSet<T>(IEnumerable<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return new HashSet<T>(source);
    }

    public static HashSet<T> ToHashSet<T>(IEnumerable<T> source, IEqualityComparer<T>? comparer)
    {
        ArgumentNullException.ThrowIfNull(source);
        return new HashSet<T>(source, comparer);
    }
}
