namespace IM;

/// <summary>
/// A defender's reach for the holder's ball, resolved at the clip's Ball event: out of reach, a failed first draw,
/// or by a second draw the ball taken, the holder locked, or the ball knocked loose.
/// </summary>
public sealed class PlayerStateSteal : PlayerState
{
    private static readonly KeyEventNeed STEAL_POINT = KeyEventNeed.KeyPoints(KeyEventType.Ball, "the stolen ball drops from it",
        PlayerStateType.Steal);

    public PlayerStateSteal(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.Steal, player)
    {
        RegisterEventHandler(KeyEventType.Ball, Steal);
    }

    public override Skill PreTrigger(Skill skill, int trigger)
    {
        Ball? ball = FirstBall;
        skill.Ball = ball;
        skill.Target = ball?.Owner;
        return skill;
    }

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        // Left to the next movement state's entry to lift.
        mPlayer.AddActionRestriction(ActionRestriction.Motion);
    }

    public override Player? SelectTarget(Config.SkillData skillData) => FirstBall?.Owner;

    private Ball? FirstBall => mMatch.Balls.Count > 0 ? mMatch.Balls[0] : null;

    /// <summary>The draws, in order: the chance, then the split into get-ball, lock or loose ball (whose drop draws follow).</summary>
    private void Steal(StateInfo stateInfo, KeyEvent evt)
    {
        Player? target = Skill.Target;
        if (target == null)
        {
            // Cast while nobody held the ball: there is nobody to reach for.
            SetSkillResult(SkillResult.NoTarget);
            return;
        }

        SkillResult result;
        if (mPlayer.DistTo(target) > mMatch.Tuning.Steal.MaxDist)
        {
            result = SkillResult.TooFarAway;
        }
        else if (!StealProbHelper.InDistRange(mPlayer, target, Number.Zero))
        {
            result = SkillResult.TooFar;
        }
        else
        {
            if (Skill.Result.IsFailed())
                return;
            if (!target.WithBall)
                result = SkillResult.TargetWithOutBall;
            else if (target.StealableType == StealableType.None)
                result = SkillResult.TargetUnstealable;
            else
                result = Resolve(stateInfo, evt, target);
        }
        SetSkillResult(result);
    }

    private SkillResult Resolve(StateInfo stateInfo, KeyEvent evt, Player target)
    {
        Random random = mMatch.Random;
        if (!(random.value < StealProbHelper.CalcProb(mPlayer, target, target.StealableType)))
        {
            SetSkillResult(SkillResult.FailedForProb);
            return Skill.Result;
        }

        Number r = random.value;
        Number getBall = StealProbHelper.CalcGetBallProb(mPlayer, target);
        Command command;
        if (r < getBall)
        {
            SetSkillResult(SkillResult.StealGetBall);
            if (target.ReleaseBall() is { } taken)
                mPlayer.PossessBall(taken);
            command = Command.StealSpasticity;
        }
        else if (r < getBall + StealProbHelper.CalcLockProb(mPlayer, getBall))
        {
            SetSkillResult(SkillResult.StealLock);
            command = Command.StealLock;
        }
        else
        {
            SetSkillResult(SkillResult.Success);
            if (!LoseParam.TryParse(evt.Params, out LoseParam param))
                mPlayer.Logger.Error("Steal lose param error, motion:{0} evt:{1}", evt.Name.Name, evt.Type);
            // The ball the holder lets go is the one that drops, also when it is not the match's first.
            Ball? loose = target.ReleaseBall();
            loose?.Lose(mPlayer, LoseReason.Steal, STEAL_POINT.KeyPosition(SampleManager, stateInfo.Data!, evt), param);
            command = Command.StealSpasticity;
        }
        target.CastPassiveCommand(Dir.None, command, InterruptMode.Force, mPlayer);
        return Skill.Result;
    }
}
