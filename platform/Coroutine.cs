using System.Collections;

namespace Platform;

/// <summary>
/// A routine started by <see cref="Component.StartCoroutine"/>. Hand it to <see cref="Component.StopCoroutine"/> to
/// stop it, or yield it from another routine to wait until it has ended, however it ends.
/// </summary>
public sealed class Coroutine
{
    // Frame sums of double deltas land a few nanoseconds off a float number of seconds; without this a wait of
    // 0.2 s in frames of 0.1 s would take a third frame.
    private const double TIME_TOLERANCE = 1e-6;

    private readonly CoroutineScheduler mScheduler;
    private IEnumerator? mTop;
    private List<IEnumerator>? mOuter; // routines waiting for a nested one, innermost last
    private Wait mWait;
    private long mWaitMark; // frame, fixed-step or end-of-frame count when the wait began
    private double mDeadline;
    private CustomYieldInstruction? mInstruction;
    private Coroutine? mAwaited;
    private Coroutine? mFirstWaiter;
    private Coroutine? mLastWaiter;
    private Coroutine? mNextWaiter;
    private bool mAdvancing;
    private bool mEnded;

    internal Coroutine(CoroutineScheduler scheduler, Component owner, IEnumerator routine)
    {
        mScheduler = scheduler;
        Owner = owner;
        mTop = routine;
    }

    /// <summary>The component the routine runs on; it stops with the component's object.</summary>
    public Component Owner { get; private set; }

    /// <summary>Started without a handle given out (<see cref="Component.RunAfter"/>), so it may be reused once ended.</summary>
    internal bool Reusable { get; init; }

    /// <summary>An ended, handle-less coroutine made ready to run another routine.</summary>
    internal Coroutine Reuse(Component owner, IEnumerator routine)
    {
        Owner = owner;
        mTop = routine;
        mOuter = null;
        SetWait(Wait.None);
        mWaitMark = 0;
        mDeadline = 0;
        mInstruction = null;
        mAwaited = null;
        mFirstWaiter = mLastWaiter = mNextWaiter = null;
        mAdvancing = false;
        mEnded = false;
        return this;
    }

    /// <summary>False once the routine has finished, been stopped or failed.</summary>
    public bool IsRunning => !mEnded;

    /// <summary>Resumes the routine if what it waits for has come at this point of the frame.</summary>
    internal void ResumeIfDue(ResumePoint point)
    {
        GameTime time = mScheduler.Time;
        bool frame = point == ResumePoint.Frame && time.FrameCount > mWaitMark;
        bool due;
        switch (mWait)
        {
            case Wait.Frame:
                due = frame;
                break;
            case Wait.ScaledTime:
                due = frame && time.TotalTime + TIME_TOLERANCE >= mDeadline;
                break;
            case Wait.RealTime:
                due = frame && time.UnscaledTotalTime + TIME_TOLERANCE >= mDeadline;
                break;
            case Wait.FixedStep:
                due = point == ResumePoint.FixedStep && mScheduler.FixedSteps > mWaitMark;
                break;
            case Wait.EndOfFrame:
                due = point == ResumePoint.EndOfFrame && mScheduler.FrameEnds > mWaitMark;
                break;
            case Wait.Instruction:
                if (!frame)
                    return;
                try
                {
                    due = !mInstruction!.KeepWaiting;
                }
                catch (Exception e)
                {
                    End(e);
                    return;
                }
                break;
            case Wait.Routine:
                // Normally resumed the moment it ends; this catches one stopped outside a coroutine pass.
                due = frame && !mAwaited!.IsRunning;
                break;
            default:
                return;
        }
        if (due)
            Advance();
    }

    internal void Advance()
    {
        if (mEnded || mAdvancing)
            return;
        mAdvancing = true;
        SetWait(Wait.None);
        mInstruction = null;
        mAwaited = null;
        bool finished;
        try
        {
            finished = Step();
        }
        catch (Exception e)
        {
            mAdvancing = false;
            End(e);
            return;
        }
        mAdvancing = false;
        if (finished)
            End(null);
        else if (mEnded)
            DisposeRoutines(); // stopped during its own step
    }

    internal void Stop()
    {
        if (mEnded)
            return;
        MarkEnded();
        // A routine stopping itself is still inside MoveNext; Advance disposes it once that returns.
        if (!mAdvancing)
            DisposeRoutines();
        ResumeWaiters();
    }

    /// <summary>Steps the routine until it waits (false) or has run out (true).</summary>
    private bool Step()
    {
        while (true)
        {
            if (!mTop!.MoveNext())
            {
                if (mEnded)
                    return false;
                if (mOuter is not { Count: > 0 })
                    return true;
                (mTop as IDisposable)?.Dispose();
                mTop = mOuter[^1];
                mOuter.RemoveAt(mOuter.Count - 1);
                continue;
            }
            if (mEnded || Suspend(mTop.Current))
                return false;
        }
    }

