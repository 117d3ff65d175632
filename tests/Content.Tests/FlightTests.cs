/*
 * Checks the generated shot flights of 40 sectors, eleven to a sector, from three sides: the
 * events met when stepping through them, where they cross the ring, and whether speeds, heights
 * and bounces stay plausible. The replay test advances a fixed-point clock by
 * ShootSolution.STEP_TIME, as the ball does. The other two mostly work on Path, which samples
 * positions far more finely and continues a miss as a falling loose ball. Each test gets its
 * flights from Flights, which first checks the make-up of the sector.
 */
using IM;

namespace Content.Tests;

/// <summary>Every generated flight, replayed as the ball replays it and sampled finely as a view would draw it.</summary>
public sealed class FlightTests(ContentFixture content) : IClassFixture<ContentFixture>
{
    /// <summary>
    /// Court and ball sizes are turned into double once, because the geometry below is worked out
    /// in double with small tolerances.
    /// </summary>
    private static readonly double RIM_Y = (double)Court.RIM_HEIGHT;
    private static readonly double RIM_RADIUS = (double)Court.RIM_RADIUS;
    private static readonly double BALL_RADIUS = (double)Ball.RADIUS;
    // A loose ball falls with the solutions' gravity factor.
    private static readonly double LOOSE_GRAVITY = (double)(-Vector3.Gravity.Y * new InitParameters().GFixed);
    /// <summary>
    /// Seconds between samples. At 9 m/s, the highest release speed accepted below, the ball moves
    /// 3 cm from one sample to the next.
    /// </summary>
    private const double SAMPLE = 1.0 / 300;

    public static TheoryData<int> Sectors()
    {
        var data = new TheoryData<int>();
        // Has to follow the number of solution groups: an index past the last group throws in
        // Flights, and groups from 40 on would go untested.
        for (int s = 0; s < 40; s++) data.Add(s);
        return data;
    }

    private IEnumerable<ShootSolution> Flights(int sector)
    {
        // This is no iterator method, so the counts and success flags are checked at the call,
        // before the first flight is handed out. Made flights come first, then misses.
        SolutionGroup group = content.Solutions.SolutionGroups[sector];
        Assert.Equal(5, group.SuccessList.Count);
        Assert.Equal(6, group.FailList.Count);
        Assert.All(group.SuccessList, s => Assert.True(s.IsSuccess));
        Assert.All(group.FailList, s => Assert.False(s.IsSuccess));
        return group.SuccessList.Concat(group.FailList);
    }

    [Theory]
    [MemberData(nameof(Sectors))]
    public void EveryFlightReplaysToItsEndAtThirtyStepsASecond(int sector)
    {
        foreach (ShootSolution s in Flights(sector))
        {
            var events = new List<BallEvent>();
            // Passed by reference and kept for the whole flight, whereas iter starts again at 0 in
            // each step.
            byte index = 0;
            Number time = Number.Zero;
            int endStep = 0;
            // At thirty steps a second, 150 steps are 5 s, well over the 3 s allowed for a flight,
            // so one that never ends fails below instead of looping on.
            for (int step = 1; step <= 150 && endStep == 0; step++)
            {
                Number start = time;
                time += ShootSolution.STEP_TIME;
                // The last step usually runs past the flight's time, so a position is demanded
                // only up to that time.
                if (time <= s.Time) Assert.True(s.GetPosition(s.InitPos, time, out _, out _), $"sector {sector} flight {s.ID}: no position at {time}");
                int iter = 0;
                while (s.GetEvent(ref index, ref iter, out BallEvent e, out _, out _, start, time))
                {
                    events.Add(e);
                    // A goal of either kind ends the flight at once. A miss ends with a rim
                    // contact, but only in the step that reaches its time; earlier rim contacts
                    // are bounces on the way.
                    bool ends = e is BallEvent.Goal or BallEvent.RimGoal || (e == BallEvent.CollRim && !s.IsSuccess && time >= s.Time);
                    if (!ends) continue;
                    // The break leaves only the event loop; the non-zero endStep stops the outer
                    // one before time moves on, so time still belongs to the final step below.
                    endStep = step;
                    break;
                }
            }
            string name = $"sector {sector} flight {s.ID}";
            // It ends in the very step that reaches its time.
            Assert.True(endStep > 0, $"{name} never ends");
            // For a flight of 1.01 s, step 30 stands at 1.00 and step 31 at about 1.033, so it
            // must end in step 31.
            Assert.True(time >= s.Time && time - ShootSolution.STEP_TIME < s.Time, $"{name} ends at {time}, its time is {s.Time}");

            BallEvent last = events[^1];
            if (s.IsSuccess) Assert.Equal(s.InitParams.IsBounceIn ? BallEvent.RimGoal : BallEvent.Goal, last);
            else Assert.Equal(BallEvent.CollRim, last);
            // The closing event is left out, since a miss always closes on the rim and would
            // otherwise never count as clean.
            List<BallEvent> contacts = [.. events.Take(events.Count - 1).Where(e => e is BallEvent.CollRim or BallEvent.CollBoard)];
            if (s.IsCleanShot) Assert.Empty(contacts);
            if (s.IsSuccess && !s.IsCleanShot) Assert.NotEmpty(contacts);
            // Only the first event decides: a ball that meets the rim and then the board is not a
            // bank shot. The list cannot be empty here, because a flight that ended has at least
            // one event.
            Assert.Equal(s.InitParams.IsHitBoard, events[0] == BallEvent.CollBoard);
            Assert.True(s.CheckEvtValid(), $"{name}: two events within a step");
        }
    }

