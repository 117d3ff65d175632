using IM;
using Platform;

namespace Client.App;

/// <summary>One template of a <see cref="PoolLoad"/>: bundle, asset and copies to preload. Two are equal when they
/// name the same asset.</summary>
public sealed class PoolRes(string res, string obj, int count) : IEquatable<PoolRes>
{
    /// <summary>Bundle name.</summary>
    public string Res { get; set; } = res;

    /// <summary>Asset name of the template.</summary>
    public string Obj { get; set; } = obj;

    public int Count { get; set; } = count;

    public bool Equals(PoolRes? other) => other is not null && string.Equals(Obj, other.Obj, StringComparison.Ordinal);

    public override bool Equals(object? obj) => Equals(obj as PoolRes);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Obj);
}

/// <summary>
/// Loads the templates of a spawn pool, one per step, then makes the pool (every template limited to 50 copies)
/// and preloads it; the first half of the progress is the templates, the second the preload.
/// </summary>
public sealed class PoolLoad : EnumeratorLoad
{
    private const int COPY_LIMIT = 50;

    public enum State
    {
        Res = 0,
        Pool = 1,
    }

    private readonly Action<SpawnPool> mOnPoolComplete;
    private readonly Func<string, string, GameObject?> mObjectLoadAction;
    private readonly List<PoolRes> mResList;
    private readonly OrderedDictionary<GameObject, int> mGameObjs = [];
    private State mState;
    private SpawnPool? mSpawnPool;
    private readonly string mSpawnPoolName;
    private readonly IEnumerator<float> mAssetsLoader;

    /// <param name="name">The pool's name.</param>
    /// <param name="resList">The templates, in the order they load.</param>
    /// <param name="objectLoadAction">(asset name, bundle name) to the loaded template, null when it cannot be
    /// loaded.</param>
    /// <param name="poolComplete">Given the pool once it has been made and preloaded.</param>
    public PoolLoad(string name, List<PoolRes> resList, Func<string, string, GameObject?> objectLoadAction,
        Action<SpawnPool> poolComplete)
    {
        LoaderName = name;
        mSpawnPoolName = name;
        mResList = resList ?? throw new ArgumentNullException(nameof(resList));
        mObjectLoadAction = objectLoadAction ?? throw new ArgumentNullException(nameof(objectLoadAction));
        mOnPoolComplete = poolComplete ?? throw new ArgumentNullException(nameof(poolComplete));
        mState = State.Res;
        mAssetsLoader = LoadTemplates();
    }

    public override bool MoveNext()
    {
        if (mState == State.Res)
        {
            if (mAssetsLoader.MoveNext())
            {
                mPercent = mAssetsLoader.Current / 2;
                return mPercent < 1;
            }
            mState = State.Pool;
            mSpawnPool = SpawnKeeper.Pools.Create(mSpawnPoolName, mGameObjs, true, COPY_LIMIT, null);
            if (mSpawnPool == null)
            {
                // The name is taken (already logged): nothing more to load and no pool to hand over.
                mPercent = 1;
            }
            return mPercent < 1;
        }

        if (mSpawnPool != null && mPercent < 1)
        {
            if (mSpawnPool.MoveNext())
            {
                mPercent = 0.5f + mSpawnPool.Current / 2;
            }
            else
            {
                mPercent = 1;
                mOnPoolComplete(mSpawnPool);
            }
        }
        return mPercent < 1;
    }

    private IEnumerator<float> LoadTemplates()
    {
        for (int i = 0; i < mResList.Count; i++)
        {
            PoolRes res = mResList[i];
            if (mObjectLoadAction(res.Obj, res.Res) is { } template)
            {
                if (!mGameObjs.TryAdd(template, res.Count))
                    LogManager.Common.Error("PoolLoad {0}: {1} is listed twice", mSpawnPoolName, res.Obj);
            }
            else
            {
                LogManager.Common.Error("PoolLoad {0}: can not load {1} from {2}", mSpawnPoolName, res.Obj, res.Res);
            }
            yield return (i + 1f) / mResList.Count;
        }
    }
}
