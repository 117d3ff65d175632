namespace IM;

/// <summary>
/// A set of commands. Command values are small, so membership is a flag by value; a value outside the flags'
/// range, which only a damaged table could give, is kept in a hash set.
/// </summary>
public sealed class CommandSet
{
    private const int FLAG_LIMIT = 1024;

    private bool[] mFlags = [];
    private HashSet<Command>? mOthers;

    public void Add(Command cmd)
    {
        int value = (int)cmd;
        if (value is < 0 or >= FLAG_LIMIT)
        {
            (mOthers ??= new HashSet<Command>(new CommandComparer())).Add(cmd);
            return;
        }
        if (value >= mFlags.Length)
            Array.Resize(ref mFlags, value + 1);
        mFlags[value] = true;
    }

    public bool Contains(Command cmd)
    {
        int value = (int)cmd;
        if ((uint)value < (uint)mFlags.Length)
            return mFlags[value];
        return mOthers != null && mOthers.Contains(cmd);
    }
}
