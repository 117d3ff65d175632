namespace IM;

/// <summary>
/// The shot. At BeginShoot the timing meter starts, at TakeOff the shot's court area is refreshed, and at the Ball
/// event the shot is resolved: release position, sector, the swipe's probability and candidate flights, one draw,
/// and the ball's release along the chosen flight.
/// </summary>
public sealed class PlayerStateShoot : PlayerState
{
    /// <summary>The release, at its key point unless it is a bounce shot. Layups call the release prediction only for a
    /// clip that has a Ball event.</summary>
    internal static readonly KeyEventNeed RELEASE = KeyEventNeed.EventAtKeyPoint(KeyEventType.Ball, e => !IsBounceShot(e),
        "the shot releases the ball at it", PlayerStateType.Shoot);

    public PlayerStateShoot(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.Shoot, player)
    {
        RegisterEventHandler(KeyEventType.BeginShoot, BeginShoot);
        RegisterEventHandler(KeyEventType.TakeOff, TakeOff);
        RegisterEventHandler(KeyEventType.Ball, Shoot);
    }

    private ShootStrength? Meter => mPlayer.ShootStrength as ShootStrength;

    public override Skill PreTrigger(Skill skill, int trigger)
    {
        if (mPlayer.Area == Court.Area.Special)
        {
            Number ratio = (mMatch.Court.RimCenter.X - mPlayer.Movement.Position.X) / mMatch.Court.GetSpecialHalfLength();
            mAnimator.SetFloat(AnimHashes.DisProInSpecial, ratio < Number.Zero ? -ratio : ratio);
        }
        skill.Ball = mPlayer.Ball;
        return skill;
    }

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        mPlayer.AddActionRestriction(ActionRestriction.Motion);
        if (KeyEventEx.TryGet(Events, KeyEventType.Ball) != null && Skill.Ball is { } ball)
            ball.PreShoot(mPlayer, mPlayer.Assistor, ShootType.Shoot, PredictReleasePosition(stateInfo));
    }

    public override void Update(in StateInfo stateInfo, Number deltaTime, int layer)
    {
        base.Update(stateInfo, deltaTime, layer);
        ShootStrength? meter = Meter;
        if (meter == null)
            return;
        if (Skill.CancelState != SkillCancelState.None)
            meter.Stop();
        meter.Update(deltaTime);
    }

    public override void OnExit(StateInfo stateInfo, int layer)
    {
        base.OnExit(stateInfo, layer);
        if (Meter is { } meter)
        {
            meter.Valid = false;
            meter.Opportunity = ShootOpportunity.None;
        }
        mPlayer.Blockable = false;
    }

    private void BeginShoot(StateInfo stateInfo, KeyEvent evt)
    {
        KeyEvent ballEvent = RELEASE.Get(Events);
        Meter?.Begin(KeyEventEx.TimeToBegin(ballEvent, stateInfo));
    }

    private void TakeOff(StateInfo stateInfo, KeyEvent evt) => Skill.Ball?.UpdateShootArea();

    /// <summary>The draws, in order: the success and fail flights (none when the swipe's row is missing), then one value.</summary>
    private void Shoot(StateInfo stateInfo, KeyEvent evt)
    {
        if (!mPlayer.WithBall)
            return;
        Ball? ball = Skill.Ball;
        SetSkillResult(ball != null && ball.ShootCtx.ScoreType == ScoreType.P3 ? SkillResult.Shoot3Point : SkillResult.Shoot2Point);

        Vector3 releasePos = !IsBounceShot(evt)
            ? RELEASE.KeyPosition(SampleManager, stateInfo.Data!, evt)
            : CalcBounceShootPos(mPlayer, mPlayer.Movement.Transform, stateInfo);
        int sector = mMatch.ShootSolutionData?.CalcSectorIndex(releasePos, mMatch.Court.RimCenter)
            ?? throw new InvalidOperationException("The match has no shot solutions.");

        InputDispatcher input = mPlayer.InputDispatcher;
        var drag = new DragOffset(unchecked((short)(input.CacleUpInput.X - input.CacleDownInput.X)),
            unchecked((short)(input.CacleUpInput.Y - input.CacleDownInput.Y)));
        ShootNum stm = ShootProbHelper.CalcProb(mPlayer, Court.Area.Invalid, drag, sector, mMatch.Random, out _, out Player? disturber,
            out int finalseletid);
        bool made = mMatch.Random.value < stm.Prob;
        mPlayer.Shoot(releasePos, ShootType.Shoot, made, DisturbType.None, disturber, mPlayer.Aod?.MaxZone ?? AODZone.WideOpen, stm,
            finalseletid);
    }

    /// <summary>A release whose parameter 0 is set leaves from the clip's first bounce point instead of its key point.</summary>
    private static bool IsBounceShot(KeyEvent release) => (release.Params.Count > 0 ? release.Params[0] : Number.Zero) != Number.Zero;

    /// <summary>A bounce shot leaves from its clip's first bounce point, a ball's radius up.</summary>
    public static Vector3 CalcBounceShootPos(Player player, Transform transform, StateInfo stateInfo)
    {
        ArgumentNullException.ThrowIfNull(player);
        AnimCtrlData.Motion? motion = stateInfo.Data?.Motion;
        SampleManager samples = player.SampleManager ?? throw new InvalidOperationException("The player has no sample manager.");
        Vector3 local = Vector3.Zero;
        if (motion != null)
        {
            NameHash clipName = player.OverrideClip(new NameHash(motion.NameHash, motion.Name));
            SampleData.Clip? clip = samples.SampleData.GetClipData(clipName.Hash);
            if (clip?.DribblePeriods is { } periods)
                local = periods[0].BouncePos;
        }
        Vector3 position = transform.TransformPoint(local);
        position.Y += Ball.RADIUS;
        return position;
    }

    /// <summary>Where the ball will leave the hands, predicted at the state's entry for the shot's preparation.</summary>
    public Vector3 PredictReleasePosition(StateInfo stateInfo) => PredictReleasePosition(this, mPlayer, stateInfo);

    /// <summary>The release prediction for any state whose clip has a Ball key event (shots and layups).</summary>
    public static Vector3 PredictReleasePosition(PlayerState shooting, Player player, StateInfo stateInfo)
    {
        ArgumentNullException.ThrowIfNull(shooting);
        ArgumentNullException.ThrowIfNull(player);
        AnimatorSim animator = player.AnimatorSim ?? throw new InvalidOperationException("The player has no animator.");
        SampleManager samples = player.SampleManager ?? throw new InvalidOperationException("The player has no sample manager.");
        AnimCtrlData.State state = stateInfo.Data!;
        IReadOnlyList<KeyEvent>? events = shooting.Events;
        bool mirrored = animator.IsMirrored(state);
        KeyEvent? matchTarget = KeyEventEx.TryGet(events, KeyEventType.MatchTarget);
        KeyEvent ballEvent = RELEASE.Get(events);
        if (matchTarget != null)
            return TargetMatching.Param.Parse(matchTarget.Params).CalcMatchPosition(player, Number.Zero, mirrored);

        KeyEvent? orient = KeyEventEx.TryGet(events, KeyEventType.Orient);
        Vector3 orientDir = Vector3.Zero;
        if (orient != null)
        {
            orientDir = MatchUtils.CalcOrientDir(new SkillSubject(player, null, shooting.Skill.Ball), orient, mirrored,
                (orient.EndTime - stateInfo.NormalizedTime) * stateInfo.Length);
            orientDir = Vector3.RotateAroundY(orientDir, Math.Deg2Rad(samples.GetSample(state, orient.EndTime).HoriAngle));
        }

        if (!IsBounceShot(ballEvent))
        {
            DribblePeriod? period = null;
            if (state.Motion is AnimCtrlData.Clip)
            {
                SampleData.Clip? clip = samples.SampleData.GetClipData(shooting.MotionNameHash.Hash);
                if (clip?.DribblePeriods is { Count: > 0 } periods) period = DribblePeriodEx.TryGetLast(periods, ballEvent.BeginTime);
            }
            KeyEvent? hold = KeyEventEx.TryGet(events, KeyEventType.Hold);
            return RELEASE.PrecalcKeyPosition(samples, state, stateInfo.NormalizedTime, ballEvent, hold, period, player, orient, orientDir);
        }
        Transform transform = samples.PrecalcTransform(state, stateInfo.NormalizedTime, ballEvent.BeginTime, player, orient, orientDir);
        return CalcBounceShootPos(player, transform, stateInfo);
    }
}
