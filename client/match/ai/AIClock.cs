using Platform;

namespace Client.Match.AI;

/// <summary>
/// The computer players' clock: the steps their match has played. The engine's scaled time follows the view as well
/// as the simulation (the playback speeds it up and slows it down to keep the view with the match), so a wait in it
/// ends on another turn in a window than headless, at another frame rate or behind a slow view. A wait in steps ends
/// on the same step everywhere, so the same seed and human inputs meet the same computer in the window and in
/// `tools/Duel`. A stopped match (a tutorial's pause) stops the clock as a time scale of 0 stops scaled time.
/// </summary>
public static class AIClock
{
    /// <summary>The steps of <paramref name="match"/> that <paramref name="seconds"/> take: the first count of steps that
    /// reaches them (none for 0 or less).</summary>
    public static int Steps(IM.Match match, float seconds)
    {
        ArgumentNullException.ThrowIfNull(match);
        double step = (double)match.Timer.DeltaTime;
        if (!(seconds > 0) || !(step > 0))
            return 0;
        // The tolerance keeps a wait of a whole number of steps (0.5 s is 15) from taking one more by rounding.
        return (int)System.Math.Ceiling(seconds / step - 1e-6);
    }

    /// <summary>Seconds of play from step <paramref name="since"/> to the match's last step.</summary>
    public static float SecondsSince(IM.Match match, int since)
    {
        ArgumentNullException.ThrowIfNull(match);
        return (float)((match.FrameID - since) * (double)match.Timer.DeltaTime);
    }
}

/// <summary>
/// Calls waiting for a match's steps, on their owner's coroutines. Each wait's yield instruction is kept and reused,
/// so once as many waits have overlapped as ever will, waiting allocates nothing.
/// </summary>
internal sealed class StepWaits
{
    private readonly Stack<Entry> mFree = new();

    /// <summary>Calls <paramref name="action"/> at the first frame at which <paramref name="match"/> has played the
    /// steps of <paramref name="seconds"/> more (or has ended); without a match, at the next frame.</summary>
    public void RunAfter(Component owner, IM.Match? match, float seconds, Action action)
    {
        Entry entry = mFree.Count > 0 ? mFree.Pop() : new Entry(this);
        entry.Set(match, match == null ? 0 : match.FrameID + AIClock.Steps(match, seconds), action);
        owner.RunAfter(entry, entry.Fire);
    }

    private sealed class Entry : CustomYieldInstruction
    {
        private readonly StepWaits mOwner;
        private IM.Match? mMatch;
        private int mDue;
        private Action? mAction;

        public Entry(StepWaits owner)
        {
            mOwner = owner;
            Fire = OnDue;
        }

        public Action Fire { get; }

        public override bool KeepWaiting => mMatch is { Ended: false } match && match.FrameID < mDue;

        public void Set(IM.Match? match, int due, Action action)
        {
            mMatch = match;
            mDue = due;
            mAction = action;
        }

        private void OnDue()
        {
            Action? action = mAction;
            mMatch = null;
            mAction = null;
            mOwner.mFree.Push(this);
            action?.Invoke();
        }
    }
}
