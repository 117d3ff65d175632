/*
 * Checks the dribble: when the ball leaves the hand, where it bounces and how it returns.
 * LoadedMatch prepares the views, and Dribbling then swaps the holder's DribbleView for one whose
 * sample data give the playing clip a known bounce. The cycle tests run frames without simulation
 * steps, so the animation's time drives the ball while the simulation stands still, and they
 * record each change of State. The others call SwitchToMountPoint, CalcVelocity or
 * BounceTargetPosition directly and check the answer.
 */
using Client.Tests.App;
using Client.View;
using IM;
using Platform;
using Tools.AnimData;
using NVector3 = System.Numerics.Vector3;

namespace Client.Tests.View;

public sealed class DribbleViewTests
{
    private static ViewMatch LoadedMatch()
    {
        var m = new ViewMatch();
        // MoveNext is called until it returns false, so the view's stepwise loading is finished
        // before a test reads models or clips.
        while (m.View.MoveNext())
        {
        }
        m.View.Enabled = false;
        m.View.Enabled = true;
        return m;
    }

    /// <summary>The holder's view with a dribble view whose clip data give its playing layer-0 clip one ground bounce.</summary>
    private static (PlayerView View, DribbleView Dribble, BallView Ball) Dribbling(ViewMatch m,
        BounceTarget target = BounceTarget.Ground, Vector3 bouncePos = default)
    {
        Ball ball = m.Match.Balls[0];
        Assert.True(m.PlayUntil(() => ball.State == BallState.Possessed && ball.Owner!.CanGetDispatcher), "a player takes the ball");
        PlayerView view = m.PlayerView(ball.Owner!.Index);
        AnimationPlayer anim = view.GetChild<AnimationPlayer>((int)PlayerView.ViewType.AnimationPlayer)!;
        // The bounce data are filed under the clip's name, so they are written for the clip that
        // layer 0 is playing at this moment.
        var clip = (AnimCtrlData.Clip)anim.GetCurrentStateInfo(0).Data!.Motion!;
        // With a clip length of 1 the ball leaves the right hand at 0.1, bounces at 0.4 and is
        // back at 0.7, which gives 0.3 for each way.
        var period = new DribbleDef
        {
            OutTime = Number.Parse("0.1"), OutPoint = MountPoint.RightHand, BounceTime = Number.Parse("0.4"), BounceTarget = target, BouncePos = bouncePos,
            InTime = Number.Parse("0.7"), InPoint = MountPoint.RightHand, InPos = [new Vector3(Number.Zero, Number.One, Number.Parse("0.4"))],
        };
        var samples = new SampleData();
        var def = new ClipDef { Name = clip.Name, Length = Number.One, DribblePeriods = [period] };
        samples.ParseFile("Sample/" + clip.Name, def.Write());
        var dribble = new DribbleView(view, samples);
        DribbleView stock = view.GetChild<DribbleView>((int)PlayerView.ViewType.Dribble)!;
        // The slot is emptied before the stock view is destroyed, so the player does not hold a
        // destroyed child, and the new one then takes its place.
        view.SetChild((int)PlayerView.ViewType.Dribble, null);
        stock.Destroy();
        view.SetChild((int)PlayerView.ViewType.Dribble, dribble);
        // The ball starts in the right hand; switching to that hand later is therefore no change
        // and raises no event.
        dribble.PossessBall(m.BallView(0), MountPoint.RightHand);
        return (view, dribble, m.BallView(0));
    }

    [Fact]
    public void OverOneCycleTheBallLeavesTheHandReachesTheFloorAndIsBackInTheHand()
    {
        using ViewMatch m = LoadedMatch();
        (PlayerView view, DribbleView dribble, BallView ball) = Dribbling(m);
        AnimationPlayer anim = view.GetChild<AnimationPlayer>((int)PlayerView.ViewType.AnimationPlayer)!;
        var states = new List<DribbleState>();
        bool bounced = false;
        // Kept in a variable because the same delegate is needed to remove it again. The engine is
        // a shared instance, so a listener left behind would outlive this test.
        Client.App.GameEvent.EventHandler onBounce = _ => bounced = true;
        Client.App.EventEngine.Instance.AddEventListener(Client.App.GameEventID.OnBounce, onBounce);
        // One loop of the playing clip, the simulation held still: out, bounce, catch.
        float start = (float)anim.GetCurrentStateInfo(0).NormalizedTime;
        float lowestInAir = float.MaxValue;
        // Runs to the second whole number after the start, so one full loop is included wherever
        // the clip began: from 0.3 it runs through 1 to 2. The 600 frames are a bound if the clip
        // stands still.
        for (int i = 0; i < 600 && (float)anim.GetCurrentStateInfo(0).NormalizedTime < MathF.Floor(start) + 2; i++)
        {
            m.Frame();
            if (states.Count == 0 || states[^1] != dribble.State)
                states.Add(dribble.State);
            if (dribble.State == DribbleState.InAir)
                lowestInAir = MathF.Min(lowestInAir, ball.Model!.Position.Y);
            else
                Assert.Equal(view.Rig.GetIKTarget(Hand.Right)!.Position, ball.Model!.Position);
        }
        Client.App.EventEngine.Instance.RemoveEventListener(Client.App.GameEventID.OnBounce, onBounce);
        // The clip may start with the ball in the hand, so leading InHand entries are skipped
        // before the throw and catch are compared.
        Assert.Equal([DribbleState.InAir, DribbleState.InHand], states.SkipWhile(s => s == DribbleState.InHand).Take(2));
        Assert.True(bounced, "the bounce is announced");
        // Thrown to land at the bounce: the lowest point is near the floor, well below the hand.
        Assert.InRange(lowestInAir, -0.15f, 0.4f);
    }

