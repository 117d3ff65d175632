using System.Globalization;

namespace IM.Config;

/// <summary>Line splitting shared by the comma-separated table formats.</summary>
public static class TextTable
{
    /// <summary>
    /// The data lines of a table text with their 1-based line numbers: carriage returns removed, lines
    /// that are empty or start with NUL, "#" or "$" (and "%" when asked) skipped.
    /// </summary>
    public static IEnumerable<(int LineNo, string Line)> Lines(string text, bool skipTitles)
    {
        string[] lines = text.Replace("\r", string.Empty).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Length == 0) continue;
            char c = line[0];
            if (c == '\0' || c == '#' || c == '$' || (skipTitles && c == '%')) continue;
            yield return (i + 1, line);
        }
    }

    public static string[] Cells(string line) => line.Split(',');

    /// <summary>Items separated by "|", empty items skipped.</summary>
    public static string[] Items(string cell) => cell.Split('|', StringSplitOptions.RemoveEmptyEntries);

    public static int ParseInt(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return 0;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw new FormatException(string.Format("Not an integer:\"{0}\"", text));
        return v;
    }

    public static Number ParseNumber(string text) => string.IsNullOrWhiteSpace(text) ? Number.zero : Number.Parse(text);

    public static float ParseFloat(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return 0f;
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
            throw new FormatException(string.Format("Not a float:\"{0}\"", text));
        return v;
    }

    /// <summary>A member name, case-sensitive, or a member's decimal value; empty gives member 0.</summary>
    public static T ParseEnum<T>(string text) where T : struct, Enum
    {
        if (text.Length == 0) return default;
        if (EnumNames<T>.ByName.TryGetValue(text, out T byName)) return byName;
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value))
        {
            T candidate = (T)Enum.ToObject(typeof(T), value);
            if (Enum.IsDefined(candidate)) return candidate;
        }
        throw new FormatException(string.Format("{0} is not a member of {1}", text, typeof(T).Name));
    }

    public static bool TryParseEnumName<T>(string text, out T value) where T : struct, Enum =>
        EnumNames<T>.ByName.TryGetValue(text, out value);

    public static List<T> ParseList<T>(string cell, Func<string, T> item)
    {
        var list = new List<T>();
        foreach (string piece in Items(cell)) list.Add(item(piece));
        return list;
    }

    /// <summary>key:value items in file order; items that do not split into two parts are ignored; a repeated key fails.</summary>
    public static OrderedDictionary<TKey, TValue> ParseMap<TKey, TValue>(string cell, Func<string, TKey> key, Func<string, TValue> value)
        where TKey : notnull
    {
        var map = new OrderedDictionary<TKey, TValue>();
        foreach (string piece in Items(cell))
        {
            string[] kv = piece.Split(':');
            if (kv.Length != 2) continue;
            TKey k = key(kv[0]);
            if (!map.TryAdd(k, value(kv[1])))
                throw new FormatException(string.Format("Repeated key:{0}", kv[0]));
        }
        return map;
    }

    private static class EnumNames<T> where T : struct, Enum
    {
        internal static readonly Dictionary<string, T> ByName = Build();

        private static Dictionary<string, T> Build()
        {
            var map = new Dictionary<string, T>(StringComparer.Ordinal);
            foreach (T v in Enum.GetValues<T>()) map.TryAdd(v.ToString(), v);
            return map;
        }
    }
}

/// <summary>Typed access to the cells of one data line; columns are named as the row class names them.</summary>
public sealed class CellReader
{
    private readonly Func<string, int> mColumnOf;
    private string[] mCells = [];

    internal CellReader(Func<string, int> columnOf) => mColumnOf = columnOf;

    public int LineNo { get; private set; }

    internal void Reset(string[] cells, int lineNo)
    {
        mCells = cells;
        LineNo = lineNo;
    }

    public string Text(string column)
    {
        int col = mColumnOf(column);
        if (col < 0) throw new FormatException(string.Format("Missing column:{0}", column));
        if (col >= mCells.Length)
            throw new FormatException(string.Format("Row has {0} cells, column {1} needs {2}", mCells.Length, column, col + 1));
        return mCells[col];
    }

    public int Int(string column) => TextTable.ParseInt(Text(column));
    public Number Number(string column) => TextTable.ParseNumber(Text(column));
    public Number NumberRequired(string column) => IM.Number.Parse(Text(column));
    public float Float(string column) => TextTable.ParseFloat(Text(column));
    public T Enum<T>(string column) where T : struct, System.Enum => TextTable.ParseEnum<T>(Text(column));
    public List<T> List<T>(string column, Func<string, T> item) => TextTable.ParseList(Text(column), item);
    public List<int> IntList(string column) => TextTable.ParseList(Text(column), TextTable.ParseInt);
    public List<Number> NumberList(string column) => TextTable.ParseList(Text(column), IM.Number.Parse);

    public OrderedDictionary<TKey, TValue> Map<TKey, TValue>(string column, Func<string, TKey> key, Func<string, TValue> value)
        where TKey : notnull => TextTable.ParseMap(Text(column), key, value);

