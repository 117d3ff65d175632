/*
 * Checks that building the default content is repeatable and tidy. The fixture holds one finished
 * build; the tests make another in a folder of their own and compare the two, or plant files
 * beforehand and see which survive.
 */
using ContentBuilder;

namespace Content.Tests;

public sealed class BuildTests(ContentFixture content) : IClassFixture<ContentFixture>, IDisposable
{
    /// <summary>
    /// Made anew for each test, as xUnit creates an instance per test; the folder itself appears
    /// only when a test fills it.
    /// </summary>
    private readonly string mDir = Path.Combine(Path.GetTempPath(), "content-build-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void BuildWritesTheSameBytesEveryTime()
    {
        IReadOnlyList<string> written = DefaultContent.Build(mDir);

        Assert.Equal(content.Written, written);
        Assert.Equal(Files(content.OutDir), Files(mDir));
        // The returned list must name exactly the files on disk, so a file written but not
        // reported fails here.
        Assert.Equal(written.Order(StringComparer.Ordinal), Files(mDir));
        foreach (string file in written)
            Assert.True(File.ReadAllBytes(Path.Combine(content.OutDir, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(mDir, file))), file);
        Assert.Contains("ShootSolution/SolutionSet.bytes", written);
        Assert.Contains("ShootSolution/Sector_39.bytes", written);
    }

    [Fact]
    public void BuildLeavesOnlyItsOwnFilesInTheSolutionDirectory()
    {
        // Every file of the directory is read as a sector, so one left from an earlier build would fail the load.
        string solutions = Path.Combine(mDir, "ShootSolution");
        Directory.CreateDirectory(solutions);
        File.WriteAllText(Path.Combine(solutions, "Sector_99.bytes"), "stale");
        File.WriteAllText(Path.Combine(solutions, "notes.txt"), "stray");
        File.WriteAllText(Path.Combine(mDir, "Other.txt"), "kept");

        DefaultContent.Build(mDir);

        Assert.False(File.Exists(Path.Combine(solutions, "Sector_99.bytes")));
        Assert.False(File.Exists(Path.Combine(solutions, "notes.txt")));
        Assert.True(File.Exists(Path.Combine(mDir, "Other.txt")));
    }

    /// <summary>
    /// Forward slashes and ordinal order make the lists comparable on any platform.
    /// </summary>
    private static List<string> Files(string dir) =>
        [.. Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)];

    public void Dispose()
    {
        if (Directory.Exists(mDir)) Directory.Delete(mDir, recursive: true);
    }
}
