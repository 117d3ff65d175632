/*
 * Gives seven of the flow's states their identity: a constructor that hands the match and the
 * event subject to MatchState, and a fixed StateType. Their behaviour comes from the hooks
 * overridden in the same partial classes. A new state needs its own enum value here, since
 * SetState calls choose their target by it.
 */
namespace IM;

// The flow's states; each reacts through the hooks it overrides.

public partial class MatchStateOpening : MatchState
{
    public MatchStateOpening(Match match, IObserver<Event> subject) : base(match, subject)
    {
    }

    public override MatchStateType StateType => MatchStateType.Opening;
}

public partial class MatchStateTipoff : MatchState
{
    public MatchStateTipoff(Match match, IObserver<Event> subject) : base(match, subject)
    {
    }

    /// <summary>
    /// Both Opening and Wait2OverTime lead here, so one state serves the first period and overtime.
    /// </summary>
    public override MatchStateType StateType => MatchStateType.Tipoff;
}

public partial class MatchStateBegin : MatchState
{
    public MatchStateBegin(Match match, IObserver<Event> subject) : base(match, subject)
    {
    }

    /// <summary>
    /// MatchStatePlaying.OnEnter compares lastState with this value to skip handing out the balls.
    /// </summary>
    public override MatchStateType StateType => MatchStateType.Begin;
}

public partial class MatchStatePlaying : MatchState
{
    public MatchStatePlaying(Match match, IObserver<Event> subject) : base(match, subject)
    {
    }

    public override MatchStateType StateType => MatchStateType.Playing;
}

public partial class MatchStateOver : MatchState
{
    public MatchStateOver(Match match, IObserver<Event> subject) : base(match, subject)
    {
    }

    public override MatchStateType StateType => MatchStateType.Over;
}

public partial class MatchStateResult : MatchState
{
    public MatchStateResult(Match match, IObserver<Event> subject) : base(match, subject)
    {
    }

    public override MatchStateType StateType => MatchStateType.Result;
}

public partial class MatchStateWait2OverTime : MatchState
{
    public MatchStateWait2OverTime(Match match, IObserver<Event> subject) : base(match, subject)
    {
    }

    public override MatchStateType StateType => MatchStateType.Wait2OverTime;
}
