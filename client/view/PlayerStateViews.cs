using IM;
using Platform.Animation;
using NVector4 = System.Numerics.Vector4;

namespace Client.View;

/// <summary>The base of the behaviours that animator states run on the view side; every hook is empty.</summary>
public abstract class PlayerStateViewBase : AnimStateBehaviour
{
    public IM.Player? Player => PlayerView?.Player;

    /// <summary>Profiling sampler slots of the state hooks; nothing fills them.</summary>
    public object? SamplerOnEnter { get; set; }

    public object? SamplerOnUpdate { get; set; }

    public object? SamplerOnMove { get; set; }

    public object? SamplerOnExit { get; set; }

    public Client.Match.View.MatchView? MatchView => PlayerView?.MatchView;

    public IM.Match? Match => PlayerView?.Player.Match;

    protected AnimationPlayer? Anim => PlayerView?.GetChild<AnimationPlayer>((int)PlayerView.ViewType.AnimationPlayer);

    protected DribbleView? Dribble => PlayerView?.GetChild<DribbleView>((int)PlayerView.ViewType.Dribble);

    protected bool IsMirrored(StateInfo stateInfo) => stateInfo.Data != null && (Anim?.IsMirrored(stateInfo.Data) ?? false);

    public override AnimStateBehaviour Copy()
    {
        var copy = (PlayerStateViewBase)MemberwiseClone();
        copy.Active = false;
        copy.PlayerView = null;
        copy.ResetRunState();
        return copy;
    }

    /// <summary>Clears what a copy must not share with the behaviour it was made from.</summary>
    protected virtual void ResetRunState()
    {
    }
}

/// <summary>
/// Runs the key events of the state's clip: ball reach, look-at, dribble holds, turns, target matching and the ball
/// moments; its enter, update, move and exit reach the player view's state hooks.
/// </summary>
public class PlayerStateViewEventBase : PlayerStateViewBase
{
    /// <summary>1: the hand reaches for the ball only when the skill succeeds.</summary>
    private static readonly KeyEventNeed BALL_IK_ON_SUCCESS = KeyEventNeed.Parameter(KeyEventType.BallIK, 0,
        "whether the hand reaches for the ball only on a success");

    private EventDriver? mDriver;

    public EventDriver? Driver => mDriver;

    public NameHash ClipName { get; private set; }

    public IReadOnlyList<KeyEvent>? Events => mDriver?.Events;

    public void SetTimeScale(float timeScale)
    {
        if (Client.Match.MatchManager.HasInstance)
            Client.Match.MatchManager.Instance.TimeScale = timeScale;
    }

    public override void OnEnter(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer)
    {
        if (PlayerView == null || stateInfo.Data is not { } data)
            return;
        if (PlayerView.Player.Ball == null && data.TagHash != 0)
            Dribble?.SwitchToMountPoint(IsMirrored(stateInfo) ? MountPoint.LeftHand : MountPoint.RightHand);
        ClipName = PlayerView.OverrideClip(data.Motion is { } motion ? new NameHash(motion.NameHash, motion.Name) : new NameHash(data.NameHash, data.Name));
        if (PlayerView.Player.SampleManager?.KeyEventConfig.GetRowDataByName(ClipName) is { Count: > 0 } events)
        {
            if (mDriver != null)
                PlayerView.EventDriverPool.Recycle(mDriver);
            mDriver = PlayerView.EventDriverPool.Acquire();
            mDriver.Initialize(events, stateInfo.NormalizedTime, data.Name);
        }
        UpdateEvents(stateInfo, layer);
        PlayerView.OnStateEnter(this, stateInfo);
    }

    public override void OnUpdate(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer)
    {
        if (PlayerView == null)
            return;
        UpdateEvents(stateInfo, layer);
        PlayerView.OnStateUpdate(stateInfo);
    }

    public override void OnMove(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer) =>
        PlayerView?.OnStateMove(stateInfo, layer);

