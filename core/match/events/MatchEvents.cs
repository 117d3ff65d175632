namespace IM;

// Every event class derives directly from Event, has one parameterless constructor that it calls itself
// (INewEvent) and fills its payload through its one initialiser interface, in field order. Value payloads are
// copies taken at the raise.

/// <summary>A player's command is being cancelled; raised before its skill is.</summary>
public sealed class CommandCancelEvent : Event, IEvent<Player>, INewEvent<CommandCancelEvent>
{
    static CommandCancelEvent INewEvent<CommandCancelEvent>.New() => new();

    public Player Player { get; private set; } = null!;

    void IEvent<Player>.Initialize(Player player)
    {
        Player = player;
    }
}

/// <summary>A command was cast. Nothing raises it; its listeners exist all the same.</summary>
public sealed class CommandCastEvent : Event, IEvent<Player, Command>, INewEvent<CommandCastEvent>
{
    static CommandCastEvent INewEvent<CommandCastEvent>.New() => new();

    public Player Player { get; private set; } = null!;
    public Command Command { get; private set; }

    void IEvent<Player, Command>.Initialize(Player player, Command command)
    {
        Player = player;
        Command = command;
    }
}

/// <summary>A player has taken a ball; MountPoint is where its dribble holds it.</summary>
public sealed class PossessBallEvent : Event, IEvent<Player, Ball, MountPoint>, INewEvent<PossessBallEvent>
{
    static PossessBallEvent INewEvent<PossessBallEvent>.New() => new();

    public Player Player { get; private set; } = null!;
    public Ball Ball { get; private set; } = null!;
    public MountPoint MountPoint { get; private set; }

    void IEvent<Player, Ball, MountPoint>.Initialize(Player player, Ball ball, MountPoint mountPoint)
    {
        Player = player;
        Ball = ball;
        MountPoint = mountPoint;
    }
}

/// <summary>A ball is about to be blocked.</summary>
public sealed class PreBlockEvent : Event, IEvent<Ball, Ball.BlockContext>, INewEvent<PreBlockEvent>
{
    static PreBlockEvent INewEvent<PreBlockEvent>.New() => new();

    public Ball Ball { get; private set; } = null!;
    public Ball.BlockContext BlockCtx { get; private set; }

    void IEvent<Ball, Ball.BlockContext>.Initialize(Ball ball, Ball.BlockContext blockCtx)
    {
        Ball = ball;
        BlockCtx = blockCtx;
    }
}

/// <summary>Nothing raises it and nothing listens to it.</summary>
public sealed class RecoverStaminaEvent : Event, IEvent<Player, Number, Number>, INewEvent<RecoverStaminaEvent>
{
    static RecoverStaminaEvent INewEvent<RecoverStaminaEvent>.New() => new();

    public Player Player { get; private set; } = null!;
    public Number Current { get; private set; }
    public Number Max { get; private set; }

    void IEvent<Player, Number, Number>.Initialize(Player player, Number current, Number max)
    {
        Player = player;
        Current = current;
        Max = max;
    }
}

/// <summary>A player has let go of a ball.</summary>
public sealed class ReleaseBallEvent : Event, IEvent<Player, Ball>, INewEvent<ReleaseBallEvent>
{
    static ReleaseBallEvent INewEvent<ReleaseBallEvent>.New() => new();

    public Player Player { get; private set; } = null!;
    public Ball Ball { get; private set; } = null!;

    void IEvent<Player, Ball>.Initialize(Player player, Ball ball)
    {
        Player = player;
        Ball = ball;
    }
}

/// <summary>A player's position was reset by the match.</summary>
public sealed class ResetPlayerMovement : Event, IEvent<Player>, INewEvent<ResetPlayerMovement>
{
    static ResetPlayerMovement INewEvent<ResetPlayerMovement>.New() => new();

    public Player Player { get; private set; } = null!;

    void IEvent<Player>.Initialize(Player player)
    {
        Player = player;
    }
}

/// <summary>The timing meter stopped at this grade.</summary>
public sealed class ShootStrengthStoppedEvent : Event, IEvent<ShootOpportunity>, INewEvent<ShootStrengthStoppedEvent>
{
    static ShootStrengthStoppedEvent INewEvent<ShootStrengthStoppedEvent>.New() => new();

