using System.Collections;
using System.Security.Cryptography;
using Client.Net;
using Platform;

namespace Client.App;

/// <summary>
/// Hot update of bundles: the server's version file is compared with the local record, the changed bundles are
/// downloaded beside it (at most six at a time) into temporary files, verified against their MD5, moved into the
/// data folder and recorded at once, so an interrupted update resumes with what is still missing. Downloaded files
/// are only ever opened as bundles; nothing in them is run.
/// </summary>
public sealed partial class GameAssetManager
{
    private const int MAX_TRANSFERS = 6;

    public static readonly TimeSpan DEFAULT_UPDATE_CONNECT_TIMEOUT = TimeSpan.FromSeconds(15);
    public static readonly TimeSpan DEFAULT_UPDATE_SILENCE_TIMEOUT = TimeSpan.FromSeconds(30);

    /// <summary>4 MiB: a record of ten thousand bundles stays under 2 MiB.</summary>
    public const long DEFAULT_MAX_VERSION_FILE_BYTES = 4L << 20;

    private static readonly WaitForFixedUpdate TRANSFER_POLL = new();

    private VersionConfig? mRemoteVersionConfig;
    private string mRemoteVersionFileURL = "";
    private List<BundleInfo> mUpdateList = new(16);
    private bool mUpdatingPermitted;
    private int mUpdatingIndex;
    private uint mTotalSizeUpdated;
    private uint mTotalSize;
    private int mNumBundlesUpdated;
    private bool mUpdateFinished;
    private bool mUpdateFailed;
    private bool mHasUpdateList;

    public event UpdateNeeded? OnUpdateNeeded;
    public event UpdateInfoHandler? OnOneUpdateStart;

    /// <summary>Not raised: progress inside one transfer is not reported.</summary>
    public event UpdateInfoHandler? OnOneUpdating
    {
        add { }
        remove { }
    }

    public event UpdateInfoHandler? OnOneUpdated;
    public event UpdateInfoHandler? OnAllUpdated;
    public event UpdateInfoHandler? OnUpdateFailed;
    public event UpdateInfoHandler? OnOneVerifying;
    public event UpdateInfoHandler? OnOneVerified;

    /// <summary>How long a version file or bundle request waits for the server's answer before it fails.</summary>
    public TimeSpan UpdateConnectTimeout { get; set; } = DEFAULT_UPDATE_CONNECT_TIMEOUT;

    /// <summary>How long a transfer may go without receiving a byte before it fails.</summary>
    public TimeSpan UpdateSilenceTimeout { get; set; } = DEFAULT_UPDATE_SILENCE_TIMEOUT;

    /// <summary>The largest version file read from the server; a larger one fails the check as it arrives.</summary>
    public long MaxVersionFileBytes { get; set; } = DEFAULT_MAX_VERSION_FILE_BYTES;

    /// <summary>The server's record of the last successful version check, or null.</summary>
    public VersionConfig? remoteVersionConfig => mRemoteVersionConfig;

    public int CountToUpdate => mHasUpdateList ? mUpdateList.Count : 0;

    /// <summary>The version file's address as the last check was given it (without ".bytes"), empty before one.</summary>
    public string RemoteVersionFileUrl =>
        mRemoteVersionFileURL.EndsWith(Suffix, StringComparison.Ordinal) ? mRemoteVersionFileURL[..^Suffix.Length] : mRemoteVersionFileURL;

    public bool UpdateFinished => mUpdateFinished;

    public bool UpdateFailed => mUpdateFailed;

    /// <summary>An update completed with bundles downloaded; the app restarts to load them.</summary>
    public bool RestartNeeded => mUpdateFinished && mNumBundlesUpdated > 0;

    public void CheckUpdate(string remoteVersionFileUrl) => LoadRemoteVersionFile(remoteVersionFileUrl);

    public void LoadRemoteVersionFile(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        mRemoteVersionFileURL = url + Suffix;
        mUpdateFinished = false;
        StartCoroutine(LoadRemoteVersionFileHandler(HttpRequest.Get(mRemoteVersionFileURL, null,
            new HttpLimits(MaxVersionFileBytes, UpdateConnectTimeout, UpdateSilenceTimeout))));
    }

    public void StartUpdating() => mUpdatingPermitted = true;

    public bool NeedUpdate()
    {
        if (mLocalVersionConfig == null || mRemoteVersionConfig == null)
            return false;
        return mLocalVersionConfig.versionNum < mRemoteVersionConfig.versionNum || mLocalVersionConfig.needFixBundles;
    }

    public void ResetUpdateStatusFields()
    {
        mUpdateFailed = false;
        mTotalSize = 0;
        mNumBundlesUpdated = 0;
        mUpdatingIndex = 0;
        mTotalSizeUpdated = 0;
    }

