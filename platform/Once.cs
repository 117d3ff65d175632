namespace Platform;

/// <summary>
/// Runs a set-up once for the process, however many threads ask at once: every caller returns only after it has
/// run, so none reads half of what it registers. A set-up that throws is tried again by the next caller.
/// </summary>
public sealed class Once
{
    private readonly Lock mLock = new();
    private volatile bool mDone;

    public bool HasRun => mDone;

    public void Run(Action setUp)
    {
        if (mDone)
            return;
        lock (mLock)
        {
            if (mDone)
                return;
            setUp();
            mDone = true;
        }
    }
}