    [Theory]
    [InlineData(MountPoint.LeftHand, true, 0.5f)]
    [InlineData(MountPoint.RightHand, false, 0f)]
    [InlineData(MountPoint.Hold, false, 0f)]
    public void TheMountPointSetsTheHandParameters(MountPoint mount, bool left, float offset)
    {
        using ViewMatch m = LoadedMatch();
        (PlayerView view, DribbleView dribble, _) = Dribbling(m);
        AnimationPlayer anim = view.GetChild<AnimationPlayer>((int)PlayerView.ViewType.AnimationPlayer)!;
        var changes = new List<(MountPoint, MountPoint)>();
        dribble.OnMountPointChanged += (a, b) => changes.Add((a, b));
        dribble.SwitchToMountPoint(mount);
        // The left hand sets the flag and shifts the cycle by half; Hold, entered from the right
        // hand, keeps the right hand's values.
        Assert.Equal(left, anim.GetBool(AnimHashes.LeftHand));
        Assert.Equal(offset, anim.GetFloat(AnimHashes.CycleOffset));
        Assert.Equal(mount == MountPoint.RightHand ? [] : [(MountPoint.RightHand, mount)], changes);
    }

    [Fact]
    public void FromTheLeftHandToHoldTheBallFollowsTheLeftHand()
    {
        using ViewMatch m = LoadedMatch();
        (PlayerView view, DribbleView dribble, BallView ball) = Dribbling(m);
        dribble.SwitchToMountPoint(MountPoint.LeftHand);
        // Hold has no hand of its own, so the hand used before it stays: left, then Hold, still
        // gives Hand.Left.
        dribble.SwitchToMountPoint(MountPoint.Hold);
        dribble.ResetToHand(true);
        Assert.Equal(Hand.Left, dribble.MountHand);
        Assert.Equal(view.Rig.GetIKTarget(Hand.Left)!.Position, ball.Model!.Position);
    }

    [Fact]
    public void TheThrowLandsOnItsTargetInTime()
    {
        // Across, 1 in 0.5 s needs 2. Upward, the drop of 1 needs -2 and gravity adds half of 9.8
        // times 0.5, which is 2.45, leaving 0.45.
        NVector3 v = DribbleView.CalcVelocity(new NVector3(0, 1, 0), new NVector3(1, 0, 0), 0.5f);
        Assert.Equal((2f, 0.45f, 0f), (v.X, MathF.Round(v.Y, 4), v.Z));
    }

