using System.Text;
using IM;
using Platform;

namespace Client.App;

/// <summary>
/// The single door to the asset bundles. This part holds the version file and the bundle table built from it:
/// which copy of the version file is in force, bundle paths, language variants and asset references.
/// </summary>
public sealed partial class GameAssetManager : ComponentSingleton<GameAssetManager>
{
    /// <summary>Relative path of the version file, in the package's resources and in the data folder.</summary>
    public const string VERSION_FILE_PATH = AssetNames.VERSION_FILE_PATH;

    /// <summary>Separator of asset references: bundle name, "^", asset name.</summary>
    public const char ASSET_SEPERATOR = AssetNames.ASSET_SEPERATOR;

    /// <summary>File extension of every bundle file and of the version file.</summary>
    public static readonly string Suffix = AssetNames.BUNDLE_SUFFIX;

    private static readonly UTF8Encoding UTF8 = new(false);
    private static readonly UTF8Encoding STRICT_UTF8 = new(false, true);

    private static readonly FlowStatic<string> VERSION_FILE_KEY = new(AssetNames.DEFAULT_VERSION_FILE_KEY);

    /// <summary>
    /// Key of the version file and of encrypted bundles; a build setting, shared with the update server's files.
    /// The empty text means plain files.
    /// </summary>
    public static string VersionFileKey
    {
        get => VERSION_FILE_KEY.Value;
        set => VERSION_FILE_KEY.Value = value;
    }

    private static readonly FlowStatic<string> LOCALIZE_EXTENSION = new("");

    /// <summary>Language suffix of localised bundle names ("en", "zh_cn", "zh_hk"), or the empty text.</summary>
    public static string LocalizeExtension
    {
        get => LOCALIZE_EXTENSION.Value;
        set => LOCALIZE_EXTENSION.Value = value;
    }

    private VersionConfig? mLocalVersionConfig;
    private string mLocalVersionFileRelativePath = VERSION_FILE_PATH;
    private Dictionary<string, BundleInfo> mBundleInfoDict = new(StringComparer.Ordinal);
    private string mCipherKey = "";
    private int mVersionNumber;
    private readonly HashSet<string> mLocalizedBundleSet = new(StringComparer.Ordinal);

    /// <summary>The app's writable data folder; downloads and the updated version file live here.</summary>
    public string DataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>The package's read-only folder of bundled files.</summary>
    public string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The package's resources; the package copy of the version file is read from here.</summary>
    public IResourceSource Resources { get; set; } = new FolderTextAssetSource(Path.Combine(AppContext.BaseDirectory, "Resources"));

    /// <summary>The version record in force since <see cref="Init(string, string)"/>; null before.</summary>
    public VersionConfig? localVersionConfig => mLocalVersionConfig;

    public int versionNumber => mVersionNumber;

    /// <summary>Stores the key and loads the version file; throws <see cref="VersionFileException"/> when it is unusable.</summary>
    public void Init(string localVersionFilePath, string cipherKey)
    {
        ArgumentNullException.ThrowIfNull(localVersionFilePath);
        mCipherKey = cipherKey ?? "";
        LoadLocalVersionFile(localVersionFilePath);
    }

