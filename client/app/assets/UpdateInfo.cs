namespace Client.App;

/// <summary>The total size of an update that waits for the user's consent.</summary>
public delegate void UpdateNeeded(uint totalSize);

/// <summary>Progress of an update; the record is recycled when the handler returns, so copy what is needed.</summary>
public delegate void UpdateInfoHandler(UpdateInfo info);

/// <summary>One progress record of a bundle update, pooled.</summary>
public sealed class UpdateInfo
{
    private static readonly Stack<UpdateInfo> CACHE = new();

    /// <summary>The bundle concerned; the empty text for the whole update.</summary>
    public string BundleName = "";
    public uint BundleSizeUpdated;
    public uint BundleSize;
    public uint TotalSizeUpdated;
    public uint TotalSize;
    public int NumBundleUpdated;
    public int NumBundle;

    public static UpdateInfo GetInfo() => CACHE.TryPop(out UpdateInfo? info) ? info : new UpdateInfo();

    public UpdateInfo SetInfo(string bundleName, uint bundleSizeUpdated, uint bundleSize, uint totalSizeUpdated,
        uint totalSize, int numBundleUpdated, int numBundle)
    {
        this.BundleName = bundleName;
        this.BundleSizeUpdated = bundleSizeUpdated;
        this.BundleSize = bundleSize;
        this.TotalSizeUpdated = totalSizeUpdated;
        this.TotalSize = totalSize;
        this.NumBundleUpdated = numBundleUpdated;
        this.NumBundle = numBundle;
        return this;
    }

    public void Recycle() => CACHE.Push(this);
}
