using Core;
namespace IM;

// Taking, releasing, shooting and passing the ball, cancelling commands, and the double-score run.
public sealed partial class Player
{
    public void PossessBall(Ball ball)
    {
        ArgumentNullException.ThrowIfNull(ball);
        if (ball.Owner != null)
        {
            Logger.Error("Ball has owned by {0}", ball.Owner);
            return;
        }
        Ball = ball;
        if (ball.State == BallState.Losing && ball.LoseCtx.Reason == LoseReason.PassFail)
            Assistor = ball.LoseCtx.Loser;
        else if (ball.State == BallState.Passing)
            Assistor = ball.PassCtx.Passer;
        if (ball.Owner != this)
            ball.Possess(this);
        Movement.MovedWithBall = false;
        RxAdaptation.Fire(mSubject, Witness<PossessBallEvent>.Default, this, ball, Dribble?.MountPoint ?? default);
    }

    public Ball? ReleaseBall()
    {
        Assistor = null;
        Ball? ball = mBall;
        if (ball == null)
            return null;
        Ball = null;
        Movement.MovedWithBall = false;
        if (ball.Owner == this)
            ball.Release();
        RemoveActionRestriction(ActionRestriction.DoubleDribble);
        RxAdaptation.Fire(mSubject, Witness<ReleaseBallEvent>.Default, this, ball);
        return ball;
    }

    /// <summary>Every shot counts toward the chance balls, also one without a ball.</summary>
    public void Shoot(Vector3 releasePos, ShootType shootType, bool isSuccess, DisturbType disturbType, Player? disturber,
        AODZone aodZone, ShootNum stm, int finalSeletId)
    {
        PutBallTotleTimes++;
        Ball? ball = ReleaseBall();
        ball?.Shoot(this, releasePos, shootType, isSuccess, disturbType, disturber, aodZone, stm, mIsDoubleScoreBuff, finalSeletId);
    }

    public void Pass(Player target, Vector3 releasePos, Vector3 targetPos, Number passSpeed, PassType passType, PassResult result,
        Number hitPosRatio)
    {
        Ball? ball = ReleaseBall();
        ball?.Pass(this, target, releasePos, targetPos, passSpeed, passType, result, hitPosRatio);
    }

    public void CancelCommand()
    {
        RxAdaptation.Fire(mSubject, Witness<CommandCancelEvent>.Default, this);
        CancelWhere(skill => skill.IsUserInput);
    }

    public void CancelDir() => CancelWhere(skill => skill.Input.Cmd == Command.None);

    public void CheckSkillState()
    {
    }

    private void CancelWhere(Func<Skill, bool> test)
    {
        if (StateMachine == null)
            return;
        Skill skill = Skill;
        // A cached interrupting skill is marked released by the state machine itself when it enters.
        if (skill.IsSet && test(skill) && skill.CancelState == SkillCancelState.None)
            StateMachine.CancelSkill();
    }

    private bool HasAbility(AbilityEnum ability) => Info.AbilityList.Contains((uint)ability);

    /// <summary>Counts a goal; enough in a row switch double score on, or restart its full duration while on.</summary>
    public void AddDoubleBuff(int TipId)
    {
        CurrentPerfectBallNum += Number.One;
        if (!HasAbility(AbilityEnum.DoubleBall))
            return;
        if (mIsDoubleScoreBuff && mLastDoubleTime >= DoubleBuffTime)
            OnNoGaolReset(false);
        Number n = CurrentDoubleScoreBuffNum + Number.One;
        CurrentDoubleScoreBuffNum = n;
        if (mIsDoubleScoreBuff)
        {
            if (n < DoubleScoreBuffScoreNum)
                return;
            BuffManager?.DoubleBuffUpdate(n, DoubleScoreBuffScoreNum, DoubleBuffTime, true, this);
        }
        else
        {
            if (n < DoubleScoreBuffScoreNum)
            {
                BuffManager?.DoubleBuffUpdate(n, DoubleScoreBuffScoreNum, DoubleBuffTime, false, this);
                return;
            }
            BuffManager?.DoubleBuffUpdate(Number.Zero, DoubleScoreBuffScoreNum, DoubleBuffTime, true, this);
        }
        CurrentDoubleScoreBuffNum = Number.Zero;
        IsDoubleScoreBuff = true;
        mLastDoubleTime = Number.Zero;
    }

