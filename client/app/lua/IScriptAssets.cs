using Platform;

namespace Client.App;

/// <summary>An asynchronous asset load; <see cref="Asset"/> is set once it is done, null when nothing was found.</summary>
public abstract class AssetLoadOperation : LoadOperation
{
    public abstract object? Asset { get; }
}

/// <summary>
/// What the script host and the scripts' asset operations need of the bundle manager: the script modules, text
/// assets and templates of named bundles. Missing assets answer null, never an error.
/// </summary>
public interface IScriptAssets
{
    object? LoadAsset(string bundleName, string assetName, Type type);

    AssetLoadOperation LoadAssetAsync(string bundleName, string assetName, Type type);

    LoadOperation LoadAssetBundleAsync(string bundleName, bool persistent);

    void UnloadAssetBundle(string bundleName, bool includeObjects);

    /// <summary>Releases assets that nothing references any more.</summary>
    LoadOperation UnloadUnusedAssetsAsync();

    void StartAssetBundleRecording();

    void StopAssetBundleRecording();

    void UnloadRecordedAssetBundles();

    /// <summary>
    /// Copies a template: without a parent at the top of the hierarchy where the template stands; under a parent
    /// keeping its world placement when <paramref name="instantiateInWorldSpace"/>, its local one otherwise.
    /// </summary>
    GameObject Instantiate(GameObject template, GameObject? parent, bool instantiateInWorldSpace);
}

/// <summary>
/// Bundles as folders: the asset "a.lua" of the bundle "script_lua" is the file script_lua/a.lua under the root.
/// Serves text assets only; bundles count as loaded at once and hold no templates.
/// </summary>
public sealed class FolderScriptAssets(string root) : IScriptAssets
{
    public string Root { get; } = root ?? throw new ArgumentNullException(nameof(root));

    public object? LoadAsset(string bundleName, string assetName, Type type)
    {
        if (type != typeof(TextAsset) && type != typeof(object))
            return null;
        string? path = PathOf(bundleName, assetName);
        return path != null && File.Exists(path) ? new TextAsset(assetName, File.ReadAllBytes(path)) : null;
    }

    public AssetLoadOperation LoadAssetAsync(string bundleName, string assetName, Type type)
        => new Done(LoadAsset(bundleName, assetName, type));

    public LoadOperation LoadAssetBundleAsync(string bundleName, bool persistent) => new Done(null);

    public void UnloadAssetBundle(string bundleName, bool includeObjects) { }

    public LoadOperation UnloadUnusedAssetsAsync() => new Done(null);

    public void StartAssetBundleRecording() { }

    public void StopAssetBundleRecording() { }

    public void UnloadRecordedAssetBundles() { }

    public GameObject Instantiate(GameObject template, GameObject? parent, bool instantiateInWorldSpace)
        => throw new NotSupportedException("a folder of bundles holds no templates");

    /// <summary>Null for names that would leave the root: the names come from downloaded scripts.</summary>
    private string? PathOf(string bundleName, string assetName)
    {
        if (!IsPlainName(bundleName) || !IsPlainName(assetName))
            return null;
        return Path.Combine(Root, bundleName, assetName);
    }

    private static bool IsPlainName(string name)
        => name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0', ':']) < 0;

    private sealed class Done(object? asset) : AssetLoadOperation
    {
        public override object? Asset { get; } = asset;

        public override bool IsDone => true;
    }
}
