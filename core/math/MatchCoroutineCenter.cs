using System.Collections;

namespace IM;

/// <summary>
/// Runs match-time tasks: routines advanced once per simulation step, so scripted sequences wait
/// in match time and stay identical on every client. A task may yield nothing (wait one step) or
/// another routine, such as a <see cref="MatchCoroutineInstruction"/>, which is advanced in its
/// place until it ends.
/// </summary>
public sealed class MatchCoroutineCenter
{
    private struct Entry
    {
        public IEnumerator Enumerator;
        public object? Obj;
    }

    private readonly List<Entry> mTasks = new();

    public void StartCoroutine(IEnumerator task)
    {
        ArgumentNullException.ThrowIfNull(task);
        mTasks.Add(new Entry { Enumerator = task, Obj = null });
    }

    /// <summary>Tasks started and not yet finished.</summary>
    public int Count => mTasks.Count;

    public void Update()
    {
        // Most steps run no task: the check alone is small enough to go into the caller.
        if (mTasks.Count != 0)
            RunTasks();
    }

    private void RunTasks()
    {
        // The count is read on every pass so that tasks started during the pass step in it too.
        int i = 0;
        while (i < mTasks.Count)
        {
            var entry = mTasks[i];
            if (entry.Obj is IEnumerator wait && wait.MoveNext())
            {
                i++;
                continue;
            }

            if (!entry.Enumerator.MoveNext())
            {
                // The entry moving into this slot is handled next.
                mTasks.RemoveAt(i);
                continue;
            }

            object? current = entry.Enumerator.Current;
            if (current != null && current is not IEnumerator)
            {
                LogManager.Common.Error("Unsupported yield instruction type. Coroutine:{0} Type:{1}",
                    entry.Enumerator, current.GetType());
            }
            entry.Obj = current;
            mTasks[i] = entry;
            i++;
        }
    }
}

/// <summary>A wait condition a match-time task can yield; it holds the task while MoveNext answers true.</summary>
public abstract class MatchCoroutineInstruction : IEnumerator
{
    public abstract bool MoveNext();

    public object? Current => null;

    public void Reset()
    {
    }
}

/// <summary>The part of the match clock that match-time waits read.</summary>
public interface IMatchTime
{
    /// <summary>Match time of the current step: the step length times the clock's time scale.</summary>
    Number DeltaTime { get; }
}

/// <summary>Waits a duration of match time; does not progress while the clock's time scale is zero.</summary>
public sealed class WaitMatchTime : MatchCoroutineInstruction
{
    private readonly IMatchTime mMatch;
    private readonly Number mDuration;
    private Number mElapsed;

    public WaitMatchTime(IMatchTime match, Number seconds)
    {
        ArgumentNullException.ThrowIfNull(match);
        mMatch = match;
        mDuration = seconds;
        mElapsed = Number.Zero;
    }

    public override bool MoveNext()
    {
        mElapsed = mElapsed + mMatch.DeltaTime;
        return mElapsed < mDuration;
    }
}
