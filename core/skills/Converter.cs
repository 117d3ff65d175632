/*
 * Copies shot solutions between the file's message classes and the core classes, field by field.
 * The ToCore and ToOrigin overloads mirror each other and nest the same way: a group converts its
 * solutions and weights, a solution its parameters, events and curves, down to numbers that travel
 * as their raw value. The methods keep no state and build new objects, so they can be called in
 * any order. A field added to one of these classes has to be added in both directions, or it is
 * lost on the way.
 */
using IM;
using Raw = ConfigPbRawData;

namespace Core;

/// <summary>
/// Shot-solution file messages to the core model and back. Reading: a message-typed field counts only when
/// present, so an absent one keeps the core default while an empty one reads 0; scalars always overwrite.
/// Writing: every number and vector is written, zero included.
/// </summary>
public static class Converter
{
    // ---- message to core ----

    public static Number ToCore(Raw.Number? n) => n == null ? Number.Zero : Number.FromRaw(n.Raw);

    /// <summary>
    /// Absent components read zero one by one: a vector with just X set to 3 becomes (3, 0).
    /// </summary>
    public static Vector2 ToCore(Raw.Vector2? v) => v == null ? Vector2.Zero : new Vector2(ToCore(v.X), ToCore(v.Y));

    public static Vector3 ToCore(Raw.Vector3? v) => v == null ? Vector3.Zero : new Vector3(ToCore(v.X), ToCore(v.Y), ToCore(v.Z));

    /// <summary>
    /// Casts by number, so the two enums must keep the same numbering; an unknown number passes
    /// through without an error.
    /// </summary>
    public static ShootType ToCore(Raw.ShootType t) => (ShootType)(int)t;

    /// <summary>Any number passes unchanged, so 16 (BoardEvtGoal, unnamed in the schema) arrives too.</summary>
    public static BallEvent ToCore(Raw.BallEvent e) => (BallEvent)(int)e;

    public static CurveType ToCore(Raw.CurveType t) => (CurveType)(int)t;

    public static SolutionSet? ToCore(Raw.SolutionSet? m)
    {
        // A missing message stays missing as null; the parent methods test for this before
        // replacing a default.
        if (m == null)
            return null;
        var set = new SolutionSet();
        // A list cannot show whether it was present, so an empty one is taken as absent and the
        // list from the SolutionSet constructor stays.
        if (m.DistanceList.Count > 0)
            set.DistanceList = ToCoreNumbers(m.DistanceList);
        if (m.AngleList.Count > 0)
            set.AngleList = ToCoreNumbers(m.AngleList);
        return set;
    }

    private static List<Number> ToCoreNumbers(IList<Raw.Number> numbers)
    {
        // Builds a new list in the same order, sized up front to avoid growing.
        var list = new List<Number>(numbers.Count);
        foreach (Raw.Number n in numbers)
            list.Add(ToCore(n));
        return list;
    }

    public static EventInfo? ToCore(Raw.EventInfo? m)
    {
        if (m == null)
            return null;
        var e = new EventInfo();
        // An absent StartTime keeps what the EventInfo constructor set, while a present one with
        // raw value 0 sets it to 0.
        if (m.StartTime != null)
            e.StartTime = ToCore(m.StartTime);
        if (m.EndTime != null)
            e.EndTime = ToCore(m.EndTime);
        // Enums have no null to test for, so the message's number replaces the core default even
        // when it is 0.
        e.Event = ToCore(m.Event);
        e.CType = ToCore(m.CType);
        return e;
    }

    public static ParaCurve ToCore(Raw.ParaCurve? m)
    {
        // Gives the default value where most other message types give null, so callers need no
        // null check.
        if (m == null)
            return default;
        // No presence checks here: the number and vector overloads turn an absent field into zero.
        return new ParaCurve
        {
            ID = m.ID,
            Time = ToCore(m.Time),
            EndPos = ToCore(m.EndPos),
            XA = ToCore(m.XA),
            XB = ToCore(m.XB),
            XC = ToCore(m.XC),
            YA = ToCore(m.YA),
            YB = ToCore(m.YB),
            YC = ToCore(m.YC),
            ZA = ToCore(m.ZA),
            ZB = ToCore(m.ZB),
            ZC = ToCore(m.ZC),
        };
    }

