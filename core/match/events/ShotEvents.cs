namespace IM;

/// <summary>A ball was shot; the context is the one of the release.</summary>
public sealed class ShootEvent : Event, IEvent<Ball, Ball.ShootContext>, INewEvent<ShootEvent>
{
    static ShootEvent INewEvent<ShootEvent>.New() => new();

    public Ball Ball { get; private set; } = null!;
    public Ball.ShootContext ShootCtx { get; private set; }

    void IEvent<Ball, Ball.ShootContext>.Initialize(Ball ball, Ball.ShootContext shootCtx)
    {
        Ball = ball;
        ShootCtx = shootCtx;
    }
}

/// <summary>A shot or dunk scored; the context's rim-and-board flag is set before the raise.</summary>
public sealed class GoalEvent : Event, IEvent<Ball, Ball.ShootContext>, INewEvent<GoalEvent>
{
    static GoalEvent INewEvent<GoalEvent>.New() => new();

    public Ball Ball { get; private set; } = null!;
    public Ball.ShootContext ShootCtx { get; private set; }

    void IEvent<Ball, Ball.ShootContext>.Initialize(Ball ball, Ball.ShootContext shootCtx)
    {
        Ball = ball;
        ShootCtx = shootCtx;
    }
}

/// <summary>A shot missed.</summary>
public sealed class NoGoalEvent : Event, IEvent<Ball, Ball.ShootContext>, INewEvent<NoGoalEvent>
{
    static NoGoalEvent INewEvent<NoGoalEvent>.New() => new();

    public Ball Ball { get; private set; } = null!;
    public Ball.ShootContext ShootCtx { get; private set; }

    void IEvent<Ball, Ball.ShootContext>.Initialize(Ball ball, Ball.ShootContext ctx)
    {
        Ball = ball;
        ShootCtx = ctx;
    }
}

/// <summary>A dunk resolved; raised before the goal or miss that follows it.</summary>
public sealed class DunkEvent : Event, IEvent<Ball, Ball.ShootContext, bool>, INewEvent<DunkEvent>
{
    static DunkEvent INewEvent<DunkEvent>.New() => new();

    public Ball Ball { get; private set; } = null!;
    public Ball.ShootContext ShootCtx { get; private set; }
    public bool Goal { get; private set; }

    void IEvent<Ball, Ball.ShootContext, bool>.Initialize(Ball ball, Ball.ShootContext shootCtx, bool goal)
    {
        Ball = ball;
        ShootCtx = shootCtx;
        Goal = goal;
    }
}

/// <summary>
/// A goal was scored: AddScore points went to the shooter's team. CurRimBoardID is the period's row for a
/// rim-and-board goal and 0 otherwise.
/// </summary>
public sealed class NotifyScoreEvent : Event, IEvent<Player, int, Ball.ShootContext, ShootType, bool, int>, INewEvent<NotifyScoreEvent>
{
    static NotifyScoreEvent INewEvent<NotifyScoreEvent>.New() => new();

    public Player Shooter { get; private set; } = null!;
    public int AddScore { get; private set; }
    public Ball.ShootContext shootContext { get; private set; }
    public ShootType Type { get; private set; }
    public bool IsRimBoardGoal { get; private set; }
    public int CurRimBoardID { get; private set; }

    void IEvent<Player, int, Ball.ShootContext, ShootType, bool, int>.Initialize(Player shooter, int add,
        Ball.ShootContext ShootContext, ShootType type, bool isRimboradGoal, int curRimBoardID)
    {
        Shooter = shooter;
        AddScore = add;
        shootContext = ShootContext;
        Type = type;
        IsRimBoardGoal = isRimboradGoal;
        CurRimBoardID = curRimBoardID;
    }
}