    public ShootOpportunity Opportunity { get; private set; }

    void IEvent<ShootOpportunity>.Initialize(ShootOpportunity opportunity)
    {
        Opportunity = opportunity;
    }
}

/// <summary>A state changed its skill's cancel type or state.</summary>
public sealed class SkillCancelStateChangedEvent : Event, IEvent<Player, int, SkillCancelType, SkillCancelState>, INewEvent<SkillCancelStateChangedEvent>
{
    static SkillCancelStateChangedEvent INewEvent<SkillCancelStateChangedEvent>.New() => new();

    public Player Player { get; private set; } = null!;
    public int SkillInstID { get; private set; }
    public SkillCancelType CancelType { get; private set; }
    public SkillCancelState CancelState { get; private set; }

    void IEvent<Player, int, SkillCancelType, SkillCancelState>.Initialize(Player player, int skillInstID, SkillCancelType cancelType, SkillCancelState cancelState)
    {
        Player = player;
        SkillInstID = skillInstID;
        CancelType = cancelType;
        CancelState = cancelState;
    }
}

/// <summary>A skill was cast; InterruptedSkillInstID is the skill the running state held, 0 for none.</summary>
public sealed class SkillCastEvent : Event, IEvent<Player, Skill, int>, INewEvent<SkillCastEvent>
{
    static SkillCastEvent INewEvent<SkillCastEvent>.New() => new();

    public Player Player { get; private set; } = null!;
    public Skill Skill { get; private set; }
    public int InterruptedSkillInstID { get; private set; }

    void IEvent<Player, Skill, int>.Initialize(Player player, Skill skill, int interruptedSkillInstID)
    {
        Player = player;
        Skill = skill;
        InterruptedSkillInstID = interruptedSkillInstID;
    }
}

/// <summary>A skill ended: its state exited without handing it on.</summary>
public sealed class SkillExitEvent : Event, IEvent<Player, Skill>, INewEvent<SkillExitEvent>
{
    static SkillExitEvent INewEvent<SkillExitEvent>.New() => new();

    public Player Player { get; private set; } = null!;
    public Skill Skill { get; private set; }

    void IEvent<Player, Skill>.Initialize(Player player, Skill skill)
    {
        Player = player;
        Skill = skill;
    }
}

/// <summary>A state set its skill's result.</summary>
public sealed class SkillResultChangedEvent : Event, IEvent<Player, int, SkillResult>, INewEvent<SkillResultChangedEvent>
{
    static SkillResultChangedEvent INewEvent<SkillResultChangedEvent>.New() => new();

    public Player Player { get; private set; } = null!;
    public int SkillInstID { get; private set; }
    public SkillResult Result { get; private set; }

    void IEvent<Player, int, SkillResult>.Initialize(Player player, int skillInstID, SkillResult result)
    {
        Player = player;
        SkillInstID = skillInstID;
        Result = result;
    }
}

/// <summary>The match flow moved from LastState (None for the first state) to CurState.</summary>
public sealed class MatchStateChangedEvent : Event, IEvent<MatchStateType, MatchStateType>, INewEvent<MatchStateChangedEvent>
{
    static MatchStateChangedEvent INewEvent<MatchStateChangedEvent>.New() => new();

    public MatchStateType LastState { get; private set; }
    public MatchStateType CurState { get; private set; }

    void IEvent<MatchStateType, MatchStateType>.Initialize(MatchStateType lastState, MatchStateType curState)
    {
        LastState = lastState;
        CurState = curState;
    }
}

/// <summary>A queued modifier has just been executed.</summary>
public sealed class ModifierExecutedEvent : Event, IEvent<Modifier>, INewEvent<ModifierExecutedEvent>
{
    static ModifierExecutedEvent INewEvent<ModifierExecutedEvent>.New() => new();

    public Modifier Modifier { get; private set; } = null!;

    void IEvent<Modifier>.Initialize(Modifier modifier)
    {
        Modifier = modifier;
    }
}

