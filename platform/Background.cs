namespace Platform;

/// <summary>
/// Where work that would hold up a frame runs: on the thread pool, or, in a run that must repeat frame for frame
/// (the fixed frame clock), at once on the calling thread, so its result is there in the same frame of every run
/// however busy the machine is.
/// </summary>
public static class Background
{
    /// <summary>Work runs on the calling thread, to its end, when started.</summary>
    public static bool Inline
    {
        get => INLINE.Value;
        set => INLINE.Value = value;
    }

    private static readonly FlowStatic<bool> INLINE = new(false);

    public static Task<T> Run<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (!Inline)
            return Task.Run(work);
        try
        {
            return Task.FromResult(work());
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    public static Task Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (!Inline)
            return Task.Run(work);
        try
        {
            work();
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    /// <summary>The result of a task that has ended; the frame loop polls for the end, so taking the result must
    /// never block. A task that failed throws its exception.</summary>
    /// <exception cref="InvalidOperationException">The task has not ended.</exception>
    public static T ResultOf<T>(Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.IsCompleted)
            throw new InvalidOperationException("The task has not ended.");
#pragma warning disable RS0030 // the task has ended: nothing waits
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }
}
