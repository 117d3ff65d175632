using System.Collections;

namespace Platform;

// A routine yields one of these to say how long to wait. They hold no state of a wait, so one instance may be cached
// and yielded by many routines at once.

/// <summary>Waits until this many seconds of scaled time have passed; resumes in a later frame even for zero.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        if (float.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "seconds must be a number");
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Waits until this many seconds of real time have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds)
    {
        if (float.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "seconds must be a number");
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Resumes right after the fixed-update hooks of the next fixed step to begin; while the time scale is 0
/// no step begins.</summary>
public sealed class WaitForFixedUpdate;

/// <summary>Resumes right after the draw hooks of the current frame (of the next one when yielded after them).</summary>
public sealed class WaitForEndOfFrame;

/// <summary>
/// A wait decided by the instruction itself: <see cref="KeepWaiting"/> is asked when it is yielded (false goes on at
/// once) and then once per frame at the coroutine point until it answers false. Also an enumerator that runs while
/// it keeps waiting, so code that steps enumerators can drive it too.
/// </summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool KeepWaiting { get; }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => KeepWaiting;

    void IEnumerator.Reset() { }
}

/// <summary>Waits until the predicate holds.</summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    private readonly Func<bool> mPredicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    public override bool KeepWaiting => !mPredicate();
}

/// <summary>Waits while the predicate holds.</summary>
public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    private readonly Func<bool> mPredicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    public override bool KeepWaiting => mPredicate();
}

/// <summary>
/// Something loading over several frames; a routine yields it to wait until <see cref="IsDone"/>. The base of the
/// engine's own loads and of the loads built on them.
/// </summary>
public abstract class LoadOperation : CustomYieldInstruction
{
    public abstract bool IsDone { get; }

    /// <summary>How far the load has got, from 0 to 1; by default only 0 or, once done, 1.</summary>
    public virtual float Progress => IsDone ? 1 : 0;

    public sealed override bool KeepWaiting => !IsDone;
}