    public static CircleCurve? ToCore(Raw.CircleCurve? m)
    {
        if (m == null)
            return null;
        var c = new CircleCurve { ID = m.ID };
        // The tests keep the CircleCurve constructor's values for fields that the file leaves out;
        // assigning without them would overwrite those values with zero.
        if (m.Time != null)
            c.Time = ToCore(m.Time);
        if (m.StartPos != null)
            c.StartPos = ToCore(m.StartPos);
        if (m.Center != null)
            c.Center = ToCore(m.Center);
        if (m.Radius != null)
            c.Radius = ToCore(m.Radius);
        if (m.Vec != null)
            c.Vec = ToCore(m.Vec);
        // Copied without a test, so a false in the message replaces a core default of true.
        c.Dir = m.Dir;
        c.IsVelReduce = m.IsVelReduce;
        c.IsCircleIn = m.IsCircleIn;
        c.IsInCircle = m.IsInCircle;
        return c;
    }

    public static InitParameters? ToCore(Raw.InitParameters? m)
    {
        if (m == null)
            return null;
        // The four flags are plain scalars and are taken as they are; the message-typed fields
        // below are tested one by one.
        var p = new InitParameters
        {
            IsCleanShot = m.IsCleanShot,
            IsBounceIn = m.IsBounceIn,
            IsForward = m.IsForward,
            IsHitBoard = m.IsHitBoard,
        };
        if (m.HitBoardFactor != null)
            p.HitBoardFactor = ToCore(m.HitBoardFactor);
        if (m.GFixed != null)
            p.GFixed = ToCore(m.GFixed);
        if (m.H0 != null)
            p.H0 = ToCore(m.H0);
        if (m.HReduceFixed != null)
            p.HReduceFixed = ToCore(m.HReduceFixed);
        if (m.AddUpForce != null)
            p.AddUpForce = ToCore(m.AddUpForce);
        if (m.BxzFixed != null)
            p.BxzFixed = ToCore(m.BxzFixed);
        if (m.CircleOnVecFixed != null)
            p.CircleOnVecFixed = ToCore(m.CircleOnVecFixed);
        // Count is a message-typed number and can be absent, unlike the scalars VertCount and
        // HoriCount after it.
        if (m.Count != null)
            p.Count = ToCore(m.Count);
        p.VertCount = m.VertCount;
        p.HoriCount = m.HoriCount;
        p.AddMiddleState = m.AddMiddleState;
        if (m.OutVecFixed != null)
            p.OutVecFixed = ToCore(m.OutVecFixed);
        p.IsSuccess = m.IsSuccess;
        if (m.GroundPos != null)
            p.GroundPos = ToCore(m.GroundPos);
        if (m.LastCurveHeight != null)
            p.LastCurveHeight = ToCore(m.LastCurveHeight);
        return p;
    }

    /// <summary>CurveList stays empty: the table merges the two segment lists by ID.</summary>
    public static ShootSolution? ToCore(Raw.ShootSolution? m)
    {
        if (m == null)
            return null;
        var s = new ShootSolution
        {
            ID = m.ID,
            Type = ToCore(m.Type),
        };
        // Replaces the whole object when present; otherwise the InitParams made by the
        // ShootSolution constructor stays. The result cannot be null here, as the argument was
        // just tested.
        if (m.InitParams != null)
            s.InitParams = ToCore(m.InitParams)!;
        if (m.InitPos != null)
            s.InitPos = ToCore(m.InitPos);
        if (m.InitVel != null)
            s.InitVel = ToCore(m.InitVel);
        if (m.Time != null)
            s.Time = ToCore(m.Time);
        if (m.MaxHeight != null)
            s.MaxHeight = ToCore(m.MaxHeight);
        if (m.FinPos != null)
            s.FinPos = ToCore(m.FinPos);
        if (m.FinVel != null)
            s.FinVel = ToCore(m.FinVel);
        // Entries are appended in file order to the lists that the new solution already holds.
        foreach (Raw.EventInfo e in m.Events)
            s.Events.Add(ToCore(e)!);
        // The two kinds of curve go to separate lists; their IDs are kept, as the later merge into
        // CurveList depends on them.
        foreach (Raw.ParaCurve c in m.ParaCurveList)
            s.ParaCurveList.Add(ToCore(c));
        foreach (Raw.CircleCurve c in m.CircleCurveList)
            s.CircleCurveList.Add(ToCore(c)!);
        // AddRange copies the IDs, so changing the core lists later leaves the message as it was.
        s.WeightIDs.AddRange(m.WeightIDs);
        s.CollectionsIDs.AddRange(m.CollectionsIDs);
        return s;
    }

    public static Pair? ToCore(Raw.Pair? m) => m == null ? null : new Pair(m.Key, m.Value);

