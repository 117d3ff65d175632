namespace IM;

/// <summary>
/// Base of the match flow's states. Every hook does nothing by default; the states override what they react to.
/// </summary>
public abstract partial class MatchState
{
    protected MatchState(Match match, IObserver<Event> subject)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(subject);
        Match = match;
        Subject = subject;
        // Profiling only, and only where the application installed a sampler factory.
        if (Sampler.Creator != null)
        {
            SamplerOnEnter = Sampler.Create(string.Format("MatchState{0}.OnEnter ", StateType));
            SamplerUpdate = Sampler.Create(string.Format("MatchState{0}.Update ", StateType));
            SamplerOnExit = Sampler.Create(string.Format("MatchState{0}.OnExit ", StateType));
        }
    }

    public Sampler? SamplerOnEnter { get; }

    public Sampler? SamplerUpdate { get; }

    public Sampler? SamplerOnExit { get; }

    public abstract MatchStateType StateType { get; }

    public Match Match { get; }

    /// <summary>The state machine's subject, on which states raise their events.</summary>
    public IObserver<Event> Subject { get; }

    /// <param name="lastState">The previous state's type; None for the first state.</param>
    public virtual void OnEnter(MatchStateType lastState)
    {
    }

    public virtual void Update(Number deltaTime)
    {
    }

    public virtual void OnShoot(Ball ball)
    {
    }

    public virtual void OnCountdown()
    {
    }

    public virtual void OnMatchTimeUp()
    {
    }

    public virtual void OnTipoffMatchTimeUp()
    {
    }

    public virtual void OnBallPossessed(Player player, Ball ball)
    {
    }

    public virtual void OnBallGrounded(Ball ball)
    {
    }

    /// <summary>No event is routed here.</summary>
    public virtual void OnResetPlayerMovement(Player player)
    {
    }

    public virtual void OnBallRebounded(Ball ball)
    {
    }

    public virtual void OnBallNoGoal(Ball ball)
    {
    }

    public virtual void OnBallCollRim(Ball ball)
    {
    }

    public virtual void OnGoaled(Ball ball)
    {
    }

    public virtual void OnTeamRoleSwapped()
    {
    }

    public virtual void OnExit()
    {
    }

    /// <summary>
    /// Asks every player in match order to cancel its running skill; false at the first player that still has a
    /// skill state afterwards (later players are not asked in this call).
    /// </summary>
    protected bool CheckPlayerSkill()
    {
        foreach (Player player in Match.Players)
        {
            IPlayerStateMachine? machine = player.StateMachine;
            if (machine == null)
                continue;
            machine.CancelSkill();
            if (machine.HasSkillState)
                return false;
        }
        return true;
    }

    /// <summary>Every player acts and takes inputs again.</summary>
    protected void EnablePlayersAction()
    {
        foreach (Player player in Match.Players)
        {
            player.RemoveActionRestriction(ActionRestriction.Disabled);
            player.RemoveActionRestriction(ActionRestriction.WaitCountdown);
            player.CanGetDispatcher = true;
        }
    }

    protected void DisablePlayersAction()
    {
        foreach (Player player in Match.Players)
        {
            player.AddActionRestriction(ActionRestriction.Disabled);
            player.CanGetDispatcher = false;
        }
    }
}
