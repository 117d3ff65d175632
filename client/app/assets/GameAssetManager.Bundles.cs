using System.Collections;
using IM;
using Platform;

namespace Client.App;

/// <summary>
/// Loading, cache and unloading of bundles. One cache entry per open bundle under its localised name; persistent
/// ones survive scene changes. Bundles are never resolved for dependencies: a caller that needs several loads each.
/// </summary>
public sealed partial class GameAssetManager
{
    /// <summary>What a bundle's file may hold: the size its record lists (a larger file is not the listed one), or
    /// the platform's cap for a record without one.</summary>
    private static long SizeLimit(BundleInfo info) => info.size > 0 ? info.size : AssetBundle.MAX_FILE_BYTES;

    private readonly HashSet<string> mUnusableBundles = new(StringComparer.Ordinal);
    private readonly HashSet<string> mLoggedBundles = new(StringComparer.Ordinal);

    /// <summary>Whether a bundle of that name failed to open in this run.</summary>
    public bool IsUnusable(string bundleName) => mUnusableBundles.Contains(GetBundleName(bundleName));

    // Once a run per bundle, in the log and on the banner: what needs it asks again and again (each model of a
    // damaged court), and the player should learn which file is broken rather than see a void.
    private void Unusable(string name, string path, string reason)
    {
        if (!mUnusableBundles.Add(name))
            return;
        bool missing = !File.Exists(path);
        Logs.Res.Error("Asset bundle {0} {1} ({2})", name, missing ? "is missing" : reason, path);
        ProblemNotice.Show(ProblemNotice.GameFile(path, missing ? null : reason));
    }

    private const float LOADING_POLL_SECONDS = 0.2f;

    /// <summary>One open bundle of the cache.</summary>
    public sealed class AssetBundleCache(AssetBundle assetBundle, bool persistent)
    {
        public AssetBundle assetBundle { get; } = assetBundle;

        public bool persistent { get; } = persistent;
    }

    private static readonly WaitForSeconds LOADING_POLL = new(LOADING_POLL_SECONDS);

    private Dictionary<string, AssetBundleCache> mAssetBundleCache = new(StringComparer.Ordinal);
    private readonly HashSet<string> mLoadingAssetBundles = new(StringComparer.Ordinal);
    private bool mIsRecording;
    private readonly List<string> mRecordedBundles = [];

    /// <summary>The open bundles' localised names.</summary>
    public IReadOnlyCollection<string> CachedBundleNames => mAssetBundleCache.Keys;

    public bool IsRecording => mIsRecording;

    // ---- synchronous ----

    /// <summary>The open bundle, else opened now and cached; null when it is not listed or cannot be opened.
    /// An encrypted bundle inside the package opens only asynchronously.</summary>
    public AssetBundle? LoadAssetBundle(string bundleName, bool persistent)
    {
        string name = GetBundleName(bundleName);
        if (mAssetBundleCache.TryGetValue(name, out AssetBundleCache? cached))
            return cached.assetBundle;
        BundleInfo? info = GetBundleInfo(name);
        if (info == null)
        {
            Logs.Res.Error("Asset bundle loading error! Bundle info not found for name:" + name);
            return null;
        }
        string updated = GetUpdatedPath(name);
        bool isUpdated = File.Exists(updated);
        if (!isUpdated && info.encrypted)
        {
            Logs.Res.Error("In package asset bundle cannot be loaded synchronously. Bundle name: " + name);
            return null;
        }
        string path = isUpdated ? updated : GetInPackagePath(name);
        AssetBundle? bundle;
        string? error;
        if (info.encrypted)
        {
            byte[] file;
            try
            {
                file = BoundedFile.Read(path, SizeLimit(info));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Unusable(name, path, "cannot be read: " + e.Message);
                return null;
            }
            byte[]? plain = Decrypt(file);
            if (plain == null)
            {
                Unusable(name, path, "cannot be decrypted");
                return null;
            }
            bundle = AssetBundle.LoadFromMemory(plain, out error);
        }
        else
        {
            bundle = AssetBundle.LoadFromFile(path, SizeLimit(info), out error);
        }
        if (bundle == null)
        {
            Unusable(name, path, "cannot be opened: " + error);
            return null;
        }
        CacheAssetBundle(name, bundle, persistent);
        return bundle;
    }

