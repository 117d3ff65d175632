/*
 * Drives a ViewMatch, which pairs a simulated match with its views, and checks the dressed player
 * model against the simulation. Outfits supplies the model data for players 0 and 1, and the
 * callback given to ViewMatch creates the art source, which the test then disposes itself. The
 * tests cover the model's build and materials, a shot from input to landing, the opening of a
 * skill's cancel window, and the pull of the model toward the simulated position. Step advances
 * the match and Frame, or Update followed by LateUpdate, advances the views, so a check of the
 * views needs both in that order.
 */
using Client.Match;
using Client.Tests.App;
using Client.View;
using IM;
using IM.Conv;
using Platform.Render;
using NVector3 = System.Numerics.Vector3;

namespace Client.Tests.View;

public sealed class PlayerViewModelTests
{
    /// <summary>
    /// A press and a release of the given drag length, handed over together so that one simulation
    /// step receives the whole gesture.
    /// </summary>
    private static ClientInput[] Shot(short length) => [new(DragInputType.Down, 0, 0, 0), new(DragInputType.Up, 0, length, 0)];

    private static Dictionary<int, ViewPlayerInfo> Outfits() => new()
    {
        [0] = new ViewPlayerInfo { ModelInfo = PlayerOutfits.Default(0) },
        [1] = new ViewPlayerInfo { ModelInfo = PlayerOutfits.Default(1) },
    };

    [Fact]
    public void EachViewShowsItsDressedCharacterWithTheRigOnItsBones()
    {
        PlayerArtSource? art = null;
        // The callback runs while ViewMatch is being built, so art is set by the time the next
        // line takes ownership of it.
        using var m = new ViewMatch(Outfits(), () => art = new PlayerArtSource());
        using PlayerArtSource source = art!;
        for (int i = 0; i < 2; i++)
        {
            PlayerView view = m.PlayerView(i);
            Assert.NotNull(view.PlayerModel);
            Assert.Same(view.PlayerModel!.Model, view.Transform);
            Assert.Same(m.Space, view.Transform!.Parent);
            Assert.EndsWith($"[{i}]", view.Transform.Name);
            Assert.Same(view.PlayerModel.GetNudeBone("Root"), view.RootTransform);
            Assert.Same(view.PlayerModel.GetNudeBone("Rightball"), view.Rig.GetMountPoint(MountPoint.RightHand));
            // Body and skinned parts are folded into one mesh; the number plate stays on its bone.
            Assert.True(view.PlayerModel.IsMerged);
            // Single also fails on an empty list, so the merge has to leave exactly one renderer,
            // and the next check makes sure it is not one of the destroyed sources.
            SkinnedMeshRenderer merged = Assert.Single(view.MeshRenderers);
            Assert.False(merged.GameObject.IsDestroyed);
            Assert.False(view.PlayerModel.Parts[(int)FashionPart.Back].PartModel!.IsDestroyed);
        }
        // The afterimage registry and the opposing team's greying reach the character's renderers.
        PlayerView first = m.PlayerView(0);
        // The registry must hold the renderers of both players together, neither missing some nor
        // keeping extra ones from before the merge.
        Assert.Equal(m.PlayerView(0).MeshRenderers.Count + m.PlayerView(1).MeshRenderers.Count, m.View.AllPlayerRenderers.Count);
        first.SetGhostTrailVisible(true);
        Assert.All(first.MeshRenderers, r => Assert.True(r.DrawsGhost));
        first.SetGhostTrailVisible(false);
        Assert.All(first.MeshRenderers, r => Assert.False(r.DrawsGhost));
        // Hiding the trail has to remove the player's entry as well as clear the renderers' flags;
        // the shot test relies on the same rule after landing.
        Assert.False(m.View.GhostTrails.ContainsKey(0));
        m.View.ResetOppoTeamMat(0.8f);
        // Player 0 keeps 0 and player 1 takes 0.8, which also shows that the two models do not
        // share one material.
        Assert.Equal(0, first.MeshRenderers[0].Material!.GetFloat("_Grayscale", -1));
        Assert.Equal(0.8f, m.PlayerView(1).MeshRenderers[0].Material!.GetFloat("_Grayscale", -1));
        // Each wears its own outfit.
        Assert.NotEqual(m.PlayerView(0).MeshRenderers[0].Mesh!.Colors, m.PlayerView(1).MeshRenderers[0].Mesh!.Colors);
    }

