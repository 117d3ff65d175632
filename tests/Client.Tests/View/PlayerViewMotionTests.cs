/*
 * Runs a loaded ViewMatch frame by frame and checks what the animation shown on layer 0 does to
 * the player model. LoadedMatch prepares the views, Show puts a named state on layer 0 without a
 * blend, and the tests then call Frame or the view's own methods and read the model's transform.
 * They cover the pull toward the simulation, target matching, the state enter and exit hooks, and
 * a defender's reaction timed to an attacker. Since the tests do not step the match, changes in
 * the model come from the view's side.
 */
using Client.Tests.App;
using Client.View;
using IM;
using IM.Conv;
using NVector3 = System.Numerics.Vector3;

namespace Client.Tests.View;

/// <summary>How the player view's own animation moves the model: the pull toward the simulation, target matching, state hooks.</summary>
public sealed class PlayerViewMotionTests
{
    /// <summary>
    /// Steps the view's loading until MoveNext returns false, switches the view off and on again,
    /// and runs one frame, so tests start with a pose already shown. The caller owns the match and
    /// has to dispose it.
    /// </summary>
    private static ViewMatch LoadedMatch()
    {
        var m = new ViewMatch();
        while (m.View.MoveNext())
        {
        }
        m.View.Enabled = false;
        m.View.Enabled = true;
        m.Frame();
        return m;
    }

    private static AnimationPlayer Anim(PlayerView view) => view.GetChild<AnimationPlayer>((int)PlayerView.ViewType.AnimationPlayer)!;

    /// <summary>
    /// Looks in layer 0 alone. Single throws when the name is missing or occurs twice, so a renamed
    /// state fails here and not in a later check.
    /// </summary>
    private static AnimCtrlData.State State(PlayerView view, string name) =>
        view.Player.AnimatorSim!.Data.Layers[0].StateMachine.States.Single(s => s.Name == name);

    /// <summary>Layer 0 shows the state alone, from its start.</summary>
    private static void Show(PlayerView view, string name, float normalizedTime = 0) =>
        view.GetChild<AnimationView>((int)PlayerView.ViewType.AnimationView)!.EnterState(0, State(view, name), new(0), 0, normalizedTime, 0);

    /// <summary>
    /// Finds the skill by the state it plays, not by an id, and throws if the player has none that
    /// includes Shoot.
    /// </summary>
    private static IM.Config.SkillData ShotSkill(PlayerView view) =>
        ((SkillSystem)view.Player.SkillSystem!).AllSkills.First(s => s.PlayerStates.Contains(PlayerStateType.Shoot));

