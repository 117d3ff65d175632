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

    private readonly uint _sizeLimit;
    private uint _sizeTotal;
    private readonly LinkedList<string> _cacheQueue = new();
    private readonly bool _releaseRes;

    public AssetBundleCache(float sizeLimitMB, bool releaseRes)
    {
        if (!(sizeLimitMB > 0))
        {
            Logs.Res.Error("Invalid size limit param while creating AssetBundleCache");
            sizeLimitMB = 1;
        }
        // Budgets past 4 GB are held as 4 GB.
        double bytes = Math.Floor(sizeLimitMB) * 1024 * 1024;
        _sizeLimit = bytes >= uint.MaxValue ? uint.MaxValue : (uint)bytes;
        _releaseRes = releaseRes;
    }

    public uint SizeLimit => _sizeLimit;

    public uint SizeTotal => _sizeTotal;

    /// <summary>The names held, least recently used first.</summary>
    public IEnumerable<string> Names => _cacheQueue;

    /// <summary>A frame task: marks the bundle most recent, or takes it in, evicts over budget and loads it.</summary>
    public IEnumerator LoadAssetBundle(string bundleName)
    {
        GameAssetManager manager = GameAssetManager.Instance;
        LinkedListNode<string>? held = _cacheQueue.Find(bundleName);
        if (held != null)
        {
            if (held != _cacheQueue.Last)
            {
                _cacheQueue.Remove(held);
                _cacheQueue.AddLast(held);
            }
            yield return null;
            yield break;
        }
        if (!manager.AssetBundleExists(bundleName))
            yield break;

        _cacheQueue.AddLast(bundleName);
        _sizeTotal = Add(_sizeTotal, manager.GetAssetBundleSize(bundleName));
        while (_sizeTotal > _sizeLimit && _cacheQueue.First is { } oldest)
        {
            _cacheQueue.RemoveFirst();
            manager.UnloadAssetBundle(oldest.Value, _releaseRes);
            uint size = manager.GetAssetBundleSize(oldest.Value);
            _sizeTotal = size >= _sizeTotal ? 0 : _sizeTotal - size;
            yield return FIXED_STEP;
        }
        yield return manager.LoadAssetBundleAsync(bundleName, false);
    }

    public void ClearAll()
    {
        GameAssetManager manager = GameAssetManager.Instance;
        foreach (string name in _cacheQueue)
            manager.UnloadAssetBundle(name, _releaseRes);
        _cacheQueue.Clear();
        _sizeTotal = 0;
    }

    private static uint Add(uint a, uint b) => b > uint.MaxValue - a ? uint.MaxValue : a + b;
}