    private IEnumerator LoadRemoteVersionFileHandler(HttpRequest request)
    {
        using (request)
        {
            while (!request.IsDone)
                yield return null;
            if (!request.Succeeded || request.Data == null)
            {
                Logs.Res.Error("Version file request {0} failed: {1}", request.Url, request.Error);
                FinishUpdate(false);
                yield break;
            }
            VersionConfig remote;
            try
            {
                remote = ParseVersionConfig(request.Data);
                // Names are checked by the parser: none may lead out of the data folder.
                remote.CreateDictionary();
            }
            catch (VersionFileException e)
            {
                Logs.Res.Error("Version file {0} is unusable: {1}", request.Url, e.Message);
                FinishUpdate(false);
                yield break;
            }
            mRemoteVersionConfig = remote;
        }

        if (!NeedUpdate())
        {
            FinishUpdate(true);
            yield break;
        }
        ResetUpdateStatusFields();
        mUpdatingPermitted = false;
        MakeUpdateList();
        if (mTotalSize != 0)
        {
            OnUpdateNeeded?.Invoke(mTotalSize);
            while (!mUpdatingPermitted)
                yield return null;
        }
        int transfers = Math.Max(1, Math.Min(mUpdateList.Count, MAX_TRANSFERS));
        for (int i = 0; i < transfers; i++)
            UpdateFile();
    }

    /// <summary>The bundles of the server's record that the local one lacks or holds with another MD5.</summary>
    public void MakeUpdateList()
    {
        mUpdateList = new List<BundleInfo>(16);
        mHasUpdateList = true;
        if (mRemoteVersionConfig?.bundles == null)
            return;
        Dictionary<string, BundleInfo> local = LocalEntries();
        foreach (BundleInfo remote in mRemoteVersionConfig.bundles)
        {
            if (local.TryGetValue(remote.name, out BundleInfo? have) && have.md5 == remote.md5)
                continue;
            mUpdateList.Add(remote);
            mTotalSize = AddSize(mTotalSize, remote.size);
        }
    }

    /// <summary>Starts the next transfer, or completes the update once every bundle has arrived.</summary>
    public void UpdateFile()
    {
        if (mUpdatingIndex < mUpdateList.Count)
        {
            StartCoroutine(DownloadUpdateFileHandler(mUpdatingIndex));
            mUpdatingIndex++;
            return;
        }
        if (mNumBundlesUpdated != mUpdateList.Count || mRemoteVersionConfig == null)
            return;
        VersionConfig remote = mRemoteVersionConfig;
        SaveVersionConfig(remote);
        mLocalVersionConfig = remote;
        ApplyBundleTable(remote, remote.CreateDictionary());
        FinishUpdate(true);
    }

    private IEnumerator DownloadUpdateFileHandler(int bundleIndex)
    {
        BundleInfo entry = mUpdateList[bundleIndex];
        Raise(OnOneUpdateStart, entry.name, 0, entry.size, mTotalSizeUpdated, mTotalSize, mNumBundlesUpdated, mUpdateList.Count);

        string relative = mRemoteVersionConfig!.bundleRelativePath;
        string target = DataFolderPath(relative.Length == 0 ? entry.name + Suffix : relative + "/" + entry.name + Suffix);
        string temp = target + ".tmp";
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);