    /// <summary>True: the double-score time ran out. False: a miss, which resets the run unless double score is on.</summary>
    public void OnNoGaolReset(bool bTimeReset)
    {
        if (!bTimeReset)
            CurrentPerfectBallNum = Number.Zero;
        if (!HasAbility(AbilityEnum.DoubleBall))
            return;
        if (bTimeReset)
        {
            mLastDoubleTime = Number.Zero;
            IsDoubleScoreBuff = false;
            BuffManager?.DoubleBuffUpdate(CurrentDoubleScoreBuffNum, DoubleScoreBuffScoreNum, DoubleBuffTime, false, this);
            return;
        }
        if (mIsDoubleScoreBuff)
            return;
        CurrentDoubleScoreBuffNum = Number.Zero;
        BuffManager?.DoubleBuffUpdate(Number.Zero, DoubleScoreBuffScoreNum, DoubleBuffTime, false, this);
    }

    public void AddScore(int score)
    {
    }

    public void UpdateDoubleScorebuff(Number deatiltime)
    {
    }

    private void UpdateDoubleScoreTime(Number deltaTime)
    {
        if (!mIsDoubleScoreBuff)
            return;
        mLastDoubleTime += deltaTime;
        if (mLastDoubleTime >= DoubleBuffTime)
            OnNoGaolReset(true);
    }
}

// Whether a command may be cast, and the passive commands the player states record.
public sealed partial class Player
{
    [NotSynced] private SkillCastingInfo mPassiveSkillCastingInfo;

    /// <summary>The last passive command sent to the player.</summary>
    public SkillCastingInfo PassiveSkillCastingInfo => mPassiveSkillCastingInfo;

    public struct SkillCastingInfo
    {
        public Dir Dir;
        public Command Cmd;
        public InterruptMode IntMode;
        public Player? Target;

        public readonly bool Enabled => Dir != Dir.None || Cmd != Command.None;

        public override readonly string ToString() =>
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1} {2} {3}", Dir, Cmd, IntMode, Target);
    }

    /// <summary>
    /// Directions always; opponent swaps with a mate to swap with; show commands only for the goal's scorer during
    /// the goal state, which the match show decides; other commands need a skill, the restrictions' leave and
    /// every condition of the command's row.
    /// </summary>
    public bool IsCommandValid(Command cmd, bool restrictAction)
    {
        if (cmd.Dir() != Dir.None)
            return true;
        if (cmd.IsSwapOppo())
            return Team.Count > 1;
        if (cmd.IsShow())
            return Match.StateMachine.CurState == MatchStateType.Goal && Match.Show.GoalPlayer == this;
        if (cmd == Command.BigBang || SkillSystem == null || !SkillSystem.ContainsCommand(cmd))
            return false;
        if (restrictAction && !ActionRestriction.IsCommandValid(cmd))
            return false;
        IReadOnlyList<Condition>? conditions = Match.CommandConditionConfig?.GetConditions(cmd);
        if (conditions == null)
            return false;
        return ConditionValidator?.Validate(conditions) ?? conditions.Count == 0;
    }

    [NotSynced] private bool mPassivePending;

    /// <summary>
    /// The passive command recorded since the last call, for the state machine to cast on its update; false when
    /// none was. <see cref="PassiveSkillCastingInfo"/> keeps it afterwards.
    /// </summary>
    public bool TakePassiveCommand(out SkillCastingInfo info)
    {
        // Nearly every step has none: then nothing is copied.
        if (!mPassivePending)
        {
            info = default;
            return false;
        }
        info = mPassiveSkillCastingInfo;
        mPassivePending = false;
        return true;
    }

    public void CastPassiveCommand(Dir dir, Command command, InterruptMode intMode, Player? target)
    {
        if (!IsCommandValid(command, intMode != InterruptMode.Force))
            return;
        // Two reactions within one step: the later one wins.
        if (mPassivePending)
            Logger.Error("Passive skill info, {0}", mPassiveSkillCastingInfo);
        mPassiveSkillCastingInfo = new SkillCastingInfo { Dir = dir, Cmd = command, IntMode = intMode, Target = target };
        mPassivePending = true;
    }
}
