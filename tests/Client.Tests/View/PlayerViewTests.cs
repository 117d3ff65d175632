/*
 * Checks when simulated state becomes visible in the player views. A step changes the simulation
 * alone; Update then hands over skills and state entries, and LateUpdate moves the body. The tests
 * call these stages separately and look in between, and AssertFollows compares a settled view with
 * its player.
 */
using Client.Tests.App;
using Client.View;
using IM;
using IM.Conv;
using NVector3 = System.Numerics.Vector3;

namespace Client.Tests.View;

public sealed class PlayerViewTests
{
    [Fact]
    public void EachPlayersBodyTakesTheSimulatedPositionAndFacingAtTheFramesLateUpdate()
    {
        using var m = new ViewMatch();
        Assert.True(m.PlayUntil(() => m.Match.StateMachine.CurState == MatchStateType.Playing), "play starts");
        // Thirty rounds of step and frame let the players move away from their starting places
        // before the comparison.
        for (int i = 0; i < 30; i++)
        {
            m.Step();
            m.Frame();
        }
        foreach (IM.Player player in (IEnumerable<IM.Player>)m.Match.Players)
        {
            PlayerView view = m.PlayerView(player.Index);
            AssertFollows(player, view);
            // The head rides on the body.
            Assert.Same(view.Transform, view.Head!.Parent);
        }

        // A stepped simulation moves nothing until the views' late update.
        IM.Player moved = m.Match.Players[0]!;
        PlayerView movedView = m.PlayerView(0);
        NVector3 before = movedView.Transform!.LocalPosition;
        // A drag followed by ten more steps moves the simulated player on, so an unchanged view
        // really lags behind it and is not just standing still.
        m.Step(0, new ClientInput(DragInputType.Down, 200, 0, 0));
        for (int i = 0; i < 10; i++)
            m.Step();
        Assert.Equal(before, movedView.Transform.LocalPosition);
        m.View.Update(ViewMatch.FRAME);
        Assert.Equal(before, movedView.Transform.LocalPosition);
        m.View.LateUpdate(ViewMatch.FRAME);
        AssertFollows(moved, movedView);
    }

    [Fact]
    public void TheShotsCastAndStateEntriesReachTheViewAtItsNextUpdateAndItsSkillEndsWithTheSimulatedOne()
    {
        using var m = new ViewMatch();
        Ball ball = m.Match.Balls[0];
        Assert.True(m.PlayUntil(() => ball.State == BallState.Possessed && ball.Owner!.CanGetDispatcher), "a player takes the ball");
        IM.Player shooter = ball.Owner!;
        PlayerView view = m.PlayerView(shooter.Index);
        // Collects the entries as the simulation raises them, giving an independent count to hold
        // the view's counter against.
        var entries = new List<StateInfo>();
        using IDisposable counting = RxAdaptation.Subscribe<PlayerStateEnterEvent>(shooter.StateMachine!.Subject, e => entries.Add(e.StateInfo));
        int enteredBefore = view.EnteredStates;

        // Press and release arrive in one step, so the cast and its state entries exist before any
        // view update has run.
        m.Step(shooter.Index, new ClientInput(DragInputType.Down, 0, 0, 0), new ClientInput(DragInputType.Up, 0, 250, 0));
        Assert.True(shooter.Skill.IsSet);
        Assert.NotEmpty(entries);
        Assert.False(view.Skill.IsSet);
        Assert.Equal(enteredBefore, view.EnteredStates);

        m.View.Update(ViewMatch.FRAME);
        Assert.Equal(shooter.Skill.InstID, view.Skill.InstID);
        Assert.Equal(enteredBefore + entries.Count, view.EnteredStates);
        // Several entries can wait for one update; they must be taken in order, so that the newest
        // is the last one kept.
        Assert.Equal(entries[^1], view.LastEnteredState);
        m.View.LateUpdate(ViewMatch.FRAME);

        Assert.True(m.PlayUntil(() => !shooter.Skill.IsSet, 300), "the shot ends");
        Assert.False(view.Skill.IsSet);
        // The subscription is still open, so entries raised during the rest of the shot are in the
        // count as well.
        Assert.Equal(enteredBefore + entries.Count, view.EnteredStates);
    }

    private static void AssertFollows(IM.Player player, PlayerView view)
    {
        Assert.Equal(Converter.ToEngine(player.Movement.Position), view.Transform!.LocalPosition);
        NVector3 forward = Converter.ToEngine(player.Movement.Forward);
        // The view turns about the vertical axis only, so height is removed from the simulated
        // direction before it is normalized.
        forward.Y = 0;
        // The model looks along its local Z axis, so rotating that axis gives its facing.
        NVector3 facing = NVector3.Transform(NVector3.UnitZ, view.Transform.LocalRotation);
        Assert.True(NVector3.Distance(NVector3.Normalize(forward), facing) < 1e-4f, $"faces {facing}, simulated {forward}");
    }
}
