using System.Collections;
using Platform;

namespace Client.App;

/// <summary>
/// A set of open bundles kept within a byte budget of their listed sizes: the least recently loaded is unloaded
/// first, one per fixed step, when a new one pushes the total over the budget.
/// </summary>
public sealed class AssetBundleCache
{
    private static readonly WaitForFixedUpdate FIXED_STEP = new();

    private readonly uint mSizeLimit;
    private uint mSizeTotal;
    private readonly LinkedList<string> mCacheQueue = new();
    private readonly bool mReleaseRes;

    public AssetBundleCache(float sizeLimitMB, bool releaseRes)
    {
        if (!(sizeLimitMB > 0))
        {
            Logs.Res.Error("Invalid size limit param while creating AssetBundleCache");
            sizeLimitMB = 1;
        }
        // Budgets past 4 GB are held as 4 GB.
        double bytes = Math.Floor(sizeLimitMB) * 1024 * 1024;
        mSizeLimit = bytes >= uint.MaxValue ? uint.MaxValue : (uint)bytes;
        mReleaseRes = releaseRes;
    }

    public uint SizeLimit => mSizeLimit;

    public uint SizeTotal => mSizeTotal;

    /// <summary>The names held, least recently used first.</summary>
    public IEnumerable<string> Names => mCacheQueue;

    /// <summary>A frame task: marks the bundle most recent, or takes it in, evicts over budget and loads it.</summary>
    public IEnumerator LoadAssetBundle(string bundleName)
    {
        GameAssetManager manager = GameAssetManager.Instance;
        LinkedListNode<string>? held = mCacheQueue.Find(bundleName);
        if (held != null)
        {
            if (held != mCacheQueue.Last)
            {
                mCacheQueue.Remove(held);
                mCacheQueue.AddLast(held);
            }
            yield return null;
            yield break;
        }
        if (!manager.AssetBundleExists(bundleName))
            yield break;

        mCacheQueue.AddLast(bundleName);
        mSizeTotal = Add(mSizeTotal, manager.GetAssetBundleSize(bundleName));
        while (mSizeTotal > mSizeLimit && mCacheQueue.First is { } oldest)
        {
            mCacheQueue.RemoveFirst();
            manager.UnloadAssetBundle(oldest.Value, mReleaseRes);
            uint size = manager.GetAssetBundleSize(oldest.Value);
            mSizeTotal = size >= mSizeTotal ? 0 : mSizeTotal - size;
            yield return FIXED_STEP;
        }
        yield return manager.LoadAssetBundleAsync(bundleName, false);
    }

    public void ClearAll()
    {
        GameAssetManager manager = GameAssetManager.Instance;
        foreach (string name in mCacheQueue)
            manager.UnloadAssetBundle(name, mReleaseRes);
        mCacheQueue.Clear();
        mSizeTotal = 0;
    }

    private static uint Add(uint a, uint b) => b > uint.MaxValue - a ? uint.MaxValue : a + b;
}
