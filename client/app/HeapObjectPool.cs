namespace Client.App;

/// <summary>Hooks of an object kept by <see cref="HeapObjectPool{T}"/>.</summary>
public interface IHeapObjectInterface
{
    /// <summary>Once, when the pool creates the object.</summary>
    void OnInit();

    /// <summary>Each time the object is handed out.</summary>
    void OnPop();

    /// <summary>Each time the object is given back.</summary>
    void OnPush();
}

/// <summary>
/// Process-wide stack of idle objects of one type. Main thread only; it neither bounds the stack nor checks for an
/// object given back twice.
/// </summary>
public static class HeapObjectPool<T> where T : new()
{
    private static readonly Stack<T> POOL = new();

    public static T GetObject()
    {
        if (!POOL.TryPop(out T? obj))
        {
            obj = new T();
            (obj as IHeapObjectInterface)?.OnInit();
        }
        (obj as IHeapObjectInterface)?.OnPop();
        return obj;
    }

    public static void PutObject(T obj)
    {
        (obj as IHeapObjectInterface)?.OnPush();
        POOL.Push(obj);
    }

    public static int GetCount() => POOL.Count;
}
