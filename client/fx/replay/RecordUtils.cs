using Vector3 = System.Numerics.Vector3;
using IM;

namespace Client.Fx;

/// <summary>
/// Event log for replays: player state entries, animation key events and match state changes stamped with the
/// replay clock, and per-player records of the actions taken with their outcome, from which the replay cameras are
/// chosen. It only reads the simulation.
/// </summary>
public sealed class RecordUtils
{
    public abstract class EventRecordBase
    {
        /// <summary>Replay clock, seconds.</summary>
        public float Time;
    }

    public sealed class PlayerEventRecord : EventRecordBase
    {
        /// <summary><see cref="KeyEventType.Count"/> marks a state entry.</summary>
        public KeyEventType EventType;
        public int PlayerIndex;
        public PlayerStateType PlayerState;
        public TeamCamp Camp;
        public StateRecordData? StateRecordData;
    }

    public sealed class MatchEventRecord : EventRecordBase
    {
        public MatchStateType MatchState;
    }

    public sealed class StateRecordData
    {
        public int PlayerIndex;
        public PlayerStateType PlayerState;
        public bool Goal;
        public GoalType GoalType;
        /// <summary>Degrees, signed around the vertical axis.</summary>
        public float StateEnterAngle;
        public bool Rebound;
        public bool BreakSuccess;
        public bool BlockSuccess;
    }

    public delegate bool BoolCallback(StateRecordData data);

    private readonly Queue<EventRecordBase> mEventRecords = new();
    private readonly List<PlayerStateType> mGoalList = [PlayerStateType.Shoot, PlayerStateType.Dunk, PlayerStateType.Layup];
    private float mBallTime;
    private readonly Dictionary<int, List<StateRecordData>> mRecordDataDic = [];
    private readonly Func<float> mClock;
    private readonly Func<int, float> mStateEnterAngle;

    /// <summary>A log on the current replay manager's clock, measuring entry angles in the given scene.</summary>
    public RecordUtils(IReplayTargets targets)
        : this(() => ReplayManager.Instance?.Timer ?? 0, index => GetStateEnterAngle(targets, index))
    {
    }

    /// <param name="clock">The replay clock.</param>
    /// <param name="stateEnterAngle">The entry angle of a player, by index, in degrees.</param>
    public RecordUtils(Func<float> clock, Func<int, float> stateEnterAngle)
    {
        mClock = clock ?? throw new ArgumentNullException(nameof(clock));
        mStateEnterAngle = stateEnterAngle ?? throw new ArgumentNullException(nameof(stateEnterAngle));
    }

    public float MaxLength { get; set; }

    /// <summary>Clock time of the latest Ball key event not yet consumed; 0 for none.</summary>
    public float BallTime => mBallTime;

    public int QueuedRecords => mEventRecords.Count;

    /// <summary>Empties the event queue; the per-player records stay.</summary>
    public void StartRecord()
    {
        mEventRecords.Clear();
        mBallTime = 0;
    }

    public void OnPlayerStateEnter(Player player, PlayerStateType state)
    {
        ArgumentNullException.ThrowIfNull(player);
        RecordPlayerState(player.Index, player.TeamCamp, state, mStateEnterAngle(player.Index));
    }

    /// <summary>A state left: the log keeps no exits (a state's record lasts until the next entry), so nothing
    /// changes; the hook is there for the recorder to call alongside the entries.</summary>
    public void OnPlayerStateExit(Player player, PlayerStateType state) => ArgumentNullException.ThrowIfNull(player);