    [Theory]
    [MemberData(nameof(Sectors))]
    public void MadeFlightsDropThroughTheRingFromAboveAndMissesNeverDo(int sector)
    {
        foreach (ShootSolution s in Flights(sector))
        {
            List<Vector3> path = Path(s);
            int downInside = 0, upInside = 0;
            for (int i = 1; i < path.Count; i++)
            {
                double y0 = (double)path[i - 1].Y, y1 = (double)path[i].Y;
                // A sample exactly at rim height counts as below, so a crossing is counted once
                // even when a sample lands on it.
                if ((y0 > RIM_Y) == (y1 > RIM_Y)) continue;
                // Share of the segment covered when it meets rim height. From 2 cm above to 1 cm
                // below, k is 0.02 / 0.03, two thirds of the way. The ends lie on different sides,
                // so the divisor is never zero, and k stays between 0 and 1 for a rising ball too.
                double k = (y0 - RIM_Y) / (y0 - y1);
                double x = (double)path[i - 1].X + k * (double)(path[i].X - path[i - 1].X);
                double z = (double)path[i - 1].Z + k * (double)(path[i].Z - path[i - 1].Z);
                // Crossings outside the ring, such as a ball falling past it, do not matter.
                if (Flat(x, z) >= RIM_RADIUS) continue;
                if (y1 < y0) downInside++;
                else upInside++;
            }
            string name = $"sector {sector} flight {s.ID}";
            if (s.IsSuccess)
            {
                Assert.True(downInside == 1 && upInside == 0, $"{name}: {downInside} drops and {upInside} rises through the ring");
                // The ball leaves the flight under the ring, whole ball below it.
                Assert.True((double)s.FinPos.Y + BALL_RADIUS <= RIM_Y + 0.001 && Flat((double)s.FinPos.X, (double)s.FinPos.Z) < RIM_RADIUS, $"{name} ends at {s.FinPos}");
            }
            else
            {
                // The path of a miss includes its fall after the flight, so a ball that drops in
                // after its last bounce is caught as well.
                Assert.True(downInside == 0, $"{name} drops through the ring");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Sectors))]
    public void FlightsLookLikeJumpShots(int sector)
    {
        foreach (ShootSolution s in Flights(sector))
        {
            string name = $"sector {sector} flight {s.ID}";
            Assert.InRange((double)s.InitPos.Y, 2.2, 2.6);
            Assert.InRange(Length(s.InitVel), 4.0, 9.0);
            Assert.InRange((double)s.Time, 0.6, 3.0);
            // The arc tops out 1 to 2 m above the rim; only a shot off the board from close by is flatter.
            double rise = (double)((ParaCurve)s.CurveList[0]).HighestPosition.Y - RIM_Y;
            // Close means less than 5 m from the rim centre, measured along the floor.
            bool closeBank = s.InitParams.IsHitBoard && Flat((double)s.InitPos.X, (double)s.InitPos.Z) < 5;
            Assert.InRange(rise, closeBank ? 0.3 : 1.0 - 1e-4, 2.0 + 1e-4);
            Assert.True(s.MaxHeight <= Court.RIM_HEIGHT + new Number(2) + Number.Epsilon * 20, $"{name} tops out at {s.MaxHeight}");

            // No contact speeds the ball up (leaving a roll round the rim, the ball keeps its speed).
            for (int i = 1; i < s.CurveList.Count; i++)
            {
                // Compares the speed at the end of one curve with that at the start of the next,
                // so gravity's gain within a curve is not taken for a gain at the contact.
                double before = Length(s.CurveList[i - 1].FinalVelocity);
                double after = Length(s.CurveList[i].GetVelocity(Number.Zero));
                Assert.True(after <= before + 0.01, $"{name}: contact {i} speeds the ball up from {before:F2} to {after:F2}");
            }
            // A missed ball bounces off the rim slower than it came; one tipping off after a roll is free to drop.
            if (!s.IsSuccess && s.CurveList[^1] is ParaCurve last)
                Assert.True(Length(s.FinVel) < Length(last.FinalVelocity), $"{name}: the last bounce speeds the ball up");

            // The ball never passes into the board face.
            foreach (Vector3 p in Path(s))
            {
                // The box spans the board, 0.9 m to each side and from 2.9 to 3.95 m up. Inside it
                // the ball's centre must stay a radius in front of the face, give or take 5 mm;
                // above, below or beside it the ball may pass.
                if (System.Math.Abs((float)p.X) <= 0.9 && (double)p.Y >= 2.9 && (double)p.Y <= 3.95)
                    Assert.True((double)p.Z <= (double)Court.BOARD_Z - BALL_RADIUS + 0.005, $"{name} passes into the board at {p}");
            }
        }
    }

