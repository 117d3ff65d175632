/*
 * Checks how GameAssetManager chooses between the version file shipped in the package and the one
 * saved in the data folder, and how it derives bundle names and paths from the record in force.
 * The tests write a package file, build a manager over two temporary folders and call Init, which
 * must come before any question about bundles. Both files are named vc.bytes and lie in a
 * "publish" folder, one below the package and one below the data. They hold JSON encrypted with
 * XXTEA, or plain JSON when the key is empty.
 */
using System.Text;
using Client.App;
using Platform;

namespace Client.Tests.App;

public sealed class VersionFileTests : IDisposable
{
    private const string KEY = "k3y0f8ch";

    // The language suffix a test sets is its flow's own: set in the process's, a parallel host's flow would start with it.
    private readonly IDisposable mStatics = FlowStatics.Open();
    /// <summary>
    /// A fresh GUID keeps tests that run at the same time out of each other's folders.
    /// </summary>
    private readonly string mDir = Path.Combine(Path.GetTempPath(), "vc-" + Guid.NewGuid().ToString("N"));
    private readonly string mData;
    private readonly string mPackage;

    /// <summary>
    /// Only the package gets its "publish" folder here. The one below the data folder is left out,
    /// so tests see whether the manager creates it and write into it themselves when they need
    /// earlier downloads.
    /// </summary>
    public VersionFileTests()
    {
        mData = Path.Combine(mDir, "data");
        mPackage = Path.Combine(mDir, "package");
        Directory.CreateDirectory(mData);
        Directory.CreateDirectory(Path.Combine(mPackage, "publish"));
    }

    public void Dispose()
    {
        Directory.Delete(mDir, recursive: true);
        mStatics.Dispose();
    }

    [Fact]
    public void SavedVersionFileIsReadBackAsTheRecordInForce()
    {
        WritePackage(Record(5, "a", "b"));
        GameAssetManager first = Manager();
        first.Init(GameAssetManager.VERSION_FILE_PATH, KEY);
        VersionConfig updated = Record(6, "a", "c");
        updated.appVersion = "1.2.3";
        updated.needFixBundles = true;
        updated.bundles![1].md5 = "0123456789abcdef0123456789abcdef";
        updated.bundles[1].encrypted = true;
        // This size is above the int maximum of 2,147,483,647 but fits a uint, so a signed
        // conversion on the way to the file or back would show.
        updated.bundles[1].size = 4_000_000_000;

        first.SaveVersionConfig(updated);
        // A second manager has nothing in memory, so what it reports must come from the files. The
        // saved record has version 6 and therefore wins over the package's 5.
        GameAssetManager second = Manager();
        second.Init(GameAssetManager.VERSION_FILE_PATH, KEY);

        string path = Path.Combine(mData, "publish", "vc.bytes");
        Assert.Equal(path, Path.GetFullPath(second.GetUpdatedVersionFilePath()));
        // XXTEA works on 32-bit words, so the encrypted file is a whole number of 4-byte units.
        Assert.Equal(0, File.ReadAllBytes(path).Length % 4);
        Assert.Equal(6, second.versionNumber);
        VersionConfig read = second.localVersionConfig!;
        Assert.Equal("1.2.3", read.appVersion);
        Assert.True(read.needFixBundles);
        Assert.Equal(["a", "c"], read.bundles!.Select(b => b.name));
        BundleInfo c = second.GetBundleInfo("c")!;
        Assert.Equal(("0123456789abcdef0123456789abcdef", true, 4_000_000_000u), (c.md5, c.encrypted, c.size));
    }

    [Fact]
    public void WithoutKeyTheFileIsPlainJsonAndAbsentKeysKeepDefaults()
    {
        // The record has no version number and one key the reader does not know: the first must
        // become 0 and the second must not fail the read.
        WritePackage("{\"bundles\":[{\"name\":\"x\"}],\"unknown\":7}", key: "");
        GameAssetManager manager = Manager();
        manager.Init(GameAssetManager.VERSION_FILE_PATH, "");

        manager.SaveVersionConfig(manager.localVersionConfig!);

        Assert.Equal(0, manager.versionNumber);
        VersionConfig saved = VersionConfig.FromJson(File.ReadAllText(manager.GetUpdatedVersionFilePath()));
        Assert.Equal(("", "", false), (saved.appVersion, saved.bundleRelativePath, saved.needFixBundles));
        Assert.Equal(("x", "", false, 0u), (saved.bundles![0].name, saved.bundles[0].md5, saved.bundles[0].encrypted, saved.bundles[0].size));
    }