    public static SolutionWeight? ToCore(Raw.SolutionWeight? m)
    {
        if (m == null)
            return null;
        var w = new SolutionWeight();
        // Shoot and Layup are filled separately, with the pairs in file order; an empty list in
        // the message adds nothing.
        foreach (Raw.Pair p in m.Shoot)
            w.Shoot.Add(ToCore(p)!);
        foreach (Raw.Pair p in m.Layup)
            w.Layup.Add(ToCore(p)!);
        return w;
    }

    /// <summary>The group's lookup tables are built afterwards, by the table that loads it.</summary>
    public static SolutionGroup? ToCore(Raw.SolutionGroup? m)
    {
        if (m == null)
            return null;
        // Success and failure solutions stay in separate lists, each with its own weight object.
        var g = new SolutionGroup { ID = m.ID };
        foreach (Raw.ShootSolution s in m.SuccessList)
            g.SuccessList.Add(ToCore(s)!);
        foreach (Raw.ShootSolution s in m.FailList)
            g.FailList.Add(ToCore(s)!);
        // Without this test an absent weight would put null in place of the group's default weight
        // object.
        if (m.SuccessWeight != null)
            g.SuccessWeight = ToCore(m.SuccessWeight)!;
        if (m.FailWeight != null)
            g.FailWeight = ToCore(m.FailWeight)!;
        return g;
    }

    // ---- core to message ----

    public static Raw.Number ToOrigin(Number n) => new() { Raw = n.Raw };

    public static Raw.Vector2 ToOrigin(Vector2 v) => new() { X = ToOrigin(v.X), Y = ToOrigin(v.Y) };

    /// <summary>
    /// A component message is created even for zero, so on reading back it counts as present and
    /// gives 0, not a core default.
    /// </summary>
    public static Raw.Vector3 ToOrigin(Vector3 v) => new() { X = ToOrigin(v.X), Y = ToOrigin(v.Y), Z = ToOrigin(v.Z) };

    /// <summary>
    /// The reverse cast by number; values without a name in the schema are written unchanged as
    /// well.
    /// </summary>
    public static Raw.ShootType ToOrigin(ShootType t) => (Raw.ShootType)(int)t;

    public static Raw.BallEvent ToOrigin(BallEvent e) => (Raw.BallEvent)(int)e;

    public static Raw.CurveType ToOrigin(CurveType t) => (Raw.CurveType)(int)t;

    public static Raw.SolutionSet? ToOrigin(SolutionSet? set)
    {
        if (set == null)
            return null;
        var m = new Raw.SolutionSet();
        // An empty list writes no entries, which ToCore then reads as absent, so the constructor's
        // list comes back instead of an empty one.
        foreach (Number n in set.DistanceList)
            m.DistanceList.Add(ToOrigin(n));
        foreach (Number n in set.AngleList)
            m.AngleList.Add(ToOrigin(n));
        return m;
    }

    /// <summary>
    /// Both times are written even when 0, so reading back does not fall into the defaults of
    /// EventInfo.
    /// </summary>
    public static Raw.EventInfo? ToOrigin(EventInfo? e) => e == null
        ? null
        : new Raw.EventInfo
        {
            StartTime = ToOrigin(e.StartTime),
            EndTime = ToOrigin(e.EndTime),
            Event = ToOrigin(e.Event),
            CType = ToOrigin(e.CType),
        };

    /// <summary>
    /// Has no null case, matching the reading side, which returns a default curve for a missing
    /// message.
    /// </summary>
    public static Raw.ParaCurve ToOrigin(ParaCurve c) => new()
    {
        ID = c.ID,
        Time = ToOrigin(c.Time),
        EndPos = ToOrigin(c.EndPos),
        XA = ToOrigin(c.XA),
        XB = ToOrigin(c.XB),
        XC = ToOrigin(c.XC),
        YA = ToOrigin(c.YA),
        YB = ToOrigin(c.YB),
        YC = ToOrigin(c.YC),
        ZA = ToOrigin(c.ZA),
        ZB = ToOrigin(c.ZB),
        ZC = ToOrigin(c.ZC),
    };

