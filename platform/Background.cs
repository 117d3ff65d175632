namespace Platform;

/// <summary>
/// Where work that would hold up a frame runs: on the thread pool, or, in a run that must repeat frame for frame
/// (the fixed frame clock), at once on the calling thread, so its result is there in the same frame of every run
/// however busy the machine is.
/// </summary>
public static class Background
{
    /// <summary>Work runs on the calling thread, to its end, when started.</summary>
    public static bool Inline { get; set; }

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
}