    // A world-space bounce flies in the court's frame to its target, reaching it at the bounce: the board's front
    // (less the ball's radius), a spot on the floor in the player's frame (plus the radius), or the defender's head;
    // then it comes back to the hand.
    [Theory]
    [InlineData(BounceTarget.BoardFront)]
    [InlineData(BounceTarget.GroundPos)]
    [InlineData(BounceTarget.Defender)]
    public void AWorldBounceReachesItsTargetAtTheBounceAndComesBackToTheHand(BounceTarget target)
    {
        using ViewMatch m = LoadedMatch();
        var spot = new Vector3(Number.Parse("0.3"), Number.Zero, Number.Parse("0.5"));
        (PlayerView view, DribbleView dribble, BallView ball) = Dribbling(m, target, spot);
        AnimationPlayer anim = view.GetChild<AnimationPlayer>((int)PlayerView.ViewType.AnimationPlayer)!;
        float radius = (float)Ball.RADIUS;
        // Gives the goal in the court's frame from where the player is shown now. A player at
        // negative X gets the board point with X mirrored. The Defender case yields a filler,
        // since the loop takes the head position instead.
        NVector3 Expected() => target switch
        {
            BounceTarget.BoardFront => IM.Conv.Converter.ToEngine(m.Match.Court.BounceBoardPointFront) - new NVector3(0, 0, radius) is var f
                && view.Transform!.LocalPosition.X < 0 ? f with { X = -f.X } : f,
            BounceTarget.GroundPos => view.Transform!.LocalPosition + NVector3.Transform(IM.Conv.Converter.ToEngine(spot), view.Transform.LocalRotation)
                + new NVector3(0, radius, 0),
            _ => NVector3.Zero,
        };
        IM.Player holder = view.Player, defender = holder.Opponent!;
        // The defender stands 0.8 m in front, toward the basket; its model stays where it was shown.
        defender.Movement.Position = holder.Movement.Position + holder.DirToBasket() * Number.Parse("0.8");
        // Both players' direction and distance have to be refreshed after the move, as the
        // defender check below depends on where they now stand.
        holder.UpdateDirAndDist();
        defender.UpdateDirAndDist();
        Assert.Same(defender, MatchUtils.Defender2Hit(holder));
        float nearest = float.MaxValue;
        NVector3? head = null;
        // From the first frame in the hand: the throw, its flight, the catch.
        var states = new List<DribbleState>();
        for (int i = 0; i < 600 && states.Count < 3; i++)
        {
            m.Frame();
            // The first entry is taken only in the hand, so a flight already under way is ignored
            // and the throw is seen from its start. The third entry, the catch, ends the loop.
            if (states.Count == 0 ? dribble.State == DribbleState.InHand : states[^1] != dribble.State)
                states.Add(dribble.State);
            if (states.Count == 2)
            {
                Assert.Equal(Space.World, dribble.MotionSpace);
                // Where the defender's head was shown at the throw.
                head ??= ((PlayerView)m.View.PlayerView(defender.Index)!).Rig.GetMountPoint(MountPoint.Head).Position - ball.Model!.Parent!.Position;
                NVector3 at = target == BounceTarget.Defender ? head.Value : Expected();
                // A frame need not fall on the exact bounce, so the closest approach over the
                // flight is kept and compared with a tolerance.
                nearest = MathF.Min(nearest, NVector3.Distance(ball.Model!.LocalPosition, at));
            }
        }
        Assert.Equal([DribbleState.InHand, DribbleState.InAir, DribbleState.InHand], states);
        // Frames of 1/30 s: within one frame's travel of the target.
        Assert.InRange(nearest, 0, 0.5f);
    }

    [Fact]
    public void ABoardBounceOnTheLeftHalfOfTheCourtGoesToTheMirroredBoardPoint()
    {
        using ViewMatch m = LoadedMatch();
        (PlayerView view, DribbleView dribble, _) = Dribbling(m);
        StateInfo state = view.GetChild<AnimationPlayer>((int)PlayerView.ViewType.AnimationPlayer)!.GetCurrentStateInfo(0);
        NVector3 front = IM.Conv.Converter.ToEngine(m.Match.Court.BounceBoardPointFront), side = IM.Conv.Converter.ToEngine(m.Match.Court.BounceBoardPointRight);
        float radius = (float)Ball.RADIUS;
        foreach (float x in (ReadOnlySpan<float>)[2, -2])
        {
            view.Transform!.LocalPosition = view.Transform.LocalPosition with { X = x };
            float sign = MathF.Sign(x);
            Assert.Equal(new NVector3(front.X * sign, front.Y, front.Z - radius), dribble.BounceTargetPosition(state, BounceTarget.BoardFront, 0.4f, default));
            // The radius is added before mirroring: at -2 the expected X is -(side.X + radius), so
            // the ball's centre lies one radius outside the side point on either half.
            Assert.Equal(new NVector3((side.X + radius) * sign, side.Y, side.Z), dribble.BounceTargetPosition(state, BounceTarget.BoardSide, 0.4f, default));
        }
        // An Air bounce has no point to aim at, so the answer is null.
        Assert.Null(dribble.BounceTargetPosition(state, BounceTarget.Air, 0.4f, default));
        // No opponent within reach toward the basket: nothing to hit.
        view.Player.Opponent!.Movement.Position = view.Player.Movement.Position - view.Player.DirToBasket() * 5;
        view.Player.UpdateDirAndDist();
        view.Player.Opponent.UpdateDirAndDist();
        Assert.Null(dribble.BounceTargetPosition(state, BounceTarget.Defender, 0.4f, default));
    }
}