    public T? LoadAsset<T>(string bundleName, string assetName) where T : class =>
        LoadAsset(bundleName, assetName, typeof(T)) as T;

    /// <summary>Told of every asset asked for by name (bundle, asset), synchronously or not: the tests compare what a
    /// match asks for with what its content check covers.</summary>
    internal static Action<string, string>? AssetAsked
    {
        get => ASSET_ASKED.Value;
        set => ASSET_ASKED.Value = value;
    }

    // Per flow with statics of its own (a test's host): a test hears only its own match's asks.
    private static readonly FlowStatic<Action<string, string>?> ASSET_ASKED = new(null, static _ => null);

    /// <summary>The asset of that type and name; null when the bundle or the asset is missing.</summary>
    public object? LoadAsset(string bundleName, string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        AssetAsked?.Invoke(bundleName, assetName);
        AssetBundle? bundle = LoadAssetBundle(bundleName, false);
        return bundle == null ? null : ToClientAsset(bundle.LoadAsset(assetName, EngineType(type)), type);
    }

    /// <summary>Every asset of the type in the bundle; null (logged) when the bundle cannot be loaded.</summary>
    public T[]? LoadAllAssets<T>(string bundleName) where T : class
    {
        AssetBundle? bundle = LoadAssetBundle(bundleName, false);
        if (bundle == null)
        {
            Logs.Res.Error("Asset bundle not exist with name " + GetBundleName(bundleName));
            return null;
        }
        return [.. bundle.LoadAllAssets(EngineType(typeof(T))).Select(asset => ToClientAsset(asset, typeof(T))).OfType<T>()];
    }

    /// <summary>The asset with its sub-assets; bundle assets have none, so at most the asset itself.</summary>
    public T[]? LoadAssetWithSubAssets<T>(string bundleName, string assetName) where T : class
    {
        AssetBundle? bundle = LoadAssetBundle(bundleName, false);
        if (bundle == null)
        {
            Logs.Res.Error("Asset bundle not exist with name " + GetBundleName(bundleName));
            return null;
        }
        return ToClientAsset(bundle.LoadAsset(assetName, EngineType(typeof(T))), typeof(T)) is T asset ? [asset] : [];
    }

    /// <summary>The open bundle under exactly that (already localised) name, or null.</summary>
    public AssetBundle? GetCachedAssetBundle(string abName) =>
        mAssetBundleCache.TryGetValue(abName, out AssetBundleCache? cached) ? cached.assetBundle : null;

    public bool IsAssetBundlePersistent(string abName) =>
        mAssetBundleCache.TryGetValue(abName, out AssetBundleCache? cached) && cached.persistent;

    public void CacheAssetBundle(string name, AssetBundle assetBundle, bool persistent)
    {
        ArgumentNullException.ThrowIfNull(assetBundle);
        mUnusableBundles.Remove(name);
        if (mAssetBundleCache.ContainsKey(name))
        {
            Logs.Res.Error("Cache asset bundle duplicated!");
            return;
        }
        // Once a run: a match's bundles close when it is built and open again when its play needs them.
        if (mLoggedBundles.Add(name))
            Logs.Res.Info("Cache bundle " + assetBundle.Name);
        else
            Logs.Res.Debug("Cache bundle {0} again", assetBundle.Name);
        mAssetBundleCache.Add(name, new AssetBundleCache(assetBundle, persistent));
        if (mIsRecording && !mRecordedBundles.Contains(name))
            mRecordedBundles.Add(name);
    }

    // ---- asynchronous ----

    public LoadAssetBundleOperation LoadAssetBundleAsync(string bundleName, bool persistent)
    {
        var operation = new LoadAssetBundleOperation(GetBundleName(bundleName), persistent);
        StartCoroutine(LoadAssetBundleTask(operation));
        return operation;
    }

