using System.Security.Cryptography;
using System.Text;
using Client.App;
using Platform;

namespace ContentBuilder;

/// <summary>
/// A part of the default content that lives in bundles (art, sounds, scripts, templates). Every non-abstract
/// implementation in this assembly with a public parameterless constructor is run by <see cref="Install.Build"/>,
/// in ordinal order of its full type name, so adding a generator needs no edit elsewhere.
/// </summary>
public interface IContentGenerator
{
    void Add(ContentBundles bundles);
}

/// <summary>The bundles of the default install being built, by name.</summary>
public sealed class ContentBundles
{
    private readonly SortedDictionary<string, AssetBundleBuilder> mBundles = new(StringComparer.Ordinal);

    /// <summary>The bundle of that name, made on first use.</summary>
    public AssetBundleBuilder this[string name]
    {
        get
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            if (!mBundles.TryGetValue(name, out AssetBundleBuilder? bundle))
                mBundles.Add(name, bundle = new AssetBundleBuilder(name));
            return bundle;
        }
    }

    public bool Contains(string name) => mBundles.ContainsKey(name);

    /// <summary>The bundles in ordinal order of their names.</summary>
    public IEnumerable<KeyValuePair<string, AssetBundleBuilder>> All => mBundles;
}

/// <summary>
/// The default install as the client's asset manager reads it: the bundles under "StreamingAssets/" + the bundle
/// folder, the version file "publish/vc" encrypted with the version-file key under "Resources/". The tables become
/// "config_table" and one "config_" bundle per table directory; the generators add the rest.
/// </summary>
public static class Install
{
    public const string STREAMING_FOLDER = "StreamingAssets";
    public const string RESOURCES_FOLDER = "Resources";
    public const string BUNDLE_FOLDER = "bundles";
    public const int VERSION = 1;

    /// <summary>The window's icon under <see cref="RESOURCES_FOLDER"/>: read before any bundle is.</summary>
    public const string ICON_FILE = "icon.png";

    /// <summary>Written last, so that an interrupted build is seen as stale: the builder's identity and the key.</summary>
    public const string STAMP_FILE = ".content-stamp";

    /// <summary>The folder the bundle files are written to, below <paramref name="installDir"/>.</summary>
    public static string BundleDir(string installDir) => Path.Combine(installDir, STREAMING_FOLDER, BUNDLE_FOLDER);

    /// <summary>True when <paramref name="installDir"/> holds an install made by this builder with this key.</summary>
    public static bool IsCurrent(string installDir, string versionKey)
    {
        string stamp = Path.Combine(installDir, STAMP_FILE);
        return File.Exists(stamp) && File.ReadAllText(stamp) == Stamp(versionKey);
    }

