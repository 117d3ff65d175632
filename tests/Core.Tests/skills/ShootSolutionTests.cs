/*
 * Checks a stored ball flight through its life: stepping it for positions, velocities and events,
 * testing that its events let it end, editing and cloning it, and reading and writing it as XML.
 * Many cases start from Made or WithEvents, which give a flight with curve segments and an event
 * list. A caller keeps the event index between steps, starts the iteration counter at 0 in each
 * step, and calls GetEvent until it returns false. CheckFlightEnds guards that walk by finding
 * event lists on which it could get stuck.
 */
using System.Xml;
using IM;
using static Core.Tests.skills.Flights;

namespace Core.Tests.skills;

public class ShootSolutionReplayTests
{
    [Fact]
    public void ReplayReportsEachEventInItsStepAndTheRimWindowOncePerStep()
    {
        // Steps last about a thirtieth of a second, so the rim contact at 0.6 s falls in step 18,
        // the one at 1.1 s in step 33 and the goal at 1.4 s in step 42. The rim window from 0.65
        // to 1.05 s is reported in steps 20 to 31; step 32 ends past it and reports nothing.
        var expected = new List<(int, BallEvent)> { (18, BallEvent.CollRim) };
        for (int step = 20; step <= 31; step++)
            expected.Add((step, BallEvent.CircleRim));
        expected.Add((33, BallEvent.CollRim));
        expected.Add((42, BallEvent.Goal));
        Assert.Equal(expected, Replay(Made()));
    }

