using Core;
using IM.Config;

namespace IM;

// Restrictions, the held ball, casting an input's command, and the player's work in each step.
public sealed partial class Player
{
    public Ball? Ball
    {
        get => mBall;
        set
        {
            if (value == mBall)
                return;
            mBall = value;
            WithBallTime = Number.Zero;
            Animator?.SetBool(AnimHashes.WithBall, value != null);
        }
    }

    public bool WithBall => mBall != null;

    /// <summary>Refused as a whole when any bit is already set; DoubleDribble is announced.</summary>
    public void AddActionRestriction(ActionRestriction restriction)
    {
        if ((ActionRestriction & restriction) != 0)
            return;
        ActionRestriction |= restriction;
        Movement.Enabled = ActionRestriction.Movable();
        if (restriction == ActionRestriction.DoubleDribble)
            RxAdaptation.Fire(mSubject, Witness<DoubleDribbledEvent>.Default, this);
    }

    public void RemoveActionRestriction(ActionRestriction restriction)
    {
        if ((ActionRestriction & restriction) == 0)
            return;
        ActionRestriction &= ~restriction;
        Movement.Enabled = ActionRestriction.Movable();
        if (restriction == ActionRestriction.DoubleDribble)
            RxAdaptation.Fire(mSubject, Witness<DoubleDribbleReleasedEvent>.Default, this);
    }

    public bool CastCommand(ClientInput input, InterruptMode intMode, bool isUserInput, Player? target) =>
        CastSkill(input, intMode, isUserInput, target).IsSet;

    /// <summary>
    /// Selects a skill for the input (the skill system draws once on every call) and hands it to the state
    /// machine, unless it would only repeat the running, uncancelled skill's command.
    /// </summary>
    public Skill CastSkill(ClientInput input, InterruptMode intMode, bool isUserInput, Player? target)
    {
        if (SkillSystem == null)
            return default;
        Skill current = Skill;
        bool checkInterruptions = current.IsSet && (intMode != InterruptMode.Force || current.InterruptMode == InterruptMode.Force);
        Skill chosen = SkillSystem.GetSkill(input, checkInterruptions);
        if (!chosen.IsSet)
            return chosen;
        Skill result;
        if (checkInterruptions && chosen.Input.Dir == Dir.None && current.Input.Cmd == chosen.Input.Cmd &&
            current.CancelState == SkillCancelState.None)
        {
            result = default;
        }
        else
        {
            chosen.Target ??= target;
            chosen.InterruptMode = intMode;
            chosen.IsUserInput = isUserInput;
            StateMachine?.CastSkill(chosen);
            result = chosen;
        }
        Skill now = Skill;
        if (now.IsSet && !now.InterruptionClosed && !now.Input.Cmd.IsContinuous())
            StateMachine?.CloseInterruption();
        return result;
    }

    /// <summary>Casts the queued inputs, then counts the time held with the ball (one step length per six steps of play).</summary>
    public void Update(Number deltaTime)
    {
        InputDispatcher.Update();
        if (Match.FrameID % 6 == 0 && WithBall)
        {
            // The skill's row, read in place: the skill itself is a large struct.
            SkillData? skill = CurrentSkillData;
            if ((skill == null || skill.StaminaCost.Loop == Number.Zero) && Match.StateMachine.CurState == MatchStateType.Playing)
                WithBallTime += deltaTime;
        }
        UpdateDoubleScoreTime(deltaTime);
    }

    public void LateUpdate(Number deltaTime)
    {
        StateMachine?.Update();
        Animator?.Update(deltaTime);
        IDribbleSim? dribble = Dribble;
        if (dribble != null && !ReferenceEquals(dribble, mIdleDribble))
            dribble.LateUpdate();
        if (mTeamRole == TeamRole.Offense)
            Aod?.Update(deltaTime);
        BuffManager?.Update(deltaTime, Match.StateMachine.CurState != MatchStateType.Playing);
        ITriggerManager? triggers = TriggerManager;
        if (triggers != null && !(ReferenceEquals(triggers, mQuietTriggers) && (mBuffs?.Version ?? 0) == mQuietBuffVersion))
            triggers.Update(deltaTime);
        Debugger.Instance?.DrawVector(mDebugIndicatorName, Movement.Position, Movement.Forward,
            mTeamRole == TeamRole.Offense ? PredefColor.Green : PredefColor.Blue, DEBUG_VECTOR_WEIGHT);
    }

    // Drawing only; nothing of the simulation reads it.
    private const float DEBUG_VECTOR_WEIGHT = 0.1f;

    /// <summary>
    /// Each pair's distance and direction are computed once, by the lower slot, so the result does not depend
    /// on the order the players run in; then the court area and side.
    /// </summary>
    [NotSynced] private Vector3 mAreaPosition;
    [NotSynced] private bool mAreaKnown;
    // Where each pair stood when its distance and direction were last worked out, by the other's index; one array,
    // so the check of every step touches one object, not three.
    [NotSynced] private readonly PairPositions[] mPairs;

    private struct PairPositions
    {
        public Vector3 From;
        public Vector3 To;
        public bool Known;
    }

    public void UpdateDirAndDist()
    {
        Vector3 position = Movement.Position;
        foreach (Player other in Match.Players)
        {
            if (other.Index <= Index)
                continue;
            // A pair that has not moved keeps what was worked out for it.
            Vector3 otherPosition = other.Movement.Position;
            ref PairPositions pair = ref mPairs[other.Index];
            if (pair.Known && position == pair.From && otherPosition == pair.To)
                continue;
            pair.Known = true;
            pair.From = position;
            pair.To = otherPosition;
            Match.LayoutVersion++;
            Vector3 v = MatchUtils.HoriVector(position, otherPosition);
            Number d = v.magnitude;
            Vector3 dir = d != Number.Zero ? v / d : Vector3.Zero;
            mDistToOthers[other.Index] = d;
            other.mDistToOthers[Index] = d;
            mDirToOthers[other.Index] = dir;
            other.mDirToOthers[Index] = -dir;
        }
        // The area changes only when the player moves, and duelling players mostly stand at their spots.
        if (!mAreaKnown || position != mAreaPosition)
        {
            Area = Match.Court.GetArea(position);
            mAreaPosition = position;
            mAreaKnown = true;
        }
        VertArea = position.X >= Number.Zero ? Court.VertArea.Right : Court.VertArea.Left;
    }
}