    public LoadAssetOperation<T> LoadAssetAsync<T>(string bundleName, string assetName) where T : class
    {
        AssetAsked?.Invoke(bundleName, assetName);
        var operation = new LoadAssetOperation<T>(GetBundleName(bundleName), assetName);
        StartCoroutine(LoadAssetTask(operation));
        return operation;
    }

    public LoadLevelOperation LoadLevelAsync(string bundleName, string levelName, bool additive)
    {
        var operation = new LoadLevelOperation(GetBundleName(bundleName), levelName, additive);
        StartCoroutine(LoadLevelTask(operation));
        return operation;
    }

    private IEnumerator LoadAssetBundleTask(LoadAssetBundleOperation operation)
    {
        string name = operation.bundleName;
        bool owner = false;
        try
        {
            operation.SetAssetBundle(GetCachedAssetBundle(name));
            if (operation.IsDone)
                yield break;
            if (mLoadingAssetBundles.Contains(name))
            {
                // Another task opens it; the engine opens a bundle only once.
                while (mLoadingAssetBundles.Contains(name))
                    yield return LOADING_POLL;
                operation.SetAssetBundle(GetCachedAssetBundle(name));
                yield break;
            }

            mLoadingAssetBundles.Add(name);
            owner = true;
            BundleInfo? info = GetBundleInfo(name);
            if (info == null)
            {
                Logs.Res.Error("Asset bundle loading asynchronous error! Bundle info not found for name:" + name);
                yield break;
            }
            string updated = GetUpdatedPath(name);
            string path = File.Exists(updated) ? updated : GetInPackagePath(name);
            AssetBundleCreateRequest request;
            if (info.encrypted)
            {
                long limit = SizeLimit(info);
                Task<byte[]> read = Background.Run(() => BoundedFile.Read(path, limit));
                while (!read.IsCompleted)
                    yield return null;
                if (!read.IsCompletedSuccessfully)
                {
                    Unusable(name, path, "cannot be read: " + read.Exception?.GetBaseException().Message);
                    yield break;
                }
                byte[]? plain = Decrypt(Background.ResultOf(read));
                if (plain == null)
                {
                    Unusable(name, path, "cannot be decrypted");
                    yield break;
                }
                request = AssetBundle.LoadFromMemoryAsync(plain);
            }
            else
            {
                request = AssetBundle.LoadFromFileAsync(path, SizeLimit(info));
            }
            yield return request;
            if (request.assetBundle == null)
            {
                Unusable(name, path, "cannot be opened: " + request.Error);
                yield break;
            }
            operation.SetAssetBundle(request.assetBundle);
            CacheAssetBundle(name, request.assetBundle, operation.persistent);
        }
        finally
        {
            // Also when the task is stopped: later requests must not wait for a load that no longer runs.
            if (owner)
                mLoadingAssetBundles.Remove(name);
            operation.ForceDone();
        }
    }

    private IEnumerator LoadAssetTask<T>(LoadAssetOperation<T> operation) where T : class
    {
        try
        {
            LoadAssetBundleOperation bundleLoad = LoadAssetBundleAsync(operation.bundleName, false);
            yield return bundleLoad;
            operation.Bundle = bundleLoad.GetAssetBundle();
            if (operation.Bundle == null)
                yield break;
            AssetBundleRequest request = operation.Bundle.LoadAssetAsync(operation.assetName, EngineType(typeof(T)));
            yield return request;
            operation.SetAsset(ToClientAsset(request.asset, typeof(T)) as T);
        }
        finally
        {
            operation.End();
        }
    }

    private IEnumerator LoadLevelTask(LoadLevelOperation operation)
    {
        try
        {
            LoadAssetBundleOperation bundleLoad = LoadAssetBundleAsync(operation.bundleName, false);
            yield return bundleLoad;
            operation.SceneLoad = SceneManager.For(Scene).LoadSceneAsync(operation.levelName, operation.additive);
            yield return operation.SceneLoad;
            if (operation.SceneLoad.Error != null)
                Logs.Res.Error("Scene {0} of bundle {1} cannot be loaded: {2}", operation.levelName, operation.bundleName,
                    operation.SceneLoad.Error);
        }
        finally
        {
            operation.End();
        }
    }