    /// <summary>
    /// Chooses the record in force: the data folder's copy unless it is older than the package's, in which case
    /// the downloads beside it are stale and are removed. A data-folder copy that cannot be read is treated the
    /// same way, so that a damaged download never blocks start-up.
    /// </summary>
    public void LoadLocalVersionFile(string relativeFilePath)
    {
        ArgumentNullException.ThrowIfNull(relativeFilePath);
        if (!VersionConfig.IsSafeRelativePath(relativeFilePath))
            throw new ArgumentException(string.Format("illegal version file path \"{0}\"", relativeFilePath), nameof(relativeFilePath));
        mLocalVersionFileRelativePath = relativeFilePath;
        string persistedPath = GetUpdatedVersionFilePath();

        VersionConfig? persisted = null;
        Dictionary<string, BundleInfo>? persistedTable = null;
        bool damaged = false;
        if (File.Exists(persistedPath))
        {
            try
            {
                persisted = ParseVersionConfig(BoundedFile.Read(persistedPath, DEFAULT_MAX_VERSION_FILE_BYTES));
                persistedTable = persisted.CreateDictionary();
            }
            catch (Exception e) when (e is VersionFileException or IOException or UnauthorizedAccessException)
            {
                LogManager.Common.Error("Updated version file {0} is unusable, the package's is used: {1}", persistedPath, e.Message);
                persisted = null;
                damaged = true;
            }
        }

        byte[]? packageBytes;
        try
        {
            packageBytes = LoadFile(relativeFilePath, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new VersionFileException(e.Message);
        }
        if (packageBytes == null)
            throw new VersionFileException(string.Format("the package has no version file \"{0}\"", relativeFilePath));
        VersionConfig package;
        try
        {
            package = ParseVersionConfig(packageBytes);
        }
        catch (VersionFileException e)
        {
            throw new VersionFileException(string.Format("package version file \"{0}\": {1}", relativeFilePath, e.Message), e);
        }

        VersionConfig chosen;
        Dictionary<string, BundleInfo> table;
        if (persisted != null && persistedTable != null && persisted.versionNum >= package.versionNum)
        {
            chosen = persisted;
            table = persistedTable;
        }
        else
        {
            // Downloads made for an older or unreadable record would shadow the package's bundles.
            if (persisted != null || damaged) ClearVersionFileFolder(persistedPath);
            chosen = package;
            try
            {
                table = package.CreateDictionary();
            }
            catch (VersionFileException e)
            {
                throw new VersionFileException(string.Format("package version file \"{0}\": {1}", relativeFilePath, e.Message), e);
            }
        }
        mLocalVersionConfig = chosen;
        try
        {
            Directory.CreateDirectory(DataFolderPath(chosen.bundleRelativePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The installed bundles still serve; only downloads need the folder, and they fail with their own reason.
            LogManager.Common.Error("The download folder {0} cannot be made: {1}", DataFolderPath(chosen.bundleRelativePath), e.Message);
        }
        ApplyBundleTable(chosen, table);
    }

    /// <summary>Makes the table of <paramref name="vc"/> the one in force, with its version number and variants.</summary>
    private void ApplyBundleTable(VersionConfig vc, Dictionary<string, BundleInfo> table)
    {
        mBundleInfoDict = table;
        mVersionNumber = vc.versionNum;
        FetchAllLocalizedAssetBundleNames();
    }

    /// <summary>Plain UTF-8 JSON without a key, else its XXTEA encryption; throws <see cref="VersionFileException"/>.</summary>
    public VersionConfig ParseVersionConfig(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        byte[] plain = data;
        if (mCipherKey.Length > 0)
            plain = Xxtea.Decrypt(data, mCipherKey) ?? throw new VersionFileException("the version file cannot be decrypted");
        ReadOnlySpan<byte> span = plain;
        // Editors may save a byte-order mark; it is not part of the JSON text.
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        string text;
        try
        {
            text = STRICT_UTF8.GetString(span);
        }
        catch (DecoderFallbackException e)
        {
            throw new VersionFileException("the version file is not UTF-8 text", e);
        }
        return VersionConfig.FromJson(text);
    }

    /// <summary>Replaces the data folder's version file whole; a crash mid-way leaves the old one.</summary>
    public void SaveVersionConfig(VersionConfig vc)
    {
        ArgumentNullException.ThrowIfNull(vc);
        byte[] bytes = UTF8.GetBytes(vc.ToJson());
        if (mCipherKey.Length > 0) bytes = Xxtea.Encrypt(bytes, mCipherKey);
        string path = GetUpdatedVersionFilePath();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>XXTEA decryption of a bundle file with the version file's key; null when it does not decrypt.</summary>
    public byte[]? Decrypt(byte[] data) => Xxtea.Decrypt(data, mCipherKey);

    public string GetUpdatedVersionFilePath() => DataFolderPath(mLocalVersionFileRelativePath + Suffix);

    public string GetInPackagePath(string name) => Path.Combine(StreamingAssetsPath, BundleFile(name));

    public string GetUpdatedPath(string name) => Path.Combine(DataPath, BundleFile(name));

    /// <summary>The localised name: base name plus "." and the language suffix when the base has variants.</summary>
    public string GetBundleName(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        if (bundleName.Contains('.') || !mLocalizedBundleSet.Contains(bundleName)) return bundleName;
        return bundleName + "." + LocalizeExtension;
    }

    /// <summary>Rebuilds the set of base names that have language variants.</summary>
    public void FetchAllLocalizedAssetBundleNames()
    {
        mLocalizedBundleSet.Clear();
        foreach (string name in mBundleInfoDict.Keys)
        {
            int dot = name.IndexOf('.');
            if (dot >= 0) mLocalizedBundleSet.Add(name[..dot]);
        }
    }

    public bool AssetBundleExists(string bundleName) => mBundleInfoDict.ContainsKey(GetBundleName(bundleName));

    /// <summary>Size of the bundle file in bytes; 0 when it is not listed.</summary>
    public uint GetAssetBundleSize(string bundleName) =>
        mBundleInfoDict.TryGetValue(GetBundleName(bundleName), out BundleInfo? info) ? info.size : 0;

    /// <summary>The entry of a localised bundle name, or null.</summary>
    internal BundleInfo? GetBundleInfo(string bundleName) =>
        mBundleInfoDict.TryGetValue(bundleName, out BundleInfo? info) ? info : null;

    /// <summary>Splits "bundle^asset"; anything but exactly one separator gives false and two empty texts.</summary>
    public static bool ResolveAssetPath(string path, out string folder, out string asset)
    {
        string[] parts = (path ?? "").Split(ASSET_SEPERATOR);
        if (parts.Length == 2)
        {
            folder = parts[0];
            asset = parts[1];
            return true;
        }
        folder = "";
        asset = "";
        return false;
    }

    /// <summary>A package resource's bytes, or a file's whole content; null when it is not there.</summary>
    public byte[]? LoadFile(string path, bool fromResourcesPath)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (fromResourcesPath) return Resources.LoadTextResource(path)?.Bytes;
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    private string BundleRelativePath => mLocalVersionConfig?.bundleRelativePath ?? "";

    // Without a bundle folder a leading "/" would make the joined path absolute.
    private string BundleFile(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string folder = BundleRelativePath;
        return folder.Length == 0 ? name + Suffix : folder + "/" + name + Suffix;
    }

    private string DataFolderPath(string relative) => DataPath + "/" + relative;

    /// <summary>Deletes every file and sub-folder beside the data folder's version file, never the data folder itself.</summary>
    private void ClearVersionFileFolder(string versionFilePath)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(versionFilePath));
        if (folder == null || !Directory.Exists(folder)) return;
        if (Path.TrimEndingDirectorySeparator(folder) == Path.TrimEndingDirectorySeparator(Path.GetFullPath(DataPath)))
        {
            File.Delete(versionFilePath);
            return;
        }
        foreach (string file in Directory.GetFiles(folder)) File.Delete(file);
        foreach (string dir in Directory.GetDirectories(folder))
        {
            // A link is removed as a link; what it points to is not ours to delete.
            if (new DirectoryInfo(dir).LinkTarget != null) Directory.Delete(dir);
            else Directory.Delete(dir, recursive: true);
        }
    }
}
