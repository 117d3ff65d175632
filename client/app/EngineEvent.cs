namespace Client.App;

/// <summary>
/// A listener list that components expose for scripts and other components to hook into; invoked in the order
/// the listeners were added. A listener added or removed during an invocation takes effect from the next one.
/// </summary>
public sealed class EngineEvent
{
    private Action[] mListeners = [];

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        mListeners = [.. mListeners, listener];
    }

    /// <summary>Removes the last listener equal to the given one; none, nothing.</summary>
    public void RemoveListener(Action listener)
    {
        int index = Array.LastIndexOf(mListeners, listener);
        if (index >= 0)
            mListeners = [.. mListeners[..index], .. mListeners[(index + 1)..]];
    }

    public void RemoveAllListeners() => mListeners = [];

    public void Invoke()
    {
        foreach (Action listener in mListeners)
            listener();
    }
}

/// <summary>As <see cref="EngineEvent"/>, for listeners that take one argument.</summary>
public sealed class EngineEvent<T>
{
    private Action<T>[] mListeners = [];

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        mListeners = [.. mListeners, listener];
    }

    /// <summary>Removes the last listener equal to the given one; none, nothing.</summary>
    public void RemoveListener(Action<T> listener)
    {
        int index = Array.LastIndexOf(mListeners, listener);
        if (index >= 0)
            mListeners = [.. mListeners[..index], .. mListeners[(index + 1)..]];
    }

    public void RemoveAllListeners() => mListeners = [];

    public void Invoke(T value)
    {
        foreach (Action<T> listener in mListeners)
            listener(value);
    }
}
