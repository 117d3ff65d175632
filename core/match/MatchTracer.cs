/*
 * Flattens trace arguments into 64-bit values, collects them as entries and gathers the entries by
 * turn for one trace message. Most typed Log overloads return at once while Enabled is false,
 * otherwise lay their arguments out in the shared buffer and pass it with a count to the core Log,
 * which copies that many values into a new entry on the current list. FinishEntryList moves that
 * list into a map under a turn number, DiscardEntryList drops a filed turn, and Assemble writes
 * what is left to the trace data. The caller therefore logs a turn, files it, and assembles before
 * reading the entries from traceData.
 */
using System.Text;
using Vorn.Proto.Msg;

namespace IM;

/// <summary>
/// Records a compact trace of the deterministic computation as typed entries of 64-bit values, filed per turn
/// and assembled in turn order into one MatchTraceData. As the random generator's tracer it logs every
/// generator state drawn.
/// </summary>
public sealed class MatchTracer : IRandomTracer
{
    /// <summary>
    /// Capacity of the shared buffer, in values. The widest fixed overload takes five ints, a
    /// Number, two Vector3 and a Quaternion: 5 + 1 + 3 + 3 + 4 = 16, which fills it exactly. An
    /// overload with more than that needs a larger buffer.
    /// </summary>
    public const int BUF_SIZE = 16;

    /// <summary>While false, every recording operation but the core Log does nothing.</summary>
    public bool Enabled;

    /// <summary>
    /// Sorted by turn number, so Assemble gets ascending order whatever order the turns were filed
    /// in: turns filed as 7, then 3 come out as 3, then 7.
    /// </summary>
    private readonly SortedDictionary<int, List<MatchTraceEntry>> mEntryMap = new();
    /// <summary>
    /// Entries not yet filed under a turn. Filing hands this very list to the map and puts a new
    /// one here.
    /// </summary>
    private List<MatchTraceEntry> mCurEntryList = [];
    private readonly MatchTraceData mTraceData = new();
    /// <summary>
    /// Scratch space reused by the overloads and never cleared, so slots from the count upwards
    /// hold leftovers of earlier entries. Two recording calls must not overlap, or they would mix
    /// their values.
    /// </summary>
    private readonly long[] mBuf = new long[BUF_SIZE];

    /// <summary>
    /// The same instance for the tracer's whole life. Its entries arrive only with Assemble; the
    /// version is there as soon as it is set.
    /// </summary>
    public MatchTraceData traceData => mTraceData;

    /// <summary>
    /// Goes through the single-value overload, so draws made while the tracer is disabled are not
    /// recorded.
    /// </summary>
    public void OnRandomDraw(long state) => Log(TraceType.RandomSeq, state);

    /// <summary>
    /// Takes effect only while enabled, so Enabled has to be set before the version is given.
    /// </summary>
    public void SetVersion(string version)
    {
        if (Enabled)
            mTraceData.Version = version;
    }

    /// <summary>
    /// Appends an entry of the first length values, whether or not the tracer is enabled. The type sits in the
    /// low 16 bits with all high bits set.
    /// </summary>
    public void Log(TraceType type, long[] values, int length)
    {
        ArgumentNullException.ThrowIfNull(values);
        // A length below values.Length is normal, since the overloads pass the whole buffer with a
        // smaller count. Zero is accepted and gives an entry without values.
        if (length < 0 || length > values.Length)
            throw new IndexOutOfRangeException(string.Format("Trace entry length {0} exceeds its {1} values.", length, values.Length));
        // Type 5 becomes 0xFFFF0005, stored as the int -65531. Bits of the type above the low 16
        // are cut off, so types must stay within 0 to 65535 to remain distinct.
        var entry = new MatchTraceEntry { FrameAndType = unchecked((int)(0xFFFF0000u | ((uint)type & 0xFFFFu))) };
        // Copying the values one by one lets the caller overwrite its buffer for the next entry.
        for (int i = 0; i < length; i++)
            entry.Values.Add(values[i]);
        mCurEntryList.Add(entry);
    }

    public void Log(TraceType type, long a)
    {
        if (!Enabled)
            return;
        int n = 0;
        mBuf[n++] = a;
        // The count selects the core overload. Without it the call would bind to the overload
        // taking only a long array, which splits each value into 16-bit groups.
        Log(type, mBuf, n);
    }

    /// <summary>
    /// Also serves calls with two ints, which widen to long with their value unchanged.
    /// </summary>
    public void Log(TraceType type, long a, long b)
    {
        if (!Enabled)
            return;
        int n = 0;
        mBuf[n++] = a;
        mBuf[n++] = b;
        Log(type, mBuf, n);
    }

