using Platform;

namespace Client.App;

/// <summary>A yieldable load of the asset manager; a frame task waits on it until <see cref="LoadOperation.IsDone"/>.</summary>
public abstract class AssetBundleLoadOperation : LoadOperation
{
}

/// <summary>The opening of one bundle. Done once it holds the bundle or the load ended without one.</summary>
public sealed class LoadAssetBundleOperation : AssetBundleLoadOperation
{
    private readonly string _bundleName;
    private AssetBundle? _bundle;
    private bool _forceDone;

    public LoadAssetBundleOperation(string bundleName, bool persistent)
    {
        _bundleName = bundleName;
        this.persistent = persistent;
    }

    public string bundleName => _bundleName;

    public bool persistent { get; set; }

    public override bool IsDone => _bundle != null || _forceDone;

    /// <summary>The bundle; null while loading and when it could not be opened.</summary>
    public AssetBundle? GetAssetBundle() => _bundle;

    public void ForceDone() => _forceDone = true;

    internal void SetAssetBundle(AssetBundle? bundle) => _bundle = bundle;
}

/// <summary>The load of one asset from a bundle. Done once it holds the asset or the load ended without one.</summary>
public sealed class LoadAssetOperation<T> : AssetBundleLoadOperation where T : class
{
    private readonly string _bundleName;
    private readonly string _assetName;
    private AssetBundle? _bundle;
    private T? _asset;
    private bool _ended;

    public LoadAssetOperation(string bundleName, string assetName)
    {
        _bundleName = bundleName;
        _assetName = assetName;
    }

    public string bundleName => _bundleName;

    public string assetName => _assetName;

    public override bool IsDone => _asset != null || _ended;

    /// <summary>The asset; null while loading and when the bundle or the asset is missing.</summary>
    public T? GetAsset() => _asset;

    internal AssetBundle? Bundle
    {
        get => _bundle;
        set => _bundle = value;
    }

    internal void SetAsset(T? asset) => _asset = asset;

    internal void End() => _ended = true;
}

/// <summary>The opening of a scene held by a bundle, after the bundle itself.</summary>
public sealed class LoadLevelOperation : AssetBundleLoadOperation
{
    private SceneOperation? _sceneLoadOperation;
    private bool _ended;

    public LoadLevelOperation(string bundleName, string levelName, bool additive)
    {
        this.bundleName = bundleName;
        this.levelName = levelName;
        this.additive = additive;
    }

    public string bundleName { get; }

    public string levelName { get; }

    public bool additive { get; }

    /// <summary>Done when the scene load has finished, or the load ended before one could start.</summary>
    public override bool IsDone => _sceneLoadOperation != null ? _sceneLoadOperation.IsDone : _ended;

    /// <summary>Progress of the scene load, 0 before it has begun.</summary>
    public float progress => _sceneLoadOperation?.Progress ?? 0;

    /// <summary>The scene load's failure, or null.</summary>
    public string? Error => _sceneLoadOperation?.Error;

    internal SceneOperation? SceneLoad
    {
        get => _sceneLoadOperation;
        set => _sceneLoadOperation = value;
    }

    internal void End() => _ended = true;
}
