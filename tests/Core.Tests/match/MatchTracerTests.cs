/*
 * Pins down what a MatchTracer records, in which order, and how an entry is serialized with
 * protobuf. Log calls fill a current list, FinishEntryList files that list under a turn number,
 * and Assemble moves the filed lists and then the current one into traceData. Most tests go
 * through Entries, which assembles first and then reads the values back.
 */
using Google.Protobuf;
using IM;

namespace Core.Tests.match;

public class MatchTracerTests
{
    private static MatchTracer Enabled() => new() { Enabled = true };

    /// <summary>
    /// Calling this changes the tracer: it assembles pending entries into traceData, which keeps
    /// growing, so a second call returns the earlier entries as well.
    /// </summary>
    private static List<long[]> Entries(MatchTracer tracer)
    {
        tracer.Assemble();
        return tracer.traceData.TraceData.Select(e => e.Values.ToArray()).ToList();
    }

    [Fact]
    public void RandomDrawEntryEncodesToItsBytes()
    {
        var tracer = Enabled();
        var random = new IM.Random(1) { Tracer = tracer };
        Assert.Equal(48271, random.RandomInt());
        tracer.Assemble();
        var entry = Assert.Single(tracer.traceData.TraceData);
        // The sum is -65535, a negative int32. Protobuf sign-extends it to a ten-byte varint,
        // which makes up most of the encoded entry.
        Assert.Equal(1 - 65536, entry.FrameAndType);
        Assert.Equal("088180FCFFFFFFFFFFFF011203 8FF902".Replace(" ", string.Empty), Convert.ToHexString(entry.ToByteArray()));
    }

    [Fact]
    public void TraceHoldsEveryGeneratorStateInDrawOrder()
    {
        var tracer = Enabled();
        var random = new IM.Random(12345) { Tracer = tracer };
        var reference = new IM.Random(12345);
        var expected = new List<long>();
        for (int i = 0; i < 5; i++)
        {
            random.Range(0, 10);
            // Range logs the raw generator state rather than the number it returns, so a second
            // generator with the same seed predicts the trace through RandomInt.
            expected.Add(reference.RandomInt());
        }
        random.Range(3, 3); // an empty range draws nothing
        Assert.Equal(expected, Entries(tracer).Select(v => Assert.Single(v)));
    }

    [Fact]
    public void DisabledTracerRecordsOnlyThroughTheCoreLog()
    {
        var tracer = new MatchTracer();
        tracer.Log(TraceType.RandomSeq, 5L);
        tracer.Log(TraceType.Move, 1, Vector3.One);
        tracer.FinishEntryList(1);
        // The overload taking an array and a count records even while disabled. The count of 1
        // keeps the 9 and drops the 8.
        tracer.Log(TraceType.Play, [9L, 8L], 1);
        tracer.Enabled = true;
        Assert.Equal([[9L]], Entries(tracer));
    }

    [Fact]
    public void AssemblyFollowsTurnOrderThenTheCurrentList()
    {
        var tracer = Enabled();
        foreach (int turn in new[] { 7, 3, 5 })
        {
            tracer.Log(TraceType.TurnInput, turn);
            tracer.FinishEntryList(turn);
        }
        tracer.Log(TraceType.TurnInput, 4L);
        tracer.FinishEntryList(4);
        tracer.DiscardEntryList(4);
        // Discarding a turn that was not filed has no effect.
        tracer.DiscardEntryList(8);
        tracer.Log(TraceType.TurnInput, 6L);
        tracer.Log(TraceType.TurnInput, 99L);
        Assert.Equal([3, 5, 7, 6, 99], Entries(tracer).Select(v => v[0]));

        // A second assembly appends only what came since.
        tracer.Log(TraceType.TurnInput, 100L);
        Assert.Equal(6, Entries(tracer).Count);
        // A turn number can be filed only once; the second call with 1 throws, even though the
        // list is empty.
        Assert.Throws<ArgumentException>(() =>
        {
            tracer.FinishEntryList(1);
            tracer.FinishEntryList(1);
        });
    }