    public void Log(TraceType type, int a, string b)
    {
        if (!Enabled)
            return;
        // Checked after Enabled, so a null text throws only while tracing is on.
        ArgumentNullException.ThrowIfNull(b);
        int n = 0;
        mBuf[n++] = a;
        // Only the 32-bit hash enters the entry: texts can be compared between traces but not read
        // back from one.
        mBuf[n++] = StringHash(b);
        Log(type, mBuf, n);
    }

    public void Log(TraceType type, int a, string b, Number c)
    {
        if (!Enabled)
            return;
        ArgumentNullException.ThrowIfNull(b);
        int n = 0;
        mBuf[n++] = a;
        mBuf[n++] = StringHash(b);
        mBuf[n++] = c.Raw;
        Log(type, mBuf, n);
    }

    /// <summary>
    /// Yields three values, as the overload with three ints does. An entry keeps no argument kinds
    /// or count of its own layout, so a reader has to know from the trace type what each position
    /// holds.
    /// </summary>
    public void Log(TraceType type, int a, int b, Number c)
    {
        if (!Enabled)
            return;
        int n = 0;
        mBuf[n++] = a;
        mBuf[n++] = b;
        mBuf[n++] = c.Raw;
        Log(type, mBuf, n);
    }

    public void Log(TraceType type, int a, int b, int c)
    {
        if (!Enabled)
            return;
        int n = 0;
        mBuf[n++] = a;
        mBuf[n++] = b;
        mBuf[n++] = c;
        Log(type, mBuf, n);
    }

    public void Log(TraceType type, int a, int b, int c, int d, string e, Number f)
    {
        if (!Enabled)
            return;
        ArgumentNullException.ThrowIfNull(e);
        int n = 0;
        mBuf[n++] = a;
        mBuf[n++] = b;
        mBuf[n++] = c;
        mBuf[n++] = d;
        mBuf[n++] = StringHash(e);
        mBuf[n++] = f.Raw;
        Log(type, mBuf, n);
    }

    public void Log(TraceType type, int a, int b, int c, int d, int e, int f)
    {
        if (!Enabled)
            return;
        int n = 0;
        mBuf[n++] = a;
        mBuf[n++] = b;
        mBuf[n++] = c;
        mBuf[n++] = d;
        mBuf[n++] = e;
        mBuf[n++] = f;
        Log(type, mBuf, n);
    }

    public void Log(TraceType type, int a, Vector3 b)
    {
        if (!Enabled)
            return;
        int n = 0;
        mBuf[n++] = a;
        // Put returns the next free index, and the result must be assigned back; otherwise the
        // next value would overwrite the vector and the count would be short.
        n = Put(n, b);
        Log(type, mBuf, n);
    }

    public void Log(TraceType type, int a, int b, Vector3 c)
    {
        if (!Enabled)
            return;
        int n = 0;
        mBuf[n++] = a;
        mBuf[n++] = b;
        n = Put(n, c);
        Log(type, mBuf, n);
    }

    public void Log(TraceType type, int a, int b, Vector3 c, Quaternion d)
    {
        if (!Enabled)
            return;
        int n = 0;
        mBuf[n++] = a;
        mBuf[n++] = b;
        n = Put(n, c);
        n = Put(n, d);
        Log(type, mBuf, n);
    }

    public void Log(TraceType type, int a, int b, int c, Number d)
    {
        if (!Enabled)
            return;
        int n = 0;
        mBuf[n++] = a;
        mBuf[n++] = b;
        mBuf[n++] = c;
        mBuf[n++] = d.Raw;
        Log(type, mBuf, n);
    }

    public void Log(TraceType type, int a, int b, int c, Vector3 d)
    {
        if (!Enabled)
            return;
        int n = 0;
        mBuf[n++] = a;
        mBuf[n++] = b;
        mBuf[n++] = c;
        n = Put(n, d);
        Log(type, mBuf, n);
    }

    /// <summary>
    /// Uses the full 16 slots of the buffer; there is no room for a further argument.
    /// </summary>
    public void Log(TraceType type, int a, int b, int c, int d, int e, Number f, Vector3 g, Vector3 h, Quaternion i)
    {
        if (!Enabled)
            return;
        int n = 0;
        mBuf[n++] = a;
        mBuf[n++] = b;
        mBuf[n++] = c;
        mBuf[n++] = d;
        mBuf[n++] = e;
        mBuf[n++] = f.Raw;
        n = Put(n, g);
        n = Put(n, h);
        n = Put(n, i);
        Log(type, mBuf, n);
    }