    public void OnPlayerEvent(Player player, int layer, KeyEvent evt)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(evt);
        PlayerStateType skillState = player.StateMachine?.SkillStateType ?? PlayerStateType.None;
        RecordPlayerKeyEvent(player.Index, player.TeamCamp, skillState, evt.Type);
    }

    public void OnMatchStateChange(MatchStateType last, MatchStateType cur) =>
        mEventRecords.Enqueue(new MatchEventRecord { Time = mClock(), MatchState = cur });

    public void OnPlayerGoal(Player shooter, Court.Area shootArea)
    {
        ArgumentNullException.ThrowIfNull(shooter);
        RecordGoalState(shooter.Index, ToGoalType(shootArea));
    }

    public void OnPlayerReboundSuccess(Player player) => Mark(player, PlayerStateType.Rebound, r => r.Rebound = true);

    public void OnPlayerBlockSuccess(Player player) => Mark(player, PlayerStateType.Block, r => r.BlockSuccess = true);

    public void OnPlayerBreakSuccess(Player player) => Mark(player, PlayerStateType.Break, r => r.BreakSuccess = true);

    /// <summary>Logs a state entry and opens the player's record of it.</summary>
    public PlayerEventRecord RecordPlayerState(int playerIndex, TeamCamp camp, PlayerStateType state, float stateEnterAngle)
    {
        StateRecordData data = AddStateRecordData(playerIndex, state);
        data.StateEnterAngle = stateEnterAngle;
        var record = new PlayerEventRecord
        {
            Time = mClock(), EventType = KeyEventType.Count, PlayerIndex = playerIndex, PlayerState = state, Camp = camp,
            StateRecordData = data,
        };
        mEventRecords.Enqueue(record);
        return record;
    }

    /// <summary>Logs a key event against the player's latest record; null (nothing logged) before any state entry.</summary>
    public PlayerEventRecord? RecordPlayerKeyEvent(int playerIndex, TeamCamp camp, PlayerStateType skillState, KeyEventType type)
    {
        StateRecordData? latest = GetPlayerCurStateRecordData(playerIndex);
        if (latest == null)
            return null;
        float now = mClock();
        if (type == KeyEventType.Ball)
            mBallTime = now;
        var record = new PlayerEventRecord
        {
            Time = now, EventType = type, PlayerIndex = playerIndex, PlayerState = skillState, Camp = camp,
            StateRecordData = latest,
        };
        mEventRecords.Enqueue(record);
        return record;
    }

    /// <summary>Marks the player's latest scoring record as a goal of that kind; false when there is none.</summary>
    public bool RecordGoalState(int playerIndex, GoalType goalType)
    {
        StateRecordData? record = GetPlayerGoalRecordData(playerIndex);
        if (record == null)
            return false;
        record.Goal = true;
        record.GoalType = goalType;
        return true;
    }

    public StateRecordData AddStateRecordData(int playerIndex, PlayerStateType state)
    {
        if (!mRecordDataDic.TryGetValue(playerIndex, out List<StateRecordData>? list))
            mRecordDataDic[playerIndex] = list = [];
        var data = new StateRecordData { PlayerIndex = playerIndex, PlayerState = state };
        list.Add(data);
        return data;
    }

    /// <summary>Removes and returns, in order, the leading records made before <paramref name="time"/>.</summary>
    public List<EventRecordBase> DequeueRecord(float time)
    {
        var due = new List<EventRecordBase>();
        while (TryDequeueRecord(time, out EventRecordBase? record))
            due.Add(record);
        return due;
    }

    /// <summary>The oldest record stamped before <paramref name="time"/>, taken off the log; false when none is due.</summary>
    public bool TryDequeueRecord(float time, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out EventRecordBase? record)
    {
        if (mEventRecords.Count > 0 && mEventRecords.Peek().Time < time)
        {
            record = mEventRecords.Dequeue();
            return true;
        }
        record = null;
        return false;
    }

    /// <summary>True once when a Ball key event is held and <paramref name="time"/> is past it.</summary>
    public bool GetBulletTimeEnable(float time)
    {
        if (mBallTime != 0 && time > mBallTime)
        {
            mBallTime = 0;
            return true;
        }
        return false;
    }

    /// <summary>Whether a replay camera suits the action: scoring states only when they scored, break, block and
    /// rebound only when they succeeded.</summary>
    public bool GetApplyReplayCameraEnable(StateRecordData? record)
    {
        if (record == null)
            return true;
        return record.PlayerState switch
        {
            PlayerStateType.Shoot or PlayerStateType.Dunk or PlayerStateType.Layup => record.Goal,
            PlayerStateType.Break => record.BreakSuccess,
            PlayerStateType.Block => record.BlockSuccess,
            PlayerStateType.Rebound => record.Rebound,
            _ => true,
        };
    }

    /// <summary>The player's newest record that satisfies the predicate, or null.</summary>
    public StateRecordData? GetPlayerRecordData(int playerIndex, BoolCallback predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        if (!mRecordDataDic.TryGetValue(playerIndex, out List<StateRecordData>? list))
            return null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (predicate(list[i]))
                return list[i];
        }
        return null;
    }

    public StateRecordData? GetPlayerGoalRecordData(int playerIndex) =>
        GetPlayerRecordData(playerIndex, r => mGoalList.Contains(r.PlayerState));

    public StateRecordData? GetPlayerBreakRecordData(int playerIndex) =>
        GetPlayerStateData(playerIndex, PlayerStateType.Break);

    public StateRecordData? GetPlayerReboundRecordData(int playerIndex) =>
        GetPlayerStateData(playerIndex, PlayerStateType.Rebound);

    public StateRecordData? GetPlayerCurStateRecordData(int playerIndex) => GetPlayerRecordData(playerIndex, _ => true);

    public StateRecordData? GetPlayerStateData(int playerIndex, PlayerStateType state) =>
        GetPlayerRecordData(playerIndex, r => r.PlayerState == state);

    public void ClearStateRecordData()
    {
        foreach (List<StateRecordData> list in mRecordDataDic.Values)
            list.Clear();
    }

    /// <summary>The goal kind named like the court area.</summary>
    public static GoalType ToGoalType(Court.Area area) =>
        Enum.TryParse(area.ToString(), false, out GoalType goalType) ? goalType : GoalType.None;

    /// <summary>
    /// Angle in degrees between the basket-to-player direction and the basket-to-origin direction, signed by the
    /// vertical component of their normalised cross product.
    /// </summary>
    public static float StateEnterAngle(Vector3 player, Vector3 basket)
    {
        Vector3 u = player - basket;
        Vector3 v = -basket;
        float lengths = u.Length() * v.Length();
        if (lengths == 0)
            return 0;
        float cos = System.Math.Clamp(Vector3.Dot(u, v) / lengths, -1f, 1f);
        float angle = MathF.Acos(cos) * (180f / MathF.PI);
        Vector3 cross = Vector3.Cross(u, v);
        float crossLength = cross.Length();
        return crossLength == 0 ? 0 : angle * (cross.Y / crossLength);
    }

    public static float GetStateEnterAngle(IReplayTargets targets, int playerIndex)
    {
        ArgumentNullException.ThrowIfNull(targets);
        Platform.GameObject? player = targets.Player(playerIndex);
        Platform.GameObject? basket = targets.Basket;
        return player == null || basket == null ? 0 : StateEnterAngle(player.Position, basket.Position);
    }

    private void Mark(Player player, PlayerStateType state, Action<StateRecordData> mark)
    {
        ArgumentNullException.ThrowIfNull(player);
        StateRecordData? record = GetPlayerStateData(player.Index, state);
        if (record != null)
            mark(record);
    }
}
