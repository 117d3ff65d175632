namespace Client.App;

/// <summary>The total size of an update that waits for the user's consent.</summary>
public delegate void UpdateNeeded(uint totalSize);

/// <summary>Progress of an update; the record is recycled when the handler returns, so copy what is needed.</summary>
public delegate void UpdateInfoHandler(UpdateInfo info);

/// <summary>One progress record of a bundle update, pooled.</summary>
public sealed class UpdateInfo
{
    private static readonly Stack<UpdateInfo> _cache = new();

    /// <summary>The bundle concerned; the empty text for the whole update.</summary>
    public string bundleName = "";
    public uint bundleSizeUpdated;
    public uint bundleSize;
    public uint totalSizeUpdated;
    public uint totalSize;
    public int numBundleUpdated;
    public int numBundle;

    public static UpdateInfo GetInfo() => _cache.TryPop(out UpdateInfo? info) ? info : new UpdateInfo();

    public UpdateInfo SetInfo(string bundleName, uint bundleSizeUpdated, uint bundleSize, uint totalSizeUpdated,
        uint totalSize, int numBundleUpdated, int numBundle)
    {
        this.bundleName = bundleName;
        this.bundleSizeUpdated = bundleSizeUpdated;
        this.bundleSize = bundleSize;
        this.totalSizeUpdated = totalSizeUpdated;
        this.totalSize = totalSize;
        this.numBundleUpdated = numBundleUpdated;
        this.numBundle = numBundle;
        return this;
    }

    public void Recycle() => _cache.Push(this);
}
