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

    public static int ParseInt(string text) => ParseInt(text.AsSpan());

    /// <summary>Decimal, optional sign, white space around it allowed; empty gives 0.</summary>
    public static int ParseInt(ReadOnlySpan<char> text)
    {
        if (text.IsWhiteSpace()) return 0;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw new FormatException(string.Format("Not an integer:\"{0}\"", text.ToString()));
        return v;
    }

    public static Number ParseNumber(string text) => string.IsNullOrWhiteSpace(text) ? Number.Zero : Number.Parse(text);

    public static float ParseFloat(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return 0f;
#pragma warning disable RS0030 // a float column is the presentation's (the client's tip table); the simulation reads Number columns
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
#pragma warning restore RS0030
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
            // By declared name: members that share a value (aliases) are each found by their own name.
            var map = new Dictionary<string, T>(StringComparer.Ordinal);
            foreach (string name in Enum.GetNames<T>()) map.Add(name, Enum.Parse<T>(name));
            return map;
        }
    }
}

/// <summary>
/// Walks the data lines of a table text and gives typed access to the cells of the current one; columns
/// are named as the row class names them. Lines and cells are ranges of the text, so only the cells read
/// as text are copied.
/// </summary>
public sealed class CellReader
{
    private readonly Func<string, int> mColumnOf;
    private string mText = string.Empty;
    private int mNext;
    private int mLineStart;
    private int mLineEnd;
    private int[] mStarts = new int[16];
    private int[] mEnds = new int[16];

    internal CellReader(Func<string, int> columnOf) => mColumnOf = columnOf;

    public int LineNo { get; private set; }

    /// <summary>Cells of the current line.</summary>
    public int Count { get; private set; }

    internal char FirstChar => mText[mLineStart];

    internal string LineText() => mText.Substring(mLineStart, mLineEnd - mLineStart);

    internal void Begin(string text)
    {
        // Carriage returns are dropped everywhere, not only at line ends.
        mText = text.Replace("\r", string.Empty);
        mNext = 0;
        LineNo = 0;
        Count = 0;
    }

    /// <summary>Lets go of the text: a table lives for the run, its file's text need not.</summary>
    internal void End()
    {
        mText = string.Empty;
        Count = 0;
    }

    /// <summary>
    /// Moves to the next line that is not empty and does not start with NUL, "#" or "$" (or "%" when
    /// titles are skipped) and splits it at commas; false after the last line.
    /// </summary>
    internal bool NextLine(bool skipTitles)
    {
        while (mNext <= mText.Length)
        {
            int end = mText.IndexOf('\n', mNext);
            if (end < 0) end = mText.Length;
            mLineStart = mNext;
            mLineEnd = end;
            mNext = end + 1;
            LineNo++;
            if (mLineEnd == mLineStart) continue;
            char c = mText[mLineStart];
            if (c == '\0' || c == '#' || c == '$' || (skipTitles && c == '%')) continue;
            SplitCells();
            return true;
        }
        return false;
    }

    private void SplitCells()
    {
        int count = 0;
        int start = mLineStart;
        while (true)
        {
            int comma = mText.IndexOf(',', start, mLineEnd - start);
            int end = comma < 0 ? mLineEnd : comma;
            if (count == mStarts.Length)
            {
                Array.Resize(ref mStarts, count * 2);
                Array.Resize(ref mEnds, count * 2);
            }
            mStarts[count] = start;
            mEnds[count] = end;
            count++;
            if (comma < 0) break;
            start = comma + 1;
        }
        Count = count;
    }

    private int Column(string column)
    {
        int col = mColumnOf(column);
        if (col < 0) throw new FormatException(string.Format("Missing column:{0}", column));
        if (col >= Count)
            throw new FormatException(string.Format("Row has {0} cells, column {1} needs {2}", Count, column, col + 1));
        return col;
    }

    private ReadOnlySpan<char> Span(string column)
    {
        int col = Column(column);
        return mText.AsSpan(mStarts[col], mEnds[col] - mStarts[col]);
    }

    public string Text(string column)
    {
        int col = Column(column);
        int length = mEnds[col] - mStarts[col];
        return length == 0 ? string.Empty : mText.Substring(mStarts[col], length);
    }

    public int Int(string column) => TextTable.ParseInt(Span(column));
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

    /// <summary>Reads the whole file text; called once, with the file's text.</summary>
    public virtual void ParseConfigure(string text)
    {
        __rows.Clear();
        mReader.Begin(text);
        try
        {
            ReadLines(mReader);
        }
        finally
        {
            mReader.End();
        }
        OnRowsRead();
    }

    private protected abstract void ReadLines(CellReader reader);

    /// <summary>Fills one row from its cells and returns its key.</summary>
    protected abstract int ReadRow(TRow row, CellReader cells);

    /// <summary>Builds secondary indexes once every row is in.</summary>
    protected virtual void OnRowsRead() { }

    private protected abstract int ColumnOf(string column);

    /// <summary>Reads the reader's current line as a row.</summary>
    private protected void ReadDataLine()
    {
        int lineNo = mReader.LineNo;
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

    private protected override void ReadLines(CellReader reader)
    {
        while (reader.NextLine(skipTitles: false))
        {
            if (reader.FirstChar == '%')
            {
                ReadTitles(reader.LineText(), reader.LineNo);
                continue;
            }
            ReadDataLine();
        }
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

    private protected override void ReadLines(CellReader reader)
    {
        while (reader.NextLine(skipTitles: true))
        {
            if (reader.Count != ColCount)
            {
                // The rows above stay; the rest of the file is not read.
                mLogger.Warning("{0}列数与原配置不符 File:{0} Line:{1}", FileName, reader.LineNo);
                break;
            }
            ReadDataLine();
        }
    }
}
