/*
 * Passes the scripts' asset requests to LuaManager.Assets, which is read anew for each request, so
 * a source set later serves the next one. Both prefab paths, immediate and stepped, end in the
 * same private Instantiate.
 */
using System.Collections;
using Client.App;
using Platform;

namespace LuaScript;

/// <summary>
/// The scripts' asset operations. The asynchronous ones are routines that do nothing until a frame task steps
/// them (see <see cref="LuaCoroutine.YieldAndCallback"/>); each is single-use.
/// </summary>
public static class LuaAssetOperator
{
    /// <summary>
    /// Null when the lookup yields nothing or something other than a TextAsset; the two cases look
    /// alike to the caller.
    /// </summary>
    public static byte[]? ReadTextAsset(string bundleName, string assetName)
        => (LuaManager.Assets.LoadAsset(bundleName, assetName, typeof(TextAsset)) as TextAsset)?.Bytes;

    public static IEnumerator LoadAssetBundleAsync(string bundleName, bool persistent)
    {
        yield return LuaManager.Assets.LoadAssetBundleAsync(bundleName, persistent);
    }

    public static GameObject? InstantiatePrefab(string bundleName, string name, GameObject? parent = null, bool instantiateInWorldSpace = false)
        => Instantiate(LuaManager.Assets.LoadAsset(bundleName, name, typeof(GameObject)), parent, instantiateInWorldSpace);

    public static IEnumerator InstantiatePrefabAsync(string bundleName, string name, Action<GameObject?> onInstantiateComplete,
        GameObject? parent = null, bool instantiateInWorldSpace = false)
    {
        // Checked outside the iterator: inside Run it would wait for the first step, and a null
        // callback would not fail at the call.
        ArgumentNullException.ThrowIfNull(onInstantiateComplete);
        return Run();

        IEnumerator Run()
        {
            AssetLoadOperation load = LuaManager.Assets.LoadAssetAsync(bundleName, name, typeof(GameObject));
            yield return load;
            // Reached once the wait on the load ends; a result that is not a GameObject still
            // calls back, with null.
            onInstantiateComplete(Instantiate(load.Asset, parent, instantiateInWorldSpace));
        }
    }

    public static object? LoadAsset(string bundleName, string assetName, Type type)
        => LuaManager.Assets.LoadAsset(bundleName, assetName, type);

    public static void UnloadAssetBundle(string bundleName, bool includeObjects)
        => LuaManager.Assets.UnloadAssetBundle(bundleName, includeObjects);

    /// <summary>
    /// Runs on the LuaManager component and returns without waiting for the unload; yield
    /// UnloadUnusedAssetsAsync instead to continue after it.
    /// </summary>
    public static void UnloadUnusedAssets() => LuaManager.Instance.StartCoroutine(UnloadUnusedAssetsAsync());

    public static IEnumerator UnloadUnusedAssetsAsync()
    {
        yield return LuaManager.Assets.UnloadUnusedAssetsAsync();
    }

    public static void StartRecording() => LuaManager.Assets.StartAssetBundleRecording();

    public static void StopRecording() => LuaManager.Assets.StopAssetBundleRecording();

    public static void UnloadRecordedAssetBundles() => LuaManager.Assets.UnloadRecordedAssetBundles();

    /// <summary>
    /// The type pattern also rejects null, so a failed load never reaches the asset source's
    /// Instantiate.
    /// </summary>
    private static GameObject? Instantiate(object? template, GameObject? parent, bool instantiateInWorldSpace)
        => template is GameObject prefab ? LuaManager.Assets.Instantiate(prefab, parent, instantiateInWorldSpace) : null;
}