    public override void OnExit(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer)
    {
        if (PlayerView == null)
            return;
        if (mDriver != null)
        {
            foreach (KeyEvent evt in mDriver.End(stateInfo.NormalizedTime))
                OnEndRange(stateInfo, layer, evt);
            PlayerView.EventDriverPool.Recycle(mDriver);
            mDriver = null;
        }
        PlayerView.OnStateExit(stateInfo, layer);
    }

    protected override void ResetRunState()
    {
        mDriver = null;
        ClipName = default;
    }

    private void UpdateEvents(StateInfo stateInfo, int layer)
    {
        if (mDriver == null)
            return;
        // A fading-out state finishes its ranges but starts no new events.
        bool triggerNew = stateInfo.NormalizedTime >= Number.Zero && Anim is { } anim && anim.GetPrimaryStateInfo(layer) == stateInfo;
        foreach (EventTriggerInfo info in mDriver.Update(stateInfo.NormalizedTime, triggerNew))
        {
            try
            {
                if (info.Event.IsInstant)
                    OnEvent(stateInfo, layer, info.Event);
                else if (info.IsEnd)
                    OnEndRange(stateInfo, layer, info.Event);
                else if (info.IsBegin)
                    OnBeginRange(stateInfo, layer, info.Event);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                // An event missing its parameters leaves its hook there; the state plays on.
                PlayerView?.Logger.Error("Key event {0}: {1}", info.Event, e.Message);
            }
        }
    }

    /// <summary>
    /// A match-target range of a state of the shown skill: the hand (or root) the ball is in at the event reaches
    /// the event's target by the event's end, unless the skill must have succeeded and did not, or the target is
    /// the ball and someone holds it.
    /// </summary>
    protected void MatchTarget(StateInfo stateInfo, KeyEvent evt)
    {
        if (PlayerView is not { } view || stateInfo.Data is not { } data || !view.Skill.IsSet || view.Skill.Data is not { } skill
            || data.TagHash == 0 || HashMapper.GetPlayerState(data.TagHash) is not PlayerStateType type || !skill.PlayerStates.Contains(type))
            return;
        TargetMatching.Param param = TargetMatching.Param.Parse(evt.Params);
        if (param.SuccessOnly && !view.Skill.Result.IsSuccess())
            return;
        if (param.Target == TargetMatching.Target.Ball && view.Player.Match.Balls.Count > 0
            && view.Player.Match.Balls[0].State == BallState.Possessed)
            return;
        bool mirrored = IsMirrored(stateInfo);
        TargetMatching.Source source = TargetMatching.HandToSource(MountPointEx.Hand(PrecalcMountPoint(stateInfo, evt)));
        Number time = (evt.EndTime - stateInfo.NormalizedTime) * stateInfo.Length;
        IM.Vector3 position = param.CalcMatchPosition(view.Player, time, mirrored);
        view.MatchTarget(source, evt, position, new IM.Vector3(param.Weights.X, param.Weights.Y, param.Weights.X), IM.Vector3.Forward,
            Number.Zero, param.HoriBackMatch, param.VertBackMatch);
    }

    /// <summary>Where the ball will be at the event: after the dribble period then and the last hold before it.</summary>
    protected MountPoint PrecalcMountPoint(StateInfo stateInfo, KeyEvent evt)
    {
        MountPoint current = Dribble?.MountPoint ?? MountPoint.RightHand;
        if (PlayerView is not { } view || stateInfo.Data is not { } data)
            return current;
        Number t = SampleManager.EventTime(evt);
        DribblePeriod? period = null;
        if (data.Motion is AnimCtrlData.Clip && view.SampleMgr?.SampleData.GetClipData(ClipName) is { DribblePeriods: { Count: > 0 } periods })
            period = DribblePeriodEx.TryGetLast(periods, t);
        KeyEvent? hold = KeyEventEx.TryGetLast(Events, KeyEventType.Hold, Number.Zero, t);
        return SampleManager.PrecalcMountPoint(current, evt, hold, period, IsMirrored(stateInfo));
    }

