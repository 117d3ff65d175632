/*
 * Checks how VersionConfig reads and writes the JSON record of bundles. Reading must refuse a
 * bundle name or folder that is not a plain relative path and must turn nulls into empty texts.
 * Writing must give a text that reads back to the same record.
 */
using Client.App;

namespace Formats.Tests;

public sealed class VersionConfigTests
{
    // Bundle names and the bundle folder become file paths for reading and downloading: only plain relative segments.
    [Theory]
    [InlineData("main", true)]
    [InlineData("ui/lobby", true)]
    [InlineData("ui/lobby.en", true)]
    [InlineData("a..b/c", true)]
    [InlineData("", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("../up", false)]
    [InlineData("ui/../../up", false)]
    [InlineData("./main", false)]
    [InlineData("ui//main", false)]
    [InlineData("ui/", false)]
    [InlineData("ui\\main", false)]
    [InlineData("C:/main", false)]
    [InlineData("main\0.txt", false)]
    public void OnlyPlainRelativeNamesAreRead(string name, bool accepted)
    {
        // Serialising the name escapes its backslash or NUL character, so the JSON stays valid and
        // the refusal comes from the name check, not from a parse error.
        string escaped = System.Text.Json.JsonSerializer.Serialize(name);
        string asBundle = "{\"bundles\":[{\"name\":" + escaped + "}]}";
        // The bundle list is present but empty, so only the folder can cause a refusal.
        string asFolder = "{\"bundleRelativePath\":" + escaped + ",\"bundles\":[]}";

        // Names are judged segment by segment: "a..b/c" passes because no whole segment is "..",
        // while "ui//main" and "ui/" fail for an empty one.
        if (accepted)
        {
            Assert.Equal(name, VersionConfig.FromJson(asBundle).bundles![0].name);
            Assert.Equal(name, VersionConfig.FromJson(asFolder).bundleRelativePath);
        }
        else
        {
            Assert.Contains("illegal bundle name", Assert.Throws<VersionFileException>(() => VersionConfig.FromJson(asBundle)).Message);
            // An empty folder means the bundle folder itself.
            if (name.Length > 0)
                Assert.Contains("illegal bundle folder", Assert.Throws<VersionFileException>(() => VersionConfig.FromJson(asFolder)).Message);
        }
    }

    [Fact]
    public void AWrittenRecordReadsBackFieldForField()
    {
        var record = new VersionConfig
        {
            versionNum = 7,
            appVersion = "1.2.3",
            bundleRelativePath = "publish/ab",
            needFixBundles = true,
            bundles = [new BundleInfo { name = "ui/lobby.en", md5 = "0123456789abcdef0123456789abcdef", encrypted = true, size = 4096 }],
        };

        VersionConfig back = VersionConfig.FromJson(record.ToJson());

        // Comparing the two texts covers all the fields that ToJson writes, without naming each.
        Assert.Equal(record.ToJson(), back.ToJson());
        // The dictionary is keyed by the full bundle name, folder part included.
        Assert.Equal(4096u, back.CreateDictionary()["ui/lobby.en"].size);
    }

    [Fact]
    public void NullsInTheFileBecomeEmptyTextsNotNullFields()
    {
        // An explicit null would otherwise overwrite a field's default. The null folder is read as
        // the empty one, which is allowed, so it causes no refusal.
        VersionConfig vc = VersionConfig.FromJson("{\"appVersion\":null,\"bundleRelativePath\":null,\"bundles\":[{\"name\":\"a\",\"md5\":null}]}");

        Assert.Equal("", vc.appVersion);
        Assert.Equal("", vc.bundleRelativePath);
        Assert.Equal("", vc.bundles![0].md5);
    }
}
