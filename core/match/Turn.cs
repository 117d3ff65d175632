namespace IM;

/// <summary>
/// The inputs of one server turn, one list per player slot. Turns are pooled and keep their lists, so steady
/// play allocates no turn memory.
/// </summary>
public sealed class Turn : IDisposable
{
    public const int SLOT_COUNT = 6;

    // One pool a thread: matches played on two threads at once (tests, tools) shared one stack, and a turn popped
    // by both at once carried the other match's inputs.
    [ThreadStatic] private static Stack<Turn>? sPool;

    // A thread that only gives turns back (made on another) keeps no more than this.
    private const int POOL_LIMIT = 1024;

    public int TurnID;
    private readonly List<ClientInput>[] mInputs;
    private readonly byte[] mFlags;
    // Whether any slot was given an input since the last clear. Most turns have none, and their six lists and flags
    // are seven objects a clear or a dispatch would otherwise touch.
    private bool mAny;
    private bool mPooled;

    public Turn()
    {
        mInputs = new List<ClientInput>[SLOT_COUNT];
        for (int i = 0; i < SLOT_COUNT; i++)
            mInputs[i] = new List<ClientInput>();
        mFlags = new byte[SLOT_COUNT];
    }

    public bool HasInput(int index) => mFlags[index] != 0;

    public bool HasAnyInput => mAny;

    /// <summary>The slot's list itself, not a copy.</summary>
    public List<ClientInput> GetInputs(int index) => mInputs[index];

    public void AddInput(int index, ClientInput input)
    {
        mAny = true;
        mFlags[index] = 1;
        mInputs[index].Add(input);
    }

    public Turn Clone()
    {
        var copy = new Turn { TurnID = TurnID, mAny = mAny };
        for (int i = 0; i < SLOT_COUNT; i++)
        {
            copy.mInputs[i].AddRange(mInputs[i]);
            copy.mFlags[i] = mFlags[i];
        }
        return copy;
    }

    /// <summary>Empties the turn for its owner to fill again, without the pool.</summary>
    public void Clear()
    {
        TurnID = 0;
        if (!mAny)
            return;
        mAny = false;
        for (int i = 0; i < SLOT_COUNT; i++)
        {
            mFlags[i] = 0;
            mInputs[i].Clear();
        }
    }

    public static Turn GetPooled()
    {
        Stack<Turn>? pool = sPool;
        if (pool == null || pool.Count == 0)
            return new Turn();
        var turn = pool.Pop();
        turn.mPooled = false;
        return turn;
    }

    /// <summary>Clears the turn and returns it to the pool. A second dispose is ignored, so a turn is never handed out twice.</summary>
    public void Dispose()
    {
        if (mPooled)
            return;
        Clear();
        mPooled = true;
        Stack<Turn> pool = sPool ??= new Stack<Turn>(POOL_LIMIT);
        if (pool.Count < POOL_LIMIT)
            pool.Push(this);
    }
}