    /// <summary>Sets up the wait for a yielded value; false when the routine goes on at once.</summary>
    private bool Suspend(object? yielded)
    {
        GameTime time = mScheduler.Time;
        switch (yielded)
        {
            case WaitForSeconds seconds:
                mDeadline = time.TotalTime + seconds.Seconds;
                return WaitFor(Wait.ScaledTime, time.FrameCount);
            case WaitForSecondsRealtime seconds:
                mDeadline = time.UnscaledTotalTime + seconds.Seconds;
                return WaitFor(Wait.RealTime, time.FrameCount);
            case WaitForFixedUpdate:
                return WaitFor(Wait.FixedStep, mScheduler.FixedSteps);
            case WaitForEndOfFrame:
                return WaitFor(Wait.EndOfFrame, mScheduler.FrameEnds);
            case Coroutine other:
                if (other == this)
                    throw new InvalidOperationException("a coroutine cannot wait for itself");
                if (!other.IsRunning)
                    return false;
                mAwaited = other;
                if (other.mLastWaiter == null)
                    other.mFirstWaiter = this;
                else
                    other.mLastWaiter.mNextWaiter = this;
                other.mLastWaiter = this;
                return WaitFor(Wait.Routine, time.FrameCount);
            case CustomYieldInstruction instruction:
                if (!instruction.KeepWaiting)
                    return false;
                mInstruction = instruction;
                return WaitFor(Wait.Instruction, time.FrameCount);
            case IEnumerator nested:
                (mOuter ??= []).Add(mTop!);
                mTop = nested;
                return false;
            default:
                // null, or any other value: one frame.
                return WaitFor(Wait.Frame, time.FrameCount);
        }
    }

    private bool WaitFor(Wait wait, long mark)
    {
        SetWait(wait);
        mWaitMark = mark;
        return true;
    }

    private void End(Exception? failure)
    {
        bool wasRunning = !mEnded;
        MarkEnded();
        DisposeRoutines();
        if (failure != null)
            mScheduler.Report(this, failure);
        if (wasRunning)
            ResumeWaiters();
    }

    private void MarkEnded()
    {
        if (mEnded)
            return;
        mEnded = true;
        SetWait(Wait.None);
        mInstruction = null;
        mAwaited = null;
        Owner.RunningCoroutines--;
        mScheduler.HasEnded = true;
    }

    /// <summary>Disposes the routine and the ones it was nested in, innermost first, so their finally blocks run.</summary>
    private void DisposeRoutines()
    {
        while (mTop != null)
        {
            IEnumerator routine = mTop;
            if (mOuter is { Count: > 0 })
            {
                mTop = mOuter[^1];
                mOuter.RemoveAt(mOuter.Count - 1);
            }
            else
            {
                mTop = null;
            }
            try
            {
                (routine as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                mScheduler.Report(this, e);
            }
        }
        mOuter = null;
    }

    private void ResumeWaiters()
    {
        Coroutine? waiter = mFirstWaiter;
        mFirstWaiter = mLastWaiter = null;
        while (waiter != null)
        {
            Coroutine? next = waiter.mNextWaiter;
            waiter.mNextWaiter = null;
            // Outside a pass (stopped from a hook or a teardown) the waiter is left for the next frame's pass.
            if (mScheduler.IsPassing && waiter.mWait == Wait.Routine && waiter.mAwaited == this)
                waiter.Advance();
            waiter = next;
        }
    }

    // The scheduler counts the coroutines waiting at each resume point, so a pass that none waits for is not walked.
    private void SetWait(Wait wait)
    {
        if (PointOf(mWait) is { } before)
            mScheduler.CountWaiting(before, -1);
        mWait = wait;
        if (PointOf(wait) is { } after)
            mScheduler.CountWaiting(after, 1);
    }

    private static ResumePoint? PointOf(Wait wait) => wait switch
    {
        Wait.None => null,
        Wait.FixedStep => ResumePoint.FixedStep,
        Wait.EndOfFrame => ResumePoint.EndOfFrame,
        _ => ResumePoint.Frame,
    };

    private enum Wait
    {
        None,
        Frame,
        ScaledTime,
        RealTime,
        FixedStep,
        EndOfFrame,
        Instruction,
        Routine,
    }
}

/// <summary>The points of a frame at which waiting coroutines are resumed.</summary>
internal enum ResumePoint
{
    /// <summary>After the update hooks, before the fixed steps.</summary>
    Frame,

    /// <summary>After the fixed-update hooks of each fixed step.</summary>
    FixedStep,

    /// <summary>After the draw hooks.</summary>
    EndOfFrame,
}

/// <summary>The running coroutines of one scene, in the order they were started.</summary>
internal sealed class CoroutineScheduler(Scene scene)
{
    private readonly List<Coroutine> mRunning = [];

    public GameTime Time => scene.Time;

    /// <summary>Fixed steps begun so far.</summary>
    public long FixedSteps { get; private set; }

