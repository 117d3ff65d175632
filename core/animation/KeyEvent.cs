using System.Globalization;
using Core;
using IM.Config;

namespace IM;

public enum KeyEventType
{
    Ball = 0,
    BallIK = 1,
    Hold = 2,
    LookAt = 3,
    Cancellable = 4,
    Blockable = 5,
    Defendable = 6,
    BeginShoot = 7,
    TakeOff = 8,
    OnCollision = 9,
    Ground = 10,
    Orient = 11,
    Interruptable = 12,
    DribbleLock = 13,
    CastCommand = 14,
    Trigger = 15,
    MatchTarget = 16,
    UnLockDribbleRestrict = 17,
    Stealable = 18,
    StealProtect = 19,
    Still = 20,
    Uncatchable = 21,
    Impact = 22,
    Count = 23,
}

/// <summary>
/// A moment or window inside a clip, in normalized clip time. An event whose end is not after its begin is
/// instant; otherwise it is a range with a begin and an end.
/// </summary>
public sealed class KeyEvent
{
    public int ID { get; set; }

    /// <summary>The clip the event belongs to.</summary>
    public NameHash Name { get; set; }

    public KeyEventType Type { get; set; }
    public Number BeginTime { get; set; }
    public Number EndTime { get; set; }
    public List<Number> Params { get; set; } = new();

    public bool IsInstant => EndTime <= BeginTime;

    public override string ToString() => KeyEventEx.Desc(this);
}

/// <summary>
/// The "KeyEvent" table: one row per key event, six comma-separated columns (id, clip name, type, begin, end,
/// "|"-separated parameters), indexed by clip in begin order.
/// </summary>
public sealed class KeyEventConfig : DataConfig<KeyEvent>
{
    public const string FILE_NAME = "KeyEvent";
    public const int COLUMN_COUNT = 6;

    private static readonly string[] COLUMNS = ["ID", "Name", "Type", "BeginTime", "EndTime", "Params"];

    public readonly Dictionary<NameHash, List<KeyEvent>> KeyName = new();

    public KeyEventConfig() : base(FILE_NAME)
    {
    }

    /// <summary>The clip's events ordered by begin time (file order among equal begins), or null.</summary>
    public List<KeyEvent>? GetRowDataByName(NameHash clip) => KeyName.TryGetValue(clip, out List<KeyEvent>? list) ? list : null;

    private protected override int ColumnOf(string column) => Array.IndexOf(COLUMNS, column);

    /// <summary>
    /// A line with another column count fails the load with the file, line and count: ending quietly would leave
    /// every clip without events (shots that never release) while the load reports success.
    /// </summary>
    private protected override void ReadLines(CellReader reader)
    {
        KeyName.Clear();
        while (reader.NextLine(skipTitles: true))
        {
            if (reader.Count != COLUMN_COUNT)
            {
                throw new ConfigReadException(string.Format(CultureInfo.InvariantCulture,
                    "{0}列数与原配置不符 line {1}: {2} columns, expected {3}", FILE_NAME, reader.LineNo, reader.Count, COLUMN_COUNT));
            }
            ReadDataLine();
        }
    }

    protected override int ReadRow(KeyEvent row, CellReader cells)
    {
        row.ID = cells.Int("ID");
        try
        {
            row.Name = NameHash.Parse(cells.Text("Name"));
        }
        catch (KeyNotFoundException e)
        {
            throw new FormatException(e.Message, e);
        }
        string type = cells.Text("Type");
        if (!TextTable.TryParseEnumName(type, out KeyEventType parsed) || parsed == KeyEventType.Count)
            throw new FormatException(string.Format(CultureInfo.InvariantCulture, "{0} is not a key event type", type));
        row.Type = parsed;
        row.BeginTime = cells.Number("BeginTime");
        row.EndTime = cells.Number("EndTime");
        row.Params = cells.NumberList("Params");
        return row.ID;
    }

    protected override void OnRowsRead()
    {
        foreach (KeyEvent row in __rows.Values)
        {
            if (!KeyName.TryGetValue(row.Name, out List<KeyEvent>? list))
            {
                list = new List<KeyEvent>();
                KeyName.Add(row.Name, list);
            }
            list.Add(row);
        }
        // The drivers walk the lists in begin order; equal begins keep file order on every peer.
        foreach (List<KeyEvent> list in KeyName.Values)
            KeyEventEx.StableSortByBegin(list);
    }
}

public enum InterruptableMode
{
    Immediately = 0,
    Delayed = 1,
    OnCancelling = 2,
    Count = 3,
}

