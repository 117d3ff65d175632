/*
 * Passes the script host's bundle calls on to the asset manager it is given, except the unloading
 * of unused assets, which goes to AssetBundle. An asynchronous asset load is put together here:
 * LoadAssetAsync hands back an AssetLoad, which the Load routine, started on the manager, fills in
 * once the bundle operation has ended. Callers wait for IsDone before they read Asset.
 */
using System.Collections;
using Platform;

namespace Client.App;

/// <summary>The script host's assets served from the asset manager's bundles.</summary>
public sealed class BundleScriptAssets(GameAssetManager manager) : IScriptAssets
{
    private readonly GameAssetManager mManager = manager ?? throw new ArgumentNullException(nameof(manager));

    public object? LoadAsset(string bundleName, string assetName, Type type) => mManager.LoadAsset(bundleName, assetName, type);

    public AssetLoadOperation LoadAssetAsync(string bundleName, string assetName, Type type)
    {
        var operation = new AssetLoad();
        mManager.StartCoroutine(Load(operation, bundleName, assetName, type));
        return operation;
    }

    public LoadOperation LoadAssetBundleAsync(string bundleName, bool persistent) => mManager.LoadAssetBundleAsync(bundleName, persistent);

    public void UnloadAssetBundle(string bundleName, bool includeObjects) => mManager.UnloadAssetBundle(bundleName, includeObjects);

    public LoadOperation UnloadUnusedAssetsAsync() => AssetBundle.UnloadUnusedAssets();

    public void StartAssetBundleRecording() => mManager.StartAssetBundleRecording();

    public void StopAssetBundleRecording() => mManager.StopAssetBundleRecording();

    public void UnloadRecordedAssetBundles() => mManager.UnloadRecordedAssetBundles();

    public GameObject Instantiate(GameObject template, GameObject? parent, bool instantiateInWorldSpace)
    {
        ArgumentNullException.ThrowIfNull(template);
        // With no parent a root copy is already the wanted result, so only a parented world-space
        // copy needs the second step below.
        if (parent == null || !instantiateInWorldSpace)
            return mManager.Scene.Instantiate(template, parent);
        // Made as a root, so the template's placement is a world placement, then moved keeping it.
        GameObject copy = mManager.Scene.Instantiate(template);
        copy.SetParent(parent, true);
        return copy;
    }

    private IEnumerator Load(AssetLoad operation, string bundleName, string assetName, Type type)
    {
        try
        {
            LoadAssetBundleOperation bundle = mManager.LoadAssetBundleAsync(bundleName, false);
            yield return bundle;
            operation.Result = mManager.LoadAsset(bundleName, assetName, type);
        }
        finally
        {
            // Reached also when a step above throws, so whoever waits on the operation is
            // released; Result is then still null.
            operation.Done = true;
        }
    }

    private sealed class AssetLoad : AssetLoadOperation
    {
        public object? Result { get; set; }

        public bool Done { get; set; }

        /// <summary>
        /// Null both while loading and after a load that gave nothing; only IsDone tells the two
        /// apart.
        /// </summary>
        public override object? Asset => Result;

        public override bool IsDone => Done;
    }
}
