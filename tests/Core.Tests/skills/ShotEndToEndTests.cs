/*
 * Plays one headless shot through ShotMatch and writes it down as text, so that two runs can be
 * compared line by line. Play builds the match, sends one swipe, steps on and returns the trace,
 * whose last line holds the final score and generator state. The theory replays one seed for
 * equality, then changes the seed.
 */
using Core.Tests.math;
using IM;

namespace Core.Tests.skills;

public sealed class ShotEndToEndTests
{
    /// <summary>A swipe in one turn, then a second of play: what the ball did, step by step, and the generator's state.</summary>
    private static List<string> Play(int seed, short upX)
    {
        using var m = new ShotMatch(seed);
        var trace = new List<string>();
        Ball ball = m.Match.Balls[0];
        // Subscribing after construction keeps the events of ShotMatch's own settling step out of
        // the trace.
        ball.Subject.Subscribe(e =>
        {
            if (e is ShootEvent or GoalEvent or NoGoalEvent or BallStateChangedEvent)
                trace.Add($"{m.Match.FrameID} {e.GetType().Name} {ball.State}");
        });
        // Both inputs share one turn, press before release.
        m.Step(ShotMatch.Down(0, 0), ShotMatch.Up(upX, 250));
        for (int i = 0; i < 40; i++)
        {
            m.Step();
            if (ball.State == BallState.Shooting)
                trace.Add($"{m.Match.FrameID} at {ball.Position}");
        }
        trace.Add($"score {m.Match.HomeScore}:{m.Match.AwayScore} random {m.Match.Random._curState} holder {ball.Owner?.ToString() ?? "-"}");
        return trace;
    }

    [Theory]
    [InlineData(0, "GoalEvent", "score 2:0")]
    [InlineData(-90, "NoGoalEvent", "score 0:0")]
    public void ADownAndAnUpMakeTheShooterReleaseTheBallFlyAndTheScoreChangeTheSameWayOnEveryRun(short upX, string outcome, string score)
    {
        List<string> first = Play(777, upX);
        Assert.Contains(first, line => line.EndsWith("ShootEvent Shooting"));
        Assert.True(first.Count(line => line.Contains(" at ")) >= 10, "the ball flies its solution for half a second");
        Assert.Contains(first, line => line.Contains(outcome));
        Assert.StartsWith(score, first[^1]);
        Assert.Equal(first, Play(777, upX));
        // The score may match under another seed, but the generator state on this line must not.
        Assert.NotEqual(first[^1], Play(778, upX)[^1]);
    }
}
