/*
 * Checks PlayerRig, which provides the mount points on a player's model and the hand targets that
 * follow the ball. StartBallIK opens a window, TrackBall then eases the target of the dribbling
 * hand to the ball, UntrackBall eases it back to its mount, and StopBallIK closes the window.
 * Easing only advances with m.Frame, so the tests set up the calls, run frames and compare
 * positions with a linear path. MountPointSource tells the rig which hand is dribbling and is
 * replaced by the tests.
 */
using Client.Tests.App;
using Client.View;
using IM;
using Platform;
using NVector3 = System.Numerics.Vector3;

namespace Client.Tests.View;

public sealed class RigTests
{
    private const float DT = ViewMatch.FRAME;

    /// <summary>
    /// Times are fractions of the state's length. They are parsed from text into Number, the type
    /// the simulation uses.
    /// </summary>
    private static KeyEvent Event(KeyEventType type, string begin, string end) =>
        new() { Type = type, BeginTime = Number.Parse(begin), EndTime = Number.Parse(end) };

    /// <summary>
    /// With the default length of 1 a fraction of the state equals the same number of seconds,
    /// which keeps the durations below easy to follow.
    /// </summary>
    private static StateInfo State(string normalizedTime, string length = "1") =>
        new(null) { NormalizedTime = Number.Parse(normalizedTime), Length = Number.Parse(length) };

    /// <summary>
    /// Walks up from the parent, so a node does not count as being under itself.
    /// </summary>
    private static bool Under(GameObject node, GameObject ancestor)
    {
        for (GameObject? p = node.Parent; p != null; p = p.Parent)
        {
            if (p == ancestor)
                return true;
        }
        return false;
    }

    [Fact]
    public void EveryMountPointButTheBasketIsOnTheModelAndWithoutBallIKTheHandTargetsSitOnTheHandMounts()
    {
        using var m = new ViewMatch();
        m.Frame();
        foreach (IM.Player player in (IEnumerable<IM.Player>)m.Match.Players)
        {
            PlayerView view = m.PlayerView(player.Index);
            PlayerRig rig = view.Rig;
            // Basket is the upper bound and is left out: the rig has no transform for it, and
            // asking for one throws, as checked next.
            for (MountPoint mount = 0; mount < MountPoint.Basket; mount++)
                Assert.True(Under(rig.GetMountPoint(mount), view.Transform!), mount + " is on the model");
            NullReferenceException missing = Assert.Throws<NullReferenceException>(() => rig.GetMountPoint(MountPoint.Basket));
            Assert.Equal("Transform of MountPoint:Basket is null.", missing.Message);

            NVector3 left = rig.GetMountPoint(MountPoint.LeftHand).Position, right = rig.GetMountPoint(MountPoint.RightHand).Position;
            // The hold point lies midway between the hands, so it has to be compared after a frame
            // has placed both.
            AssertNear((left + right) / 2, rig.GetMountPoint(MountPoint.Hold).Position);
            AssertNear(left, rig.GetIKTarget(Hand.Left)!.Position);
            AssertNear(right, rig.GetIKTarget(Hand.Right)!.Position);
            Assert.Null(rig.GetIKTarget(Hand.Hold));
            Assert.False(rig.IsBallIKEnabled(Hand.Left) || rig.IsBallIKEnabled(Hand.Right));
            Assert.True(left.Y > view.Transform!.Position.Y + 0.5f && rig.GetMountPoint(MountPoint.Head).Position.Y > left.Y);
            Assert.Equal(rig.GetMountPoint(MountPoint.Body).Position.Y + 0.25f * (float)player.Movement.Scale, rig.CatchMidHeight, 3);
        }
    }