    public virtual void OnEvent(StateInfo stateInfo, int layer, KeyEvent evt)
    {
        if (PlayerView == null)
            return;
        switch (evt.Type)
        {
            case KeyEventType.Ball:
                if (PlayerView.Rig.IsTrackingBall)
                    PlayerView.Rig.UntrackBall(stateInfo);
                break;
            case KeyEventType.Hold:
                if (stateInfo.Data != null)
                    Dribble?.OnHoldEvent(stateInfo.Data, evt);
                break;
            case KeyEventType.Orient:
                PlayerView.StartOrientation(stateInfo, evt, IsMirrored(stateInfo));
                break;
        }
    }

    public virtual void OnBeginRange(StateInfo stateInfo, int layer, KeyEvent evt)
    {
        if (PlayerView == null)
            return;
        switch (evt.Type)
        {
            case KeyEventType.BallIK:
                if (BALL_IK_ON_SUCCESS.Of(evt) == Number.One && !PlayerView.Skill.Result.IsSuccess())
                    return;
                PlayerView.Rig.StartBallIK(evt);
                if ((Dribble?.State ?? DribbleState.None) == DribbleState.None
                    && KeyEventEx.TryGetFirst(Events, KeyEventType.Ball, evt) is { } ballEvt && ballEvt.BeginTime > evt.BeginTime
                    && PlayerView.Skill.Ball is { } ball && PlayerView.MatchView.BallView(ball.ID) is BallView ballView)
                    PlayerView.Rig.TrackBall(stateInfo, ballView, ballEvt);
                break;
            case KeyEventType.Hold:
                Dribble?.OnHoldBegin(evt);
                break;
            case KeyEventType.LookAt:
                PlayerView.IKController?.StartLookAt(stateInfo, evt);
                break;
            case KeyEventType.Ground:
                PlayerView.MatchGround(evt);
                break;
            case KeyEventType.Orient:
                PlayerView.StartOrientation(stateInfo, evt, IsMirrored(stateInfo));
                break;
            case KeyEventType.MatchTarget:
                MatchTarget(stateInfo, evt);
                break;
        }
    }

    public virtual void OnEndRange(StateInfo stateInfo, int layer, KeyEvent evt)
    {
        if (PlayerView == null)
            return;
        switch (evt.Type)
        {
            case KeyEventType.BallIK:
                PlayerView.Rig.StopBallIK(evt);
                break;
            case KeyEventType.LookAt:
                PlayerView.IKController?.StopLookAt();
                break;
            case KeyEventType.Hold:
                if (stateInfo.Data != null)
                    Dribble?.OnHoldEnd(stateInfo.Data, evt);
                break;
        }
    }
}

public class PlayerStateViewBlock : PlayerStateViewEventBase;

public class PlayerStateViewCatch : PlayerStateViewEventBase;

public class PlayerStateViewIntercept : PlayerStateViewEventBase;

public class PlayerStateViewDunk : PlayerStateViewEventBase;

/// <summary>
/// The defender's reaction to a break: it plays at the speed that brings its collision moment to the moment the
/// attacker's motion can be defended, and at the collision its root is matched to the skill's matching request.
/// </summary>
public class PlayerStateViewDefBreak : PlayerStateViewEventBase
{
    public float PlaySpeed { get; set; } = 1;

    public override void OnEnter(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer)
    {
        base.OnEnter(stateInfo, playable, layer);
        if (PlayerView is not { } view || view.Skill.Target is not { } attacker
            || view.MatchView.PlayerView(attacker.Index) is not PlayerView attackerView
            || attackerView.GetChild<AnimationPlayer>((int)PlayerView.ViewType.AnimationPlayer) is not { LayerCount: > 0 } attackerAnim
            || attackerAnim.EntryCount(0) == 0 || attackerAnim.GetPrimaryStateInfo(0).Data is not { } attackerState)
            return;
        NameHash clip = attackerView.OverrideClip(attackerState.Motion is { } motion
            ? new NameHash(motion.NameHash, motion.Name) : new NameHash(attackerState.NameHash, attackerState.Name));
        // A motion without the window or the collision leaves the speed as it was, as the simulation's reaction does.
        if (KeyEventEx.TryGet(view.Player.SampleManager?.KeyEventConfig.GetRowDataByName(clip), KeyEventType.Defendable) is not { } window
            || KeyEventEx.TryGet(Events, KeyEventType.OnCollision) is not { } collision)
            return;
        Number defendTime = (int)PlayerStateDefBreak.DEFEND_STEPS.Of(window) * view.Player.Match.Timer.DeltaTime;
        // No defend window would stop the motion; it keeps its speed instead.
        if (defendTime > Number.Zero)
            PlaySpeed = (float)(KeyEventEx.TimeToEnd(collision, stateInfo) / defendTime);
    }

