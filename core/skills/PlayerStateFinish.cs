namespace IM;

/// <summary>
/// A dunk. While the dunker flies to the basket (its MatchTarget range) every airborne blocker in front of it costs a
/// knock-down draw; at the Ball key event the dunk resolves with three draws and ends without a goal.
/// </summary>
public sealed class PlayerStateDunk : PlayerState
{
    // Fixed chances: the draws still happen, since every draw moves the shared sequence.
    private static readonly Number KNOCK_DOWN_PROB = Number.Zero;
    private static readonly Number GOAL_PROB = Number.Zero;
    private static readonly Number MIN_BOUNCE_SCALE = Number.One;
    private static readonly Number MAX_BOUNCE_SCALE = Number.Two;
    private static readonly Number MIN_BOUNCE_ANGLE = new(-90);
    private static readonly Number MAX_BOUNCE_ANGLE = new(90);

    private bool mFlyingToBasket;

    public PlayerStateDunk(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.Dunk, player)
    {
        RegisterEventHandler(KeyEventType.Ball, Dunk);
        RegisterRangeEventHandler(KeyEventType.MatchTarget, BeginFlyToBasket, EndFlyToBasket);
    }

    public bool FlyingToBasket => mFlyingToBasket;

    public override Skill PreTrigger(Skill skill, int trigger)
    {
        skill.Ball = mPlayer.Ball;
        return skill;
    }

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        mFlyingToBasket = false;
        SetSkillResult(SkillResult.None);
        mPlayer.AddActionRestriction(ActionRestriction.Motion);
        mPlayer.Ball?.PreDunk(mPlayer);
    }

    public override void Update(in StateInfo stateInfo, Number deltaTime, int layer)
    {
        base.Update(stateInfo, deltaTime, layer);
        if (mFlyingToBasket)
            KnockDownDefender();
    }

    public override void OnExit(StateInfo stateInfo, int layer)
    {
        base.OnExit(stateInfo, layer);
        mPlayer.Blockable = false;
    }

    /// <summary>One draw per airborne, unsuccessful blocker in front of the dunker, in team order.</summary>
    public void KnockDownDefender()
    {
        Vector3 toBasket = mPlayer.DirToBasket();
        Team opponents = mPlayer.Team.OppoTeam;
        for (int i = 0; i < opponents.Count; i++)
        {
            Player other = opponents[i]!;
            if (other.OnGround || other.StateMachine?.SkillStateType != PlayerStateType.Block || other.Skill.Result.IsSuccess())
                continue;
            if (Vector3.Dot(toBasket, mPlayer.DirTo(other)) < Number.Zero)
                continue;
            if (mMatch.Random.value < KNOCK_DOWN_PROB)
                other.CastPassiveCommand(Dir.None, Command.BlockKnockDown, InterruptMode.Force, mPlayer);
        }
    }

    /// <summary>
    /// The goal draw, then the bounce scale and angle. The ball stays with the dunker: nothing releases it yet.
    /// </summary>
    public void Dunk(StateInfo stateInfo, KeyEvent evt)
    {
        if (!mPlayer.WithBall)
            return;
        _ = mMatch.Random.value < GOAL_PROB;
        _ = mMatch.Random.Range(MIN_BOUNCE_SCALE, MAX_BOUNCE_SCALE);
        _ = mMatch.Random.Range(MIN_BOUNCE_ANGLE, MAX_BOUNCE_ANGLE);
        SetSkillResult(SkillResult.NoGoal);
    }

    public void BeginFlyToBasket(StateInfo stateInfo, KeyEvent evt) => mFlyingToBasket = true;

    public void EndFlyToBasket(StateInfo stateInfo, KeyEvent evt) => mFlyingToBasket = false;
}

/// <summary>A layup: its clip's Ball key event, when it has one, prepares the shot context at entry.</summary>
public sealed class PlayerStateLayup : PlayerState
{
    public PlayerStateLayup(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.Layup, player)
    {
    }

    public override Skill PreTrigger(Skill skill, int trigger)
    {
        skill.Ball = mPlayer.Ball;
        return skill;
    }

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        mPlayer.AddActionRestriction(ActionRestriction.Motion);
        // Without a ball there is no shot to prepare.
        if (KeyEventEx.TryGet(Events, KeyEventType.Ball) != null && Skill.Ball is { } ball)
            ball.PreShoot(mPlayer, mPlayer.Assistor, ShootType.Layup, PlayerStateShoot.PredictReleasePosition(this, mPlayer, stateInfo));
    }

    public override void OnExit(StateInfo stateInfo, int layer)
    {
        base.OnExit(stateInfo, layer);
        mPlayer.Blockable = false;
    }
}

/// <summary>A cut to the basket; it succeeds at its collision key event.</summary>
public sealed class PlayerStateCutIn : PlayerState
{
    /// <summary>Read by nothing yet.</summary>
    public static readonly Number Range = Number.Parse("2.6");

    private bool mIsCutInSuccess = true;

    public PlayerStateCutIn(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.CutIn, player)
    {
        RegisterEventHandler(KeyEventType.OnCollision, Collision);
        RegisterRangeEventHandler(KeyEventType.Defendable, BeginDefendable, EndDefendable);
    }

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        mPlayer.AddActionRestriction(ActionRestriction.Motion);
        mIsCutInSuccess = true;
    }

    public void Collision(StateInfo stateInfo, KeyEvent evt)
    {
        if (mIsCutInSuccess)
            SetSkillResult(SkillResult.Success);
    }

    // The base state already opens and closes the defend window.
    public void BeginDefendable(StateInfo stateInfo, KeyEvent evt)
    {
    }

    public void EndDefendable(StateInfo stateInfo, KeyEvent evt)
    {
    }
}
