namespace IM;

/// <summary>
/// The jump for a ball coming off the rim: the animation is chosen from where the ball will be at the reference
/// rebound's Ball event, and at the clip's Ball event a successful rebound catches the ball or tips it on.
/// </summary>
public sealed class PlayerStateRebound : PlayerState
{
    private static readonly KeyEventNeed REBOUND_POINT = KeyEventNeed.KeyPoints(KeyEventType.Ball, "the tipped rebound flies off from it",
        PlayerStateType.Rebound);

    public PlayerStateRebound(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.Rebound, player)
    {
        RegisterEventHandler(KeyEventType.Ball, Rebound);
    }

    public override Skill PreTrigger(Skill skill, int trigger)
    {
        if (mMatch.Balls.Count == 0)
            return skill;
        Ball ball = mMatch.Balls[0];
        skill.Ball = ball;
        if (skill.Result.IsSuccess())
            ball.Picker = mPlayer;

        Vector3 position = mPlayer.Movement.Position;
        Vector3 forward = mPlayer.Movement.Forward;
        Vector3 predicted = ball.PrecalcPosition(ReboundHelper.TimeToBallEvent(mMatch));
        Vector3 toBall = MatchUtils.HoriDir(position, predicted);
        mAnimator.SetInt(AnimHashes.DirToBall, (int)MatchUtils.Angle2Dir4(Vector3.FromToAngle(forward, toBall)));
        mAnimator.SetFloat(AnimHashes.BallDist, MatchUtils.HoriDist(predicted, position));
        mAnimator.SetFloat(AnimHashes.BallAngleToBasket, Math.WrapAngle(Vector3.FromToAngle(mPlayer.DirToBasket(), toBall)));

        if (skill.Target is { } target && HasPassMidTrigger(skill))
        {
            Number angle = Math.WrapAngle(Vector3.FromToAngle(forward, mPlayer.DirTo(target)));
            mAnimator.SetFloat(AnimHashes.TargetAngle, angle);
            mAnimator.SetInt(AnimHashes.TargetDir, (int)MatchUtils.Angle2Dir4(angle));
        }
        return skill;
    }

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        // Left to the next movement state's entry to lift.
        mPlayer.AddActionRestriction(ActionRestriction.Motion);
    }

    /// <summary>A rebound that tips the ball on names how it leaves in the key event's parameters.</summary>
    private void Rebound(StateInfo stateInfo, KeyEvent evt)
    {
        SetSkillResult(Skill.Result);
        if (!Skill.Result.IsSuccess() || Skill.Ball is not { } ball)
            return;
        if (evt.Params.Count == 0)
        {
            mPlayer.PossessBall(ball);
            return;
        }
        if (!LoseParam.TryParse(evt.Params, out LoseParam param) || param.Type != LoseType.Rebound)
            mPlayer.Logger.Error("Rebound lose param error, motion:{0} evt:{1}", evt.Name.Name, evt.Type);
        ball.Lose(mPlayer, LoseReason.Divide, REBOUND_POINT.KeyPosition(SampleManager, stateInfo.Data!, evt), param);
    }

    /// <summary>A rebound passed on at once (its skill triggers "PassMid") aims at the skill's target.</summary>
    private static bool HasPassMidTrigger(Skill skill)
    {
        // A name no data file carried can be no skill's trigger. Asked each time, not kept: the registry is the flow's.
        if (skill.Data == null || HashMapper.TryGetHash("PassMid") is not { } passMid)
            return false;
        IReadOnlyList<NameHash> triggers = SkillTriggerNeed.All(skill.Data);
        for (int i = 0; i < triggers.Count; i++)
        {
            if (triggers[i].Hash == passMid)
                return true;
        }
        return false;
    }
}