    /// <summary>
    /// Each number and vector becomes a present field, so the presence tests in ToCore all succeed
    /// and the values come back unchanged.
    /// </summary>
    public static Raw.CircleCurve? ToOrigin(CircleCurve? c) => c == null
        ? null
        : new Raw.CircleCurve
        {
            ID = c.ID,
            Time = ToOrigin(c.Time),
            StartPos = ToOrigin(c.StartPos),
            Center = ToOrigin(c.Center),
            Radius = ToOrigin(c.Radius),
            Vec = ToOrigin(c.Vec),
            Dir = c.Dir,
            IsVelReduce = c.IsVelReduce,
            IsCircleIn = c.IsCircleIn,
            IsInCircle = c.IsInCircle,
        };

    /// <summary>
    /// Null leaves the parent's InitParams unset, and reading that back gives the default object,
    /// not null.
    /// </summary>
    public static Raw.InitParameters? ToOrigin(InitParameters? p) => p == null
        ? null
        : new Raw.InitParameters
        {
            IsCleanShot = p.IsCleanShot,
            IsBounceIn = p.IsBounceIn,
            IsForward = p.IsForward,
            IsHitBoard = p.IsHitBoard,
            HitBoardFactor = ToOrigin(p.HitBoardFactor),
            GFixed = ToOrigin(p.GFixed),
            H0 = ToOrigin(p.H0),
            HReduceFixed = ToOrigin(p.HReduceFixed),
            AddUpForce = ToOrigin(p.AddUpForce),
            BxzFixed = ToOrigin(p.BxzFixed),
            CircleOnVecFixed = ToOrigin(p.CircleOnVecFixed),
            Count = ToOrigin(p.Count),
            VertCount = p.VertCount,
            HoriCount = p.HoriCount,
            AddMiddleState = p.AddMiddleState,
            OutVecFixed = ToOrigin(p.OutVecFixed),
            IsSuccess = p.IsSuccess,
            GroundPos = ToOrigin(p.GroundPos),
            LastCurveHeight = ToOrigin(p.LastCurveHeight),
        };

    /// <summary>Writes the two segment lists, not CurveList.</summary>
    public static Raw.ShootSolution? ToOrigin(ShootSolution? s)
    {
        if (s == null)
            return null;
        // Only InitParams can end up absent here; the numbers and vectors are written in any case.
        var m = new Raw.ShootSolution
        {
            ID = s.ID,
            Type = ToOrigin(s.Type),
            InitParams = ToOrigin(s.InitParams),
            InitPos = ToOrigin(s.InitPos),
            InitVel = ToOrigin(s.InitVel),
            Time = ToOrigin(s.Time),
            MaxHeight = ToOrigin(s.MaxHeight),
            FinPos = ToOrigin(s.FinPos),
            FinVel = ToOrigin(s.FinVel),
        };
        foreach (EventInfo e in s.Events)
            m.Events.Add(ToOrigin(e));
        // Each segment carries its ID, so the order between the two kinds can be restored by ID
        // after reading.
        foreach (ParaCurve c in s.ParaCurveList)
            m.ParaCurveList.Add(ToOrigin(c));
        foreach (CircleCurve c in s.CircleCurveList)
            m.CircleCurveList.Add(ToOrigin(c));
        // Copies the IDs into the message's own lists, which leaves the solution's lists unshared.
        m.WeightIDs.AddRange(s.WeightIDs);
        m.CollectionsIDs.AddRange(s.CollectionsIDs);
        return m;
    }

    public static Raw.Pair? ToOrigin(Pair? p) => p == null ? null : new Raw.Pair { Key = p.Key, Value = p.Value };

    public static Raw.SolutionWeight? ToOrigin(SolutionWeight? w)
    {
        if (w == null)
            return null;
        var m = new Raw.SolutionWeight();
        // The order of the pairs is kept, so reading the message back gives the same lists.
        foreach (Pair p in w.Shoot)
            m.Shoot.Add(ToOrigin(p));
        foreach (Pair p in w.Layup)
            m.Layup.Add(ToOrigin(p));
        return m;
    }

    public static Raw.SolutionGroup? ToOrigin(SolutionGroup? g)
    {
        if (g == null)
            return null;
        // A null weight is left unset in the message; ToCore then keeps the default weight of a
        // new group.
        var m = new Raw.SolutionGroup
        {
            ID = g.ID,
            SuccessWeight = ToOrigin(g.SuccessWeight),
            FailWeight = ToOrigin(g.FailWeight),
        };
        // Writes the solutions themselves; the group's lookup tables are left out, since they are
        // built again after loading.
        foreach (ShootSolution s in g.SuccessList)
            m.SuccessList.Add(ToOrigin(s));
        foreach (ShootSolution s in g.FailList)
            m.FailList.Add(ToOrigin(s));
        return m;
    }
}
