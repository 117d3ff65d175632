using ContentBuilder;
using IM;
using Tests.Shared;

namespace Content.Tests;

/// <summary>
/// The default content's MS-NRBF files (the controller and the clips), mutated: a damaged graph fails only with
/// a <see cref="DataResourceException"/> naming the file, never with a fault of the reader.
/// </summary>
public sealed class NrbfFuzzTests : IDisposable
{
    // A damaged clip or controller that decodes registers its names with damaged hashes: in a registry of this
    // test's own, not the one every other test's clips are checked against.
    private readonly IDisposable mNames = HashMapper.OpenInFlow();
    private readonly string mDir = Path.Combine(Path.GetTempPath(), "nrbf-fuzz-" + Guid.NewGuid().ToString("N"));

    public NrbfFuzzTests() => DefaultContent.Build(mDir);

    public void Dispose()
    {
        Directory.Delete(mDir, recursive: true);
        mNames.Dispose();
    }

    private static readonly Type[] READER_FAULTS =
    [
        typeof(NullReferenceException), typeof(IndexOutOfRangeException), typeof(ArgumentOutOfRangeException),
        typeof(InvalidCastException), typeof(OutOfMemoryException),
    ];

    private static void Decode(Action decode, string file)
    {
        try
        {
            decode();
        }
        catch (DataResourceException e)
        {
            Assert.Contains(file, e.Message);
            Exception cause = e;
            while (cause is DataResourceException && cause.InnerException != null)
                cause = cause.InnerException;
            if (READER_FAULTS.Any(type => type.IsInstanceOfType(cause)))
                throw new InvalidOperationException("the reader met a fault of its own", e);
            throw;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void MutatedControllerAndClipGraphsFailOnlyAsDataResourceErrors(int seed)
    {
        byte[] controller = File.ReadAllBytes(Path.Combine(mDir, AnimCtrlData.FILE_NAME));
        byte[][] clips = [.. Directory.GetFiles(Path.Combine(mDir, "Sample")).Order(StringComparer.Ordinal).Select(File.ReadAllBytes)];
        Assert.NotEmpty(clips);

        int refused = Fuzz.Run(seed, 1500, [controller], bytes => Decode(() => AnimCtrlData.Read(bytes, "All.controller"), "All.controller"),
            typeof(DataResourceException));
        refused += Fuzz.Run(seed, 1500, clips, bytes => Decode(() => Utils.CreateDataResource<SampleData.Clip>(bytes, "clip", SampleData.DataTypes), "clip"),
            typeof(DataResourceException));
        Assert.InRange(refused, 1, 2999);
    }
}