    [Fact]
    public void TheLocomotionViewPullsTheModelOntoTheSimulationWithoutJumpsAndAResetSnaps()
    {
        using ViewMatch m = LoadedMatch();
        PlayerView view = m.PlayerView(0);
        Show(view, "Idle");
        PlayerMovement movement = view.Player.Movement;
        // Read once as the target of the whole test: the loops below run frames but no simulation
        // steps.
        NVector3 sim = Converter.ToEngine(movement.Position);
        view.Transform!.LocalPosition = sim + new NVector3(1, 0, 0);
        movement.Enabled = true;
        // Half of the maximum speed gives a ratio of 0.5, which is the factor in the bound below.
        // The pull is then half as strong as at full speed, so the loop has 300 frames to
        // converge.
        movement.MaxSpeed = new Number(2);
        movement.Speed = Number.One;
        float gap = 1;
        for (int frame = 0; frame < 300; frame++)
        {
            m.Frame();
            // Guards the setup: if another state took over layer 0, the pull measured here would
            // no longer be the one of the locomotion view.
            Assert.Equal("Idle", Anim(view).GetPrimaryStateInfo(0).Data!.Name);
            float now = NVector3.Distance(view.Transform.LocalPosition, sim);
            // A frame closes at most the gap times the speed's share of the maximum and the gain.
            Assert.True(gap - now <= gap * 0.5f * PlayerView.POSITION_FIX_SPEED * ViewMatch.FRAME + 1e-5f, $"frame {frame}: {gap} to {now}");
            Assert.True(now < gap, $"frame {frame}: {gap} to {now}");
            gap = now;
        }
        Assert.True(gap < 0.01f, $"converged to {gap}");

        // Standing still, a small gap stays: a still animation never drifts.
        movement.Speed = Number.Zero;
        view.Transform.LocalPosition = sim + new NVector3(0, 0, 0.5f);
        m.Frame();
        // The 0.5 gap lies within the snap distance, so neither the pull nor the snap may touch it
        // while the speed is zero.
        Assert.Equal(0.5f, NVector3.Distance(view.Transform.LocalPosition, sim), 4);
        // A gap beyond the snap distance is a reset the view missed.
        view.Transform.LocalPosition = sim + new NVector3(0, 0, PlayerView.SNAP_DISTANCE + 0.1f);
        m.Frame();
        // Set by the frame alone, and compared exactly, since a pull would cover only part of the
        // distance.
        Assert.Equal(sim, view.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TargetMatchingBringsTheRootOntoTheTargetByTheEventsEnd(bool facing)
    {
        using ViewMatch m = LoadedMatch();
        PlayerView view = m.PlayerView(0);
        // Past the shot's Orient turn, which sets the facing on its own.
        Show(view, "Shoot", 0.25f);
        m.Frame();
        AnimationPlayer anim = Anim(view);
        // The match starts inside the event, after its begin time of 0.1, so the time left to
        // reach the target runs from here to 0.6.
        float begin = (float)anim.GetPrimaryStateInfo(0).NormalizedTime;
        NVector3 start = view.Transform!.LocalPosition;
        // About 0.78 units away: the square root of 0.36 plus 0.25.
        NVector3 target = start + new NVector3(0.6f, 0, -0.5f);
        NVector3 forward = NVector3.Normalize(new NVector3(1, 0, 1));
        var evt = new KeyEvent { Type = KeyEventType.MatchTarget, BeginTime = Number.Parse("0.1"), EndTime = Number.Parse("0.6") };
        // The weight of 1, 0, 1 matches X and Z and leaves the height to the animation. The last
        // Number weighs the facing, so with 0 the given forward must have no effect.
        view.MatchTarget(TargetMatching.Source.Root, evt, Converter.ToFixed(target), new IM.Vector3(Number.One, Number.Zero, Number.One),
            Converter.ToFixed(forward), facing ? Number.One : Number.Zero, true, true);
        Assert.True(view.InMatching);
        NVector3 facingBefore = view.ModelForward;

        // NaN means not sampled yet. The first frame at or past the middle of the remaining time
        // fills it; with a start near 0.25 that is about 0.425.
        float halfway = float.NaN;
        while ((float)anim.GetPrimaryStateInfo(0).NormalizedTime < 0.6f)
        {
            m.Frame();
            if (float.IsNaN(halfway) && (float)anim.GetPrimaryStateInfo(0).NormalizedTime >= (begin + 0.6f) / 2)
                halfway = NVector3.Distance(view.RootTransform!.Position, target);
        }
        // On the way by half the time, on the target at the event's end.
        Assert.InRange(halfway, 0.25f, 0.6f);
        // The distance at halfway had to be between 0.25 and 0.6 of the first 0.78, which rules
        // out both a jump at the start and a leap at the end.
        NVector3 root = view.RootTransform!.Position;
        // Height is set to zero on both sides because its weight was 0 and the root may sit above
        // the target.
        Assert.True(NVector3.Distance(new NVector3(root.X, 0, root.Z), new NVector3(target.X, 0, target.Z)) < 0.01f, $"root at {root}, target {target}");
        Assert.False(view.InMatching);
        // With the weight at 0 the model must keep the facing it had when matching began, not
        // merely miss the given one. A dot product of 0.999 allows about 2.6 degrees.
        if (facing)
            Assert.True(NVector3.Dot(view.ModelForward, forward) > 0.999f, $"facing {view.ModelForward}");
        else
            Assert.True(NVector3.Dot(view.ModelForward, facingBefore) > 0.999f, $"facing {view.ModelForward}");

        // Once matched the model stays: nothing pulls a still shot toward the simulation.
        m.Frame();
        Assert.Equal(root, view.RootTransform.Position);
    }

    [Fact]
    public void StartingAMatchDuringABlendStartsNothing()
    {
        using ViewMatch m = LoadedMatch();
        PlayerView view = m.PlayerView(0);
        // Idle has to be fully shown first, so that entering Shoot over 0.3 s really leaves layer
        // 0 in a blend. No frame runs before MatchTarget, so the blend is still open when it is
        // called.
        Show(view, "Idle");
        view.GetChild<AnimationView>((int)PlayerView.ViewType.AnimationView)!.EnterState(0, State(view, "Shoot"), new(0), 0.3f, 0, 0);
        var evt = new KeyEvent { Type = KeyEventType.MatchTarget, BeginTime = Number.Parse("0.1"), EndTime = Number.Parse("0.6") };
        view.MatchTarget(TargetMatching.Source.Root, evt, IM.Vector3.One, IM.Vector3.One, IM.Vector3.Forward, Number.Zero, true, true);
        Assert.False(view.InMatching);
    }

    [Fact]
    public void TheStateHooksStartRootMotionOnEnterAndEndTheShownSkillOnExit()
    {
        using ViewMatch m = LoadedMatch();
        PlayerView view = m.PlayerView(0);
        // The skill is set before the state is shown, because the entry hook runs inside Show and
        // already needs the skill's data.
        view.Skill = new Skill { Data = ShotSkill(view), InstID = 42 };
        Show(view, "Shoot", 0.25f);
        // The entry hook took the shot's root motion from where the state starts.
        Assert.Equal(0.25f, (float)view.RootMotion!.StartNormalizedTime, 3);
        Assert.True(view.Skill.IsSet);
        m.Frame();
        Assert.True(view.Skill.IsSet, "the skill lasts while layer 0 shows its state");

        // Leaving the shot for a state of no skill: the exit hook ends the shown skill at once.
        Show(view, "Idle");
        // No frame runs between showing Idle and this check, so the clearing has to happen inside
        // the state change itself.
        Assert.False(view.Skill.IsSet);
    }

    [Fact]
    public void AShownSkillTheSimulationHasEndedIsLetGoAfterTheOverrun()
    {
        using ViewMatch m = LoadedMatch();
        PlayerView view = m.PlayerView(0);
        // Precondition of the test: with no simulated skill, the one set on the view next is a
        // leftover that must run out.
        Assert.False(view.Player.Skill.IsSet);
        view.Skill = new Skill { Data = ShotSkill(view), InstID = 42 };
        Show(view, "Shoot");
        int frames = 0;
        // IsSet is tested before the counter, so the count equals the frames run until the skill
        // was dropped. The limit of 100 keeps a skill that is never dropped from hanging the test.
        while (view.Skill.IsSet && frames++ < 100)
            m.Frame();
        // The shot's last pose stays on layer 0, yet the next skill must not wait for it for good.
        Assert.InRange(frames * ViewMatch.FRAME, PlayerView.SKILL_OVERRUN, PlayerView.SKILL_OVERRUN + 2 * ViewMatch.FRAME);
        // Shoot still being shown proves that the time limit ended the skill and not the exit
        // hook.
        Assert.Equal("Shoot", Anim(view).GetPrimaryStateInfo(0).Data!.Name);
    }

    [Fact]
    public void TheDefendersBreakReactionMeetsTheAttackersDefendableMomentAndMatchesItsRootAtTheCollision()
    {
        using ViewMatch m = LoadedMatch();
        PlayerView defender = m.PlayerView(0), attacker = m.PlayerView(1);
        Show(attacker, "Shoot");
        Show(defender, "Hold");
        // The test replaces events in this config and puts them back in the finally block, so code
        // that reads the same config later finds the old events.
        KeyEventConfig config = defender.Player.SampleManager!.KeyEventConfig;
        NameHash shot = new(State(attacker, "Shoot").Motion!.NameHash, State(attacker, "Shoot").Motion!.Name);
        NameHash hold = new(State(defender, "Hold").Motion!.NameHash, State(defender, "Hold").Motion!.Name);
        // A null value records that the clip had no entry at all, so that restoring removes the
        // key and does not leave a null list behind.
        var saved = new Dictionary<NameHash, List<KeyEvent>?>();
        foreach (NameHash clip in new[] { shot, hold })
            saved[clip] = config.KeyName.TryGetValue(clip, out List<KeyEvent>? events) ? events : null;
        // The attacker can be defended 6 steps on; the defender's collision comes half way through its second.
        var collision = new KeyEvent { Type = KeyEventType.OnCollision, BeginTime = Number.Parse("0.5"), EndTime = Number.Parse("0.7") };
        config.KeyName[shot] = [new KeyEvent { Type = KeyEventType.Defendable, BeginTime = Number.Parse("0.1"), EndTime = Number.Parse("0.4"),
            Params = [Number.Zero, Number.Zero, new Number(6)] }];
        config.KeyName[hold] = [collision];
        try
        {
            // The reaction finds the attacker through the skill's target, so it must be set before
            // OnEnter.
            defender.Skill = new Skill { Target = attacker.Player };
            NVector3 goal = Converter.ToEngine(defender.Player.Movement.Position) + new NVector3(0.4f, 0, 0);
            defender.MatchingInfo = new TargetMatchingInfo { Position = Converter.ToFixed(goal) };
            // Built and called by hand, outside the animation player, so the test chooses the
            // exact state times passed to the hooks.
            var reaction = new PlayerStateViewDefBreak { PlayerView = defender };
            StateInfo entry = Anim(defender).GetPrimaryStateInfo(0);
            reaction.OnEnter(entry, null!, 0);
            // The defender has to play half of its clip in the time of six simulation steps. As an
            // example, a 1 s clip and 0.2 s for the six steps would need a speed of 0.5 / 0.2 =
            // 2.5.
            float defendTime = 6 * (float)defender.Player.Match.Timer.DeltaTime;
            Assert.Equal(0.5f * (float)entry.Length / defendTime, reaction.PlaySpeed, 3);

            StateInfo atCollision = entry;
            // 0.55 lies inside the collision event from 0.5 to 0.7, which is when matching has to
            // start.
            atCollision.NormalizedTime = Number.Parse("0.55");
            reaction.OnUpdate(atCollision, null!, 0);
            Assert.Equal(reaction.PlaySpeed, Anim(defender).GetFloat(AnimHashes.PlaySpeed), 3);
            Assert.True(defender.InMatching);
            // The goal is offset along positive X alone, so the velocity must point that way.
            Assert.True(defender.MatchingVelocity.X > 0);
        }
        finally
        {
            // Runs even when a check above fails, so one failure does not spread to tests using
            // the same events.
            foreach ((NameHash clip, List<KeyEvent>? events) in saved)
            {
                if (events != null)
                    config.KeyName[clip] = events;
                else
                    config.KeyName.Remove(clip);
            }
        }
    }
}
