using System.Globalization;
using Core;

namespace IM;

/// <summary>One occurrence of a key event in a step: the event and the normalized time it was reached at.</summary>
public readonly struct EventTriggerInfo
{
    public readonly KeyEvent Event;
    public readonly Number Time;

    public EventTriggerInfo(KeyEvent evt, Number time)
    {
        Event = evt;
        Time = time;
    }

    public bool IsBegin => !Event.IsInstant && Time == Event.BeginTime;
    public bool IsEnd => !Event.IsInstant && Time == Event.EndTime;

    public override string ToString()
    {
        string mode;
        if (Event.IsInstant) mode = "Trigger event";
        else if (Time == Event.BeginTime) mode = "Begin event";
        else if (Time == Event.EndTime) mode = "End event";
        else
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Evt:{0} {1} {2}({3} {4}) Time:{5}",
                Event.ID, Event.Type, Event.Name.Name, Event.BeginTime, Event.EndTime, Time));
        }
        var parameters = new string[Event.Params.Count];
        for (int i = 0; i < parameters.Length; i++) parameters[i] = Event.Params[i].ToString("F3");
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1}({2}: {3}->{4}, {5})", mode, Event.Type, Event.ID,
            Event.BeginTime.ToString("F3"), Event.EndTime.ToString("F3"), string.Join("|", parameters));
    }
}

/// <summary>Orders occurrences by time, then by event ID.</summary>
public sealed class EventTriggerInfoComparer : IComparer<EventTriggerInfo>
{
    public static readonly EventTriggerInfoComparer Default = new();

    public int Compare(EventTriggerInfo x, EventTriggerInfo y)
    {
        int byTime = x.Time.CompareTo(y.Time);
        return byTime != 0 ? byTime : x.Event.ID.CompareTo(y.Event.ID);
    }
}

/// <summary>
/// Turns one clip's key events into occurrences as a state's normalized time advances: each event begins at
/// most once per visit, ranges end when the time inside the loop reaches their end.
/// </summary>
public sealed class EventDriver
{
    // A list, as the key-event table hands them out: its calls are direct, where a read-only list's go through the
    // runtime's interface stubs every step.
    private static readonly List<KeyEvent> NO_EVENTS = new();

    private List<KeyEvent> mEvents = NO_EVENTS;
    // Room for the open ranges of a clip up front: grown in play, it would allocate in a match's first shots.
    private readonly List<KeyEvent> mActiveEvents = new(4);
    private readonly List<(KeyEvent Event, int Loop)> mCyclicEvents = new();
    // Their count, beside the noted times: the due check of every step reads it, and the list is another object.
    private int mCyclicCount;
    private int mIndex;
    private string? mStateName;
    private Number mEndTime = Number.MinusOne;
    private readonly Logger mLogger;
    // The next event's begin and the earliest open end, noted at every change of the driver: most steps reach
    // neither, and their check then reads no event.
    private Number mNextBegin = Number.MaxValue;
    private Number mFirstEnd = Number.MaxValue;

    public EventDriver(Logger logger) => mLogger = logger;

    /// <summary>The clip's events ordered by begin time.</summary>
    public IReadOnlyList<KeyEvent> Events => mEvents;

    public IReadOnlyList<KeyEvent> ActiveEvents => mActiveEvents;

    public string? StateName => mStateName;

    public Logger Logger => mLogger;

    /// <summary>
    /// Re-entering the list this driver last ran at the time it was ended resumes it, so events that already
    /// began do not begin again.
    /// </summary>
    public void Initialize(List<KeyEvent> events, Number initialTime, string? stateName)
    {
        mActiveEvents.Clear();
        mCyclicEvents.Clear();
        mCyclicCount = 0;
        mStateName = stateName;
        if (!ReferenceEquals(events, mEvents) || !Number.Approximately(initialTime, mEndTime))
        {
            mIndex = 0;
            mEvents = events;
        }
        NoteDue();
    }