    [Fact]
    public void TheShotLeavesTheHandAtTheShootingMotionsBallEvent()
    {
        PlayerArtSource? art = null;
        using var m = new ViewMatch(Outfits(), () =>
        {
            // The client tables are switched on before the art source is created, inside the
            // callback, so both are in place for the rest of the match's construction.
            ViewMatch.UseClientTables();
            art = new PlayerArtSource();
        });
        using PlayerArtSource source = art!;
        Ball ball = m.Match.Balls[0];
        BallView ballView = m.BallView(0);
        // A shot needs an owner who holds the ball and can take a command, so play runs until both
        // hold; Owner is read only after the Possessed check.
        Assert.True(m.PlayUntil(() => ball.State == BallState.Possessed && ball.Owner!.CanGetDispatcher));
        IM.Player shooter = ball.Owner!;
        PlayerView view = m.PlayerView(shooter.Index);
        AnimationPlayer anim = view.GetChild<AnimationPlayer>((int)PlayerView.ViewType.AnimationPlayer)!;
        m.Step(shooter.Index, Shot(150));
        // Starts below any valid time, so a loop that runs out without a release is told apart
        // from a release at time 0.
        float released = -1;
        NVector3 hand = default;
        bool trailed = false, looked = false, oriented = false;
        // Ends on the pass in which the ball view first shows Shooting, or after 120 passes. The
        // flags are gathered with |= because the effects need to hold in just some of the passes.
        for (int i = 0; i < 120 && ballView.State != BallState.Shooting; i++)
        {
            m.Step();
            m.View.Update(ViewMatch.FRAME);
            m.View.LateUpdate(ViewMatch.FRAME);
            // The shooting motion's effects leave the shooter's afterimage from the take-off.
            trailed |= m.View.GhostTrails.TryGetValue(shooter.Index, out var trail) && trail.Length == view.MeshRenderers.Count
                && view.MeshRenderers.All(r => r.DrawsGhost);
            // The shooter looks at the basket until the release.
            looked |= view.IKController!.LookAtInfo.Evt?.Type == KeyEventType.LookAt && view.IKController.LookAts[0].Enabled;
            oriented |= view.Orientation!.Enabled && view.Orientation.Event?.Type == KeyEventType.Orient;
            // Reached once at most, since the loop condition fails right after it. Time and hand
            // position are therefore those of the release frame, before the motion carries the
            // hand on.
            if (ballView.State == BallState.Shooting)
            {
                released = (float)anim.GetPrimaryStateInfo(0).NormalizedTime;
                hand = view.Rig.GetMountPoint(MountPoint.RightHand).Position;
            }
        }
        Assert.True(released >= 0, "the ball is released");
        Assert.True(anim.GetPrimaryStateInfo(0).Data!.Tag == "Shoot", anim.Status() + " released at " + released + " ball " + ballView.ShootCtx.ShootPos);
        // The shot clip's Ball event is at its release pose.
        Assert.InRange(released, ContentBuilder.PlayerPoses.RELEASE_TIME, ContentBuilder.PlayerPoses.RELEASE_TIME + 2 * ViewMatch.FRAME);
        // Released from the hand raised above the head, not from the chest.
        Assert.True(Converter.ToEngine(ballView.ShootCtx.ShootPos).Y > 2.0f, $"released at {Converter.ToEngine(ballView.ShootCtx.ShootPos)} hand {hand} at {released}");
        // The hand is sampled after the late update and may have moved on since the ball left it,
        // so up to 0.35 units of distance is accepted.
        Assert.True(NVector3.Distance(hand, Converter.ToEngine(ballView.ShootCtx.ShootPos)) < 0.35f);

        Assert.True(trailed, "the shot leaves an afterimage");
        Assert.True(looked, "the shooter looks at the basket");
        // The gather turned the model, like the simulated shooter, to face the rim.
        Assert.True(oriented, "the shot's Orient event turns the shooter");
        // Measured from where the model stands now, not from where the shot began, since the
        // motion may have moved it.
        NVector3 toRim = Converter.ToEngine(MatchUtils.HoriDir(Converter.ToFixed(view.Transform!.LocalPosition), shooter.Match.Court.RimCenter));
        // For unit vectors a dot product above 0.9998 allows an angle of about 1.1 degrees. The
        // same limit is applied to the simulated shooter next, so model and simulation must agree
        // with the rim and so with each other.
        Assert.True(NVector3.Dot(view.ModelForward, toRim) > 0.9998f, $"the model faces {view.ModelForward}, the rim is along {toRim}");
        Assert.True(NVector3.Dot(Converter.ToEngine(shooter.Movement.Forward), toRim) > 0.9998f);

        // A made shot swings the net once the ball drops through.
        bool made = ballView.ShootCtx.Solution!.IsSuccess;
        // The outcome was read from the shot's solution before the flight is played, so it stays
        // at hand when the ball's state changes. The loop ends when the ball view leaves Shooting,
        // or after 300 passes.
        bool landing = false;
        for (int i = 0; i < 300 && ballView.State == BallState.Shooting; i++)
        {
            m.Step();
            m.Frame();
            // The landing's Ground range matches the root to the floor.
            landing |= view.InMatching && anim.GetPrimaryStateInfo(0).Data?.Tag == "Shoot";
        }
        Assert.True(landing, "the landing matches the root to the ground");
        Assert.True(shooter.OnGround, "the shooter is back on the ground");
        Assert.False(m.View.GhostTrails.ContainsKey(shooter.Index));
        Assert.All(view.MeshRenderers, r => Assert.False(r.DrawsGhost));
        m.Host.Frame(ViewMatch.FRAME);
        m.Host.Frame(ViewMatch.FRAME);
        BasketAnimator? net = ((BasketView)m.View.BasketView()!).Animator;
        Assert.NotNull(net);
        // The comparison works both ways: a made shot needs one of the two triggers, and a miss
        // must have set neither.
        Assert.Equal(made, net!.Triggers.Any(t => t is BasketAnimator.GOAL or BasketAnimator.OPEN_SHOT));
    }

