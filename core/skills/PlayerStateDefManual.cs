namespace IM;

/// <summary>Defence steered by the user against the nearest opponent, given up once that opponent is too far away.</summary>
public sealed class PlayerStateDefManual : PlayerStateMoveBase
{
    private Player? mTarget;

    public PlayerStateDefManual(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.DefManual, player)
    {
    }

    public Player? Target => mTarget;

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        mTarget = mPlayer.Team.OppoTeam.GetNearest(mPlayer);
    }

    public override void OnUpdate(in StateInfo stateInfo, Number deltaTime, int layer)
    {
        if (Movement.Enabled)
        {
            Move(mPlayer.InputDispatcher.Direction, deltaTime);
            CalcStride(stateInfo.Data!.Motion);
        }
        FaceToOppo(deltaTime);
    }

    /// <summary>Without an opposing player there is nothing to face or to measure: the defender just runs.</summary>
    public void FaceToOppo(Number deltaTime)
    {
        if (mTarget == null) return;
        Movement.Forward = Vector3.Rotate(Movement.Forward, mPlayer.DirTo(mTarget), mMatch.Tuning.Move.TurnSpeed * deltaTime);
        Movement.MoveAngle = Vector3.FromToAngle(Movement.Forward, Movement.Direction);
        mAnimator.SetFloat(AnimHashes.MoveAngle, Movement.MoveAngle);
        if (mPlayer.DistTo(mTarget) > mMatch.Tuning.Defense.CancelDist) CancelSkill();
    }

    public override Number CalcSpeed()
    {
        MoveTuning t = mMatch.Tuning.Move;
        return Math.Min(t.MaxSpeedLimit, (t.BaseSpeedDef + mPlayer.Attr(Attr.Speed) * t.SpeedFactorA) * (Number.One + mPlayer.Attr(Attr.AddSpeedScaleDef)))
            + mPlayer.Attr(Attr.AddSpeedDef);
    }
}