    /// <summary>The flight from its release point in fine steps, then a missed ball's fall as a loose ball, down to 1 m below the rim.</summary>
    private static List<Vector3> Path(ShootSolution s)
    {
        var path = new List<Vector3>();
        for (int i = 0; i * SAMPLE <= (double)s.Time; i++)
        {
            Assert.True(s.GetPosition(s.InitPos, Number.FromRaw((long)(i * SAMPLE * Number.FRACTION_RANGE)), out Vector3 p, out _));
            path.Add(p);
        }
        // The samples can stop just short of the end: for 1.001 s the last one is at 1.000 s.
        // Adding the end point keeps a crossing in that gap from being missed.
        path.Add(s.FinPos);
        if (s.IsSuccess) return path;
        // Starts at 1 because the end point is already in the path, and gives up after about 3.3 s
        // of fall.
        for (int i = 1; i < 1000; i++)
        {
            double t = i * SAMPLE;
            double y = (double)s.FinPos.Y + (double)s.FinVel.Y * t - 0.5 * LOOSE_GRAVITY * t * t;
            path.Add(new Vector3(Fixed((double)s.FinPos.X + (double)s.FinVel.X * t), Fixed(y), Fixed((double)s.FinPos.Z + (double)s.FinVel.Z * t)));
            // Tested after the point is added, so the path does reach below that level.
            if (y < RIM_Y - 1) break;
        }
        return path;
    }

    private static Number Fixed(double v) => Number.FromRaw((long)System.Math.Round(v * Number.FRACTION_RANGE));

    /// <summary>
    /// Distance from the rim centre along the floor; height plays no part.
    /// </summary>
    private static double Flat(double x, double z)
    {
        double dx = x - (double)ContentBuilder.Hoop.RIM_CENTER.X, dz = z - (double)ContentBuilder.Hoop.RIM_CENTER.Z;
        return System.Math.Sqrt(dx * dx + dz * dz);
    }

    private static double Length(Vector3 v) =>
        System.Math.Sqrt((double)v.X * (double)v.X + (double)v.Y * (double)v.Y + (double)v.Z * (double)v.Z);
}