/// <summary>The show decisions taken when a goal state is entered.</summary>
public sealed class NotifyShowInfoEvent : Event, IEvent<bool, bool>, INewEvent<NotifyShowInfoEvent>
{
    static NotifyShowInfoEvent INewEvent<NotifyShowInfoEvent>.New() => new();

    public bool NeedReplay { get; private set; }
    public bool NeedKillGoalShow { get; private set; }

    void IEvent<bool, bool>.Initialize(bool needReplay, bool needKillGoalShow)
    {
        NeedReplay = needReplay;
        NeedKillGoalShow = needKillGoalShow;
    }
}

/// <summary>A ball's state changed.</summary>
public sealed class BallStateChangedEvent : Event, IEvent<Ball>, INewEvent<BallStateChangedEvent>
{
    static BallStateChangedEvent INewEvent<BallStateChangedEvent>.New() => new();

    public Ball Ball { get; private set; } = null!;

    void IEvent<Ball>.Initialize(Ball ball)
    {
        Ball = ball;
    }
}

/// <summary>A ball's owner changed; Owner is null when it lost its owner.</summary>
public sealed class BallOwnerChangedEvent : Event, IEvent<Ball, Player?>, INewEvent<BallOwnerChangedEvent>
{
    static BallOwnerChangedEvent INewEvent<BallOwnerChangedEvent>.New() => new();

    public Ball Ball { get; private set; } = null!;
    public Player? Owner { get; private set; }

    void IEvent<Ball, Player?>.Initialize(Ball ball, Player? owner)
    {
        Ball = ball;
        Owner = owner;
    }
}

/// <summary>A loose or rebounding ball touched the ground in this step.</summary>
public sealed class BallGroundEvent : Event, IEvent<Ball>, INewEvent<BallGroundEvent>
{
    static BallGroundEvent INewEvent<BallGroundEvent>.New() => new();

    public Ball Ball { get; private set; } = null!;

    void IEvent<Ball>.Initialize(Ball ball)
    {
        Ball = ball;
    }
}

/// <summary>A ball was reset and placed at Position.</summary>
public sealed class BallResetEvent : Event, IEvent<Ball, Vector3>, INewEvent<BallResetEvent>
{
    static BallResetEvent INewEvent<BallResetEvent>.New() => new();

    public Ball Ball { get; private set; } = null!;
    public Vector3 Position { get; private set; }

    void IEvent<Ball, Vector3>.Initialize(Ball ball, Vector3 position)
    {
        Ball = ball;
        Position = position;
    }
}

/// <summary>A pass left the passer.</summary>
public sealed class PassEvent : Event, IEvent<Ball, Ball.PassContext>, INewEvent<PassEvent>
{
    static PassEvent INewEvent<PassEvent>.New() => new();

    public Ball Ball { get; private set; } = null!;
    public Ball.PassContext PassCtx { get; private set; }

    void IEvent<Ball, Ball.PassContext>.Initialize(Ball ball, Ball.PassContext passCtx)
    {
        Ball = ball;
        PassCtx = passCtx;
    }
}

/// <summary>A player caught a pass.</summary>
public sealed class CatchEvent : Event, IEvent<Ball, Ball.PassContext>, INewEvent<CatchEvent>
{
    static CatchEvent INewEvent<CatchEvent>.New() => new();

    public Ball Ball { get; private set; } = null!;
    public Ball.PassContext PassCtx { get; private set; }

    void IEvent<Ball, Ball.PassContext>.Initialize(Ball ball, Ball.PassContext passCtx)
    {
        Ball = ball;
        PassCtx = passCtx;
    }
}

/// <summary>A ball became loose (Lose) or rebounds (Rebound).</summary>
public sealed class LoseEvent : Event, IEvent<Ball, Ball.LoseContext, LoseType>, INewEvent<LoseEvent>
{
    static LoseEvent INewEvent<LoseEvent>.New() => new();

    public Ball Ball { get; private set; } = null!;
    public Ball.LoseContext LoseCtx { get; private set; }
    public LoseType Type { get; private set; }

