using System.Collections;

namespace Client.App;

/// <summary>
/// A load made of smaller loads run strictly one after another, each advanced by one step per step of the whole.
/// The current value is the overall progress, 0 to 1: a share of 1/total per finished loader plus the running
/// loader's share. A loader counts as finished once its own current value is exactly 1. Used once: add the
/// loaders, then step until the answer is false.
/// </summary>
public class EnumeratorLoad : IEnumerator<float>
{
    private int mMloadedCount;
    private List<IEnumerator<float>>? mLoaders = [];

    /// <summary>A name for the load that derived classes set; not read here.</summary>
    public string LoaderName { get; set; } = string.Empty;

    protected float mPercent;

    /// <summary>Number of loaders ever added.</summary>
    public int Total { get; private set; }

    /// <summary>Number of loaders that have finished.</summary>
    public int LoadedCount => mMloadedCount;

    public virtual float Current => mPercent;

    object IEnumerator.Current => Current;

    public void AddLoader(IEnumerator<float> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (mLoaders == null)
            throw new InvalidOperationException($"the load '{LoaderName}' has already finished");
        mLoaders.Add(loader);
        Total++;
    }

    /// <summary>Advances the first loader still to run by one step; false once the whole has finished.</summary>
    public virtual bool MoveNext()
    {
        float current = 0;
        if (mLoaders is { Count: > 0 })
        {
            IEnumerator<float> first = mLoaders[0];
            MoveLoader(first);
            current = first.Current;
            mLoaders.RemoveAt(0);
            // One that had finished before its turn is counted as it leaves, or the whole could never reach 1.
            int before = mLoaders.Count;
            mLoaders.RemoveAll(loader => loader.Current == 1);
            mMloadedCount += before - mLoaders.Count;
            if (current != 1)
                mLoaders.Insert(0, first);
        }
        // A finished loader is already counted.
        if (current == 1)
            current = 0;
        // Nothing to load is all loaded.
        mPercent = Total == 0 ? 1 : (current + mMloadedCount) / Total;
        if (mLoaders is { Count: 0 })
            mLoaders = null;
        return mPercent < 1;
    }

    /// <summary>Steps one loader, with its own class's step, and counts it when its current value has reached 1;
    /// answers its step.</summary>
    public bool MoveLoader(IEnumerator<float> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        bool goesOn = loader.MoveNext();
        if (loader.Current == 1)
            mMloadedCount++;
        return goesOn;
    }

    public virtual void Dispose() { }

    public virtual void Reset() { }
}
