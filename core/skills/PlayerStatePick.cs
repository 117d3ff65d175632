namespace IM;

/// <summary>How a loose ball is gone after: picked up by hand, dived for, or scooped with the foot.</summary>
public enum PickType
{
    Pick = 0,
    Dive = 1,
    FootPick = 2,
}

/// <summary>
/// Going for a loose ball: on the cast the first ball within reach and height of the skill's pick type is claimed,
/// and at the clip's Ball event a successful pick takes it.
/// </summary>
public sealed class PlayerStatePick : PlayerState
{
    public PlayerStatePick(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.Pick, player)
    {
        RegisterEventHandler(KeyEventType.Ball, Pick);
    }

    public override Skill PreTrigger(Skill skill, int trigger)
    {
        PickType type = PickType.Pick;
        if (skill.Data != null && skill.Data.Parameters.TryGetValue(SkillParamType.PickType, out Number value))
            type = (PickType)(int)value;

        Ball? picked = null;
        for (int i = 0; i < mMatch.Balls.Count; i++)
        {
            Ball ball = mMatch.Balls[i];
            skill.Result = CanPick(ball, mPlayer, type);
            if (skill.Result == SkillResult.Success)
            {
                ball.Picker = mPlayer;
                picked = ball;
                break;
            }
        }
        if (picked == null)
        {
            picked = mMatch.Balls.Count > 0 ? mMatch.Balls[0] : null;
            skill.Result = SkillResult.Failed;
        }
        skill.Ball = picked;
        if (picked == null)
            return skill;

        Vector3 position = mPlayer.Movement.Position;
        Number angle = Math.WrapAngle(Vector3.FromToAngle(mPlayer.Movement.Forward, MatchUtils.HoriDir(position, picked.Position)));
        mAnimator.SetFloat(AnimHashes.BallHeight, picked.Position.Y);
        mAnimator.SetFloat(AnimHashes.BallAngle, angle);
        mAnimator.SetBool(AnimHashes.MirrorDir, angle < Number.Zero);
        return skill;
    }

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        // Left to the next movement state's entry to lift.
        if (layer == 0)
            mPlayer.AddActionRestriction(ActionRestriction.Motion);
    }

    private void Pick(StateInfo stateInfo, KeyEvent evt)
    {
        if (Skill.Result.IsSuccess() && Skill.Ball is { } ball)
        {
            mPlayer.PossessBall(ball);
            if (mPlayer.Skill.Ball is { } held)
                held.Pickable = true;
        }
        SetSkillResult(Skill.Result);
    }

    /// <summary>A ball nobody else has claimed, that may be picked up, within reach of the pick type.</summary>
    public static SkillResult CanPick(Ball ball, Player player, PickType pickType)
    {
        ArgumentNullException.ThrowIfNull(ball);
        ArgumentNullException.ThrowIfNull(player);
        if (!ball.Pickable)
            return SkillResult.Failed;
        if (ball.Picker != null && ball.Picker != player)
            return SkillResult.TooLate;
        return InRange(ball, player, pickType);
    }

    /// <summary>Reach, then the highest and (for a hand pick, which leaves the lowest balls to the foot) the lowest ball.</summary>
    public static SkillResult InRange(Ball ball, Player player, PickType pickType)
    {
        ArgumentNullException.ThrowIfNull(ball);
        ArgumentNullException.ThrowIfNull(player);
        Number dist = ball.DistTo(player);
        Number height = ball.Position.Y;
        PickTuning t = player.Match.Tuning.Pick;
        switch (pickType)
        {
            case PickType.Pick:
                if (dist > t.PickDist) return SkillResult.TooFar;
                if (height > t.PickHeight) return SkillResult.TooHigh;
                if (height <= t.FootPickHeight) return SkillResult.TooLow;
                return SkillResult.Success;
            case PickType.Dive:
                if (dist > player.Attr(Attr.DiveDist)) return SkillResult.TooFar;
                if (height > t.DiveHeight) return SkillResult.TooHigh;
                return SkillResult.Success;
            case PickType.FootPick:
                if (dist > t.FootPickDist) return SkillResult.TooFar;
                if (height > t.FootPickHeight) return SkillResult.TooHigh;
                return SkillResult.Success;
            default:
                throw new ArgumentException(string.Format("PickType:{0}", pickType));
        }
    }
}