    public override void OnBeginRange(StateInfo stateInfo, int layer, KeyEvent evt)
    {
        base.OnBeginRange(stateInfo, layer, evt);
        if (PlayerView is not { } view || evt.Type != KeyEventType.OnCollision)
            return;
        Anim?.SetFloat(AnimHashes.PlaySpeed, PlaySpeed);
        view.MatchTarget(TargetMatching.Source.Root, evt, view.MatchingInfo, true, true);
    }
}

/// <summary>At the ball moment the shown skill's ball leaves the hand as a shot of the kind.</summary>
public class PlayerStateViewShoot : PlayerStateViewEventBase
{
    protected virtual ShootType ShootType => ShootType.Shoot;

    public override void OnEvent(StateInfo stateInfo, int layer, KeyEvent evt)
    {
        base.OnEvent(stateInfo, layer, evt);
        if (PlayerView == null || evt.Type != KeyEventType.Ball || PlayerView.Skill.Ball is not { } ball)
            return;
        if (PlayerView.MatchView.BallView(ball.ID) is BallView view
            && (ball.Owner == PlayerView.Player || view.State == BallState.Shooting || view.AwaitsRelease))
            view.Shoot(ShootType);
    }
}

public class PlayerStateViewLayup : PlayerStateViewShoot
{
    protected override ShootType ShootType => ShootType.Layup;
}

/// <summary>A successful rebound shows the ball in the hand at the motion's ball moment, before the simulation says so.</summary>
public class PlayerStateViewRebound : PlayerStateViewEventBase
{
    public override void OnEvent(StateInfo stateInfo, int layer, KeyEvent evt)
    {
        base.OnEvent(stateInfo, layer, evt);
        if (PlayerView == null || evt.Type != KeyEventType.Ball || evt.Params.Count != 0
            || !PlayerView.Skill.Result.IsSuccess() || PlayerView.Skill.Ball is not { } ball)
            return;
        MountPoint mount = Dribble?.MountPoint ?? MountPoint.RightHand;
        RxAdaptation.Fire(PlayerView.Subject, (PossessBallEvent?)null, PlayerView.Player, ball, mount);
    }
}

/// <summary>Fits the locomotion clips to the simulated speed and keeps their cycle with the simulation's.</summary>
public class PlayerStateViewMove : PlayerStateViewBase
{
    public bool PlaySpeedFix { get; set; } = true;

    public float StrideScaleSmoothTime { get; set; } = 0.1f;

    public float PositionFixSpeed { get; set; } = 1;

    public override void OnEnter(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer) => FitStride(stateInfo);

    /// <summary>On the layer's shown state the model follows the simulated movement and facing.</summary>
    public override void OnMove(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer)
    {
        if (PlayerView == null || Anim is not { } anim || anim.GetPrimaryStateInfo(layer) != stateInfo)
            return;
        PlayerView.FollowMovement(anim.DeltaTime, PositionFixSpeed);
    }

    public override void OnUpdate(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer)
    {
        if (PlayerView == null || Anim is not { } anim)
            return;
        PlayerMovement movement = PlayerView.Player.Movement;
        anim.SetFloat(AnimHashes.Speed, (float)movement.Speed);
        float angle = (float)movement.MoveAngle % 360;
        anim.SetFloat(AnimHashes.MoveAngle, angle < 0 ? angle + 360 : angle);
        FitStride(stateInfo);
    }

