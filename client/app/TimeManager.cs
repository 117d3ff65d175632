namespace Client.App;

/// <summary>
/// Runs callbacks after a delay of real time, in due order, checked once per frame. Pending actions survive scene
/// changes until they run, are cancelled or <see cref="ResetAll"/> drops them.
/// </summary>
public sealed class TimeManager : ComponentSingleton<TimeManager>
{
    private static int sTimerIdCounter;
    private static readonly DateTime ORIGIN = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly LinkedList<ActionEvent> mDelayActionList = new();

    private sealed class ActionEvent(int id, float timeStamp, Action? handler)
    {
        public int ID { get; } = id;

        /// <summary>Due time in real seconds since start.</summary>
        public float TimeStamp { get; } = timeStamp;

        public Action? Handler { get; } = handler;
    }

    /// <summary>
    /// Schedules <paramref name="callback"/> to run once more than <paramref name="delayTime"/> real seconds have
    /// passed, in a later frame at the earliest. Among equal due times the newest runs first.
    /// </summary>
    /// <returns>The action's id for <see cref="CancelAlert"/>, or 0 when it could not be scheduled.</returns>
    public int SetupAlert(float delayTime, Action? callback)
    {
        try
        {
            int id = Interlocked.Increment(ref sTimerIdCounter);
            var action = new ActionEvent(id, Now + delayTime, callback);
            LinkedListNode<ActionEvent>? node = mDelayActionList.First;
            while (node != null && node.Value.TimeStamp < action.TimeStamp)
                node = node.Next;
            if (node == null)
                mDelayActionList.AddLast(action);
            else
                mDelayActionList.AddBefore(node, action);
            return id;
        }
        catch (Exception e)
        {
            EngineLog.LogError(e.ToString());
            return 0;
        }
    }

    /// <summary>Drops the pending action with that id; an id that is not pending is ignored.</summary>
    public void CancelAlert(int timerId)
    {
        for (LinkedListNode<ActionEvent>? node = mDelayActionList.First; node != null; node = node.Next)
        {
            if (node.Value.ID == timerId)
            {
                mDelayActionList.Remove(node);
                return;
            }
        }
    }

    public void ResetAll() => mDelayActionList.Clear();

    /// <summary>Seconds from 1970-01-01 00:00:00 to the given calendar time, taken as it is (no time zone).</summary>
    public static long GetUTC(int year, int month, int day, int hour, int minute, int second) =>
        (long)(new DateTime(year, month, day, hour, minute, second, DateTimeKind.Utc) - ORIGIN).TotalSeconds;

    private float Now => (float)Time.UnscaledTotalTime;

    protected override void Update()
    {
        if (mDelayActionList.First == null)
            return;
        // One reading for the pass: what a callback schedules is due no earlier than now, so it waits a frame.
        float now = Now;
        while (mDelayActionList.First is { } first && now > first.Value.TimeStamp)
        {
            mDelayActionList.RemoveFirst();
            first.Value.Handler?.Invoke();
        }
    }
}