    public void Log(TraceType type, int a, Number b, Vector3 c, Vector3 d)
    {
        if (!Enabled)
            return;
        int n = 0;
        mBuf[n++] = a;
        mBuf[n++] = b.Raw;
        n = Put(n, c);
        n = Put(n, d);
        Log(type, mBuf, n);
    }

    public void Log(TraceType type, int a, int b, Number c, Number d, Number e)
    {
        if (!Enabled)
            return;
        int n = 0;
        mBuf[n++] = a;
        mBuf[n++] = b;
        mBuf[n++] = c.Raw;
        mBuf[n++] = d.Raw;
        mBuf[n++] = e.Raw;
        Log(type, mBuf, n);
    }

    public void Log(TraceType type, int a, int b, Number c, Number d, Number e, Number f)
    {
        if (!Enabled)
            return;
        int n = 0;
        mBuf[n++] = a;
        mBuf[n++] = b;
        mBuf[n++] = c.Raw;
        mBuf[n++] = d.Raw;
        mBuf[n++] = e.Raw;
        mBuf[n++] = f.Raw;
        Log(type, mBuf, n);
    }

    public void Log(TraceType type, Number a, Number b, Number c, Number d, Number e, Number f, Number g, Number h)
    {
        if (!Enabled)
            return;
        int n = 0;
        mBuf[n++] = a.Raw;
        mBuf[n++] = b.Raw;
        mBuf[n++] = c.Raw;
        mBuf[n++] = d.Raw;
        mBuf[n++] = e.Raw;
        mBuf[n++] = f.Raw;
        mBuf[n++] = g.Raw;
        mBuf[n++] = h.Raw;
        Log(type, mBuf, n);
    }

    public void Log(TraceType type, int a, int b, Number c, Number d, Number e, Number f, Number g, Number h)
    {
        if (!Enabled)
            return;
        int n = 0;
        mBuf[n++] = a;
        mBuf[n++] = b;
        mBuf[n++] = c.Raw;
        mBuf[n++] = d.Raw;
        mBuf[n++] = e.Raw;
        mBuf[n++] = f.Raw;
        mBuf[n++] = g.Raw;
        mBuf[n++] = h.Raw;
        Log(type, mBuf, n);
    }

    public void Log(TraceType type, int a, int b, Number c, Vector3 d, Vector3 e)
    {
        if (!Enabled)
            return;
        int n = 0;
        mBuf[n++] = a;
        mBuf[n++] = b;
        mBuf[n++] = c.Raw;
        n = Put(n, d);
        n = Put(n, e);
        Log(type, mBuf, n);
    }

    public void Log(TraceType type, int a, int b, string c, Number d, Number e, Vector3 f, Quaternion g)
    {
        if (!Enabled)
            return;
        ArgumentNullException.ThrowIfNull(c);
        int n = 0;
        mBuf[n++] = a;
        mBuf[n++] = b;
        mBuf[n++] = StringHash(c);
        mBuf[n++] = d.Raw;
        mBuf[n++] = e.Raw;
        n = Put(n, f);
        n = Put(n, g);
        Log(type, mBuf, n);
    }

    public void Log(TraceType type, int a, Vector3 b, Vector3 c, Quaternion d, Quaternion e)
    {
        if (!Enabled)
            return;
        int n = 0;
        mBuf[n++] = a;
        n = Put(n, b);
        n = Put(n, c);
        n = Put(n, d);
        n = Put(n, e);
        Log(type, mBuf, n);
    }

    public void Log(TraceType type, int a, Number b, Vector3 c, Vector3 d, Vector3 e, Quaternion f)
    {
        if (!Enabled)
            return;
        int n = 0;
        mBuf[n++] = a;
        mBuf[n++] = b.Raw;
        n = Put(n, c);
        n = Put(n, d);
        n = Put(n, e);
        n = Put(n, f);
        Log(type, mBuf, n);
    }
    /// <summary>The int, then the items; at most 15 items fit the buffer.</summary>
    public void Log(TraceType type, int a, IList<int> items)
    {
        if (!Enabled)
            return;
        ArgumentNullException.ThrowIfNull(items);
        // Tested before anything is written, counting the leading int: 15 items make 16 values and
        // pass, 16 items make 17 and throw. An empty list records the int alone.
        if (items.Count + 1 > BUF_SIZE)
            throw new IndexOutOfRangeException(string.Format("A trace list holds at most {0} items.", BUF_SIZE - 1));
        int n = 0;
        mBuf[n++] = a;
        foreach (int item in items)
            mBuf[n++] = item;
        Log(type, mBuf, n);
    }