    /// <summary>The stride frequency for a simulated speed v over the last blend child's sampled speed c.</summary>
    public static float StrideFactor(float v, float c) => c != 0 && v >= c ? v / c : 1;

    /// <summary>How much faster the view plays to finish the cycle with the simulation.</summary>
    public static float CycleCorrection(float simTime, float viewTime) =>
        System.Math.Clamp((1 - viewTime) / MathF.Max(1 - simTime, 1e-4f), 0.5f, 2f);

    private void FitStride(StateInfo stateInfo)
    {
        if (PlayerView == null || Anim is not { } anim || stateInfo.Data is not { } data)
            return;
        IM.Player player = PlayerView.Player;
        float f = 1;
        if (data.Motion is AnimCtrlData.BlendTree { Children.Length: > 0 } tree && player.SampleManager is { } samples)
        {
            float c = (float)samples.GetMoveSpeed(tree.Children[^1].Motion);
            if (c != 0)
            {
                float v = (float)player.Movement.Speed;
                float goal = v < c ? v / c : 1;
                float current = anim.GetFloat(AnimHashes.StrideScale);
                float k = System.Math.Clamp(anim.DeltaTime / StrideScaleSmoothTime, 0, 1);
                anim.SetFloat(AnimHashes.StrideScale, current + (goal - current) * k * k * (3 - 2 * k));
                anim.SetFloat(AnimHashes.Speed, v);
                f = StrideFactor(v, c);
            }
        }
        float g = 1;
        if (PlaySpeedFix && player.AnimatorSim is { } sim && sim.GetStateInfo(data.NameHash, 0).Data != null)
        {
            float s = Frac((float)sim.GetStateInfo(data.NameHash, 0).NormalizedTime);
            g = CycleCorrection(s, Frac((float)stateInfo.NormalizedTime));
        }
        anim.SetFloat(AnimHashes.StrideFreq, f * g);
    }

    private static float Frac(float t) => t - MathF.Floor(t);
}

/// <summary>Switches the dribbling hand when a crossover starts and when it ends outside a skill.</summary>
public class PlayerStateViewSwitch : PlayerStateViewBase
{
    public override void OnEnter(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer)
    {
        if (Dribble is not { } dribble)
            return;
        MountPoint target = IsMirrored(stateInfo) ? MountPoint.LeftHand : MountPoint.RightHand;
        if (dribble.MountPoint != target)
        {
            dribble.SwitchToMountPoint(target);
            dribble.ResetToHand(false);
        }
    }

    public override void OnExit(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer)
    {
        if (PlayerView == null || Dribble is not { } dribble || PlayerView.Player.Ball == null || PlayerView.Skill.IsSet)
            return;
        if (Anim is { } anim && anim.GetPrimaryStateInfo(layer).Data != null
            && anim.GetCurrentStateInfo(layer).TagHash == AnimHashes.Switch && AnimHashes.Switch != 0)
            return;
        MountPoint target = IsMirrored(stateInfo) ? MountPoint.RightHand : MountPoint.LeftHand;
        if (dribble.MountPoint != target)
        {
            dribble.SwitchToMountPoint(target);
            dribble.ResetToHand(true);
        }
    }
}

/// <summary>Tints the player's body while the state plays.</summary>
public class PlayerStateViewCoverColor : PlayerStateViewBase
{
    private NVector4? mUntinted;

    public NVector4 CoverColor { get; set; } = new(1, 0, 0, 1);

    public override void OnEnter(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer)
    {
        if (PlayerView?.Renderer is not { } renderer)
            return;
        mUntinted ??= renderer.Parts.Count > 0 ? renderer.Parts[0].Color : NVector4.One;
        renderer.SetColor(CoverColor);
    }

    public override void OnExit(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer)
    {
        if (mUntinted is { } color)
            PlayerView?.Renderer?.SetColor(color);
    }

    public void SetColor(NVector4 color) => PlayerView?.Renderer?.SetColor(color);

    protected override void ResetRunState() => mUntinted = null;
}
