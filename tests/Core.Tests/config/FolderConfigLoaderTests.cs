/*
 * Checks a loader that serves config files from a folder on disk, and above all which names it
 * accepts. Each test writes files below a temporary root and compares the returned data and the
 * logged errors. A missing or refused file comes back with its content null and an error in the
 * log, not as an exception. The constructor and Dispose frame each test by creating the folder and
 * registering the appender, then undoing both.
 */
using System.Text;
using Core.Tests.math;
using IM;
using IM.Config;

namespace Core.Tests.config;

public sealed class FolderConfigLoaderTests : IDisposable
{
    private readonly RecordingAppender mAppender = new();
    /// <summary>
    /// The GUID keeps parallel or repeated runs apart. The root lies one level below, so "secret"
    /// is outside the root but still inside the folder that Dispose deletes.
    /// </summary>
    private readonly string mBase = Path.Combine(Path.GetTempPath(), "cfgloader-" + Guid.NewGuid().ToString("N"));
    private readonly string mRoot;
    private readonly FolderConfigLoader mLoader;

    public FolderConfigLoaderTests()
    {
        mRoot = Path.Combine(mBase, "root");
        Directory.CreateDirectory(Path.Combine(mRoot, "Dir"));
        File.WriteAllText(Path.Combine(mBase, "secret"), "outside");
        mLoader = new FolderConfigLoader(mRoot);
        LogManager.RegisterAppender(mAppender);
    }

    public void Dispose()
    {
        LogManager.UnregisterAppender(mAppender);
        Directory.Delete(mBase, true);
    }

    private void Write(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(mRoot, name), bytes);

    private IEnumerable<string> Errors => mAppender.Records.Where(r => r.Level == LogLevel.Error).Select(r => r.Message);

    [Fact]
    public void TextIsUtf8WithoutByteOrderMarkAndMd5IsLowerHexOfTheBytes()
    {
        // Starts with the three bytes of the UTF-8 byte order mark, which must not appear in the
        // text returned.
        Write("Shot", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("%id,名\n")]);
        Write("abc", "abc"u8.ToArray());
        var text = mLoader.LoadText("Shot");
        Assert.Equal(("Shot", "%id,名\n"), (text.Filename, text.Text));
        // An MD5 hash has 16 bytes, and two hex digits for each make 32 characters.
        Assert.Equal(32, text.MD5!.Length);
        var bytes = mLoader.LoadBytes("abc");
        Assert.Equal(("900150983cd24fb0d6963f7d28e17f72", 3), (bytes.MD5, bytes.Bytes!.Length));
    }

    [Fact]
    public void ANameWithoutExtensionFindsTheFileWithOne()
    {
        Write("Log.xml", "<Log/>"u8.ToArray());
        Assert.Equal("<Log/>", mLoader.LoadText("Log").Text);
    }

    [Fact]
    public void DirectoriesListInOrdinalNameOrderWithAssetNames()
    {
        // Ordinal order puts "B" before "_" and "_" before "a", where a culture-aware sort could
        // place them differently. The extension is dropped from the listed names, and ".hidden" is
        // not listed at all.
        foreach (string name in new[] { "b.bytes", "a.bytes", "B.bytes", "_x.bytes", ".hidden" })
            Write("Dir/" + name, Encoding.UTF8.GetBytes(name));
        var dir = mLoader.LoadAllBytes("Dir");
        Assert.Equal(["B", "_x", "a", "b"], dir.Files!.Select(f => f.Filename!));
        Assert.Equal(["B", "_x", "a", "b"], mLoader.LoadAllText("Dir").Texts!.Select(f => f.Filename!));
    }

    [Fact]
    public void SelectedNamesAreOnlyLookedUpAmongTheSelectedDirectorysFiles()
    {
        foreach (string name in new[] { "b.bytes", "a.bytes" })
            Write("Dir/" + name, Encoding.UTF8.GetBytes(name));
        // The second argument names the directory in which the LoadSelected calls look up their
        // names.
        var loader = new FolderConfigLoader(mRoot, "Dir");
        var selected = loader.LoadSelectedBytesData(["b", "a", "Dir/a", "../secret", "c"]);
        // There is one entry for each requested name, in request order, whether or not it was
        // found, so callers can match results by position.
        Assert.Equal(["b", "a", "Dir/a", "../secret", "c"], selected.Files!.Select(f => f.Filename!));
        Assert.Equal("b.bytes", Encoding.UTF8.GetString(selected.Files![0].Bytes!));
        Assert.Equal("a.bytes", loader.LoadSelectedTextData(["a"]).Texts![0].Text);
        // "Dir/a" is missing too, although that file exists below the root, because names are
        // compared only with the file names inside Dir.
        Assert.All(selected.Files![2..], f => Assert.Null(f.Bytes));
        Assert.Equal(["[Config] file is not exist:Dir/a", "[Config] file is not exist:../secret", "[Config] file is not exist:c"], Errors);
    }

    [Fact]
    public void AMissingFileIsLoggedAndFailsTheReader()
    {
        var data = mLoader.LoadText("Nope");
        Assert.Equal(("Nope", null), (data.Filename, data.Text));
        Assert.Null(mLoader.LoadAllText("NoDir").Texts);
        Assert.Equal(["[Config] file is not exist:Nope", "[Config] file is not exist:NoDir"], Errors);
        // The loader only logs and returns null text; it is the table that turns this into an
        // exception when it parses.
        var table = new StubA("Nope") { Loader = mLoader };
        Assert.Equal("file is not exist:Nope", Assert.Throws<ConfigReadException>(table.Parse).Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("../secret")]
    [InlineData("Dir/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Dir\\x")]
    [InlineData("C:secret")]
    [InlineData("a\0b")]
    [InlineData("./Shot")]
    [InlineData("Dir//x")]
    [InlineData("Dir/")]
    public void NamesThatAreNotPlainRelativeNamesAreRefused(string name)
    {
        // Each of the three calls must refuse the name by itself, which gives the three errors
        // counted below. "Dir/" is refused although the directory exists.
        Assert.Null(mLoader.LoadText(name).Text);
        Assert.Null(mLoader.LoadBytes(name).Bytes);
        Assert.Null(mLoader.LoadAllText(name).Texts);
        Assert.All(Errors, e => Assert.StartsWith("[Config] Illegal config file name:", e));
        Assert.Equal(3, Errors.Count());
    }

    [Fact]
    public void LinksLeadingOutsideTheRootAreRefused()
    {
        try
        {
            File.CreateSymbolicLink(Path.Combine(mRoot, "link"), Path.Combine(mBase, "secret"));
            // Points back at the parent of the root, so "out/secret" looks like a plain relative
            // name and only resolving the link shows that it leaves the root.
            Directory.CreateSymbolicLink(Path.Combine(mRoot, "out"), mBase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            // The test then passes without having checked anything.
            return; // no symbolic links on this machine
        }
        Assert.Null(mLoader.LoadText("link").Text);
        Assert.Null(mLoader.LoadText("out/secret").Text);
        Assert.Null(mLoader.LoadAllText("out").Texts);
        Assert.Equal(3, Errors.Count(e => e.StartsWith("[Config] Illegal config file name:", StringComparison.Ordinal)));
    }
}