    [Fact]
    public void AWaitBlendCancelOpensOnceTheShownBlendIsOver()
    {
        PlayerArtSource? art = null;
        using var m = new ViewMatch(Outfits(), () => art = new PlayerArtSource());
        using PlayerArtSource source = art!;
        m.Frame();
        PlayerView view = m.PlayerView(0);
        AnimationPlayer anim = view.GetChild<AnimationPlayer>((int)PlayerView.ViewType.AnimationPlayer)!;
        AnimCtrlData.State shoot = view.Player.AnimatorSim!.Data.Layers[0].StateMachine.States.Single(s => s.Name == "Shoot");
        // Enters Shoot over a 0.3 s blend directly on the view, without a simulated shot, so the
        // blend's length is known to the test.
        view.GetChild<AnimationView>((int)PlayerView.ViewType.AnimationView)!.EnterState(0, shoot, new(0), 0.3f, 0, 0);
        IM.Config.SkillData data = ((SkillSystem)view.Player.SkillSystem!).AllSkills.First(s => s.PlayerStates.Contains(PlayerStateType.Shoot));
        // The skill is placed on the view by hand, already waiting for the blend, with data whose
        // states include the one being shown.
        view.Skill = new Skill { Data = data, CancelState = SkillCancelState.WaitBlend };
        int frames = 0;
        // InTransition is tested first, so the counter grows only for frames that are really run.
        // The limit of 30 stops a blend that never ends from hanging the test, and the range check
        // then fails.
        while (anim.InTransition(0) && frames++ < 30)
        {
            m.Frame();
            Assert.Equal(SkillCancelState.WaitBlend, view.Skill.CancelState);
        }
        // A 0.3 s blend takes about nine frames; one frame either way leaves room for rounding.
        Assert.InRange(frames, 8, 10);
        // The view looks before its animation advances: the window opens in the frame after the blend ends.
        m.Frame();
        Assert.Equal(SkillCancelState.Triggered, view.Skill.CancelState);
    }

    [Fact]
    public void TheModelIsPulledTowardTheSimulationWithoutJumpsAndAResetSnaps()
    {
        // FollowSimulation is called directly here and the match is never stepped, so the
        // simulated position read below stays the fixed target throughout.
        using var m = new ViewMatch();
        PlayerView view = m.PlayerView(0);
        PlayerMovement movement = view.Player.Movement;
        NVector3 sim = Converter.ToEngine(movement.Position);
        view.Transform!.LocalPosition = sim + new NVector3(1, 0, 0);
        movement.Enabled = true;
        // Speed equal to the maximum gives a ratio of 1, the strongest pull, so the bound in the
        // loop needs no speed factor.
        movement.MaxSpeed = Number.One;
        movement.Speed = Number.One;
        float gap = 1;
        for (int frame = 0; frame < 150; frame++)
        {
            view.FollowSimulation(ViewMatch.FRAME);
            float now = NVector3.Distance(view.Transform.LocalPosition, sim);
            // The pull closes at most the gap times the speed ratio and the gain per second.
            Assert.True(gap - now <= gap * PlayerView.POSITION_FIX_SPEED * ViewMatch.FRAME + 1e-5f, $"frame {frame}: {gap} to {now}");
            // Strictly smaller on each frame: a pull that stalls, or one that overshoots and ends
            // as far away on the other side, fails here.
            Assert.True(now < gap);
            gap = now;
        }
        Assert.True(gap < 0.01f, $"converged to {gap}");

        // Standing still, a small gap stays: a still animation never drifts.
        movement.Speed = Number.Zero;
        view.Transform.LocalPosition = sim + new NVector3(0, 0, 0.5f);
        view.FollowSimulation(ViewMatch.FRAME);
        Assert.Equal(0.5f, NVector3.Distance(view.Transform.LocalPosition, sim), 4);
        // A gap beyond the snap distance is a reset.
        view.Transform.LocalPosition = sim + new NVector3(0, 0, PlayerView.SNAP_DISTANCE + 0.1f);
        view.FollowSimulation(ViewMatch.FRAME);
        // Exact equality separates the snap from the pull, which would leave part of the gap.
        Assert.Equal(sim, view.Transform.LocalPosition);
    }
}