    /// <summary>
    /// A lone string is packed four UTF-8 bytes to a value, first byte highest, padded with zeros.
    /// A string after an int is recorded as its hash. Integers stay as they are, while Number
    /// components appear as raw fixed-point values with 1 equal to 1 &lt;&lt; 20. The packed long
    /// keeps its fields at bits 32 and 0, so 1, 2, 3, 4 yields 2 and 4.
    /// </summary>
    public static TheoryData<Action<MatchTracer>, long[]> Encodings => new()
    {
        { t => t.Log(TraceType.OperMode, "abc"), [0x61626300] },
        { t => t.Log(TraceType.OperMode, ""), [] },
        { t => t.Log(TraceType.OperMode, "\u00e9\u00e9\u00e9"), [unchecked((int)0xC3A9C3A9), unchecked((int)0xC3A90000)] },
        { t => t.Log(TraceType.Hedging, [(1L << 48) | (2L << 32) | (3L << 16) | 4L]), [2, 4] },
        { t => t.Log(TraceType.Move, 2, Number.One, new Vector3(1, 2, 3), Vector3.Zero), [2, 1 << 20, 1 << 20, 2 << 20, 3 << 20, 0, 0, 0] },
        { t => t.Log(TraceType.FaceTo, -1, Quaternion.Identity.W > Number.Zero ? 1 : 0, new Vector3(1, 0, 0), Quaternion.Identity), [-1, 1, 1 << 20, 0, 0, 0, 0, 0, 1 << 20] },
        { t => t.Log(TraceType.PlayerCastSkill, 3, "a"), [3, unchecked((int)0xE40C292C)] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void ArgumentsAreRecordedInOrder(Action<MatchTracer> log, long[] expected)
    {
        var tracer = Enabled();
        log(tracer);
        Assert.Equal(expected, Assert.Single(Entries(tracer)));
    }

    [Fact]
    public void BufferLimitsRefuseLongArgumentsBeforeRecording()
    {
        var tracer = Enabled();
        // One int plus 15 list items makes 16 values, the most that fit; the next call would need
        // 17.
        tracer.Log(TraceType.AIStateCandidate, 1, Enumerable.Range(0, 15).ToList());
        Assert.Equal(16, Assert.Single(Entries(tracer)).Length);
        Assert.Throws<IndexOutOfRangeException>(() => tracer.Log(TraceType.AIStateCandidate, 1, Enumerable.Range(0, 16).ToList()));
        // A long gives two values, so nine of them need 18. The next call asks for three items of
        // an array of two.
        Assert.Throws<IndexOutOfRangeException>(() => tracer.Log(TraceType.Hedging, new long[9]));
        Assert.Throws<IndexOutOfRangeException>(() => tracer.Log(TraceType.Hedging, new long[2], 3));
        Assert.Single(Entries(tracer));
    }

    [Theory]
    [InlineData("", 0x811C9DC5u)]
    [InlineData("a", 0xE40C292Cu)]
    [InlineData("foobar", 0xBF9CF968u)]
    public void StringHashIsFnv1aOverUtf8(string text, uint expected) =>
        Assert.Equal(unchecked((int)expected), MatchTracer.StringHash(text));

    [Fact]
    public void VersionIsSetOnlyWhileEnabled()
    {
        var tracer = new MatchTracer();
        tracer.SetVersion("1.0");
        Assert.Equal(string.Empty, tracer.traceData.Version);
        tracer.Enabled = true;
        tracer.SetVersion("1.0");
        Assert.Equal("1.0", tracer.traceData.Version);
        // Null is refused only when the tracer is enabled here; protobuf string fields do not
        // accept null.
        Assert.Throws<ArgumentNullException>(() => tracer.SetVersion(null!));
    }
}