    public T Parse<T>(string column, Func<string, T> parser) => parser(Text(column));
}

/// <summary>
/// A table of one comma-separated text file whose rows are handed out by an integer key. Rows keep file
/// order, which consumers that walk the table (and feed random draws from it) rely on.
/// </summary>
public abstract class DataConfig<TRow> : ConfigBase where TRow : class, new()
{
    protected readonly OrderedDictionary<int, TRow> __rows = new();
    private readonly CellReader mReader;

    protected DataConfig(string fileName)
    {
        FileName = fileName;
        mReader = new CellReader(ColumnOf);
        RegisterFile(fileName, ParseConfigure);
    }

    /// <summary>The registered file name, which is also the table's name in messages.</summary>
    public string FileName { get; }

    public IEnumerable<TRow> Rows => __rows.Values;

    public TRow? GetRowData(int key)
    {
        if (__rows.TryGetValue(key, out TRow? row)) return row;
        mLogger.Error("Can't get row data by key:{0} Config:{1}", key, FileName);
        return null;
    }

    public int GetRowCount() => __rows.Count;

    public abstract void ParseConfigure(string text);

    /// <summary>Fills one row from its cells and returns its key.</summary>
    protected abstract int ReadRow(TRow row, CellReader cells);

    /// <summary>Builds secondary indexes once every row is in.</summary>
    protected virtual void OnRowsRead() { }

    private protected abstract int ColumnOf(string column);

    private protected void ReadDataLine(string[] cells, int lineNo)
    {
        mReader.Reset(cells, lineNo);
        var row = new TRow();
        int key;
        try
        {
            key = ReadRow(row, mReader);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
        {
            throw new ConfigReadException(string.Format("{0} line {1}: {2}", FileName, lineNo, e.Message), e);
        }
        if (!__rows.TryAdd(key, row))
            throw new ConfigReadException(string.Format("{0} line {1}: repeated key {2}", FileName, lineNo, key));
    }

    private protected void Finish() => OnRowsRead();
}

/// <summary>The "%" format: a title row names the columns, which data rows are read by.</summary>
public abstract class TitledDataConfig<TRow> : DataConfig<TRow> where TRow : class, new()
{
    protected readonly Dictionary<string, int> __TitleCol = new(StringComparer.Ordinal);

    protected TitledDataConfig(string fileName) : base(fileName) { }

    public int GetTitleCol(string title)
    {
        if (__TitleCol.TryGetValue(title, out int col)) return col;
        mLogger.Error("Can't get col by title:{0} Config:{1}", title, FileName);
        return -1;
    }

    private protected override int ColumnOf(string column) => GetTitleCol(column);

    public override void ParseConfigure(string text)
    {
        __rows.Clear();
        foreach (var (lineNo, line) in TextTable.Lines(text, skipTitles: false))
        {
            if (line[0] == '%')
            {
                ReadTitles(line, lineNo);
                continue;
            }
            ReadDataLine(TextTable.Cells(line), lineNo);
        }
        Finish();
    }

    private void ReadTitles(string line, int lineNo)
    {
        string[] titles = line.Substring(1).Replace(" ", string.Empty).Split(',');
        for (int i = 0; i < titles.Length; i++)
        {
            string title;
            try
            {
                title = NormalizeFieldName(titles[i]);
            }
            catch (ConfigReadException e)
            {
                throw new ConfigReadException(string.Format("{0} line {1}: {2}", FileName, lineNo, e.Message), e);
            }
            if (!__TitleCol.TryAdd(title, i))
                throw new ConfigReadException(string.Format("{0} line {1}: repeated title {2}", FileName, lineNo, title));
        }
    }
}

/// <summary>The "Cn" format: every data line has exactly n cells, read by position.</summary>
public abstract class FixedDataConfig<TRow> : DataConfig<TRow> where TRow : class, new()
{
    private readonly Dictionary<string, int> mPositions = new(StringComparer.Ordinal);

    /// <param name="columns">The column names in file order; their count is n.</param>
    protected FixedDataConfig(string fileName, string[] columns) : base(fileName)
    {
        for (int i = 0; i < columns.Length; i++) mPositions.Add(columns[i], i);
        ColCount = columns.Length;
    }

    public int ColCount { get; }

    private protected override int ColumnOf(string column) =>
        mPositions.TryGetValue(column, out int i) ? i : throw new InvalidOperationException("Unknown column " + column);

    public override void ParseConfigure(string text)
    {
        __rows.Clear();
        foreach (var (lineNo, line) in TextTable.Lines(text, skipTitles: true))
        {
            string[] cells = TextTable.Cells(line);
            if (cells.Length != ColCount)
            {
                // The rows above stay; the rest of the file is not read.
                mLogger.Warning("{0}列数与原配置不符 File:{0} Line:{1}", FileName, lineNo);
                break;
            }
            ReadDataLine(cells, lineNo);
        }
        Finish();
    }
}