    /// <summary>End-of-frame passes begun so far.</summary>
    public long FrameEnds { get; private set; }

    public bool IsPassing { get; private set; }

    /// <summary>Set when a coroutine ends, so the next pass drops the ended ones.</summary>
    public bool HasEnded { get; set; }

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(this, owner, routine);
        owner.RunningCoroutines++;
        mRunning.Add(coroutine);
        coroutine.Advance();
        return coroutine;
    }

    // Ended handle-less coroutines and their routines, for the next RunAfter.
    private readonly Stack<Coroutine> mFree = new();
    private readonly Stack<DelayedCall> mFreeCalls = new();

    /// <summary>A routine that waits once for <paramref name="wait"/> and then calls <paramref name="action"/>; no handle.</summary>
    public void StartDelayedCall(Component owner, object? wait, Action action)
    {
        DelayedCall call = mFreeCalls.Count > 0 ? mFreeCalls.Pop() : new DelayedCall(this);
        call.Set(wait, action);
        Coroutine coroutine = mFree.Count > 0 ? mFree.Pop().Reuse(owner, call) : new Coroutine(this, owner, call) { Reusable = true };
        owner.RunningCoroutines++;
        mRunning.Add(coroutine);
        coroutine.Advance();
    }

    internal void Release(DelayedCall call) => mFreeCalls.Push(call);

    public void BeginFixedStep() => FixedSteps++;

    // Fields rather than an array: the frame asks at every pass, and an array is one more object to fetch.
    private int mWaitingAtFrame;
    private int mWaitingAtFixedStep;
    private int mWaitingAtEndOfFrame;

    internal void CountWaiting(ResumePoint point, int delta)
    {
        if (point == ResumePoint.Frame) mWaitingAtFrame += delta;
        else if (point == ResumePoint.FixedStep) mWaitingAtFixedStep += delta;
        else mWaitingAtEndOfFrame += delta;
    }

    /// <summary>Whether a pass at the point has anything to do: a coroutine that waits for it, or ended ones to drop.</summary>
    public bool HasWorkAt(ResumePoint point)
    {
        int waiting = point == ResumePoint.Frame ? mWaitingAtFrame
            : point == ResumePoint.FixedStep ? mWaitingAtFixedStep
            : mWaitingAtEndOfFrame;
        return waiting != 0 || (HasEnded && mRunning.Count != 0);
    }

    /// <summary>What a pass over no coroutines does.</summary>
    public void CountPass(ResumePoint point)
    {
        if (point == ResumePoint.EndOfFrame)
            FrameEnds++;
    }

    // The loops are methods of their own: a method with a loop in a protected region is compiled at once without
    // the profile the runtime gathers first.
    public void Resume(ResumePoint point)
    {
        CountPass(point);
        IsPassing = true;
        try
        {
            ResumeDue(point);
        }
        finally
        {
            IsPassing = false;
            if (HasEnded)
                DropEnded();
        }
    }

    private void ResumeDue(ResumePoint point)
    {
        // Those started during the pass have taken their first step already.
        int count = mRunning.Count;
        for (int i = 0; i < count; i++)
            mRunning[i].ResumeIfDue(point);
    }

    private void DropEnded()
    {
        HasEnded = false;
        int kept = 0;
        for (int i = 0; i < mRunning.Count; i++)
        {
            Coroutine c = mRunning[i];
            if (c.IsRunning)
                mRunning[kept++] = c;
            else if (c.Reusable)
                mFree.Push(c);
        }
        mRunning.RemoveRange(kept, mRunning.Count - kept);
    }

    public void StopAll(Component owner)
    {
        // Finally blocks of the stopped may start others; those are not stopped here.
        int count = mRunning.Count;
        for (int i = 0; i < count && owner.RunningCoroutines > 0; i++)
            if (mRunning[i].Owner == owner)
                mRunning[i].Stop();
    }

    public void Report(Coroutine coroutine, Exception failure) => scene.ReportCoroutineFailure(coroutine, failure);
}

/// <summary>
/// The routine of <see cref="Component.RunAfter"/>: yields its wait once, then calls its action. Given back to its
/// scheduler when the coroutine disposes it (ended, stopped or failed), so waiting again allocates nothing.
/// </summary>
internal sealed class DelayedCall(CoroutineScheduler scheduler) : IEnumerator, IDisposable
{
    private object? mWait;
    private Action? mAction;
    private int mState;

    public void Set(object? wait, Action action)
    {
        mWait = wait;
        mAction = action;
        mState = 0;
    }

    public object? Current => mState == 1 ? mWait : null;

    public bool MoveNext()
    {
        switch (mState)
        {
            case 0:
                mState = 1;
                return true;
            case 1:
                mState = 2;
                mAction!();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose()
    {
        if (mAction == null)
            return;
        mAction = null;
        mWait = null;
        mState = 2;
        scheduler.Release(this);
    }
}
