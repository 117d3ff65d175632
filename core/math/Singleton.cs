namespace IM;

/// <summary>
/// One lazily created, process-wide instance of T. Used on the simulation's thread only.
/// </summary>
public class Singleton<T> where T : class, new()
{
    private static T? sInstance;

    protected Singleton()
    {
    }

    public static T Instance
    {
        get => sInstance ??= new T();
        // The instance is never replaced from outside; the accessor exists for callers that
        // assign it anyway.
        set { }
    }

    /// <summary>Forgets the instance; the next read of <see cref="Instance"/> builds a fresh one.</summary>
    public static void Destroy() => sInstance = null;
}