    /// <summary>Each value as two 16-bit groups: bits 32 to 47, then bits 0 to 15; at most 8 values fit.</summary>
    public void Log(TraceType type, long[] values)
    {
        if (!Enabled)
            return;
        ArgumentNullException.ThrowIfNull(values);
        if (values.Length * 2 > BUF_SIZE)
            throw new IndexOutOfRangeException(string.Format("A trace array holds at most {0} values.", BUF_SIZE / 2));
        int n = 0;
        foreach (long v in values)
        {
            // The mask also removes the sign bits that the arithmetic shift brings in, so both
            // groups lie in 0 to 65535; -1 gives 65535 twice.
            mBuf[n++] = (v >> 32) & 0xFFFF;
            mBuf[n++] = v & 0xFFFF;
        }
        Log(type, mBuf, n);
    }

    /// <summary>UTF-8 text packed four bytes to a value, first byte highest, the last value zero-padded.</summary>
    public void Log(TraceType type, string log)
    {
        if (!Enabled)
            return;
        ArgumentNullException.ThrowIfNull(log);
        byte[] bytes = Encoding.UTF8.GetBytes(log);
        // Rounds up to whole groups of four: 5 bytes give (5 + 3) / 4 = 2 values. The array is
        // sized to the text, so the shared buffer's limit does not apply here.
        var values = new long[(bytes.Length + 3) / 4];
        for (int k = 0; k < values.Length; k++)
        {
            uint word = 0;
            for (int j = 0; j < 4; j++)
            {
                int i = 4 * k + j;
                // Bytes past the end count as zero but still shift the word, which keeps the real
                // bytes at the top: "abcde" gives 0x61626364 and 0x65000000.
                word = (word << 8) | (i < bytes.Length ? bytes[i] : 0u);
            }
            // Going through int makes the stored value negative when the group's first byte is
            // 0x80 or above, so a reader should take the low 32 bits.
            values[k] = unchecked((int)word);
        }
        Log(type, values, values.Length);
    }

    /// <summary>Files the entries recorded since the last filing under the turn.</summary>
    public void FinishEntryList(int turnID)
    {
        if (!Enabled)
            return;
        // Add throws if the turn is already filed, and the current list is then left as it was. To
        // file a turn again, discard it first.
        mEntryMap.Add(turnID, mCurEntryList);
        // A new list, not a cleared one: the map now holds the old list, and clearing it would
        // empty the turn just filed.
        mCurEntryList = [];
    }

    /// <summary>
    /// Drops a filed turn so that its number can be used again; a turn that was not filed is
    /// ignored. Entries still on the current list are untouched.
    /// </summary>
    public void DiscardEntryList(int turnID)
    {
        if (Enabled)
            mEntryMap.Remove(turnID);
    }

    /// <summary>Appends the filed lists in ascending turn order, then the current list, and empties both.</summary>
    public void Assemble()
    {
        if (!Enabled)
            return;
        foreach (List<MatchTraceEntry> list in mEntryMap.Values)
            mTraceData.TraceData.Add(list);
        // Emptying the map keeps a later Assemble from adding these turns twice and frees their
        // numbers. The trace data itself is not emptied, so later calls append after what is
        // there.
        mEntryMap.Clear();
        mTraceData.TraceData.Add(mCurEntryList);
        mCurEntryList.Clear();
    }

    /// <summary>
    /// FNV-1a over the UTF-8 bytes: the same in every process and on every platform, unlike the runtime's
    /// randomised string hash.
    /// </summary>
    public static int StringHash(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        uint hash = 2166136261u;
        // XOR comes before the multiplication, and the product wraps at 32 bits. For "a" the
        // single step (2166136261 ^ 0x61) * 16777619 leaves 0xE40C292C, returned as -468965076.
        // Changing either constant or the order makes new traces incomparable with earlier ones.
        foreach (byte b in Encoding.UTF8.GetBytes(text))
            hash = unchecked((hash ^ b) * 16777619u);
        return unchecked((int)hash);
    }

    /// <summary>
    /// Writes three raw components from index n and returns the index after them. The caller must
    /// leave room for them in the buffer.
    /// </summary>
    private int Put(int n, Vector3 v)
    {
        mBuf[n] = v.X.Raw;
        mBuf[n + 1] = v.Y.Raw;
        mBuf[n + 2] = v.Z.Raw;
        return n + 3;
    }

    /// <summary>
    /// Takes four slots, with W last.
    /// </summary>
    private int Put(int n, Quaternion q)
    {
        mBuf[n] = q.X.Raw;
        mBuf[n + 1] = q.Y.Raw;
        mBuf[n + 2] = q.Z.Raw;
        mBuf[n + 3] = q.W.Raw;
        return n + 4;
    }
}