    /// <summary>
    /// Version 120 loses to the package's 121, so its files go; 121 and 122 stay in force with
    /// their files. The null row has no downloads at all, which is why the file checks below also
    /// ask for a persisted version.
    /// </summary>
    [Theory]
    [InlineData(null, 121, 121, true)]
    [InlineData(120, 121, 121, false)]
    [InlineData(121, 121, 121, true)]
    [InlineData(122, 121, 122, true)]
    public void NewerOrEqualDownloadsWinAndOlderOnesAreRemoved(int? persisted, int package, int inForce, bool downloadsKept)
    {
        WritePackage(Record(package, "pkg"));
        string publish = Path.Combine(mData, "publish");
        string bundle = Path.Combine(publish, "ab", "ui", "old.bytes");
        if (persisted != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
            File.WriteAllBytes(bundle, [1]);
            File.WriteAllBytes(Path.Combine(publish, "vc.bytes"), Encrypted(Record(persisted.Value, "saved")));
        }
        GameAssetManager manager = Manager();

        manager.Init(GameAssetManager.VERSION_FILE_PATH, KEY);

        Assert.Equal(inForce, manager.versionNumber);
        // The two records list different bundles, so the names tell which one was loaded even when
        // both versions are 121.
        Assert.Equal(inForce == persisted, manager.AssetBundleExists("saved"));
        Assert.Equal(inForce != persisted, manager.AssetBundleExists("pkg"));
        Assert.Equal(downloadsKept && persisted != null, File.Exists(bundle));
        Assert.Equal(downloadsKept && persisted != null, File.Exists(Path.Combine(publish, "vc.bytes")));
        // The bundle folder of the record in force exists in the data folder.
        Assert.True(Directory.Exists(Path.Combine(publish, "ab")));
    }

    [Fact]
    public void AnUnreadableDownloadedVersionFileGivesWayToThePackage()
    {
        WritePackage(Record(3, "pkg"));
        string publish = Path.Combine(mData, "publish");
        Directory.CreateDirectory(Path.Combine(publish, "ab"));
        // A bundle left beside the broken version file must go as well, since no readable record
        // describes it.
        File.WriteAllBytes(Path.Combine(publish, "ab", "stale.bytes"), [1]);
        File.WriteAllBytes(Path.Combine(publish, "vc.bytes"), [1, 2, 3, 4, 5, 6, 7, 8]);
        GameAssetManager manager = Manager();

        manager.Init(GameAssetManager.VERSION_FILE_PATH, KEY);

        Assert.Equal(3, manager.versionNumber);
        Assert.False(File.Exists(Path.Combine(publish, "ab", "stale.bytes")));
    }

    /// <summary>
    /// Rows pair the package text with a part of the expected message. Null means that no file is
    /// written. The rows run from a missing file through decryption and JSON parsing to the checks
    /// on the parsed record: the text "null" is valid JSON but gives no record, and a bundle
    /// without a name counts as one with an empty, illegal name.
    /// </summary>
    public static TheoryData<string?, string> BadPackages => new()
    {
        { null, "no version file" },
        { "not encrypted at all", "cannot be decrypted" },
        { "{\"versionNum\":1,\"bundles\":[", "not a valid version record" },
        { "{\"versionNum\":\"one\",\"bundles\":[]}", "not a valid version record" },
        { "{\"bundles\":[{\"name\":\"a\",\"size\":-1}]}", "not a valid version record" },
        { "null", "holds no version record" },
        { "{\"versionNum\":1}", "no bundles list" },
        { "{\"bundles\":[{\"name\":\"a\"},{\"name\":\"b\"},{\"name\":\"a\"}]}", "lists the bundle \"a\" twice" },
        { "{\"bundles\":[{\"name\":\"../../evil\"}]}", "illegal bundle name \"../../evil\"" },
        { "{\"bundles\":[{\"md5\":\"x\"}]}", "illegal bundle name \"\"" },
        { "{\"bundleRelativePath\":\"/etc\",\"bundles\":[]}", "illegal bundle folder \"/etc\"" },
    };

