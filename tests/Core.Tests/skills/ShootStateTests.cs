/*
 * Runs whole shots in a small match, from the finger's down and up to the ball's release, the goal
 * or miss and the score, and checks the strength meter alone and inside a shot. ShotMatch supplies
 * the match and advances it step by step, while subscriptions made before the steps under test
 * collect what is published. Random draws are followed with a counting tracer or by comparing
 * generator states, because one extra or reordered draw would shift the results that come after
 * it.
 */
using Core.Tests.math;
using IM;

namespace Core.Tests.skills;

public sealed class ShootStateTests
{
    /// <summary>
    /// Counts draws through the generator's Tracer; counting starts when it is attached, so earlier
    /// draws are not included.
    /// </summary>
    private sealed class Draws : IRandomTracer
    {
        public int Count;

        public void OnRandomDraw(long state) => Count++;
    }

    /// <summary>Ball and match events of a shot, with the step they came in.</summary>
    private static List<string> Record(ShotMatch m)
    {
        var seen = new List<string>();
        Ball ball = m.Match.Balls[0];
        // The text for a shot carries the flight ID and the drag row; ball events that map to null
        // are left out.
        ball.Subject.Subscribe(e =>
        {
            string? text = e switch
            {
                ShootEvent s => $"Shoot {s.ShootCtx.Solution?.ID} {s.ShootCtx.FinalSeletDragId}",
                GoalEvent => "Goal",
                NoGoalEvent => "NoGoal",
                _ => null,
            };
            if (text != null) seen.Add($"{m.Match.FrameID}:{text}");
        });
        m.Match.StateMachine.Subject.Subscribe(e =>
        {
            if (e is NotifyScoreEvent n) seen.Add($"{m.Match.FrameID}:Score {n.AddScore} {n.Shooter.Team.Score}");
        });
        return seen;
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-60, false)]
    public void ASwipeBecomesAShotWithFourDrawsInOrder(short upX, bool made)
    {
        using var m = new ShotMatch(seed: 4242);
        List<string> seen = Record(m);
        var draws = new Draws();
        m.Match.Random.Tracer = draws;
        // The state is copied before the swipe, so the twin repeats the match's draws from the
        // same point.
        var expected = new IM.Random(m.Match.Random._curState);

        m.Step(ShotMatch.Down(10, 20), ShotMatch.Up((short)(10 + upX), 220));
        Assert.Equal("Shoot", m.State);
        Assert.False(m.Shooter.CanGetDispatcher);
        // One draw falls in the step of the swipe; the other three come by the time the ball has
        // left.
        Assert.Equal(1, draws.Count);
        m.Steps(20);

        // The order is one value, the pick of the success flight, the pick of the failure flight,
        // then one more value. Both flights are drawn whatever the outcome, so a made and a missed
        // shot leave the generator in the same state.
        _ = expected.value;
        int success = new[] { 1, 3 }[expected.Range(0, 2)];
        int fail = new[] { 2, 4 }[expected.Range(0, 2)];
        _ = expected.value;
        Assert.Equal(4, draws.Count);
        Assert.Equal(expected._curState, m.Match.Random._curState);
        // From the court's centre the shot is beyond the middle area.
        Assert.Equal(SkillResult.Shoot3Point, m.Shooter.Skill.Result);
        string shot = Assert.Single(seen, s => s.Contains("Shoot"));
        // With one seed for both cases, the swipe alone changes the result: moving 60 to the left
        // gives row 1 and a miss, a straight swipe row 2 and a goal.
        Assert.EndsWith($"Shoot {(made ? success : fail)} {(made ? 2 : 1)}", shot);
        Assert.Null(m.Shooter.Ball);

        m.Steps(20);
        Assert.Contains(seen, s => s.EndsWith(made ? ":Goal" : ":NoGoal"));
        // A goal scores its two points for the shooter's team and announces them.
        Assert.Equal(made ? ["Score 2 2"] : [], seen.Where(s => s.Contains("Score")).Select(s => s[(s.IndexOf(':') + 1)..]));
        Assert.Equal((made ? 2 : 0, 0), (m.Match.HomeScore, m.Match.AwayScore));
        Assert.Equal(4, draws.Count);
    }

    /// <summary>
    /// The shooter starts with the ball and with the opponent about 3 units away, so the first row
    /// holds and WithBall=0 does not.
    /// </summary>
    [Theory]
    [InlineData("WithBall=1|DistToOppo:[2.9 3.1]", true)]
    [InlineData("WithBall=0", false)]
    public void TheStateMachineVerifiesASkillByItsConditions(string conditions, bool holds)
    {
        using var m = new ShotMatch(conditions: conditions);
        Skill skill = m.Shooter.SkillSystem!.GetSkill(ShotMatch.Down(0, 0), false);
        Assert.Equal(holds, m.Shooter.PlayerStateMachine!.VerifySkill(skill));
    }

    [Fact]
    public void AShotWithoutABallDoesNothingAtTheRelease()
    {
        using var m = new ShotMatch();
        List<string> seen = Record(m);
        m.Step(ShotMatch.Down(0, 0), ShotMatch.Up(0, 200));
        m.Shooter.ReleaseBall();
        // The state is read after the step of the swipe, so the comparison covers only the steps
        // in which the release would come.
        int state = m.Match.Random._curState;
        m.Steps(20);
        Assert.Equal(state, m.Match.Random._curState);
        Assert.Empty(seen);
    }

    [Fact]
    public void TheMeterGradesTheReleaseAndDrawsNothing()
    {
        using var m = new ShotMatch();
        var meter = (ShootStrength)m.Shooter.ShootStrength!;
        int state = m.Match.Random._curState;
        var stops = new List<ShootOpportunity>();
        meter.Subject.Subscribe(e => stops.Add(((ShootStrengthStoppedEvent)e).Opportunity));

        // A disabled meter ignores Begin, and stopping it publishes nothing.
        meter.Begin(Number.One);
        Assert.False(meter.Valid);
        meter.Update(Number.One);
        meter.Stop();
        Assert.Empty(stops);

        meter.Enabled = true;
        Assert.Equal([Number.Parse("0.4"), Number.Parse("0.6"), Number.One], meter.Sections);
        meter.Begin(Number.One);
        Assert.True(meter.Valid && meter.Running);
        var grades = new List<ShootOpportunity>();
        Number previous = Number.Zero;
        foreach (string ratio in (string[])["0.39", "0.4", "0.6", "1.5"])
        {
            // Update takes elapsed time, and with a total of 1 this equals the ratio. Passing
            // differences brings the meter to the listed ratios, 0.39 and then 0.01 more to 0.4;
            // the last 0.9 would overshoot and is cut to 1.
            meter.Update(Number.Parse(ratio) - previous);
            previous = Number.Parse(ratio);
            grades.Add(meter.Opportunity);
        }
        Assert.Equal([ShootOpportunity.Normal, ShootOpportunity.Perfect, ShootOpportunity.Normal, ShootOpportunity.Normal], grades);
        // Full at 1: stopped without an event.
        Assert.Equal((Number.One, false), (meter.Ratio, meter.Running));
        Assert.Empty(stops);

        // With a total of zero the first update ends the meter at once, and unlike running full
        // this publishes a stop, graded None.
        meter.Begin(Number.Zero);
        meter.Update(Number.Parse("0.1"));
        Assert.Equal([ShootOpportunity.None], stops);
        Assert.Equal(state, m.Match.Random._curState);
    }

    [Theory]
    [InlineData("0.39", ShootOpportunity.Normal)]
    [InlineData("0.4", ShootOpportunity.Perfect)]
    [InlineData("0.59", ShootOpportunity.Perfect)]
    [InlineData("0.6", ShootOpportunity.Normal)]
    public void ThePerfectBandIncludesItsLowBoundOnly(string ratio, ShootOpportunity grade)
    {
        using var m = new ShotMatch();
        var meter = (ShootStrength)m.Shooter.ShootStrength!;
        meter.Enabled = true;
        Assert.Equal(grade, meter.Grade(Number.Parse(ratio)));
    }

    [Fact]
    public void AnEnabledMeterFillsFromBeginShootToTheRelease()
    {
        using var m = new ShotMatch(seed: 4242);
        var meter = (ShootStrength)m.Shooter.ShootStrength!;
        meter.Enabled = true;
        var stops = new List<ShootOpportunity>();
        meter.Subject.Subscribe(e => stops.Add(((ShootStrengthStoppedEvent)e).Opportunity));
        var draws = new Draws();
        m.Match.Random.Tracer = draws;

        // The finger stays down: the meter is never released and runs full.
        m.Step(ShotMatch.Down(10, 20));
        m.Steps(8);
        Assert.True(meter.Running && meter.Valid);
        Assert.Equal(Number.Parse("0.3"), meter.TotalSeconds, (a, b) => Number.Approximately(a, b, Number.FromRaw(64)));
        m.Steps(12);
        // Full in the step of the release: it stops without an event, and the ball finds it stopped.
        Assert.Equal((Number.One, false, ShootOpportunity.Normal), (meter.Ratio, meter.Running, meter.Opportunity));
        Assert.Empty(stops);
        // The finger never went up, yet the release still made its usual four draws.
        Assert.Equal(4, draws.Count);
        m.Steps(20);
        // Once the shot is over, the meter is no longer valid and its grade falls back to None.
        Assert.False(meter.Valid);
        Assert.Equal(ShootOpportunity.None, meter.Opportunity);
    }

    [Fact]
    public void ACancelledShotStopsAnEnabledMeterInEveryStep()
    {
        using var m = new ShotMatch();
        var meter = (ShootStrength)m.Shooter.ShootStrength!;
        meter.Enabled = true;
        var stops = new List<ShootOpportunity>();
        meter.Subject.Subscribe(e => stops.Add(((ShootStrengthStoppedEvent)e).Opportunity));
        m.Step(ShotMatch.Down(0, 0));
        m.Steps(7);
        Assert.True(meter.Running);
        m.Shooter.StateMachine!.CancelSkill();
        Assert.Equal(SkillCancelState.Released, m.Shooter.Skill.CancelState);
        m.Steps(3);
        // Each step after the cancel stops the meter again and publishes again, so a subscriber
        // must cope with repeats: three steps, three events.
        Assert.Equal(3, stops.Count);
        Assert.False(meter.Running);
    }

    [Fact]
    public void TheSwipesUpReleasesTheShotAndStopsTheMeterWhereItStands()
    {
        using var m = new ShotMatch();
        var meter = (ShootStrength)m.Shooter.ShootStrength!;
        meter.Enabled = true;
        var stops = new List<ShootOpportunity>();
        meter.Subject.Subscribe(e => stops.Add(((ShootStrengthStoppedEvent)e).Opportunity));
        int shots = 0;
        using IDisposable shot = RxAdaptation.Subscribe<ShootEvent>(m.Match.Balls[0].Subject, _ => shots++);
        m.Step(ShotMatch.Down(0, 0));
        m.Steps(9);
        Number ratio = meter.Ratio;
        Assert.True(meter.Running && ratio > Number.Zero);
        m.Step(ShotMatch.Up(0, 200));
        // Lifting the finger sets Released, the same state that CancelSkill gives.
        Assert.Equal(SkillCancelState.Released, m.Shooter.Skill.CancelState);
        Assert.False(m.Shooter.CanGetDispatcher);
        m.Steps(2);
        // Stopped near where the release came and graded there, in its step and every step after.
        Assert.False(meter.Running);
        Assert.True(meter.Ratio >= ratio && meter.Ratio <= ratio + Number.Parse("0.2"));
        Assert.Equal(meter.Grade(meter.Ratio), stops[0]);
        Assert.True(stops.Count >= 2 && stops.All(o => o == stops[0]));
        // The shot has no cancel window: it still flies.
        m.Steps(20);
        Assert.Equal(1, shots);
    }

    [Fact]
    public void WhileASkillRunsOnlyRowsWhoseWindowIsOpenAreCandidates()
    {
        // Rows 2 and 3 differ in their interruptions entry, 5 against 0, and compete with the
        // match's own row 1.
        using var m = new ShotMatch(0, null, "", SkillTables.Skill(2, 0, "1", interruptions: "5", triggers: "DoShoot"),
            SkillTables.Skill(3, 0, "1", interruptions: "0", triggers: "DoShoot"));
        var skills = (SkillSystem)m.Shooter.SkillSystem!;
        ClientInput down = ShotMatch.Down(0, 0);
        m.Step(down, ShotMatch.Up(0, 200));
        m.Steps(10);
        // After 11 steps no row qualifies; ten steps later row 2 alone does, and its IntEvt is
        // set.
        Assert.Empty(skills.GetSkills(down, true, null));
        m.Steps(10);
        Skill candidate = Assert.Single(skills.GetSkills(down, true, null));
        Assert.Equal(2, candidate.Data!.ID);
        Assert.True(candidate.IntEvt);
        // Without the check only rows without entries, or with 0 first, are candidates.
        Assert.Equal([1, 3], skills.GetSkills(down, false, null).Select(s => s.Data!.ID));
    }
}
