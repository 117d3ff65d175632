using IM;

namespace Core.Tests.skills;

/// <summary>Small hand-made flights: a rising parabola to the rim, a roll around it, and a drop.</summary>
internal static class Flights
{
    public static Number N(string text) => Number.Parse(text);

    public static Vector3 V(string x, string y, string z) => new(N(x), N(y), N(z));

    public static readonly Vector3 InitPos = V("0", "2", "5");

    // y(t) = 2 + 4t - 3.92t², apex at t = 0.51 s.
    public static ParaCurve Rise() => new()
    {
        ID = 0, Time = N("0.6"), EndPos = V("0", "2.9888", "11.6"),
        XA = Number.Zero, XB = Number.Zero, XC = N("0"),
        YA = N("-3.92"), YB = N("4"), YC = N("2"),
        ZA = Number.Zero, ZB = N("11"), ZC = N("5"),
    };

    public static CircleCurve Roll() => new()
    {
        ID = 1, Time = N("0.5"), StartPos = V("0", "3.2", "11.95"), Center = V("0", "3.05", "12.17"),
        Radius = N("0.236"), Vec = N("2"), Dir = 1, IsVelReduce = true,
    };

    public static ParaCurve Drop() => new()
    {
        ID = 2, Time = N("0.3"), EndPos = V("0.1", "2.6", "12.2"),
        XA = Number.Zero, XB = N("0.3"), XC = N("0"),
        YA = N("-3.92"), YB = N("-0.5"), YC = N("3.1"),
        ZA = Number.Zero, ZB = N("0.1"), ZC = N("12.17"),
    };

    /// <summary>A made shot of 1.4 s: rim contact, a roll, a second contact and the goal.</summary>
    public static ShootSolution Made(int id = 1)
    {
        // The flight time is the sum of the segment times, as the authoring tool adds them up.
        Number time = Rise().Time + Roll().Time + Drop().Time;
        var s = new ShootSolution(id)
        {
            Type = ShootType.Shoot,
            InitPos = InitPos,
            Time = time,
            CurveList = [Rise(), Roll(), Drop()],
            Events =
            [
                new(N("0.6"), N("0.6"), BallEvent.CollRim, CurveType.ReduceCircle),
                new(N("0.65"), N("1.05"), BallEvent.CircleRim, CurveType.ReduceCircle),
                new(N("1.1"), N("1.1"), BallEvent.CollRim, CurveType.Parabola),
                new(time, time, BallEvent.Goal, CurveType.Parabola),
            ],
            CollectionsIDs = [0],
            WeightIDs = [1],
        };
        s.InitParams.IsSuccess = true;
        return s;
    }

    public static ShootSolution WithEvents(bool success, string time, params (string Start, string End, BallEvent Event)[] events)
    {
        var s = new ShootSolution(9) { Type = ShootType.Shoot, Time = N(time), CurveList = [Rise()] };
        s.InitParams.IsSuccess = success;
        foreach (var e in events)
            s.Events.Add(new EventInfo(N(e.Start), N(e.End), e.Event, CurveType.Parabola));
        return s;
    }

    /// <summary>Replays a flight as the ball does, 30 steps a second, and lists (step, event) as reported.</summary>
    public static List<(int Step, BallEvent Event)> Replay(ShootSolution s, int maxSteps = 120)
    {
        var reported = new List<(int, BallEvent)>();
        byte index = 0;
        Number time = Number.Zero;
        for (int step = 1; step <= maxSteps; step++)
        {
            Number start = time;
            time += ShootSolution.STEP_TIME;
            int iter = 0;
            while (s.GetEvent(ref index, ref iter, out BallEvent e, out _, out _, start, time))
            {
                reported.Add((step, e));
                bool ends = e is BallEvent.Goal or BallEvent.RimGoal || (e == BallEvent.CollRim && !s.IsSuccess && time >= s.Time);
                if (ends)
                    return reported;
            }
        }
        return reported;
    }
}
