using Platform;

namespace Client.App;

/// <summary>A yieldable load of the asset manager; a frame task waits on it until <see cref="LoadOperation.IsDone"/>.</summary>
public abstract class AssetBundleLoadOperation : LoadOperation
{
}

/// <summary>The opening of one bundle. Done once it holds the bundle or the load ended without one.</summary>
public sealed class LoadAssetBundleOperation : AssetBundleLoadOperation
{
    private readonly string mBundleName;
    private AssetBundle? mBundle;
    private bool mForceDone;

    public LoadAssetBundleOperation(string bundleName, bool persistent)
    {
        mBundleName = bundleName;
        this.persistent = persistent;
    }

    public string bundleName => mBundleName;

    public bool persistent { get; set; }

    public override bool IsDone => mBundle != null || mForceDone;

    /// <summary>The bundle; null while loading and when it could not be opened.</summary>
    public AssetBundle? GetAssetBundle() => mBundle;

    public void ForceDone() => mForceDone = true;

    internal void SetAssetBundle(AssetBundle? bundle) => mBundle = bundle;
}

/// <summary>The load of one asset from a bundle. Done once it holds the asset or the load ended without one.</summary>
public sealed class LoadAssetOperation<T> : AssetBundleLoadOperation where T : class
{
    private readonly string mBundleName;
    private readonly string mAssetName;
    private AssetBundle? mBundle;
    private T? mAsset;
    private bool mEnded;

    public LoadAssetOperation(string bundleName, string assetName)
    {
        mBundleName = bundleName;
        mAssetName = assetName;
    }

    public string bundleName => mBundleName;

    public string assetName => mAssetName;

    public override bool IsDone => mAsset != null || mEnded;

    /// <summary>The asset; null while loading and when the bundle or the asset is missing.</summary>
    public T? GetAsset() => mAsset;

    internal AssetBundle? Bundle
    {
        get => mBundle;
        set => mBundle = value;
    }

    internal void SetAsset(T? asset) => mAsset = asset;

    internal void End() => mEnded = true;
}

/// <summary>The opening of a scene held by a bundle, after the bundle itself.</summary>
public sealed class LoadLevelOperation : AssetBundleLoadOperation
{
    private SceneOperation? mSceneLoadOperation;
    private bool mEnded;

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
    public override bool IsDone => mSceneLoadOperation != null ? mSceneLoadOperation.IsDone : mEnded;

    /// <summary>Progress of the scene load, 0 before it has begun.</summary>
    public float progress => mSceneLoadOperation?.Progress ?? 0;

    /// <summary>The scene load's failure, or null.</summary>
    public string? Error => mSceneLoadOperation?.Error;

    internal SceneOperation? SceneLoad
    {
        get => mSceneLoadOperation;
        set => mSceneLoadOperation = value;
    }

    internal void End() => mEnded = true;
}