    void IEvent<Ball, Ball.LoseContext, LoseType>.Initialize(Ball ball, Ball.LoseContext loseCtx, LoseType type)
    {
        Ball = ball;
        LoseCtx = loseCtx;
        Type = type;
    }
}

/// <summary>The double-dribble restriction was added to a player.</summary>
public sealed class DoubleDribbledEvent : Event, IEvent<Player>, INewEvent<DoubleDribbledEvent>
{
    static DoubleDribbledEvent INewEvent<DoubleDribbledEvent>.New() => new();

    public Player Player { get; private set; } = null!;

    void IEvent<Player>.Initialize(Player player)
    {
        Player = player;
    }
}

/// <summary>The double-dribble restriction was removed from a player.</summary>
public sealed class DoubleDribbleReleasedEvent : Event, IEvent<Player>, INewEvent<DoubleDribbleReleasedEvent>
{
    static DoubleDribbleReleasedEvent INewEvent<DoubleDribbleReleasedEvent>.New() => new();

    public Player Player { get; private set; } = null!;

    void IEvent<Player>.Initialize(Player player)
    {
        Player = player;
    }
}

/// <summary>The target of a running skill changed.</summary>
public sealed class SkillTargetChangedEvent : Event, IEvent<Player, int, Player?>, INewEvent<SkillTargetChangedEvent>
{
    static SkillTargetChangedEvent INewEvent<SkillTargetChangedEvent>.New() => new();

    public Player Player { get; private set; } = null!;
    public int SkillInstID { get; private set; }
    public Player? Target { get; private set; }

    void IEvent<Player, int, Player?>.Initialize(Player player, int skillInstID, Player? target)
    {
        Player = player;
        SkillInstID = skillInstID;
        Target = target;
    }
}

/// <summary>Offence passed from one team to the other.</summary>
public sealed class TeamRoleSwappedEvent : Event, IEvent, INewEvent<TeamRoleSwappedEvent>
{
    static TeamRoleSwappedEvent INewEvent<TeamRoleSwappedEvent>.New() => new();
}

/// <summary>A check ball begins for the possessing team.</summary>
public sealed class CheckBallEvent : Event, IEvent<TeamCamp>, INewEvent<CheckBallEvent>
{
    static CheckBallEvent INewEvent<CheckBallEvent>.New() => new();

    public TeamCamp TeamCamp { get; private set; }

    void IEvent<TeamCamp>.Initialize(TeamCamp teamCamp)
    {
        TeamCamp = teamCamp;
    }
}

/// <summary>A pending check ball ended.</summary>
public sealed class CheckBallEndedEvent : Event, IEvent, INewEvent<CheckBallEndedEvent>
{
    static CheckBallEndedEvent INewEvent<CheckBallEndedEvent>.New() => new();
}

/// <summary>A swap-opponent request was made.</summary>
public sealed class SwapOppoReqEvent : Event, IEvent<Player, Player>, INewEvent<SwapOppoReqEvent>
{
    static SwapOppoReqEvent INewEvent<SwapOppoReqEvent>.New() => new();

    public Player Source { get; private set; } = null!;
    public Player Dest { get; private set; } = null!;

    void IEvent<Player, Player>.Initialize(Player source, Player dest)
    {
        Source = source;
        Dest = dest;
    }
}

/// <summary>The requested player confirmed the pending swap.</summary>
public sealed class SwapOppoConfirmEvent : Event, IEvent<Player, Player>, INewEvent<SwapOppoConfirmEvent>
{
    static SwapOppoConfirmEvent INewEvent<SwapOppoConfirmEvent>.New() => new();

    public Player Source { get; private set; } = null!;
    public Player Dest { get; private set; } = null!;

    void IEvent<Player, Player>.Initialize(Player source, Player dest)
    {
        Source = source;
        Dest = dest;
    }
}

/// <summary>A confirmed swap was carried out.</summary>
public sealed class SwapOppoEvent : Event, IEvent<Player, Player>, INewEvent<SwapOppoEvent>
{
    static SwapOppoEvent INewEvent<SwapOppoEvent>.New() => new();

    public Player Source { get; private set; } = null!;
    public Player Dest { get; private set; } = null!;

