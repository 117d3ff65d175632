namespace IM;

/// <summary>How a solution was generated, and its outcome flags (the match reads IsSuccess and IsCleanShot).</summary>
public sealed class InitParameters
{
    public bool IsCleanShot;
    public bool IsBounceIn;
    public bool IsForward;
    public bool IsHitBoard;
    public Number HitBoardFactor = Number.Zero;
    public Number GFixed = new(0, 800000);
    public Number H0 = new(4, 500000);
    public Number HReduceFixed = Number.Half;
    public Number AddUpForce = Number.Zero;
    public Number BxzFixed = Number.Zero;
    public Number CircleOnVecFixed = Number.One;
    public Number Count = Number.One;
    public int VertCount = 3;
    public int HoriCount = 3;
    public bool AddMiddleState;
    public Vector3 OutVecFixed = Vector3.One;
    public bool IsSuccess;
    public Vector3 GroundPos = Vector3.Zero;
    public Number LastCurveHeight = new(4, 500000);

    public InitParameters Clone() => (InitParameters)MemberwiseClone();
}

/// <summary>One timed ball event of a flight; only CircleRim events use the window up to EndTime.</summary>
public sealed class EventInfo
{
    public Number StartTime;
    public Number EndTime;
    public BallEvent Event;
    public CurveType CType;

    public EventInfo() { }

    public EventInfo(Number startTime, Number endTime, BallEvent evt, CurveType cType)
    {
        StartTime = startTime;
        EndTime = endTime;
        Event = evt;
        CType = cType;
    }

    /// <summary>Orders an event after another when it starts after the other's end; never reports equality.</summary>
    public static int Comparision(EventInfo a, EventInfo b) => a.StartTime > b.EndTime ? 1 : -1;
}

/// <summary>One weight entry: weight ID and weight.</summary>
public sealed class Pair
{
    public int Key;
    public int Value;

    public Pair() { }

    public Pair(int key, int value)
    {
        Key = key;
        Value = value;
    }
}

/// <summary>The weight lists of one outcome, as a solution file gives them.</summary>
public sealed class SolutionWeight
{
    public List<Pair> Shoot = [];
    public List<Pair> Layup = [];
}

/// <summary>The sector grid: ascending ring distances from the rim and wedge angles in degrees from the right.</summary>
public sealed class SolutionSet
{
    public List<Number> DistanceList = [];
    public List<Number> AngleList = [];
}