    /// <summary>Builds the whole default install into <paramref name="installDir"/> (the app's folder, or any other).</summary>
    public static void Build(string installDir, string versionKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(installDir);
        ArgumentNullException.ThrowIfNull(versionKey);
        Directory.CreateDirectory(installDir);
        File.Delete(Path.Combine(installDir, STAMP_FILE));
        var bundles = new ContentBundles();
        AddTables(bundles);
        foreach (IContentGenerator generator in Generators())
            generator.Add(bundles);

        string bundleDir = BundleDir(installDir);
        Directory.CreateDirectory(bundleDir);
        var keep = new HashSet<string>(StringComparer.Ordinal);
        var infos = new List<BundleInfo>();
        foreach (var (name, builder) in bundles.All)
        {
            byte[] bytes = builder.Build();
            string file = Path.Combine(bundleDir, name + AssetNames.BUNDLE_SUFFIX);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            WriteIfChanged(file, bytes);
            keep.Add(Path.GetFullPath(file));
            infos.Add(new BundleInfo
            {
                name = name,
                md5 = Convert.ToHexStringLower(MD5.HashData(bytes)),
                encrypted = false,
                size = (uint)bytes.Length,
            });
        }
        // Bundles dropped from the content must not linger in the install.
        foreach (string file in Directory.GetFiles(bundleDir, "*" + AssetNames.BUNDLE_SUFFIX, SearchOption.AllDirectories))
            if (!keep.Contains(Path.GetFullPath(file)))
                File.Delete(file);

        var version = new VersionConfig
        {
            versionNum = VERSION,
            appVersion = "1.0.0",
            bundleRelativePath = BUNDLE_FOLDER,
            bundles = infos,
        };
        byte[] json = Encoding.UTF8.GetBytes(version.ToJson());
        byte[] versionFile = versionKey.Length == 0 ? json : Xxtea.Encrypt(json, versionKey);
        string versionPath = Path.Combine(installDir, RESOURCES_FOLDER, AssetNames.VERSION_FILE_PATH + AssetNames.BUNDLE_SUFFIX);
        Directory.CreateDirectory(Path.GetDirectoryName(versionPath)!);
        WriteIfChanged(versionPath, versionFile);
        WriteIfChanged(Path.Combine(installDir, RESOURCES_FOLDER, ICON_FILE), UiSprites.WindowIcon());
        File.WriteAllText(Path.Combine(installDir, STAMP_FILE), Stamp(versionKey));
    }

    /// <summary>The generators of this assembly in the order <see cref="Build"/> runs them.</summary>
    public static IReadOnlyList<IContentGenerator> Generators() =>
        [.. typeof(Install).Assembly.GetTypes()
            .Where(t => typeof(IContentGenerator).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false }
                        && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (IContentGenerator)Activator.CreateInstance(t)!)];

    // The table pack laid out as the configuration loader reads it: root files in "config_table", each folder its
    // own "config_" bundle, assets named by file name without extension.
    private static void AddTables(ContentBundles bundles)
    {
        string temp = Path.Combine(Path.GetTempPath(), "content-tables-" + Guid.NewGuid().ToString("N"));
        try
        {
            DefaultContent.Build(temp);
            AddFolder(bundles[AssetNames.CONFIG_TABLE_BUNDLE], temp, recurse: false);
            var dirs = Directory.GetDirectories(temp).ToList();
            dirs.Sort(StringComparer.Ordinal);
            foreach (string dir in dirs)
                AddFolder(bundles[AssetNames.CONFIG_DIRECTORY_BUNDLE_PREFIX + Path.GetFileName(dir).ToLowerInvariant()], dir, recurse: true);
        }
        finally
        {
            try
            {
                Directory.Delete(temp, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }
    }

    private static void AddFolder(AssetBundleBuilder bundle, string dir, bool recurse)
    {
        var files = Directory.GetFiles(dir, "*", recurse ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly).ToList();
        files.Sort(StringComparer.Ordinal);
        foreach (string file in files)
            bundle.AddData(AssetName(file), File.ReadAllBytes(file));
    }

    // Table files are asked for by bare name; other kinds ("All.controller") by their whole file name.
    private static string AssetName(string file) =>
        Path.GetExtension(file) is ".csv" or ".xml" or ".txt" or ".bytes" ? Path.GetFileNameWithoutExtension(file) : Path.GetFileName(file);

    private static string Stamp(string versionKey)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The generators' output depends on this assembly, on the formats the platform writes and on the shared
        // formats and names (the outfit tables, the IK data, the version file's cipher).
        hash.AppendData(File.ReadAllBytes(typeof(Install).Assembly.Location));
        hash.AppendData(File.ReadAllBytes(typeof(AssetBundleBuilder).Assembly.Location));
        hash.AppendData(File.ReadAllBytes(typeof(Xxtea).Assembly.Location));
        hash.AppendData(Encoding.UTF8.GetBytes(versionKey));
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    // Unchanged files keep their time stamps, so incremental builds downstream stay quiet.
    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return;
        File.WriteAllBytes(path, bytes);
    }
}