    /// <summary>Whether <see cref="Update"/> at the time would report anything; it changes nothing.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool HasDue(Number normalizedTime, bool triggerNew)
    {
        // Inlined into the states' step, which asks every step: the unit loop's fraction (as Repeat takes it in this
        // range) and the two noted times decide most steps; cyclic events are walked out of line.
        long raw = normalizedTime.Raw;
        if (raw <= -(1L << 42) || raw >= 1L << 42) return HasDueAnyTime(normalizedTime, triggerNew);
        Number t = Number.FromRaw(raw & (Number.One.Raw - 1));
        if (triggerNew && t >= mNextBegin) return true;
        if (t >= mFirstEnd) return true;
        return mCyclicCount != 0 && CyclicDue(normalizedTime, t);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool HasDueAnyTime(Number normalizedTime, bool triggerNew)
    {
        Number t = Math.Repeat(normalizedTime, Number.One);
        if (triggerNew && t >= mNextBegin) return true;
        if (t >= mFirstEnd) return true;
        return CyclicDue(normalizedTime, t);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool CyclicDue(Number normalizedTime, Number t)
    {
        int loop = normalizedTime.floor;
        for (int i = 0; i < mCyclicEvents.Count; i++)
        {
            var (e, last) = mCyclicEvents[i];
            if (last < loop && t >= e.BeginTime) return true;
        }
        return false;
    }

    public StaticArray<EventTriggerInfo> Update(Number normalizedTime, bool triggerNew)
    {
        var result = new StaticArray<EventTriggerInfo>(0);
        Number t = Math.Repeat(normalizedTime, Number.One);
        int loop = normalizedTime.floor;

        if (triggerNew)
        {
            while (mIndex < mEvents.Count && t >= mEvents[mIndex].BeginTime)
            {
                KeyEvent e = mEvents[mIndex];
                result.Add(new EventTriggerInfo(e, e.BeginTime));
                if (!e.IsInstant) mActiveEvents.Add(e);
                if (KeyEventEx.IsCyclic(e.Type))
                {
                    mCyclicEvents.Add((e, loop));
                    mCyclicCount++;
                }
                mIndex++;
            }
        }

        for (int i = 0; i < mActiveEvents.Count;)
        {
            KeyEvent e = mActiveEvents[i];
            if (t >= e.EndTime)
            {
                result.Add(new EventTriggerInfo(e, e.EndTime));
                mActiveEvents.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }

        for (int i = 0; i < mCyclicEvents.Count; i++)
        {
            var (e, last) = mCyclicEvents[i];
            if (last < loop && t >= e.BeginTime)
            {
                result.Add(new EventTriggerInfo(e, e.BeginTime));
                mCyclicEvents[i] = (e, loop);
            }
        }

        if (result.Length > 1) Sort(ref result);
        NoteDue();
        return result;
    }

    /// <summary>The ranges still open, in begin order; the state delivers their ends.</summary>
    public StaticArray<KeyEvent> End(Number time)
    {
        var open = new StaticArray<KeyEvent>(0);
        for (int i = 0; i < mActiveEvents.Count; i++) open.Add(mActiveEvents[i]);
        mActiveEvents.Clear();
        mStateName = null;
        mEndTime = time;
        NoteDue();
        return open;
    }

    private void NoteDue()
    {
        mNextBegin = mIndex < mEvents.Count ? mEvents[mIndex].BeginTime : Number.MaxValue;
        Number end = Number.MaxValue;
        for (int i = 0; i < mActiveEvents.Count; i++)
        {
            if (mActiveEvents[i].EndTime < end) end = mActiveEvents[i].EndTime;
        }
        mFirstEnd = end;
    }

    private static void Sort(ref StaticArray<EventTriggerInfo> items)
    {
        for (int i = 1; i < items.Length; i++)
        {
            EventTriggerInfo item = items[i];
            int j = i - 1;
            while (j >= 0 && EventTriggerInfoComparer.Default.Compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}

/// <summary>Idle drivers of one state machine; a stack, so the driver handed out is the one recycled last.</summary>
public sealed class EventDriverPool
{
    private readonly Stack<EventDriver> mIdle;
    private readonly Logger mLogger;

    /// <param name="ready">Drivers made up front: fresh ones behave as those made on demand, and a match then makes
    /// none in its first shots.</param>
    public EventDriverPool(int capacity, Logger logger, int ready = 0)
    {
        mIdle = new Stack<EventDriver>(capacity);
        mLogger = logger;
        for (int i = 0; i < ready; i++) mIdle.Push(new EventDriver(logger));
    }

    public int IdleCount => mIdle.Count;

    public EventDriver Acquire() => mIdle.Count > 0 ? mIdle.Pop() : new EventDriver(mLogger);

    public void Recycle(EventDriver driver) => mIdle.Push(driver);
}