/// <summary>An interruption window: one validated <see cref="KeyEventType.Interruptable"/> event, or nothing.</summary>
public readonly struct InterruptableKeyEvent : IEquatable<InterruptableKeyEvent>
{
    /// <summary>The window reads its four parameters directly once it is validated.</summary>
    internal static readonly KeyEventNeed MIRRORED_ID = KeyEventNeed.Parameter(KeyEventType.Interruptable, 3,
        "the last of the window's four (mode, link, interruption and mirrored interruption)");

    public readonly KeyEvent? Event;

    private InterruptableKeyEvent(KeyEvent evt) => Event = evt;

    public static readonly InterruptableKeyEvent Empty = default;

    /// <summary>Validates the window's four parameters (mode, link ID, interruption ID, mirrored interruption ID).</summary>
    public static InterruptableKeyEvent From(KeyEvent? evt)
    {
        if (evt == null) return default;
        if (evt.Type != KeyEventType.Interruptable)
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "KeyEventType:{0}", evt.Type));
        if (evt.Params.Count > 0 && (int)evt.Params[0] > (int)InterruptableMode.OnCancelling)
            throw new ArgumentException(Describe("Interruptable mode error, {0} {1}", evt));
        if (evt.Params.Count != 4)
            throw new ArgumentException(Describe("Interruptable param num error, {0} {1}", evt));
        if ((InterruptableMode)(int)evt.Params[0] == InterruptableMode.Delayed && !(evt.BeginTime < evt.EndTime))
            throw new ArgumentException(Describe("Interruptable param error, {0} {1}", evt));
        return new InterruptableKeyEvent(evt);
    }

    public static implicit operator InterruptableKeyEvent(KeyEvent? evt) => From(evt);

    public static implicit operator bool(InterruptableKeyEvent evt) => evt.Event != null;

    public int EventID => Event?.ID ?? 0;
    public int LinkID => Event == null ? 0 : (int)Event.Params[1];
    public int EndEventID => EventID > LinkID ? EventID : LinkID;
    public string Name => Event?.Name.Name ?? string.Empty;
    public InterruptableMode Mode => Event == null ? InterruptableMode.Immediately : (InterruptableMode)(int)Event.Params[0];

    public Number ID(bool isMirrored) => Event == null ? Number.Zero : Event.Params[isMirrored ? 3 : 2];

    public bool Equals(InterruptableKeyEvent other) => ReferenceEquals(Event, other.Event);
    public override bool Equals(object? obj) => obj is InterruptableKeyEvent other && Equals(other);
    public override int GetHashCode() => Event?.ID ?? 0;

    private static string Describe(string format, KeyEvent evt) =>
        string.Format(CultureInfo.InvariantCulture, format, evt.ID, evt.Name.Name);
}

/// <summary>Queries over one clip's events; a null list behaves as an empty one.</summary>
public static class KeyEventEx
{
    public static KeyEvent? TryGet(IReadOnlyList<KeyEvent>? events, KeyEventType type)
    {
        if (events == null) return null;
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].Type == type) return events[i];
        }
        return null;
    }

    public static KeyEvent Get(IReadOnlyList<KeyEvent>? events, KeyEventType type) =>
        TryGet(events, type) ?? throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
            "Can't find event:{0} motion:{1}", type, events is { Count: > 0 } ? events[0].Name.Name : string.Empty));

    /// <summary>Every event of the type with lower &lt;= begin &lt;= upper, in list order.</summary>
    public static StaticArray<KeyEvent> Get(IReadOnlyList<KeyEvent>? events, KeyEventType type, Number lower, Number upper)
    {
        var result = new StaticArray<KeyEvent>(0);
        if (events == null) return result;
        for (int i = 0; i < events.Count; i++)
        {
            KeyEvent e = events[i];
            if (e.Type == type && lower <= e.BeginTime && e.BeginTime <= upper) result.Add(e);
        }
        return result;
    }

    public static KeyEvent? TryGetLast(IReadOnlyList<KeyEvent>? events, KeyEventType type, Number lower, Number upper)
    {
        if (events == null) return null;
        for (int i = events.Count - 1; i >= 0; i--)
        {
            KeyEvent e = events[i];
            if (e.Type == type && lower <= e.BeginTime && e.BeginTime <= upper) return e;
        }
        return null;
    }

    /// <summary>The first event of the type that starts inside <paramref name="insideEvt"/> (at its begin only after it by ID).</summary>
    public static KeyEvent? TryGetFirst(IReadOnlyList<KeyEvent>? events, KeyEventType type, KeyEvent insideEvt)
    {
        if (events == null) return null;
        for (int i = 0; i < events.Count; i++)
        {
            KeyEvent e = events[i];
            if (e.Type != type) continue;
            bool inside = insideEvt.BeginTime < e.BeginTime && e.BeginTime <= insideEvt.EndTime;
            bool sameBeginAfter = e.BeginTime == insideEvt.BeginTime && e.ID > insideEvt.ID;
            if (inside || sameBeginAfter) return e;
        }
        return null;
    }

    public static Number Param(KeyEvent evt, int index)
    {
        if (index < 0 || index >= evt.Params.Count)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "Event:{0} {1} {2} has no parameter {3}", evt.ID, evt.Name.Name, evt.Type, index));
        }
        return evt.Params[index];
    }

    public static string Desc(KeyEvent evt) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1} {2}", evt.ID, evt.Name.Name, evt.Type);

    /// <summary>Seconds of animator time from the state's position to the event's begin.</summary>
    public static Number TimeToBegin(KeyEvent evt, StateInfo info) =>
        (evt.BeginTime - info.NormalizedTime) * info.Length / info.Data!.Speed;

    /// <summary>The same value as <see cref="TimeToBegin"/>: measured to the begin, as its callers expect.</summary>
    public static Number TimeToEnd(KeyEvent evt, StateInfo info) => TimeToBegin(evt, info);

    public static bool IsCyclic(KeyEventType type) => false;

    internal static void StableSortByBegin(List<KeyEvent> list)
    {
        // Insertion sort: stable, and the lists are a handful of events each.
        for (int i = 1; i < list.Count; i++)
        {
            KeyEvent item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].BeginTime > item.BeginTime)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
