namespace IM;

/// <summary>
/// A player's attribute values by id: ids below <see cref="DENSE"/> (every id the schema names) in arrays, so the
/// lookups a step makes by the dozen index instead of hashing; any other id in a map beside them.
/// </summary>
internal sealed class AttrValues
{
    private const int DENSE = 128;
    private readonly Number[] mValues = new Number[DENSE];
    private readonly bool[] mHas = new bool[DENSE];
    private Dictionary<int, Number>? mOther;

    public int Count { get; private set; }

    public static AttrValues Convert(Dictionary<uint, uint> source, Number percent)
    {
        var result = new AttrValues();
        foreach (var (id, value) in source)
            result[unchecked((int)id)] = id <= 100 ? new Number((long)value) / percent : new Number((long)value) / Number.One;
        return result;
    }

    public bool TryGetValue(int id, out Number value)
    {
        if ((uint)id < DENSE)
        {
            value = mValues[id];
            return mHas[id];
        }
        if (mOther != null && mOther.TryGetValue(id, out value))
            return true;
        value = Number.Zero;
        return false;
    }

    public Number this[int id]
    {
        set
        {
            if ((uint)id < DENSE)
            {
                if (!mHas[id]) Count++;
                mHas[id] = true;
                mValues[id] = value;
                return;
            }
            mOther ??= new Dictionary<int, Number>();
            if (!mOther.ContainsKey(id)) Count++;
            mOther[id] = value;
        }
    }
}
