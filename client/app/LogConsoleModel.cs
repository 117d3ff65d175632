using LuaScript;

namespace Client.App;

/// <summary>
/// What the log console holds and shows, without the component: the newest records and their counts per type, the
/// type switches, the include and exclude filters, and the search with its selected hit. Records arrive from any
/// thread; everything else is the main thread's.
/// </summary>
public sealed class LogConsoleModel
{
    public const int DEFAULT_MAX_COUNT = 1000;

    /// <summary>One collected message.</summary>
    public sealed class Log(EngineLogType type, string line, string stackTrace)
    {
        public EngineLogType Type { get; } = type;

        /// <summary>The message as collected (the console puts its time, frame and fixed-step prefix first).</summary>
        public string Line { get; } = line;

        public string StackTrace { get; internal set; } = stackTrace;

        // Whether its text was checked against the UI font once.
        internal bool FontChecked;
    }

    /// <summary>What one pass over the records shows.</summary>
    public readonly record struct Pass(IReadOnlyList<Log> Shown, int SelectedIndex, int HitCount);

    private readonly Queue<Log> mLogs = new();
    private readonly int[] mLogCount = new int[Enum.GetValues<EngineLogType>().Length];
    private readonly List<string> mFilters = [];
    private Log? mLastLog;
    private string mSearchText = string.Empty;
    private int mSearchHitIndex;
    private bool mRewind;
    private bool mScrollAsked;

    /// <summary>Record limit: the oldest go once more than this many are kept.</summary>
    public int MaxCount { get; set; } = DEFAULT_MAX_COUNT;

    public bool ShowLog { get; set; } = true;
    public bool ShowWarning { get; set; } = true;
    public bool ShowError { get; set; } = true;

    public bool EnableFilter { get; set; } = true;

    public IReadOnlyList<string> Filters => mFilters;

    public string SearchText => mSearchText;

    /// <summary>1-based number of the selected hit, 0 for none.</summary>
    public int SearchHitIndex => mSearchHitIndex;

    /// <summary>Keeps one message; any thread.</summary>
    public void Add(EngineLogType type, string line, string? stackTrace)
    {
        ArgumentNullException.ThrowIfNull(line);
        var log = new Log(type, line, (stackTrace ?? string.Empty).TrimEnd('\r', '\n'));
        lock (mLogs)
        {
            while (mLogs.Count > MaxCount)
                mLogCount[(int)mLogs.Dequeue().Type]--;
            mLogs.Enqueue(log);
            mLogCount[(int)type]++;
            mLastLog = log;
        }
    }

    /// <summary>Appends text to the stack trace of the newest record; any thread.</summary>
    public void SupplementLastStackTrace(string stackTrace)
    {
        lock (mLogs)
            if (mLastLog is { } last)
                last.StackTrace += stackTrace;
    }

    public IReadOnlyList<Log> Records()
    {
        lock (mLogs)
            return [.. mLogs];
    }

    /// <summary>Records kept of one type.</summary>
    public int CountOf(EngineLogType type)
    {
        lock (mLogs)
            return mLogCount[(int)type];
    }

    public void Clear()
    {
        lock (mLogs)
        {
            mLogs.Clear();
            Array.Clear(mLogCount);
        }
    }

    public void AddFilter() => mFilters.Add(string.Empty);

    public void SetFilter(int index, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        mFilters[index] = text;
    }

    public void RemoveFilter(int index) => mFilters.RemoveAt(index);

    /// <summary>Replaces every filter (the stored ones, read back).</summary>
    public void SetFilters(IEnumerable<string> filters)
    {
        ArgumentNullException.ThrowIfNull(filters);
        mFilters.Clear();
        mFilters.AddRange(filters);
    }

    /// <summary>Whether a warning or log line passes the filters; a "~" filter excludes, any other includes.</summary>
    public bool Filter(string log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!EnableFilter || mFilters.Count == 0)
            return true;
        bool anyInclude = false;
        bool included = false;
        foreach (string filter in mFilters)
        {
            if (filter.Length == 0)
                continue;
            if (filter[0] == '~')
            {
                string excluded = filter[1..];
                if (excluded.Length > 0 && log.Contains(excluded, StringComparison.Ordinal))
                    return false;
                continue;
            }
            anyInclude = true;
            included |= log.Contains(filter, StringComparison.Ordinal);
        }
        return !anyInclude || included;
    }

    /// <summary>A changed non-empty search text selects its first hit.</summary>
    public void SetSearchText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text == mSearchText)
            return;
        mSearchText = text;
        if (text.Length > 0)
            SelectHit(1);
    }

    public void ClearSearch()
    {
        mSearchText = string.Empty;
        SelectHit(0);
    }

    public void NextHit() => SelectHit(mSearchHitIndex + 1);

    public void PrevHit() => SelectHit(Math.Max(0, mSearchHitIndex - 1));

    /// <summary>Whether a hit was selected since the last call: the view then scrolls to it once.</summary>
    public bool TakeScrollRequest()
    {
        bool asked = mScrollAsked;
        mScrollAsked = false;
        return asked;
    }

    /// <summary>
    /// One pass over the records as the console shows them: the shown ones, oldest first, and the position among
    /// them of the selected search hit (−1 for none). Only shown records count as hits. A hit number past the last
    /// hit goes back to the first on the next pass.
    /// </summary>
    public Pass RunPass()
    {
        lock (mLogs)
        {
            if (mRewind)
            {
                SelectHit(1);
                mRewind = false;
            }
            var shown = new List<Log>();
            int hits = 0;
            int selected = -1;
            foreach (Log log in mLogs)
            {
                if (!IsShown(log))
                    continue;
                if (mSearchText.Length > 0 && log.Line.Contains(mSearchText, StringComparison.Ordinal))
                {
                    hits++;
                    if (hits == mSearchHitIndex)
                        selected = shown.Count;
                }
                shown.Add(log);
            }
            if (hits == 0)
                mSearchHitIndex = 0;
            else if (hits < mSearchHitIndex)
                mRewind = true;
            return new Pass(shown, selected, hits);
        }
    }

    // Errors, asserts and exceptions pass every filter: a filter is for the noise.
    private bool IsShown(Log log) => log.Type switch
    {
        EngineLogType.Warning => ShowWarning && Filter(log.Line),
        EngineLogType.Log => ShowLog && Filter(log.Line),
        _ => ShowError,
    };

    private void SelectHit(int index)
    {
        mSearchHitIndex = index;
        mScrollAsked = true;
    }
}
