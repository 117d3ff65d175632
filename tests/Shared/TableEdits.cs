using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using ContentBuilder;

namespace Tests.Shared;

/// <summary>
/// Single edits of the default content's table files: a row deleted, or a name or id in a row changed to another of
/// the same length (its last letter or digit turned into the next). An edit is named "delete" or "edit N", N the
/// place of the word in the line, and is drawn from a fixed seed so a run repeats the last.
/// </summary>
public static class TableEdits
{
    public const string DELETE = "delete";

    /// <summary>The text tables of the default content (comma-separated, XML, the command file), in name order.</summary>
    public static IEnumerable<string> TextTables() =>
        DefaultContent.Tables().Select(t => t.Name).Where(n => Path.GetExtension(n) is ".csv" or ".xml" or ".txt"
            && !n.StartsWith("anim", StringComparison.Ordinal)).Order(StringComparer.Ordinal);

    public static string[] Lines(string table) =>
        Encoding.UTF8.GetString(DefaultContent.Tables().Single(t => t.Name == table).Bytes).ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');

    /// <summary>The rows of a table: data lines, lines of the command file outside comments, XML elements that open and
    /// close on their line.</summary>
    public static List<int> Rows(string table, string[] lines) => [.. Enumerable.Range(0, lines.Length).Where(i => IsRow(table, lines[i]))];

    /// <summary>Up to <paramref name="deletions"/> row deletions and <paramref name="edits"/> name or id edits of the table.</summary>
    public static IEnumerable<(int Line, string Edit)> Draw(System.Random random, string table, int deletions, int edits)
    {
        string[] lines = Lines(table);
        List<int> rows = Rows(table, lines);
        foreach (int row in Sample(random, rows, deletions))
            yield return (row, DELETE);
        List<(int Line, int At)> names = [.. rows.SelectMany(i => NamesIn(table, lines, i).Select(at => (i, at)))];
        foreach ((int line, int at) in Sample(random, names, edits))
            yield return (line, "edit " + at.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The table's lines with the edit made.</summary>
    public static string[] Apply(string table, int line, string edit)
    {
        string[] lines = Lines(table);
        if (edit == DELETE)
            return [.. lines.Take(line), .. lines.Skip(line + 1)];
        lines[line] = Edited(lines[line], int.Parse(edit["edit ".Length..], CultureInfo.InvariantCulture));
        return lines;
    }

    public static bool IsRow(string line) => line.Length > 0 && line[0] is not ('#' or '%' or '$');

    private static bool IsRow(string table, string line) => Path.GetExtension(table) switch
    {
        ".xml" => XML_ELEMENT.IsMatch(line),
        ".txt" => line.Trim() is { Length: > 0 } text && !text.StartsWith("//", StringComparison.Ordinal),
        _ => IsRow(line),
    };

    private static readonly Regex XML_ELEMENT = new(@"^\s*<(?<tag>[A-Za-z]\w*)\b[^>]*(/>|>[^<]*</\k<tag>>)\s*$");

    /// <summary>Where the line holds a name or an id: a word with a letter (a clip, trigger, type or asset name), or
    /// a whole number in a table's key column or in a column or attribute whose title names ids.</summary>
    private static IEnumerable<int> NamesIn(string table, string[] lines, int row)
    {
        string line = lines[row];
        if (Path.GetExtension(table) == ".xml")
        {
            foreach (Match value in XML_VALUE.Matches(line))
                foreach (Match word in WORD.Matches(value.Groups["v"].Value))
                    if (word.Value.Any(char.IsLetter) || value.Groups["a"].Value.Contains("id", StringComparison.OrdinalIgnoreCase))
                        yield return value.Groups["v"].Index + word.Index;
            yield break;
        }
        string[] titles = lines.FirstOrDefault(l => l.StartsWith('%'))?.TrimStart('%').Replace(" ", "", StringComparison.Ordinal).Split(',') ?? [];
        int cellStart = 0, column = 0;
        foreach (string cell in Path.GetExtension(table) == ".csv" ? line.Split(',') : [line.Split("//")[0]])
        {
            string title = column < titles.Length ? titles[column] : "";
            bool ids = column == 0 || ID_TITLE.IsMatch(title);
            foreach (Match word in WORD.Matches(cell))
                if (word.Value.Any(char.IsLetter) || (ids && word.Value.All(char.IsDigit)))
                    yield return cellStart + word.Index;
            cellStart += cell.Length + 1;
            column++;
        }
    }

    private static readonly Regex WORD = new("[A-Za-z0-9_.]*[A-Za-z0-9]");
    private static readonly Regex XML_VALUE = new(@"(?<a>[\w:]+)=""(?<v>[^""]*)""|>(?<v>[^<]+)<");
    private static readonly Regex ID_TITLE = new("I[Dd]s?$|Skills|Buffs|Show|Triggers|Effect");

    private static string Edited(string line, int at)
    {
        Match word = WORD.Match(line, at);
        int end = word.Index + word.Length - 1;
        char next = line[end] switch
        {
            >= '0' and < '9' or >= 'a' and < 'z' or >= 'A' and < 'Z' => (char)(line[end] + 1),
            '9' => '0',
            'z' => 'a',
            _ => 'A',
        };
        return line[..end] + next + line[(end + 1)..];
    }

    private static List<T> Sample<T>(System.Random random, List<T> items, int count)
    {
        List<T> pool = [.. items];
        var taken = new List<T>();
        while (taken.Count < count && pool.Count > 0)
        {
            int i = random.Next(pool.Count);
            taken.Add(pool[i]);
            pool.RemoveAt(i);
        }
        return taken;
    }
}
