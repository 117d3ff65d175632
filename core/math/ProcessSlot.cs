namespace IM;

/// <summary>
/// One value for the whole process, which a flow (a thread and the tasks and threads it starts) may shadow with its
/// own. The running program sets the process's value once, at start-up or on the first read; a test, a runner or a
/// second match opens its own with <see cref="OpenInFlow"/> and leaves the process's and every other flow's alone.
/// Every process-wide value of core is held by one of these, so that there is one place where such state lives.
/// </summary>
public sealed class ProcessSlot<T> where T : class
{
    private readonly AsyncLocal<Shadow?> mFlow = new();
    private readonly Lock mLock = new();
    private T? mProcess;
    // Scopes open in any flow: while none is, every flow sees the process's value, and a read needs no flow lookup
    // (the running program opens none; a lookup costs several times a field read).
    private int mOpen;

    /// <summary>The flow's own value while it has one open, else the process's (null until set).</summary>
    public T? Value
    {
        get
        {
            if (Volatile.Read(ref mOpen) == 0)
                return Volatile.Read(ref mProcess);
            Shadow? shadow = mFlow.Value;
            return shadow != null ? shadow.Value : Volatile.Read(ref mProcess);
        }
    }

    /// <summary>Whether the calling flow has a value of its own open.</summary>
    public bool InFlow => Volatile.Read(ref mOpen) != 0 && mFlow.Value != null;

    /// <summary>The process's value, seen by every flow without one of its own.</summary>
    public T? Process
    {
        get => Volatile.Read(ref mProcess);
        set => Volatile.Write(ref mProcess, value);
    }

    /// <summary>The flow's value, or the process's, made by <paramref name="create"/> on the first read.</summary>
    public T GetOrCreate(Func<T> create)
    {
        Shadow? shadow = Volatile.Read(ref mOpen) == 0 ? null : mFlow.Value;
        if (shadow != null)
            return shadow.Value ??= create();
        if (Volatile.Read(ref mProcess) is { } value)
            return value;
        lock (mLock)
            return mProcess ??= create();
    }

    /// <summary>Empties the flow's value when it has one open, else the process's.</summary>
    public void Clear() => Set(null);

    /// <summary>Sets the flow's value when it has one open, else the process's.</summary>
    public void Set(T? value)
    {
        Shadow? shadow = Volatile.Read(ref mOpen) == 0 ? null : mFlow.Value;
        if (shadow != null)
            shadow.Value = value;
        else
            Process = value;
    }

    /// <summary>
    /// Gives the calling flow <paramref name="value"/> (null: an empty slot of its own, filled on its first read) until
    /// the returned scope is disposed, which brings back what the flow saw before.
    /// </summary>
    public IDisposable OpenInFlow(T? value = null)
    {
        // Counted first, so that the flow's own reads after this never take the shortcut.
        Interlocked.Increment(ref mOpen);
        var scope = new Scope(this, mFlow.Value);
        mFlow.Value = new Shadow { Value = value };
        return scope;
    }

    // A box, so that a value made on a flow's first read is seen by the tasks that flow started before it.
    private sealed class Shadow
    {
        public T? Value;
    }

    private sealed class Scope(ProcessSlot<T> slot, Shadow? before) : IDisposable
    {
        private bool mDisposed;

        public void Dispose()
        {
            if (mDisposed)
                return;
            mDisposed = true;
            slot.mFlow.Value = before;
            Interlocked.Decrement(ref slot.mOpen);
        }
    }
}