    // ---- unloading and recording ----

    public void UnloadAssetBundle(string bundleName, bool includeObjects)
    {
        string name = GetBundleName(bundleName);
        if (!mAssetBundleCache.Remove(name, out AssetBundleCache? cached))
            return;
        cached.assetBundle.Unload(includeObjects);
        mRecordedBundles.Remove(name);
    }

    public void UnloadAllAssetBundles(bool unloadAllLoadedObjects, bool includePersistent)
    {
        UnloadWhere(cached => includePersistent || !cached.persistent, unloadAllLoadedObjects);
        if (mIsRecording)
            mRecordedBundles.Clear();
        UnloadUnusedAssets();
    }

    /// <summary>As <see cref="UnloadAllAssetBundles"/> without the persistent ones, sparing the bundle cached under
    /// exactly <paramref name="exceptBundleName"/> (not localised).</summary>
    public void UnloadAllAssetBundlesExcept(string? exceptBundleName, bool unloadAllLoadedObjects)
    {
        foreach (string name in mAssetBundleCache.Keys.ToArray())
        {
            AssetBundleCache cached = mAssetBundleCache[name];
            if (cached.persistent || name == exceptBundleName)
                continue;
            mAssetBundleCache.Remove(name);
            cached.assetBundle.Unload(unloadAllLoadedObjects);
        }
        if (mIsRecording)
            mRecordedBundles.Clear();
        UnloadUnusedAssets();
    }

    public void UnloadUnusedAssets() => StartCoroutine(UnloadUnusedAssetsAsync());

    public IEnumerator UnloadUnusedAssetsAsync()
    {
        yield return AssetBundle.UnloadUnusedAssets();
    }

    public void StartAssetBundleRecording() => mIsRecording = true;

    public void StopAssetBundleRecording()
    {
        if (!mIsRecording)
            return;
        mIsRecording = false;
        UnloadRecordedAssetBundles();
    }

    /// <summary>Unloads the bundles cached while recording, keeping what was made from them.</summary>
    public void UnloadRecordedAssetBundles()
    {
        if (mRecordedBundles.Count == 0)
            return;
        foreach (string name in mRecordedBundles)
        {
            if (mAssetBundleCache.Remove(name, out AssetBundleCache? cached))
                cached.assetBundle.Unload(false);
        }
        mRecordedBundles.Clear();
        UnloadUnusedAssets();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        foreach (AssetBundleCache cached in mAssetBundleCache.Values)
            cached.assetBundle.Unload(true);
        mAssetBundleCache.Clear();
        mAssetBundleCache = new(StringComparer.Ordinal);
        mLoadingAssetBundles.Clear();
        mRecordedBundles.Clear();
    }

    private void UnloadWhere(Func<AssetBundleCache, bool> match, bool unloadAllLoadedObjects)
    {
        foreach (string name in mAssetBundleCache.Keys.ToArray())
        {
            AssetBundleCache cached = mAssetBundleCache[name];
            if (!match(cached))
                continue;
            mAssetBundleCache.Remove(name);
            cached.assetBundle.Unload(unloadAllLoadedObjects);
        }
    }

    // Text assets are the bundle's data assets seen through the client's own type.
    private static Type EngineType(Type type) => type == typeof(TextAsset) ? typeof(RawAsset) : type;

    private static object? ToClientAsset(object? asset, Type type) =>
        type == typeof(TextAsset) && asset is RawAsset raw ? new TextAsset(raw.Name, raw.Bytes) : asset;
}

/// <summary>Text assets read through the asset manager's bundles.</summary>
public sealed class BundleTextAssetSource(GameAssetManager manager) : ITextAssetSource
{
    private readonly GameAssetManager mManager = manager ?? throw new ArgumentNullException(nameof(manager));

    public TextAsset? LoadTextAsset(string bundleName, string assetName) => mManager.LoadAsset<TextAsset>(bundleName, assetName);

    public IReadOnlyList<TextAsset>? LoadAllTextAssets(string bundleName) => mManager.LoadAllAssets<TextAsset>(bundleName);
}
