namespace IM;

/// <summary>
/// A controller's parameter hashes mapped to their index in its parameter list, as an open-addressed table
/// probed in a fixed order: one multiply and usually one compare per lookup, read only once built. For a hash
/// listed twice the later index is kept.
/// </summary>
public sealed class ParameterSlots
{
    private readonly int[] mKeys;
    private readonly int[] mIndices;
    private readonly int mShift;
    private readonly int mMask;

    public ParameterSlots(AnimCtrlData.Parameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        int size = 8;
        while (size < parameters.Length * 2) size <<= 1;
        mKeys = new int[size];
        mIndices = new int[size];
        Array.Fill(mIndices, -1);
        mMask = size - 1;
        mShift = 32 - System.Numerics.BitOperations.Log2((uint)size);
        for (int i = 0; i < parameters.Length; i++)
        {
            int hash = parameters[i].NameHash;
            int at = Home(hash);
            while (mIndices[at] >= 0 && mKeys[at] != hash) at = (at + 1) & mMask;
            mKeys[at] = hash;
            mIndices[at] = i;
        }
    }

    private int Home(int hash) => (int)(((uint)hash * 0x9E3779B1u) >> mShift);

    /// <summary>The parameter's index, or -1 when the controller has none of that hash.</summary>
    public int IndexOf(int hash)
    {
        int at = Home(hash);
        while (true)
        {
            int index = mIndices[at];
            if (index < 0 || mKeys[at] == hash) return index;
            at = (at + 1) & mMask;
        }
    }
}