    [Fact]
    public void TheDribblingHandEasesToTheBallByItsKeyEventAndBackToItsMountByTheEndOfTheWindow()
    {
        using var m = new ViewMatch();
        m.Frame();
        PlayerRig rig = m.PlayerView(0).Rig;
        rig.MountPointSource = () => MountPoint.RightHand;
        BallView ball = m.BallView(0);
        KeyEvent window = Event(KeyEventType.BallIK, "0.2", "0.8"), touch = Event(KeyEventType.Ball, "0.5", "0.5");
        GameObject target = rig.GetIKTarget(Hand.Right)!, mount = rig.GetMountPoint(MountPoint.RightHand);
        // Taken before tracking begins, because the expected path starts from where the target was
        // and not from the mount.
        NVector3 start = target.Position;

        rig.StartBallIK(window);
        // 0.3 of a 1 s state is left to the ball event: nine frames.
        rig.TrackBall(State("0.2"), ball, touch);
        Assert.True(rig.IsTrackingBall);
        // The ease ends with the ninth frame; the tenth checks that the target then stays on the
        // ball, which is why the fraction is limited to 1. After three frames a third of the way
        // is done.
        for (int frame = 1; frame <= 10; frame++)
        {
            m.Frame();
            AssertNear(NVector3.Lerp(start, ball.Model!.Position, MathF.Min(1, frame * DT / 0.3f)), target.Position);
            Assert.True(rig.IsBallIKEnabled(Hand.Right));
            // The other hand has nothing to reach for.
            Assert.False(rig.IsBallIKEnabled(Hand.Left));
            AssertNear(rig.GetMountPoint(MountPoint.LeftHand).Position, rig.GetIKTarget(Hand.Left)!.Position);
        }

        // At 0.5 with a window ending at 0.8, again 0.3 s remain for the way back, so the same
        // nine frames apply.
        rig.UntrackBall(State("0.5"));
        Assert.False(rig.IsTrackingBall);
        NVector3 atBall = target.Position;
        for (int frame = 1; frame <= 9; frame++)
        {
            m.Frame();
            AssertNear(NVector3.Lerp(atBall, mount.Position, frame * DT / 0.3f), target.Position);
        }

        // Equal times but another event object: the rig must ignore it and keep its window, so an
        // event that ends late cannot close a newer one.
        rig.StopBallIK(Event(KeyEventType.BallIK, "0.2", "0.8"));
        Assert.Same(window, rig.BallIKEvent);
        rig.StopBallIK(window);
        m.Frame();
        Assert.False(rig.IsBallIKEnabled(Hand.Right));
        AssertNear(mount.Position, target.Position);

        // An event already passed: the hand is at the ball at once.
        rig.StartBallIK(window);
        // The state is at 0.6 and the ball event was at 0.5, so no time is left to ease and one
        // frame is enough.
        rig.TrackBall(State("0.6"), ball, touch);
        m.Frame();
        AssertNear(ball.Model!.Position, target.Position);
    }

    [Fact]
    public void ADribbleHandChangeWhileTrackingHandsTheRemainingTimeToTheNewHandAndSendsTheOldOneBack()
    {
        using var m = new ViewMatch();
        m.Frame();
        PlayerRig rig = m.PlayerView(0).Rig;
        // The lambda captures this variable, so assigning to it later changes the dribbling hand
        // the rig sees on its next frame.
        MountPoint dribbling = MountPoint.LeftHand;
        rig.MountPointSource = () => dribbling;
        m.Frame();
        BallView ball = m.BallView(0);
        rig.StartBallIK(Event(KeyEventType.BallIK, "0", "1"));
        rig.TrackBall(State("0.2"), ball, Event(KeyEventType.Ball, "0.5", "0.5"));
        // Three frames use up about 0.1 of the 0.3 s between 0.2 and the ball event at 0.5.
        for (int i = 0; i < 3; i++)
            m.Frame();

        dribbling = MountPoint.RightHand;
        m.Frame();
        PlayerRig.EasingProc right = rig.Easing(Hand.Right), left = rig.Easing(Hand.Left);
        Assert.Same(ball.Model, right.Target);
        // The new hand gets what was left, about 0.2 s, and so still meets the ball at the event.
        // A fresh 0.3 s would bring it there late.
        Assert.Equal(0.3f - 3 * DT, right.Duration, 4);
        Assert.Same(rig.GetMountPoint(MountPoint.LeftHand), left.Target);
        // The released hand has no event to meet, so it returns over the fixed time for a mount
        // change.
        Assert.Equal(PlayerRig.MOUNT_CHANGE_EASING, left.Duration);

        // Without a tracked ball, taking the ball in both hands brings both to the hold point.
        rig.UntrackBall(State("0.9"));
        dribbling = MountPoint.Hold;
        m.Frame();
        Assert.Same(rig.GetMountPoint(MountPoint.Hold), rig.Easing(Hand.Left).Target);
        Assert.Same(rig.GetMountPoint(MountPoint.Hold), rig.Easing(Hand.Right).Target);
        Assert.Equal(PlayerRig.MOUNT_CHANGE_EASING, rig.Easing(Hand.Right).Duration);

        // Switching the view off forgets the tracking.
        rig.Enabled = false;
        Assert.Null(rig.BallIKEvent);
        // The easing is back at its default, so a rig switched on again cannot resume an old
        // movement.
        Assert.Equal(default, rig.Easing(Hand.Left));
    }

    private static void AssertNear(NVector3 expected, NVector3 actual) =>
        Assert.True(NVector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");
}