        // A download is stopped as soon as it passes the size the version file states; the answer must announce its
        // length, and the bytes that arrive must be that size before the MD5 is asked.
        HttpRequest request = HttpRequest.Get(BundleUrl(entry.name), temp,
            new HttpLimits(entry.size, UpdateConnectTimeout, UpdateSilenceTimeout, LengthRequired: true));
        try
        {
            while (!request.IsDone)
                yield return TRANSFER_POLL;
            if (!request.Succeeded)
            {
                Logs.Res.Error("Bundle {0} download failed: {1}", entry.name, request.Error);
                mUpdateFailed = true;
                Raise(OnUpdateFailed, entry.name, entry.size, entry.size, AddSize(mTotalSizeUpdated, entry.size),
                    mTotalSize, mNumBundlesUpdated, mUpdateList.Count);
                yield break;
            }

            if (request.BytesRead != entry.size)
            {
                Logs.Res.Error("Bundle {0} download failed: {1} bytes arrived, the version file lists {2}", entry.name, request.BytesRead, entry.size);
                TryDelete(temp);
                mUpdateFailed = true;
                Raise(OnUpdateFailed, entry.name, entry.size, entry.size, AddSize(mTotalSizeUpdated, entry.size),
                    mTotalSize, mNumBundlesUpdated, mUpdateList.Count);
                yield break;
            }

            mTotalSizeUpdated = AddSize(mTotalSizeUpdated, entry.size);
            if (!VerifyDownloadedFile(temp, entry.md5))
            {
                Logs.Res.Error("Bundle {0} fails its MD5 check", entry.name);
                TryDelete(temp);
                mUpdateFailed = true;
                Raise(OnUpdateFailed, entry.name, entry.size, entry.size, mTotalSizeUpdated, mTotalSize,
                    mNumBundlesUpdated, mUpdateList.Count);
                StopAllCoroutines();
                yield break;
            }

            File.Move(temp, target, overwrite: true);
            UpdateLocalVersionConfig(entry);
            mNumBundlesUpdated++;
            Raise(OnOneUpdated, entry.name, entry.size, entry.size, mTotalSizeUpdated, mTotalSize,
                mNumBundlesUpdated - 1, mUpdateList.Count);
            UpdateFile();
        }
        finally
        {
            // A stopped task must not leave its transfer running.
            if (!request.IsDone)
                request.Abort();
        }
    }

    /// <summary>Records a verified download in the local record and saves it; the version number stays old until
    /// the whole update completes.</summary>
    public void UpdateLocalVersionConfig(BundleInfo downloadedBundle)
    {
        ArgumentNullException.ThrowIfNull(downloadedBundle);
        VersionConfig local = mLocalVersionConfig ?? throw new InvalidOperationException("no local version record");
        local.bundles ??= [];
        BundleInfo? have = local.bundles.Find(b => b.name == downloadedBundle.name);
        if (have == null)
        {
            local.bundles.Add(new BundleInfo
            {
                name = downloadedBundle.name,
                md5 = downloadedBundle.md5,
                encrypted = downloadedBundle.encrypted,
                size = downloadedBundle.size,
            });
        }
        else
        {
            have.size = downloadedBundle.size;
            have.md5 = downloadedBundle.md5;
            have.encrypted = downloadedBundle.encrypted;
        }
        SaveVersionConfig(local);
    }

    public void FinishUpdate(bool succeed)
    {
        int count = mHasUpdateList ? mUpdateList.Count : 0;
        if (succeed)
        {
            mUpdateFinished = true;
            Raise(OnAllUpdated, "", 1, 1, mTotalSizeUpdated, mTotalSize, mNumBundlesUpdated, count);
        }
        else
        {
            mUpdateFailed = true;
            Raise(OnUpdateFailed, "", 1, 1, mTotalSizeUpdated, mTotalSize, mNumBundlesUpdated, count);
        }
    }

    public static bool CheckByteMd5(byte[] data, string md5)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.ToHexStringLower(MD5.HashData(data)) == md5;
    }

    public static bool VerifyDownloadedFile(string filePath, string md5)
    {
        using FileStream file = File.OpenRead(filePath);
        return Convert.ToHexStringLower(MD5.HashData(file)) == md5;
    }

    /// <summary>Checks the bundles on disk against the server's record of the last check; a damaged one gets its
    /// local MD5 blanked so that the next check downloads it.</summary>
    public bool VerifyLocalBundles()
    {
        List<BundleInfo>? remote = mRemoteVersionConfig?.bundles;
        if (remote == null || remote.Count == 0)
            return true;
        Dictionary<string, BundleInfo> local = LocalEntries();
        bool ok = true;
        for (int i = 0; i < remote.Count; i++)
        {
            BundleInfo entry = remote[i];
            Raise(OnOneVerifying, entry.name, 0, 0, 0, 0, i + 1, remote.Count);
            string updated = GetUpdatedPath(entry.name);
            string path = File.Exists(updated) ? updated : GetInPackagePath(entry.name);
            if (File.Exists(path) && !VerifyDownloadedFile(path, entry.md5))
            {
                if (local.TryGetValue(entry.name, out BundleInfo? have))
                    have.md5 = "";
                ok = false;
            }
            Raise(OnOneVerified, entry.name, 0, 0, 0, 0, i + 1, remote.Count);
        }
        return ok;
    }

    /// <summary>Verifies the bundles and, when one is damaged, forces a download through a new version check.</summary>
    public void CheckHotfixBundles(string remoteVersionFileUrl)
    {
        if (VerifyLocalBundles())
            return;
        VersionConfig local = mLocalVersionConfig ?? throw new InvalidOperationException("no local version record");
        local.needFixBundles = true;
        SaveVersionConfig(local);
        LoadRemoteVersionFile(remoteVersionFileUrl);
    }

    /// <summary>The bundle file beside the server's version file; dot segments are resolved as URLs do.</summary>
    internal string BundleUrl(string name)
    {
        string escaped = string.Join('/', name.Split('/').Select(Uri.EscapeDataString));
        return new Uri(new Uri(mRemoteVersionFileURL), escaped + Suffix).AbsoluteUri;
    }

    private Dictionary<string, BundleInfo> LocalEntries()
    {
        var entries = new Dictionary<string, BundleInfo>(StringComparer.Ordinal);
        foreach (BundleInfo bundle in mLocalVersionConfig?.bundles ?? [])
            entries.TryAdd(bundle.name, bundle);
        return entries;
    }

    private static void Raise(UpdateInfoHandler? handler, string bundleName, uint bundleSizeUpdated, uint bundleSize,
        uint totalSizeUpdated, uint totalSize, int numBundleUpdated, int numBundle)
    {
        UpdateInfo info = UpdateInfo.GetInfo().SetInfo(bundleName, bundleSizeUpdated, bundleSize, totalSizeUpdated,
            totalSize, numBundleUpdated, numBundle);
        try
        {
            handler?.Invoke(info);
        }
        finally
        {
            info.Recycle();
        }
    }

    private static uint AddSize(uint a, uint b) => b > uint.MaxValue - a ? uint.MaxValue : a + b;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // The next attempt replaces it.
        }
    }
}
