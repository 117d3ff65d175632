namespace IM;

/// <summary>
/// One lazily created, process-wide instance of T. Used on the simulation's thread only. A flow may have an instance
/// of its own (<see cref="InFlow"/>), which it sees instead of the process's while the scope is open.
/// </summary>
public class Singleton<T> where T : class, new()
{
    private static readonly ProcessSlot<T> SLOT = new();

    protected Singleton()
    {
    }

    public static T Instance
    {
        get => SLOT.GetOrCreate(static () => new T());
        // The instance is never replaced from outside; the accessor exists for callers that
        // assign it anyway.
        set { }
    }

    /// <summary>Forgets the instance (the flow's own while one is open); the next read of <see cref="Instance"/>
    /// builds a fresh one.</summary>
    public static void Destroy() => SLOT.Clear();

    /// <summary>The calling flow sees <paramref name="instance"/> (null: a fresh one made on its first read) until
    /// the scope is disposed; the process's instance and other flows' stay as they are.</summary>
    public static IDisposable InFlow(T? instance = null) => SLOT.OpenInFlow(instance);
}
