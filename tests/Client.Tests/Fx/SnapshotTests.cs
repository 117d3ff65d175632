/*
 * Tests ReplaySnapshot, a byte buffer that is written in one state and read back in another.
 * PrepareRecording opens it for Write and Record, and PrepareReplay rewinds it for the Read
 * methods and Replay; Dispose returns it to a shared pool. The tests pin the exact byte layout,
 * round trips, refusal of truncated or oversized data, independence between threads, lookup of
 * records by identity, and what a pooled snapshot keeps. Writer is the small recordable object
 * used for the record tests.
 */
using System.Numerics;
using Client.App;
using Client.Fx;
using Platform;

namespace Client.Tests.Fx;

public sealed class SnapshotTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this is opened before every test
    /// and disposed after it.
    /// </summary>
    private readonly IDisposable mStatics = FlowStatics.Open();

    public void Dispose() => mStatics.Dispose();

    private static ReplaySnapshot Recording()
    {
        var snapshot = new ReplaySnapshot();
        snapshot.PrepareRecording(1.5f);
        return snapshot;
    }

    private static byte[] Bytes(ReplaySnapshot snapshot)
    {
        // The count has to be taken before PrepareReplay, which moves the position back to the
        // start.
        int count = (int)snapshot.Position;
        snapshot.PrepareReplay();
        var bytes = new byte[count];
        for (int i = 0; i < count; i++) bytes[i] = snapshot.ReadByte();
        return bytes;
    }

    /// <summary>
    /// The hex also fixes what surrounds the values. A string carries a two-byte count of its UTF-8
    /// bytes, not its letters, so é gives 0002; a byte array carries no count, and only the first 2
    /// of its 3 bytes are written.
    /// </summary>
    public static TheoryData<Action<ReplaySnapshot>, string> Encodings => new()
    {
        { s => s.Write(258), "00000102" },
        { s => s.Write(-2), "FFFFFFFE" },
        { s => s.Write((short)-2), "FFFE" },
        { s => s.Write(1.0f), "3F800000" },
        { s => s.Write(true), "01" },
        { s => s.Write("ab"), "00026162" },
        { s => s.Write(string.Empty), "0000" },
        { s => s.Write("é"), "0002C3A9" },
        { s => s.Write(new byte[] { 9, 8, 7 }, 2), "0908" },
        { s => s.Write(new Vector2(1f, -2f)), "3F800000C0000000" },
        { s => s.Write(new Vector3(0f, 1f, 0f)), "000000003F80000000000000" },
        { s => s.Write(Quaternion.Identity), "0000000000000000000000003F800000" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void ValuesAreWrittenBigEndian(Action<ReplaySnapshot> write, string hex)
    {
        ReplaySnapshot snapshot = Recording();
        write(snapshot);
        Assert.Equal(hex, Convert.ToHexString(Bytes(snapshot)));
    }

    [Fact]
    public void EveryKindReadsBackWhatWasWritten()
    {
        // The bytes hold no type marks, so the reads below must follow the order of the writes
        // exactly.
        ReplaySnapshot snapshot = Recording();
        snapshot.Write((byte)200);
        snapshot.Write(false);
        snapshot.Write(short.MinValue);
        snapshot.Write(int.MinValue);
        snapshot.Write(int.MaxValue);
        snapshot.Write(-0.15625f);
        snapshot.Write("Zürich ✓");
        snapshot.Write(new Vector2(3.5f, -1f));
        snapshot.Write(new Vector3(1e-7f, 2f, -3e8f));
        snapshot.Write(new Quaternion(0.5f, -0.5f, 0.25f, 1f));

        snapshot.PrepareReplay();
        Assert.Equal(200, snapshot.ReadByte());
        Assert.False(snapshot.ReadBool());
        Assert.Equal(short.MinValue, snapshot.ReadShort());
        Assert.Equal(int.MinValue, snapshot.ReadInt());
        Assert.Equal(int.MaxValue, snapshot.ReadInt());
        Assert.Equal(-0.15625f, snapshot.ReadFloat());
        Assert.Equal("Zürich ✓", snapshot.ReadString());
        Assert.Equal(new Vector2(3.5f, -1f), snapshot.ReadVector2());
        Assert.Equal(new Vector3(1e-7f, 2f, -3e8f), snapshot.ReadVector3());
        Assert.Equal(new Quaternion(0.5f, -0.5f, 0.25f, 1f), snapshot.ReadQuaternion());
        Assert.Equal(1.5f, snapshot.TimeStamp);

        // Any non-zero byte is true.
        snapshot.PrepareRecording(0f);
        snapshot.Write((byte)7);
        snapshot.PrepareReplay();
        Assert.True(snapshot.ReadBool());
    }

    [Fact]
    public void TruncatedInputIsRefusedWithoutConsumingIt()
    {
        ReplaySnapshot snapshot = Recording();
        // Three bytes in all. ReadInt needs four and throws with the position still at 0, so the
        // short can be read next; a second short then fails on the one byte left, which ReadByte
        // still gets.
        snapshot.Write((short)0x0102);
        snapshot.Write((byte)3);
        snapshot.PrepareReplay();

        Assert.Throws<EndOfStreamException>(() => snapshot.ReadInt());
        Assert.Equal(0, snapshot.Position);
        Assert.Equal(0x0102, snapshot.ReadShort());
        Assert.Throws<EndOfStreamException>(() => snapshot.ReadShort());
        Assert.Equal(3, snapshot.ReadByte());
        Assert.Throws<EndOfStreamException>(() => snapshot.ReadByte());
        Assert.Throws<EndOfStreamException>(() => snapshot.ReadVector3());

        // A string whose count runs past the end, and one whose count is negative.
        snapshot = Recording();
        snapshot.Write((short)5);
        snapshot.Write((byte)'a');
        snapshot.PrepareReplay();
        Assert.Throws<EndOfStreamException>(() => snapshot.ReadString());
        snapshot = Recording();
        // A negative count is reported as invalid data, whereas a count of 5 with one byte behind
        // it is reported as the end of the stream.
        snapshot.Write((short)-1);
        snapshot.PrepareReplay();
        Assert.Throws<InvalidDataException>(() => snapshot.ReadString());
    }

    [Fact]
    public void AStringWhoseCountDoesNotFitIsNotWritten()
    {
        ReplaySnapshot snapshot = Recording();
        // The longest string that fits: its bytes plus two for the count.
        snapshot.Write(new string('x', ReplaySnapshot.MAX_STRING_BYTES));
        Assert.Equal(2 + ReplaySnapshot.MAX_STRING_BYTES, snapshot.Position);
        // Two UTF-8 bytes per letter: the count would overflow the short.
        Assert.Throws<ArgumentException>(() => snapshot.Write(new string('é', 16384)));
        // 16384 letters of two bytes make 32768, one more than a short can hold. The unchanged
        // position shows that not even the count was written.
        Assert.Equal(2 + ReplaySnapshot.MAX_STRING_BYTES, snapshot.Position);
    }

    [Fact]
    public async Task SnapshotsWrittenAndReadOnSeveralThreadsAtOnceKeepTheirOwnValues()
    {
        using var start = new Barrier(4);
        int[] Run(int seed)
        {
            ReplaySnapshot snapshot = Recording();
            // Holds each thread until all four have a snapshot, so that their writes really
            // overlap; the timeout turns a missing thread into a failure instead of a hang.
            Assert.True(start.SignalAndWait(TimeSpan.FromSeconds(10)));
            for (int i = 0; i < 200_000; i++)
            {
                // The seeds lie 1,000,003 apart and i stays below 200,000, so no two threads write
                // the same int and a value from another thread's snapshot would show up as wrong.
                snapshot.Write(seed * 1_000_003 + i);
                // The sum outgrows a short and wraps; the check below makes the same cast, so both
                // sides wrap alike.
                snapshot.Write((short)(seed + i));
            }
            snapshot.PrepareReplay();
            var wrong = new List<int>();
            for (int i = 0; i < 200_000; i++)
                if (snapshot.ReadInt() != seed * 1_000_003 + i || snapshot.ReadShort() != (short)(seed + i))
                    wrong.Add(i);
            return [.. wrong];
        }

        // Threads of their own: four pool threads blocked at the barrier can wait seconds for the pool to grow when
        // the rest of the suite holds it.
        int[][] wrong = await Task.WhenAll(Enumerable.Range(1, 4).Select(seed =>
            Task.Factory.StartNew(() => Run(seed), CancellationToken.None, TaskCreationOptions.LongRunning,
                TaskScheduler.Default)));

        Assert.All(wrong, Assert.Empty);
    }

    [Fact]
    public void RecordsAreFoundByIdentityAndTheLastRecordOfAWriterWins()
    {
        var first = new Writer(40001, 11);
        var second = new Writer(40002, 22);
        ReplaySnapshot snapshot = Recording();
        snapshot.Record(first);
        snapshot.Record(second);
        first.Value = 33;
        // A second record under the same identity: the first holds 11, this one 33, and replay
        // must use the later. The replays below run in another order than the recording, which
        // shows that records are looked up and not read in sequence.
        snapshot.Record(first);

        snapshot.PrepareReplay();
        snapshot.Replay(second);
        snapshot.Replay(first);
        Assert.Equal(22, second.Read);
        Assert.Equal(33, first.Read);
        Assert.True(snapshot.HasRecord(40001));
        Assert.False(snapshot.HasRecord(40003));

        // Preparing again while already replaying does not rewind; a snapshot replays any number of times.
        snapshot.PrepareReplay();
        snapshot.Replay(second);
        Assert.Equal(22, second.Read);
    }

    [Fact]
    public void AWriterWithoutARecordIsLoggedAndReadsFromTheStart()
    {
        var lines = new List<string>();
        void OnMessage(string text, string stack, EngineLogType type)
        {
            lock (lines) lines.Add(text);
        }
        ReplaySnapshot snapshot = Recording();
        snapshot.Record(new Writer(40011, 77));
        snapshot.PrepareReplay();
        // Has an identity that was never recorded, so its replay logs the error and reads from
        // position 0, where the other writer's 77 lies.
        var missing = new Writer(40012, 0);

        EngineLog.MessageReceived += OnMessage;
        try
        {
            snapshot.Replay(missing);
        }
        finally
        {
            // The event is static, so the handler is removed even if Replay throws.
            EngineLog.MessageReceived -= OnMessage;
        }

        Assert.Equal(77, missing.Read);
        lock (lines) Assert.Contains(ReplaySnapshot.REPLAY_ERROR, lines);
    }

    [Fact]
    public void PooledSnapshotsComeBackEmptyAndKeepTheirBytesBehindNewRecords()
    {
        // Empties the shared pool so that snapshots left by other tests cannot be handed out in
        // place of the one disposed below.
        ReplaySnapshot.ClearPool();
        ReplaySnapshot snapshot = ReplaySnapshot.GetPooled();
        snapshot.PrepareRecording(2f);
        snapshot.Record(new Writer(40021, 5));
        snapshot.Write(99);
        // Recording again without leaving Record appends rather than rewinding.
        snapshot.PrepareRecording(3f);
        // Four bytes from the record and four from the 99. A rewind would have left 0 here, and
        // the time stamp also stays at the first call's 2.
        Assert.Equal(8, snapshot.Position);
        Assert.Equal(2f, snapshot.TimeStamp);
        snapshot.Dispose();

        ReplaySnapshot again = ReplaySnapshot.GetPooled();
        Assert.Same(snapshot, again);
        Assert.Equal(ReplayState.None, again.State);
        Assert.False(again.HasRecord(40021));
        again.PrepareRecording(4f);
        // Overwrites only the first two bytes of the old 5, turning 00000005 into 00010005, which
        // then reads as the shorts 1 and 5.
        again.Write((short)1);
        again.PrepareReplay();
        Assert.Equal(1, again.ReadShort());
        // The earlier use's bytes are still behind the new record: the low half of its 5, then its 99.
        Assert.Equal(5, again.ReadShort());
        Assert.Equal(99, again.ReadInt());
    }

    private sealed class Writer(ushort identity, int value) : IReplaySerialize
    {
        public int Value { get; set; } = value;
        /// <summary>
        /// Starts at -1, which no test records, so a replay that read nothing cannot look like a
        /// success.
        /// </summary>
        public int Read { get; private set; } = -1;
        public ushort Identity => identity;
        public void OnReplaySerialize(ReplaySnapshot snapshot) => snapshot.Write(Value);
        public void OnReplayDeserialize(ReplaySnapshot snapshot) => Read = snapshot.ReadInt();
    }
}