    [Theory]
    [MemberData(nameof(BadPackages))]
    public void AnUnusablePackageVersionFileFailsInitSayingWhy(string? json, string message)
    {
        // This one text is written as it is, so that decryption fails. The others are encrypted
        // properly and so reach the later checks.
        if (json == "not encrypted at all") File.WriteAllText(Path.Combine(mPackage, "publish", "vc.bytes"), json);
        else if (json != null) WritePackage(json);

        var e = Assert.Throws<VersionFileException>(() => Manager().Init(GameAssetManager.VERSION_FILE_PATH, KEY));

        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AHugePackageVersionFileIsRefusedWithoutBeingReadWhole()
    {
        // SetLength gives the file its 200 MiB without writing any content. The stream must be
        // closed before Init opens the same file.
        using (FileStream file = File.Create(PackageFile))
            file.SetLength(200L << 20);
        GameAssetManager assets = Manager();
        ((FolderTextAssetSource)assets.Resources).MaxFileBytes = GameAssetManager.DEFAULT_MAX_VERSION_FILE_BYTES;
        var error = Assert.Throws<VersionFileException>(() => assets.Init(GameAssetManager.VERSION_FILE_PATH, KEY));
        Assert.Contains("more than the " + GameAssetManager.DEFAULT_MAX_VERSION_FILE_BYTES, error.Message);
    }

    /// <summary>
    /// A name counts as localised when the record lists it with some suffix. "font" exists only as
    /// zh_hk, so with zh_cn set it still becomes "font.zh_cn", a bundle that does not exist.
    /// "ui_common" has no suffixed form and stays unchanged, as does a name that already carries
    /// its suffix.
    /// </summary>
    [Fact]
    public void LocalisedNamesTakeTheLanguageSuffixOfTheirBase()
    {
        WritePackage(Record(1, "ui_common", "ui/lang.en", "ui/lang.zh_cn", "font.zh_hk"));
        GameAssetManager manager = Manager();
        manager.Init(GameAssetManager.VERSION_FILE_PATH, KEY);

        GameAssetManager.LocalizeExtension = "";
        Assert.Equal("ui/lang.", manager.GetBundleName("ui/lang"));
        Assert.False(manager.AssetBundleExists("ui/lang"));

        // The suffix is changed after Init and takes effect at once, so names are resolved when
        // asked for and not when the record is loaded.
        GameAssetManager.LocalizeExtension = "zh_cn";
        Assert.Equal("ui/lang.zh_cn", manager.GetBundleName("ui/lang"));
        Assert.Equal("ui/lang.en", manager.GetBundleName("ui/lang.en"));
        Assert.Equal("ui_common", manager.GetBundleName("ui_common"));
        Assert.Equal("font.zh_cn", manager.GetBundleName("font"));
        Assert.True(manager.AssetBundleExists("ui/lang"));
        Assert.False(manager.AssetBundleExists("font"));
        // Record sets a size of three times the name's length: "ui/lang.zh_cn" has 13 characters,
        // which gives 39. An unknown bundle has size 0 instead of raising an error.
        Assert.Equal(39u, manager.GetAssetBundleSize("ui/lang"));
        Assert.Equal(0u, manager.GetAssetBundleSize("missing"));
    }

    [Fact]
    public void BundlePathsLieBelowTheBundleFolderOfTheRecordInForce()
    {
        WritePackage(Record(1, "ui/main"));
        GameAssetManager manager = Manager();
        manager.Init(GameAssetManager.VERSION_FILE_PATH, KEY);

        Assert.Equal(Path.Combine(mPackage, "StreamingAssets", "publish/ab/ui/main.bytes"), manager.GetInPackagePath("ui/main"));
        Assert.Equal(Path.Combine(mData, "publish/ab/ui/main.bytes"), manager.GetUpdatedPath("ui/main"));
        Assert.True(Directory.Exists(Path.Combine(mData, "publish", "ab")));

        // Changing the record in place moves the path, so it is built from the record on each
        // call. An empty folder puts bundles directly below the data path.
        manager.localVersionConfig!.bundleRelativePath = "";
        Assert.Equal(Path.Combine(mData, "ui/main.bytes"), manager.GetUpdatedPath("ui/main"));
    }

    /// <summary>
    /// Exactly one separator is required, but the part after it may be empty. On failure both
    /// results are empty strings, not null.
    /// </summary>
    [Theory]
    [InlineData("ui/loading/match^MatchLoadingRoot", true, "ui/loading/match", "MatchLoadingRoot")]
    [InlineData("bundle^", true, "bundle", "")]
    [InlineData("a^b^c", false, "", "")]
    [InlineData("no separator", false, "", "")]
    public void AssetReferencesSplitAtTheOneSeparator(string path, bool ok, string folder, string asset)
    {
        Assert.Equal(ok, GameAssetManager.ResolveAssetPath(path, out string f, out string a));
        Assert.Equal((folder, asset), (f, a));
    }

    /// <summary>
    /// Each call gives a new manager over the same two folders, so a second one sees only what the
    /// first left on disk.
    /// </summary>
    private GameAssetManager Manager() => new()
    {
        DataPath = mData,
        StreamingAssetsPath = Path.Combine(mPackage, "StreamingAssets"),
        Resources = new FolderTextAssetSource(mPackage),
    };

    private static VersionConfig Record(int version, params string[] names) => new()
    {
        versionNum = version,
        bundleRelativePath = "publish/ab",
        bundles = names.Select(n => new BundleInfo { name = n, md5 = "", size = (uint)(n.Length * 3) }).ToList(),
    };

    private static byte[] Encrypted(VersionConfig vc) => Xxtea.Encrypt(Encoding.UTF8.GetBytes(vc.ToJson()), KEY);

    private void WritePackage(VersionConfig vc) => File.WriteAllBytes(PackageFile, Encrypted(vc));

    /// <summary>
    /// An empty key writes the text unencrypted, matching a manager initialised with an empty key.
    /// </summary>
    private void WritePackage(string json, string key = KEY)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        File.WriteAllBytes(PackageFile, key.Length == 0 ? bytes : Xxtea.Encrypt(bytes, key));
    }

    private string PackageFile => Path.Combine(mPackage, "publish", "vc.bytes");
}