    void IEvent<Player, Player>.Initialize(Player source, Player dest)
    {
        Source = source;
        Dest = dest;
    }
}

/// <summary>A pending swap request ran out of time.</summary>
public sealed class SwapOppoTimeOutEvent : Event, IEvent<Player, Player>, INewEvent<SwapOppoTimeOutEvent>
{
    static SwapOppoTimeOutEvent INewEvent<SwapOppoTimeOutEvent>.New() => new();

    public Player Source { get; private set; } = null!;
    public Player Dest { get; private set; } = null!;

    void IEvent<Player, Player>.Initialize(Player source, Player dest)
    {
        Source = source;
        Dest = dest;
    }
}

/// <summary>Two defenders exchanged temporary opponents.</summary>
public sealed class SwapOppoTempEvent : Event, IEvent<Player, Player>, INewEvent<SwapOppoTempEvent>
{
    static SwapOppoTempEvent INewEvent<SwapOppoTempEvent>.New() => new();

    public Player Source { get; private set; } = null!;
    public Player Dest { get; private set; } = null!;

    void IEvent<Player, Player>.Initialize(Player source, Player dest)
    {
        Source = source;
        Dest = dest;
    }
}

/// <summary>The rim-and-board state was set on or off; evtid is the period's row.</summary>
public sealed class BallRimBoradStateEvent : Event, IEvent<bool, int>, INewEvent<BallRimBoradStateEvent>
{
    static BallRimBoradStateEvent INewEvent<BallRimBoradStateEvent>.New() => new();

    public bool isRimstate { get; private set; }
    public int evtid { get; private set; }

    void IEvent<bool, int>.Initialize(bool isRimstate, int evtid)
    {
        this.isRimstate = isRimstate;
        this.evtid = evtid;
    }
}

/// <summary>A player's double-score state switched.</summary>
public sealed class DoubleBuffChangeEvent : Event, IEvent<Player, bool>, INewEvent<DoubleBuffChangeEvent>
{
    static DoubleBuffChangeEvent INewEvent<DoubleBuffChangeEvent>.New() => new();

    public Player player { get; private set; } = null!;
    public bool IsActive { get; private set; }

    void IEvent<Player, bool>.Initialize(Player player, bool isActive)
    {
        this.player = player;
        IsActive = isActive;
    }
}

/// <summary>A player's next-goal-is-a-chance-ball flag switched.</summary>
public sealed class ChanceBallChangeEvent : Event, IEvent<Player, bool>, INewEvent<ChanceBallChangeEvent>
{
    static ChanceBallChangeEvent INewEvent<ChanceBallChangeEvent>.New() => new();

    public Player player { get; private set; } = null!;
    public bool IsActive { get; private set; }

    void IEvent<Player, bool>.Initialize(Player player, bool isActive)
    {
        this.player = player;
        IsActive = isActive;
    }
}

/// <summary>A match trigger with additional parameter 2 fired, once per target.</summary>
public sealed class DunkEnableEvent : Event, IEvent, INewEvent<DunkEnableEvent>
{
    static DunkEnableEvent INewEvent<DunkEnableEvent>.New() => new();
}

/// <summary>A player's double-score progress changed. The initialiser takes the player last.</summary>
public sealed class DoubleBuffUpdateEvent : Event, IEvent<Number, Number, Number, bool, Player>, INewEvent<DoubleBuffUpdateEvent>
{
    static DoubleBuffUpdateEvent INewEvent<DoubleBuffUpdateEvent>.New() => new();

    public Player player { get; private set; } = null!;
    /// <summary>The current count toward the double-score state.</summary>
    public Number Timeleft { get; private set; }
    /// <summary>The count that switches it on.</summary>
    public Number TimeDur { get; private set; }
    /// <summary>Its duration.</summary>
    public Number DoubleTime { get; private set; }
    public bool IsActive { get; private set; }

    void IEvent<Number, Number, Number, bool, Player>.Initialize(Number timeleft, Number timeDur, Number doubleTime, bool isActive, Player player)
    {
        Timeleft = timeleft;
        TimeDur = timeDur;
        DoubleTime = doubleTime;
        IsActive = isActive;
        this.player = player;
    }
}