    [Fact]
    public void ReplayingAStepAllocatesNothing()
    {
        ShootSolution s = Made();
        // A first full replay gets one-time allocations, such as those of static initialisation,
        // out of the way before the count is read.
        Replay(s);
        long before = GC.GetAllocatedBytesForCurrentThread();
        byte index = 0;
        Number time = Number.Zero;
        for (int step = 0; step < 42; step++)
        {
            Number from = time;
            time += ShootSolution.STEP_TIME;
            s.GetPosition(InitPos, time, out _, out _);
            int iter = 0;
            while (s.GetEvent(ref index, ref iter, out _, out _, out _, from, time)) { }
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public static TheoryData<string> QuietFlights() => ["made", "points", "backwardWindow", "endsFirst"];

    /// <summary>
    /// The discard arm serves "backwardWindow", so a misspelt name would silently test that flight
    /// instead of failing.
    /// </summary>
    private static ShootSolution QuietFlight(string name) => name switch
    {
        "made" => Made(),
        "points" => WithEvents(false, "0.6", ("0.32", "0.32", BallEvent.CollBoard), ("0.33", "0.33", BallEvent.CollRim), ("0.6", "0.6", BallEvent.CollRim)),
        // A flight that ends before its next event.
        "endsFirst" => WithEvents(false, "0.5", ("0.8", "0.8", BallEvent.CollRim)),
        // A rim window whose end lies before its start is passed at its end.
        _ => WithEvents(true, "1.2", ("0.5", "0.3", BallEvent.CircleRim), ("0.9", "0.9", BallEvent.Goal)),
    };

    [Theory]
    [MemberData(nameof(QuietFlights))]
    public void AStepEndingBeforeTheQuietTimeReportsPassesAndEndsNothing(string flight)
    {
        ShootSolution s = QuietFlight(flight);
        byte index = 0;
        Number time = Number.Zero;
        int quietSteps = 0;
        for (int step = 1; step <= 60 && index <= s.Events.Count; step++)
        {
            Number start = time;
            time += ShootSolution.STEP_TIME;
            byte before = index;
            int iter = 0;
            bool reported = s.GetEvent(ref index, ref iter, out _, out _, out _, start, time);
            // Before the quiet time of the current index, a call must report nothing and leave
            // index where it is, and the flight must not be over; only then could a caller skip
            // the call.
            if (time < s.QuietUntil(before))
            {
                quietSteps++;
                Assert.False(reported);
                Assert.Equal(before, index);
                Assert.True(time < s.Time);
            }
            while (s.GetEvent(ref index, ref iter, out _, out _, out _, start, time)) { }
            if (time >= s.Time)
                break;
        }
        // Guards against a pass with nothing checked, as would happen if QuietUntil returned a
        // time at or before the end of each step.
        Assert.True(quietSteps > 5);
    }

    [Fact]
    public void AfterTheFinalEventNothingMoreIsReported()
    {
        ShootSolution s = Made();
        // Made has four events, so index 4 stands past the last. At index 3 the goal at 1.4 s lies
        // before a step that starts at 1.41 s, and it is not reported late.
        byte index = 4;
        int iter = 0;
        Assert.False(s.GetEvent(ref index, ref iter, out BallEvent e, out _, out _, N("1.4"), N("1.5")));
        Assert.Equal(BallEvent.None, e);
        index = 3;
        Assert.False(s.GetEvent(ref index, ref iter, out _, out _, out _, N("1.41"), N("1.45")));
    }

    [Fact]
    public void PointEventsInOneStepComeInListOrderWithTheVelocityAtTheStepStart()
    {
        ShootSolution s = WithEvents(true, "0.6", ("0.32", "0.32", BallEvent.CollBoard), ("0.33", "0.33", BallEvent.CollRim), ("0.6", "0.6", BallEvent.Goal));
        // Nine steps are about 0.3 s, so this step, ending near 0.333 s, covers the events at 0.32
        // and 0.33 s but not the goal at 0.6 s.
        Number start = ShootSolution.STEP_TIME * 9;
        Number end = start + ShootSolution.STEP_TIME;
        byte index = 0;
        int iter = 0;
        Assert.True(s.GetEvent(ref index, ref iter, out BallEvent first, out Vector3 dv, out CurveType type, start, end));
        Assert.Equal((BallEvent.CollBoard, CurveType.Parabola), (first, type));
        Assert.Equal(s.GetVelocity(start), dv);
        Assert.True(s.GetEvent(ref index, ref iter, out BallEvent second, out _, out _, start, end));
        Assert.Equal(BallEvent.CollRim, second);
        Assert.False(s.GetEvent(ref index, ref iter, out _, out _, out _, start, end));
        Assert.Equal(2, index);
    }

    [Fact]
    public void RimWindowReportsTheVelocityAtTheStepEnd()
    {
        ShootSolution s = Made();
        byte index = 1;
        int iter = 0;
        Assert.True(s.GetEvent(ref index, ref iter, out BallEvent e, out Vector3 dv, out _, N("0.7"), N("0.73")));
        Assert.Equal(BallEvent.CircleRim, e);
        Assert.Equal(s.GetVelocity(N("0.73")), dv);
        // The window stays current, so index remains 1 and iter counts the report; with iter at 1
        // the second call returns false. Setting iter back to 0 for the next step lets the window
        // report again.
        Assert.Equal((1, (byte)1), (iter, index));
        Assert.False(s.GetEvent(ref index, ref iter, out _, out _, out _, N("0.7"), N("0.73")));
    }

    [Fact]
    public void PositionWalksTheSegmentsAndStopsAtTheFlightTime()
    {
        ShootSolution s = Made();
        Assert.True(s.GetPosition(InitPos, Number.Zero, out Vector3 p, out Vector3 v));
        Assert.Equal((Rise().GetPosition(Number.Zero), Rise().GetVelocity(Number.Zero)), (p, v));

        // A boundary belongs to the earlier segment.
        s.GetPosition(InitPos, N("0.6"), out p, out _);
        Assert.Equal(Rise().GetPosition(N("0.6")), p);
        s.GetPosition(InitPos, N("0.8"), out p, out v);
        // 0.8 s lies 0.2 s into the second segment, as each segment is evaluated in its own time
        // from 0.
        Assert.Equal((Roll().GetPosition(N("0.8") - N("0.6")), Roll().GetVelocity(N("0.8") - N("0.6"))), (p, v));
        s.GetPosition(InitPos, s.Time, out p, out _);
        Assert.Equal(Drop().GetPosition(Drop().Time), p);

        // The end time itself still has a position; the smallest amount beyond it returns false
        // with zero vectors. A flight without segments returns false even at time 0.
        Assert.False(s.GetPosition(InitPos, s.Time + Number.Epsilon, out p, out v));
        Assert.Equal((Vector3.Zero, Vector3.Zero), (p, v));
        Assert.False(new ShootSolution { Time = Number.One }.GetPosition(InitPos, Number.Zero, out _, out _));
    }

    [Theory]
    [InlineData("0.3", "0.5", "0.5")]     // higher start: both offsets fade over the segment
    [InlineData("-0.3", "0.5", "0.347")]  // lower start: y fades by 0.9 of the time to the apex (0.51 s)
    public void ReleaseOffsetFadesOverTheFirstSegment(string dy, string xShareAtHalf, string yShareAtHalf)
    {
        // In the lower case y is gone after 0.9 times 0.51, about 0.459 s, so at 0.3 s the share
        // left is 1 - 0.3 / 0.459, about 0.35. x still fades over the full 0.6 s and keeps half.
        ShootSolution s = Made();
        Vector3 offset = V("0.4", dy, "-0.2");
        Vector3 start = InitPos + offset;
        s.GetPosition(start, Number.Zero, out Vector3 p0, out _);
        Assert.Equal(Rise().GetPosition(Number.Zero) + offset, p0);

        Number half = N("0.3");
        s.GetPosition(start, half, out Vector3 p, out Vector3 v);
        Vector3 d = p - Rise().GetPosition(half);
        // The offset shifts the position only; the reported velocity stays that of the stored
        // curve.
        Assert.Equal(Rise().GetVelocity(half), v);
        Assert.True(Number.Approximately(offset.X * N(xShareAtHalf), d.X, new Number(0, 5)), d.ToString());
        Assert.True(Number.Approximately(offset.Y * N(yShareAtHalf), d.Y, N("0.01")), d.ToString());

        s.GetPosition(start, N("0.6"), out p, out _);
        // By the joint nothing of the offset may be left, or the ball would jump where the second
        // segment starts.
        Assert.Equal(Rise().GetPosition(N("0.6")), p);
    }

    [Fact]
    public void VelocityPastTheEndIsTheLastSegmentsFinalVelocity()
    {
        ShootSolution s = Made();
        Assert.Equal(Drop().FinalVelocity, s.GetVelocity(N("3")));
        // The time is built as a sum so that taking off the first segment's 0.6 gives exactly the
        // raw value of 0.1.
        Assert.Equal(Roll().GetVelocity(N("0.1")), s.GetVelocity(N("0.6") + N("0.1")));
        Assert.True(s.MoveOnRim(N("0.61")));
        Assert.False(s.MoveOnRim(N("0.6")));
        Assert.Throws<InvalidOperationException>(() => new ShootSolution().GetVelocity(Number.Zero));
    }
}

/// <summary>
/// CheckFlightEnds returns null for a flight it accepts for steps of the given length, and
/// something else for one that may never reach its closing event. The tests feed it lists that
/// break a rule and lists that sit just inside the rules.
/// </summary>
public class FlightEndCheckTests
{
    /// <summary>
    /// Columns are the failure label, whether the shot is made, the flight time, and the events as
    /// start, end and kind. In the first window case the next event comes 0.02 s after the window's
    /// end, less than one step, so a step could pass the window and already be beyond that event.
    /// </summary>
    public static TheoryData<string, bool, string, (string, string, BallEvent)[]> Faulty => new()
    {
        { "made shot without a goal", true, "1", [("0.5", "0.5", BallEvent.CollRim), ("1", "1", BallEvent.CollRim)] },
        { "missed shot ending before its time", false, "1", [("0.9", "0.9", BallEvent.CollRim)] },
        { "missed shot ending after its time", false, "1", [("1.01", "1.01", BallEvent.CollRim)] },
        { "goal after the flight time", true, "1", [("1.2", "1.2", BallEvent.Goal)] },
        { "event at time 0", true, "1", [("0", "0", BallEvent.CollBoard), ("1", "1", BallEvent.Goal)] },
        { "event before time 0", false, "1", [("-0.1", "-0.1", BallEvent.CollRim), ("1", "1", BallEvent.CollRim)] },
        { "rim window followed within a step", true, "1", [("0.3", "0.6", BallEvent.CircleRim), ("0.62", "0.62", BallEvent.CollRim), ("1", "1", BallEvent.Goal)] },
        { "event inside the rim window", false, "1", [("0.3", "0.6", BallEvent.CircleRim), ("0.5", "0.5", BallEvent.CollRim), ("1", "1", BallEvent.CollRim)] },
        { "event before the one ahead", true, "1", [("0.5", "0.5", BallEvent.CollRim), ("0.4", "0.4", BallEvent.CollBoard), ("1", "1", BallEvent.Goal)] },
        { "no events", false, "1", [] },
    };

    [Theory]
    [MemberData(nameof(Faulty))]
    public void FlightsThatMayNeverEndAreFound(string why, bool success, string time, (string, string, BallEvent)[] events)
    {
        ShootSolution s = WithEvents(success, time, events);
        Assert.True(s.CheckFlightEnds(ShootSolution.STEP_TIME) != null, why);
    }

    [Fact]
    public void RejectedFlightsReallyStayInTheAir()
    {
        // An event counts only after its step's start, so one at time 0 falls in no step; index
        // stays on it and the goal behind it is never reached.
        Assert.Empty(Replay(WithEvents(true, "1", ("0", "0", BallEvent.CollBoard), ("1", "1", BallEvent.Goal))));
        Assert.DoesNotContain(Replay(WithEvents(true, "1", ("1", "1", BallEvent.CollRim))), r => r.Event == BallEvent.Goal);
    }

    /// <summary>
    /// A made shot may close with a goal or a rim goal and a missed one with a rim contact, and two
    /// events may share one time.
    /// </summary>
    public static TheoryData<string, bool, string, (string, string, BallEvent)[]> Valid => new()
    {
        { "made shot with rim roll", true, "1.4", [("0.6", "0.6", BallEvent.CollRim), ("0.65", "1.05", BallEvent.CircleRim), ("1.1", "1.1", BallEvent.CollRim), ("1.4", "1.4", BallEvent.Goal)] },
        { "missed shot", false, "1", [("0.5", "0.5", BallEvent.CollBoard), ("1", "1", BallEvent.CollRim)] },
        { "rim goal", true, "1", [("1", "1", BallEvent.RimGoal)] },
        { "events at one time", true, "1", [("0.5", "0.5", BallEvent.CollBoard), ("0.5", "0.5", BallEvent.CollRim), ("1", "1", BallEvent.Goal)] },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void ConsistentFlightsPassAndEnd(string why, bool success, string time, (string, string, BallEvent)[] events)
    {
        ShootSolution s = WithEvents(success, time, events);
        Assert.True(s.CheckFlightEnds(ShootSolution.STEP_TIME) == null, why);
        Assert.Equal(events[^1].Item3, Replay(s)[^1].Event);
    }

    [Fact]
    public void OneFullStepAfterARimWindowIsEnough()
    {
        ShootSolution s = WithEvents(true, "1", ("0.3", "0.6", BallEvent.CircleRim), ("1", "1", BallEvent.Goal));
        // The goal sits exactly one step after the window's end, and Time moves with it so that
        // only the gap decides; one Epsilon less is rejected.
        s.Events[1].StartTime = s.Events[1].EndTime = N("0.6") + ShootSolution.STEP_TIME;
        s.Time = s.Events[1].StartTime;
        Assert.Null(s.CheckFlightEnds(ShootSolution.STEP_TIME));
        s.Events[1].StartTime = s.Events[1].EndTime = s.Time = N("0.6") + ShootSolution.STEP_TIME - Number.Epsilon;
        Assert.NotNull(s.CheckFlightEnds(ShootSolution.STEP_TIME));
    }
}

public class ShootSolutionAuthoringTests
{
    /// <summary>
    /// Starts stay at 0.1 and 0.2, so the verdict follows the distance between the end times, in
    /// either order: 0.03 is under a step of about 0.033, 0.04 is over it.
    /// </summary>
    [Theory]
    [InlineData("0.50", "0.53", false)]
    [InlineData("0.50", "0.54", true)]
    [InlineData("0.54", "0.50", true)]
    [InlineData("0.53", "0.50", false)]
    public void EventSpacingCheckUsesOneStep(string first, string second, bool valid)
    {
        ShootSolution s = WithEvents(true, "1", ("0.1", first, BallEvent.CollRim), ("0.2", second, BallEvent.Goal));
        Assert.Equal(valid, s.CheckEvtValid());
    }

    /// <summary>
    /// 0.2 and 0.5 turn into 0.5 minus themselves, but 1 becomes 1.5, so larger factors follow a
    /// different rule.
    /// </summary>
    [Theory]
    [InlineData("0.2", "0.3")]
    [InlineData("0.5", "0")]
    [InlineData("1", "1.5")]
    public void MirrorFlipsSideAndBoardFactor(string bxz, string mirrored)
    {
        ShootSolution s = Made();
        s.InitParams.BxzFixed = N(bxz);
        s.InitParams.GroundPos = V("1.5", "0", "3");
        s.Mirror();
        Assert.True(Number.Approximately(N(mirrored), s.InitParams.BxzFixed, new Number(0, 2)));
        Assert.Equal(V("0", "2", "5"), s.InitPos);
        Assert.Equal(V("-1.5", "0", "3"), s.InitParams.GroundPos);
    }

    [Fact]
    public void CalculatedEventsMarkJointsRollsAndTheOutcome()
    {
        ShootSolution s = Made();
        s.InitParams.IsHitBoard = true;
        s.InitParams.IsBounceIn = true;
        s.CalculateEvent();
        // Joint events carry the curve type of the segment that starts there. The roll runs from
        // 0.6 to 1.1 s and its window is 0.05 s shorter at both ends, which leaves more than the
        // one step that CheckFlightEnds wants before the next event.
        Assert.Equal(
            [
                (N("0.6"), N("0.6"), BallEvent.CollBoard, CurveType.ReduceCircle),
                (N("0.65"), N("1.05"), BallEvent.CircleRim, CurveType.ReduceCircle),
                (N("0.6") + N("0.5"), N("0.6") + N("0.5"), BallEvent.CollRim, CurveType.Parabola),
                (s.Time, s.Time, BallEvent.RimGoal, CurveType.Parabola),
            ],
            s.Events.Select(e => (e.StartTime, e.EndTime, e.Event, e.CType)));
        Assert.Null(s.CheckFlightEnds(ShootSolution.STEP_TIME));
    }

    [Fact]
    public void ClonesShareSegmentsAndCanMoveToACollection()
    {
        ShootSolution s = Made();
        // The 0 marks the entry a clone takes over: collection 12 replaces it and weight 9, at the
        // same position, comes along, while 3 and 8 are dropped. Without a 0 entry Clone throws,
        // as shown below.
        s.CollectionsIDs = [3, 0];
        s.WeightIDs = [8, 9];
        ShootSolution c = s.Clone(5, 12);
        Assert.Equal((5, s.Time), (c.ID, c.Time));
        Assert.Same(s.CurveList[1], c.CurveList[1]);
        Assert.NotSame(s.CurveList, c.CurveList);
        Assert.NotSame(s.InitParams, c.InitParams);
        Assert.Equal([12], c.CollectionsIDs);
        Assert.Equal([9], c.WeightIDs);
        s.CollectionsIDs = [3];
        Assert.Throws<InvalidOperationException>(() => s.Clone(6, 1));

        // AddCollection repeats the first collection and the first weight at the end of their
        // lists.
        s.AddCollection();
        Assert.Equal([3, 3], s.CollectionsIDs);
        Assert.Equal([8, 9, 8], s.WeightIDs);
    }

    [Fact]
    public void MissedShotWithoutHeightGetsTheReboundApex()
    {
        var s = new ShootSolution();
        // A missed shot given height 0 gets the apex of the rebound, worked out from its final
        // position and velocity. That velocity rises by 2, so the apex lies above the starting
        // height of 3.
        s.SetProperties(false, false, false, N("1"), Number.Zero, Vector3.Zero, V("0", "3", "12"), V("0", "2", "-1"));
        Assert.Equal(CurveCalcTools.GetParaHightest(V("0", "3", "12"), V("0", "2", "-1"), s.InitParams.GFixed), s.MaxHeight);
        Assert.True(s.MaxHeight > N("3"));
    }
}

public class ShootSolutionXmlTests
{
    /// <summary>
    /// Fifteen fields split by slashes; the vector's commas keep it one field. Position gives the
    /// meaning: the fifth field is GFixed 0.7, the ninth BxzFixed 0.25 and the thirteenth HoriCount
    /// 5.
    /// </summary>
    private const string PARA15 = "True/False/True/False/0.7/4/0.5/0/0.25/1/2/4/5/True/(1, 1, 0.5)";

    /// <summary>
    /// Builds a solution with one event kind written by name and the other by number, 1 for Goal,
    /// so both spellings are read.
    /// </summary>
    private static XmlElement Element(string para, string weightIds = "1|2", string extra = "")
    {
        var doc = new XmlDocument();
        doc.LoadXml($"""
            <solution ID="12" ShootType="Layup">
              <init><Para>{para}</Para><Position>(0, 2, 5)</Position><Vel>(0, 4, 11)</Vel></init>
              <time>1.4</time><MaxHeight>3.1</MaxHeight>
              <fin><Position>(0.1, 2.6, 12.2)</Position><Vel>(0.3, -2, 0.1)</Vel></fin>
              <event>0.6/0.6/CollRim/ReduceCircle</event>
              <event>1.4/1.4/1/Parabola</event>
              <curve>Parabola/0.6/(0, 2.9888, 11.6)/0/0/0/-3.92/4/2/0/11/5</curve>
              <curve>ConstCwCircle/(0, 3.2, 11.95)/(0, 3.05, 12.17)/0.236/2/0.8/-1/False/False/True</curve>
              <weightID>{weightIds}</weightID><collectionsIDs>0|4</collectionsIDs>{extra}
            </solution>
            """);
        return doc.DocumentElement!;
    }

    [Fact]
    public void FifteenFieldsKeepTheDefaultsAndSetTheBoardFactor()
    {
        var s = new ShootSolution();
        Assert.True(s.Create(Element(PARA15), true));
        Assert.Equal((12, ShootType.Layup, true), (s.ID, s.Type, s.IsSuccess));
        InitParameters p = s.InitParams;
        Assert.Equal((true, false, true, false, 4, 5, true), (p.IsCleanShot, p.IsBounceIn, p.IsForward, p.IsHitBoard, p.VertCount, p.HoriCount, p.AddMiddleState));
        Assert.Equal((N("0.7"), N("0.25"), V("1", "1", "0.5")), (p.GFixed, p.BxzFixed, p.OutVecFixed));
        // Ground position and last height keep their defaults when the text stops at 15 fields,
        // but the board factor is set to 1, not left at the 0 it has without Para.
        Assert.Equal((Vector3.Zero, 4718592L, Number.One), (p.GroundPos, p.LastCurveHeight.Raw, p.HitBoardFactor));
        Assert.Equal([1, 2], s.WeightIDs);
        Assert.Equal([0, 4], s.CollectionsIDs);
        Assert.Equal((N("1.4"), N("3.1"), V("0", "2", "5"), V("0.3", "-2", "0.1")), (s.Time, s.MaxHeight, s.InitPos, s.FinVel));
        Assert.Equal([BallEvent.CollRim, BallEvent.Goal], s.Events.Select(e => e.Event));
        // IDs follow the order of the curve elements. The second is written ConstCwCircle with
        // direction -1 and reads back as ConstCcwCircle.
        Assert.Equal([(0, CurveType.Parabola), (1, CurveType.ConstCcwCircle)], s.CurveList.Select(c => (c.ID, c.CurveType)));
        var arc = (CircleCurve)s.CurveList[1];
        Assert.Equal((N("0.8"), -1, true), (arc.Time, arc.Dir, arc.IsInCircle));
    }

    /// <summary>
    /// 17 fields add ground position and height and leave the factor at 1; the 18th sets it.
    /// </summary>
    [Theory]
    [InlineData("/(0, 0, 1)/3", "(0, 0, 1)", "3", "1")]
    [InlineData("/(0, 0, 1)/3/0.5", "(0, 0, 1)", "3", "0.5")]
    public void LongerParaTextsReadGroundHeightAndFactor(string tail, string ground, string height, string factor)
    {
        var s = new ShootSolution();
        s.Create(Element(PARA15 + tail), false);
        Assert.Equal((Vector3.Parse(ground), N(height), N(factor), false), (s.InitParams.GroundPos, s.InitParams.LastCurveHeight, s.InitParams.HitBoardFactor, s.IsSuccess));
    }

    /// <summary>
    /// A ground position needs its height, so 16 fields fail although 15 and 17 pass.
    /// </summary>
    [Theory]
    [InlineData(PARA15 + "/(0, 0, 1)", "1")]                // exactly 16 fields
    [InlineData("True/False/True/False/0.7/4/0.5/0/0.25/1/2/4/5/True", "1")] // 14 fields
    [InlineData(PARA15, "")]                                // empty weight IDs
    [InlineData(PARA15, "1|x")]
    public void MalformedSolutionsFail(string para, string weightIds) =>
        Assert.ThrowsAny<FormatException>(() => new ShootSolution().Create(Element(para, weightIds), true));

    [Fact]
    public void WithoutParaTheDefaultsStayAndTheFlightCountsAsMissed()
    {
        XmlElement e = Element(PARA15);
        // IsSuccess follows the argument only when Para is read, so true passed below still leaves
        // a missed shot. A missing time is an error, not a default.
        e["init"]!.RemoveChild(e["init"]!["Para"]!);
        var s = new ShootSolution();
        s.Create(e, true);
        Assert.False(s.IsSuccess);
        Assert.Equal((3, Number.Zero), (s.InitParams.VertCount, s.InitParams.HitBoardFactor));
        e.RemoveChild(e["time"]!);
        Assert.Throws<FormatException>(() => new ShootSolution().Create(e, true));
    }

    [Fact]
    public void SaveWritesWhatCreateReads()
    {
        var s = new ShootSolution();
        s.Create(Element(PARA15 + "/(0, 0, 1)/3/0.5"), true);
        var doc = new XmlDocument();
        XmlElement root = doc.CreateElement("success");
        doc.AppendChild(root);
        s.Save(doc, root);
        var back = new ShootSolution();
        back.Create((XmlElement)root.FirstChild!, true);

        Assert.Equal((s.ID, s.Type, s.InitPos, s.FinPos, s.Time), (back.ID, back.Type, back.InitPos, back.FinPos, back.Time));
        Assert.Equal(s.WeightIDs, back.WeightIDs);
        Assert.Equal(s.Events.Select(e => (e.StartTime, e.Event, e.CType)), back.Events.Select(e => (e.StartTime, e.Event, e.CType)));
        Assert.Equal(s.CurveList.Select(c => (c.CurveType, c.Time)), back.CurveList.Select(c => (c.CurveType, c.Time)));
        Assert.Equal((s.InitParams.OutVecFixed, s.InitParams.HitBoardFactor), (back.InitParams.OutVecFixed, back.InitParams.HitBoardFactor));
        // Numbers are written with five decimals, enough for the sample's values to come back
        // equal.
        Assert.Contains("<curve>Parabola/0.60000/(0.00000, 2.98880, 11.60000)/", root.InnerXml);
    }
}
