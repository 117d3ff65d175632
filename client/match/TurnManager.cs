using IM;
using Net.Message;

namespace Client.Match;

/// <summary>
/// Turns the server's turn batches, which may repeat, reorder or skip turns, into an exactly-once, strictly
/// consecutive queue of pooled <see cref="Turn"/>s, and records when batches arrive. Main thread only.
/// </summary>
public sealed class TurnManager
{
    private readonly Queue<Turn> mTurnQ = new();
    private readonly SortedDictionary<int, Turn> mStash = new();
    private readonly ITickClock mClock;
    private Logger? mLogger;
    private int mSlotCount = Turn.SLOT_COUNT;

    public TurnManager() : this(null, null)
    {
    }

    public TurnManager(ITickClock? clock, Logger? logger = null)
    {
        mClock = clock ?? SystemTickClock.Instance;
        mLogger = logger;
    }

    // Looked up when first needed, so whoever sets up the named loggers at start-up may register "Turn" first.
    private Logger Log => mLogger ??= LogManager.GetLogger("Turn", true, null)!;

    /// <summary>
    /// Player slots of the match; an input word naming another slot is dropped with a warning. A word's field can
    /// name eight slots, a turn holds six.
    /// </summary>
    public int SlotCount
    {
        get => mSlotCount;
        set => mSlotCount = value is > 0 and <= Turn.SLOT_COUNT ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>
    /// Turns held ahead of a missing one. A server that skips a turn and keeps sending would otherwise grow the stash
    /// without end; past the cap the stash is dropped and <see cref="OnOverflow"/> raised, as for a broken connection.
    /// </summary>
    public int MaxStashedTurns { get; set; } = DEFAULT_MAX_STASHED_TURNS;

    /// <summary>Two minutes of turns at thirty a second.</summary>
    public const int DEFAULT_MAX_STASHED_TURNS = 3600;

    /// <summary>
    /// Turns accepted in order and not yet executed. A reconnect late in a match brings every turn so far at once,
    /// so the cap lies far above the longest match; past it the turn and the rest of its batch are not accepted
    /// (they are asked for again after the reconnect) and <see cref="OnOverflow"/> is raised.
    /// </summary>
    public int MaxQueuedTurns { get; set; } = DEFAULT_MAX_QUEUED_TURNS;

    /// <summary>Twenty minutes of turns at thirty a second.</summary>
    public const int DEFAULT_MAX_QUEUED_TURNS = 36000;

    /// <summary>Raised once the stash or the queue passed its cap; the stashed turns are gone by then.</summary>
    public event Action? OnOverflow;

    /// <summary>Id of the last turn handed out for execution.</summary>
    public int CurExecTurnID { get; set; }

    /// <summary>Id of the last turn accepted in order.</summary>
    public int LastRecvTurnID { get; set; }

    /// <summary>Ticks between the last two received batches.</summary>
    public long RecvInterval { get; set; }

    /// <summary>Ticks of the last received batch; 0 before the first.</summary>
    public long LastTurnRecvTime { get; set; }

    /// <summary>Raised for every turn accepted in order, after it is queued.</summary>
    public event Action<Turn>? OnNewTurn;

    public void HandleNewTurns(IReadOnlyList<RaceTurn> turnList)
    {
        ArgumentNullException.ThrowIfNull(turnList);
        bool overflowed = false;
        for (int i = 0; i < turnList.Count; i++)
        {
            RaceTurn record = turnList[i];
            // An id beyond the int range can never become consecutive; it would only sit in the stash.
            if (record.Turnid > int.MaxValue || CheckRedundant(record.Turnid))
                continue;
            Turn turn = Turn.GetPooled();
            turn.TurnID = (int)record.Turnid;
            var inputs = record.Input;
            for (int k = 0; k < inputs.Count; k++)
            {
                uint word = inputs[k].Input;
                int slot = MatchUtils.GetInputIndex(word);
                if (slot >= mSlotCount)
                {
                    Log.Warning("Turn {0}: input word {1} names slot {2}, which is no player of the match. Count:{3}",
                        turn.TurnID, word, slot, mSlotCount);
                    continue;
                }
                turn.AddInput(slot, MatchUtils.ConvertInput(word));
            }
            if (turn.TurnID == LastRecvTurnID + 1)
            {
                if (!Accept(turn))
                {
                    overflowed = true;
                    break;
                }
            }
            else if (mStash.Count >= MaxStashedTurns)
            {
                Log.Error("Turn stash overflow: {0} turns held ahead of missing turn {1}, new {2}; stash dropped",
                    mStash.Count, LastRecvTurnID + 1, turn.TurnID);
                turn.Dispose();
                Overflow();
                overflowed = true;
                break;
            }
            else
                mStash.Add(turn.TurnID, turn);
        }

        while (!overflowed && mStash.Remove(LastRecvTurnID + 1, out Turn? next))
            overflowed = !Accept(next);

        long now = mClock.Ticks;
        RecvInterval = now - LastTurnRecvTime;
        LastTurnRecvTime = now;
    }

    /// <summary>True when the turn is already accepted or already stashed.</summary>
    public bool CheckRedundant(uint turnID) =>
        turnID <= (uint)LastRecvTurnID || (turnID <= int.MaxValue && mStash.ContainsKey((int)turnID));

    /// <summary>Accepts the next turn in order; any other turn is logged and dropped.</summary>
    public void NewTurn(Turn turn)
    {
        ArgumentNullException.ThrowIfNull(turn);
        if (turn.TurnID != LastRecvTurnID + 1)
        {
            Log.Error("Turn uncontinious. Last:{0} New:{1}", LastRecvTurnID, turn.TurnID);
            return;
        }
        mTurnQ.Enqueue(turn);
        LastRecvTurnID = turn.TurnID;
        OnNewTurn?.Invoke(turn);
    }

    /// <summary>The next turn to execute, or null when none is queued. The caller returns it to the pool.</summary>
    public Turn? NextTurn()
    {
        if (!mTurnQ.TryDequeue(out Turn? turn))
            return null;
        if (turn.TurnID != CurExecTurnID + 1)
        {
            Log.Error("{0} != {1} + 1, Impossible!", turn.TurnID, CurExecTurnID);
            return null;
        }
        CurExecTurnID = turn.TurnID;
        return turn;
    }

    private bool Accept(Turn turn)
    {
        if (mTurnQ.Count < MaxQueuedTurns)
        {
            NewTurn(turn);
            return true;
        }
        Log.Error("Turn queue overflow: {0} turns wait for execution, new {1}; not accepted", mTurnQ.Count, turn.TurnID);
        turn.Dispose();
        Overflow();
        return false;
    }

    private void Overflow()
    {
        ClearStash();
        OnOverflow?.Invoke();
    }

    private void ClearStash()
    {
        foreach (Turn stashed in mStash.Values)
            stashed.Dispose();
        mStash.Clear();
    }

    /// <summary>The stashed ids in ascending order, or null when nothing is stashed.</summary>
    public List<int>? FetchStashedTurns() => mStash.Count == 0 ? null : [.. mStash.Keys];
}
