using System.Globalization;
using System.Xml;
using IM.Config;

namespace IM;

/// <summary>
/// One pre-computed flight of the ball: its segments in time order, the timed ball events along them and the
/// parameters it was generated with. The ball replays it step by step through GetPosition and GetEvent.
/// </summary>
public sealed class ShootSolution
{
    /// <summary>A start below the solution's release point is blended out by this share of the time to the apex.</summary>
    public static readonly Number FixTimeRatio = Number.Parse("0.9");

    /// <summary>One simulation step: the spacing below which CheckEvtValid flags neighbouring events.</summary>
    public static readonly Number STEP_TIME = Number.One / new Number(30);

    /// <summary>GetEvent's index is one byte, so a flight must end within this many events.</summary>
    public const int MAX_EVENTS = 256;

    public const string XML_SAVE_FORMAT = "F5";
    public const string XML_ID = "ID";
    public const string XML_INIT = "init";
    public const string XML_PARA = "Para";
    public const string XML_TIME = "time";
    public const string XML_SHOOT_TYPE = "ShootType";
    public const string XML_MAX_HEIGHT = "MaxHeight";
    public const string XML_FIN = "fin";
    public const string XML_POSITION = "Position";
    public const string XML_VEL = "Vel";
    public const string XML_EVENT = "event";
    public const string XML_CURVE = "curve";
    public const string XML_WEIGHT_IDS = "weightID";
    public const string XML_COLLECTIONS_IDS = "collectionsIDs";

    private static readonly Number CIRCLE_EVENT_MARGIN = new(0, 50000);
    private static readonly Number BXZ_MIRROR_LOW = Number.Half;
    private static readonly Number BXZ_MIRROR_HIGH = new(2, 500000);

    public int ID;
    public ShootType Type;
    public InitParameters InitParams = new();
    public Vector3 InitPos;
    public Vector3 InitVel;
    public Number Time;
    public Number MaxHeight;
    public Vector3 FinPos;
    public Vector3 FinVel;
    public List<EventInfo> Events = [];
    /// <summary>Parabolic segments as the protobuf form stores them; emptied once merged into CurveList.</summary>
    public List<ParaCurve> ParaCurveList = [];
    /// <summary>Arc segments as the protobuf form stores them; emptied once merged into CurveList.</summary>
    public List<CircleCurve> CircleCurveList = [];
    /// <summary>Weight ID of each membership, paired by position with CollectionsIDs.</summary>
    public List<int> WeightIDs = [];
    public List<int> CollectionsIDs = [];

    public ShootSolution() { }

    public ShootSolution(int id) => ID = id;

    /// <summary>The flight, segments in time order.</summary>
    public List<ICurve> CurveList { get; set; } = [];

    public bool IsSuccess => InitParams.IsSuccess;

    public bool IsCleanShot => InitParams.IsCleanShot;

    public List<EventInfo> GetEventForEventType() => Events;

    public int GetCurveCount() => CurveList.Count;

    /// <summary>True once the flight has left its first segment (the ball is on the rim or beyond).</summary>
    public bool MoveOnRim(Number time) => CurveList.Count >= 2 && time > CurveList[0].Time;

    /// <summary>
    /// Position and velocity at a flight time. On the first segment the difference between the real release
    /// point and InitPos fades out: horizontally over the segment, vertically over the segment when the start is
    /// higher, else by 0.9 of the time to the first segment's apex.
    /// </summary>
    public bool GetPosition(Vector3 startPos, Number timeElapsed, out Vector3 position, out Vector3 velocity)
    {
        position = Vector3.Zero;
        velocity = Vector3.Zero;
        var curves = CurveList;
        if (curves.Count == 0 || timeElapsed > Time)
            return false;

        Number segStart = Number.Zero;
        for (int i = 0; i < curves.Count; i++)
        {
            ICurve curve = curves[i];
            Number segTime = curve.Time;
            if (segStart + segTime < timeElapsed)
            {
                segStart += segTime;
                continue;
            }

            Number t = timeElapsed - segStart;
            position = curve.GetPosition(t);
            velocity = curve.GetVelocity(t);
            if (i > 0)
                return true;

            Vector3 o = startPos - InitPos;
            Number h = Math.Clamp01(t / segTime);
            Number v = o.Y > Number.Zero
                ? Math.Clamp01(t / segTime)
                : Math.Clamp01(t / (((ParaCurve)curve).HighestTime * FixTimeRatio));
            position += new Vector3(o.X * (Number.One - h), o.Y * (Number.One - v), o.Z * (Number.One - h));
            return true;
        }
        return false;
    }

    /// <summary>Velocity at a flight time; past the last segment, that segment's final velocity.</summary>
    public Vector3 GetVelocity(Number timeElapsed)
    {
        var curves = CurveList;
        if (curves.Count == 0)
            throw new InvalidOperationException(string.Format("Solution {0} has no curves.", ID));
        Number segStart = Number.Zero;
        for (int i = 0; i < curves.Count; i++)
        {
            ICurve curve = curves[i];
            if (segStart + curve.Time >= timeElapsed)
                return curve.GetVelocity(timeElapsed - segStart);
            segStart += curve.Time;
        }
        return curves[^1].FinalVelocity;
    }

    /// <summary>
    /// Examines the event at evtIndex for the step (fTimeStart, fTimeEnd]. A point event is reported once and
    /// passed; a CircleRim window is reported at most once per step (iter) while the step ends inside it, and
    /// passed, without a report, once the step reaches its end.
    /// </summary>
    public bool GetEvent(ref byte evtIndex, ref int iter, out BallEvent eventId, out Vector3 vecDeltaV,
        out CurveType curveType, Number fTimeStart, Number fTimeEnd)
    {
        eventId = BallEvent.None;
        vecDeltaV = Vector3.Zero;
        curveType = CurveType.None;
        if (fTimeStart > Time || evtIndex == Events.Count)
            return false;

        EventInfo e = Events[evtIndex];
        if (e.Event == BallEvent.CircleRim)
        {
            if (iter == 0 && e.StartTime <= fTimeEnd && fTimeEnd < e.EndTime)
            {
                eventId = e.Event;
                curveType = e.CType;
                if (fTimeEnd <= Time)
                    vecDeltaV = GetVelocity(fTimeEnd);
                iter++;
                return true;
            }
            if (fTimeEnd >= e.EndTime)
                evtIndex++;
            return false;
        }

        if (e.StartTime <= fTimeEnd && fTimeStart < e.StartTime)
        {
            eventId = e.Event;
            curveType = e.CType;
            if (fTimeEnd <= Time)
                vecDeltaV = GetVelocity(fTimeStart);
            evtIndex++;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The flight time before which a step ending at t can neither report nor pass event evtIndex, nor reach the
    /// end of the flight: for any step ending earlier GetEvent returns false and leaves its cursor alone.
    /// </summary>
    public Number QuietUntil(byte evtIndex)
    {
        if (evtIndex >= Events.Count)
            return Time;
        EventInfo e = Events[evtIndex];
        Number due = e.Event == BallEvent.CircleRim ? Math.Min(e.StartTime, e.EndTime) : e.StartTime;
        return Math.Min(due, Time);
    }

    /// <summary>
    /// Why the ball could stay in flight forever replaying this solution with steps of at most longestStep,
    /// or null when every flight ends: GetEvent must reach a Goal or RimGoal by Time (a made shot), or a
    /// CollRim at exactly Time (a missed one), and no event on the way may be blocked (an event at or before
    /// time 0, a point event before the one ahead of it, or an event closer than one step after a rim window).
    /// </summary>
    public string? CheckFlightEnds(Number longestStep)
    {
        // Upper bound on a step's start time when the next event becomes current: inclusive at the release.
        Number bound = Number.Zero;
        bool inclusive = true;
        bool afterWindow = false;
        for (int i = 0; i < Events.Count; i++)
        {
            EventInfo e = Events[i];
            if (i >= MAX_EVENTS)
                return string.Format("event {0} lies beyond the {1} events a flight can address", i, MAX_EVENTS);
            if (e.StartTime <= Number.Zero)
                return string.Format("event {0} ({1}) starts at or before time 0", i, e.Event);

            if (e.Event == BallEvent.CircleRim)
            {
                // A window never blocks, but the step that passes it may end up to one step after its end.
                bound = Math.Max(e.EndTime, bound) + longestStep;
                inclusive = false;
                afterWindow = true;
                continue;
            }

            if (inclusive ? e.StartTime <= bound : e.StartTime < bound)
            {
                return afterWindow
                    ? string.Format("event {0} ({1}) at {2} is closer than one step after the rim window before it", i, e.Event, e.StartTime)
                    : string.Format("event {0} ({1}) at {2} starts before the event ahead of it", i, e.Event, e.StartTime);
            }
            bound = e.StartTime;
            inclusive = false;
            afterWindow = false;

            bool ends = e.Event is BallEvent.Goal or BallEvent.RimGoal
                ? e.StartTime <= Time
                : !IsSuccess && e.Event == BallEvent.CollRim && e.StartTime == Time;
            if (ends)
                return null;
        }
        return IsSuccess
            ? string.Format("made shot has no reachable Goal or RimGoal by its time {0}", Time)
            : string.Format("missed shot has no CollRim at its time {0}", Time);
    }

    // ---- XML form ----

    /// <summary>Reads one "solution" element; the outcome flag is set from the list being read when "Para" is present.</summary>
    public bool Create(XmlElement solutionNode, bool bSuccess)
    {
        ArgumentNullException.ThrowIfNull(solutionNode);
        CurveList.Clear();
        Events.Clear();

        ID = ParseInt(SolutionXml.Attribute(solutionNode, XML_ID));
        Type = TextTable.ParseEnum<ShootType>(SolutionXml.Attribute(solutionNode, XML_SHOOT_TYPE));

        XmlElement init = SolutionXml.Child(solutionNode, XML_INIT);
        XmlElement? para = init[XML_PARA];
        if (para != null)
        {
            ReadPara(para.InnerText);
            InitParams.IsSuccess = bSuccess;
        }

        Time = Number.Parse(SolutionXml.Child(solutionNode, XML_TIME).InnerText);
        MaxHeight = Number.Parse(SolutionXml.Child(solutionNode, XML_MAX_HEIGHT).InnerText);
        InitPos = Vector3.Parse(SolutionXml.Child(init, XML_POSITION).InnerText);
        InitVel = Vector3.Parse(SolutionXml.Child(init, XML_VEL).InnerText);
        XmlElement fin = SolutionXml.Child(solutionNode, XML_FIN);
        FinPos = Vector3.Parse(SolutionXml.Child(fin, XML_POSITION).InnerText);
        FinVel = Vector3.Parse(SolutionXml.Child(fin, XML_VEL).InnerText);
        WeightIDs = ParseIntList(SolutionXml.Child(solutionNode, XML_WEIGHT_IDS).InnerText);
        CollectionsIDs = ParseIntList(SolutionXml.Child(solutionNode, XML_COLLECTIONS_IDS).InnerText);

        foreach (XmlElement evt in SolutionXml.Children(solutionNode, XML_EVENT))
            Events.Add(ParseEvent(evt.InnerText));

        int curveIndex = 0;
        foreach (XmlElement curve in SolutionXml.Children(solutionNode, XML_CURVE))
        {
            ICurve c = ParseCurve(curve.InnerText);
            c.ID = curveIndex++;
            CurveList.Add(c);
        }
        return true;
    }

    /// <summary>Appends this solution as a "solution" element to parent.</summary>
    public void Save(XmlDocument pDoc, XmlElement parent)
    {
        ArgumentNullException.ThrowIfNull(pDoc);
        ArgumentNullException.ThrowIfNull(parent);
        XmlElement node = pDoc.CreateElement("solution");
        node.SetAttribute(XML_ID, ID.ToString(CultureInfo.InvariantCulture));
        node.SetAttribute(XML_SHOOT_TYPE, Type.ToString());

        XmlElement init = AppendText(pDoc, node, XML_INIT, null);
        AppendText(pDoc, init, XML_PARA, ParaText());
        AppendText(pDoc, init, XML_POSITION, InitPos.ToString(XML_SAVE_FORMAT));
        AppendText(pDoc, init, XML_VEL, InitVel.ToString(XML_SAVE_FORMAT));
        AppendText(pDoc, node, XML_TIME, Time.ToString(XML_SAVE_FORMAT));
        AppendText(pDoc, node, XML_MAX_HEIGHT, MaxHeight.ToString(XML_SAVE_FORMAT));
        XmlElement fin = AppendText(pDoc, node, XML_FIN, null);
        AppendText(pDoc, fin, XML_POSITION, FinPos.ToString(XML_SAVE_FORMAT));
        AppendText(pDoc, fin, XML_VEL, FinVel.ToString(XML_SAVE_FORMAT));
        foreach (EventInfo e in Events)
            AppendText(pDoc, node, XML_EVENT, string.Join('/', e.StartTime.ToString(XML_SAVE_FORMAT),
                e.EndTime.ToString(XML_SAVE_FORMAT), e.Event.ToString(), e.CType.ToString()));
        foreach (ICurve c in CurveList)
            AppendText(pDoc, node, XML_CURVE, CurveText(c));
        AppendText(pDoc, node, XML_WEIGHT_IDS, JoinInts(WeightIDs));
        AppendText(pDoc, node, XML_COLLECTIONS_IDS, JoinInts(CollectionsIDs));
        parent.AppendChild(node);
    }

    private void ReadPara(string text)
    {
        string[] f = text.Split('/');
        if (f.Length < 15 || f.Length == 16)
            throw new FormatException(string.Format("Para text has {0} fields: {1}", f.Length, text));
        InitParameters p = InitParams;
        p.IsCleanShot = bool.Parse(f[0]);
        p.IsBounceIn = bool.Parse(f[1]);
        p.IsForward = bool.Parse(f[2]);
        p.IsHitBoard = bool.Parse(f[3]);
        p.GFixed = Number.Parse(f[4]);
        p.H0 = Number.Parse(f[5]);
        p.HReduceFixed = Number.Parse(f[6]);
        p.AddUpForce = Number.Parse(f[7]);
        p.BxzFixed = Number.Parse(f[8]);
        p.CircleOnVecFixed = Number.Parse(f[9]);
        p.Count = Number.Parse(f[10]);
        p.VertCount = ParseInt(f[11]);
        p.HoriCount = ParseInt(f[12]);
        p.AddMiddleState = bool.Parse(f[13]);
        p.OutVecFixed = Vector3.Parse(f[14]);
        if (f.Length > 15)
        {
            p.GroundPos = Vector3.Parse(f[15]);
            p.LastCurveHeight = Number.Parse(f[16]);
        }
        p.HitBoardFactor = f.Length > 17 ? Number.Parse(f[17]) : Number.One;
    }

    private string ParaText()
    {
        InitParameters p = InitParams;
        return string.Join('/',
            p.IsCleanShot.ToString(), p.IsBounceIn.ToString(), p.IsForward.ToString(), p.IsHitBoard.ToString(),
            p.GFixed.ToString(XML_SAVE_FORMAT), p.H0.ToString(XML_SAVE_FORMAT), p.HReduceFixed.ToString(XML_SAVE_FORMAT),
            p.AddUpForce.ToString(XML_SAVE_FORMAT), p.BxzFixed.ToString(XML_SAVE_FORMAT),
            p.CircleOnVecFixed.ToString(XML_SAVE_FORMAT), p.Count.ToString(XML_SAVE_FORMAT),
            p.VertCount.ToString(CultureInfo.InvariantCulture), p.HoriCount.ToString(CultureInfo.InvariantCulture),
            p.AddMiddleState.ToString(), p.OutVecFixed.ToString(XML_SAVE_FORMAT), p.GroundPos.ToString(XML_SAVE_FORMAT),
            p.LastCurveHeight.ToString(XML_SAVE_FORMAT), p.HitBoardFactor.ToString());
    }

    private static EventInfo ParseEvent(string text)
    {
        string[] f = text.Split('/');
        if (f.Length < 4)
            throw new FormatException(string.Format("event text has {0} fields: {1}", f.Length, text));
        return new EventInfo(Number.Parse(f[0]), Number.Parse(f[1]), TextTable.ParseEnum<BallEvent>(f[2]),
            TextTable.ParseEnum<CurveType>(f[3]));
    }

    private static ICurve ParseCurve(string text)
    {
        string[] f = text.Split('/');
        CurveType type = TextTable.ParseEnum<CurveType>(f[0]);
        if (type == CurveType.Parabola)
        {
            if (f.Length < 12)
                throw new FormatException(string.Format("Parabola curve text has {0} fields: {1}", f.Length, text));
            return new ParaCurve
            {
                Time = Number.Parse(f[1]),
                EndPos = Vector3.Parse(f[2]),
                XA = Number.Parse(f[3]),
                XB = Number.Parse(f[4]),
                XC = Number.Parse(f[5]),
                YA = Number.Parse(f[6]),
                YB = Number.Parse(f[7]),
                YC = Number.Parse(f[8]),
                ZA = Number.Parse(f[9]),
                ZB = Number.Parse(f[10]),
                ZC = Number.Parse(f[11]),
            };
        }
        if (f.Length < 10)
            throw new FormatException(string.Format("circle curve text has {0} fields: {1}", f.Length, text));
        return new CircleCurve
        {
            StartPos = Vector3.Parse(f[1]),
            Center = Vector3.Parse(f[2]),
            Radius = Number.Parse(f[3]),
            Vec = Number.Parse(f[4]),
            Time = Number.Parse(f[5]),
            Dir = ParseInt(f[6]),
            IsVelReduce = bool.Parse(f[7]),
            IsCircleIn = bool.Parse(f[8]),
            IsInCircle = bool.Parse(f[9]),
        };
    }

    private static string CurveText(ICurve curve)
    {
        const string F = XML_SAVE_FORMAT;
        if (curve is ParaCurve p)
            return string.Join('/', nameof(CurveType.Parabola), p.Time.ToString(F), p.EndPos.ToString(F),
                p.XA.ToString(F), p.XB.ToString(F), p.XC.ToString(F), p.YA.ToString(F), p.YB.ToString(F),
                p.YC.ToString(F), p.ZA.ToString(F), p.ZB.ToString(F), p.ZC.ToString(F));
        var c = (CircleCurve)curve;
        return string.Join('/', c.CurveType.ToString(), c.StartPos.ToString(F), c.Center.ToString(F),
            c.Radius.ToString(F), c.Vec.ToString(F), c.Time.ToString(F), c.Dir.ToString(CultureInfo.InvariantCulture),
            c.IsVelReduce.ToString(), c.IsCircleIn.ToString(), c.IsInCircle.ToString());
    }

    private static XmlElement AppendText(XmlDocument doc, XmlElement parent, string name, string? text)
    {
        XmlElement e = doc.CreateElement(name);
        if (text != null)
            e.InnerText = text;
        parent.AppendChild(e);
        return e;
    }

    private static string JoinInts(List<int> values)
    {
        var texts = new string[values.Count];
        for (int i = 0; i < values.Count; i++)
            texts[i] = values[i].ToString(CultureInfo.InvariantCulture);
        return string.Join('|', texts);
    }

    private static int ParseInt(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static List<int> ParseIntList(string text)
    {
        string[] pieces = text.Split('|');
        var list = new List<int>(pieces.Length);
        foreach (string piece in pieces)
            list.Add(ParseInt(piece));
        return list;
    }

    // ---- copies and collections ----

    /// <summary>A copy under another ID: new lists holding the same segment and event objects.</summary>
    public ShootSolution Clone(int id) => new(id)
    {
        Time = Time,
        Type = Type,
        MaxHeight = MaxHeight,
        InitPos = InitPos,
        InitVel = InitVel,
        FinPos = FinPos,
        FinVel = FinVel,
        CurveList = [.. CurveList],
        Events = [.. Events],
        WeightIDs = [.. WeightIDs],
        CollectionsIDs = [.. CollectionsIDs],
        InitParams = InitParams.Clone(),
    };

    /// <summary>A copy that belongs only to collectionID, with the weight ID this solution has in collection 0.</summary>
    public ShootSolution Clone(int id, int collectionID)
    {
        ShootSolution clone = Clone(id);
        int index = CollectionsIDs.IndexOf(0);
        if (index < 0)
            throw new InvalidOperationException(string.Format("Solution {0} is not in collection 0.", ID));
        int weightId = WeightIDs[index];
        clone.CollectionsIDs = [collectionID];
        clone.WeightIDs = [weightId];
        return clone;
    }

    public void AddCollection()
    {
        CollectionsIDs.Add(CollectionsIDs.Count > 0 ? CollectionsIDs[0] : 0);
        WeightIDs.Add(WeightIDs.Count > 0 ? WeightIDs[0] : 0);
    }

    public void RemoveCollection(int collectionIndex)
    {
        CollectionsIDs.RemoveAt(collectionIndex);
        WeightIDs.RemoveAt(collectionIndex);
    }

    // ---- authoring ----

    public void ResetID(int id) => ID = id;

    public void Reset(Vector3 sPos)
    {
        InitPos = sPos;
        Time = Number.Zero;
        CurveList.Clear();
    }

    public void Init(Vector3 pos) => InitPos = pos;

    public void AddCurveList(IEnumerable<ICurve> curves) => CurveList.AddRange(curves);

    public void AddLastCurveInEditor(ICurve curve)
    {
        CurveList.Add(curve);
        Time += curve.Time;
    }

    public void ResetSuccess(bool isSuccess) => InitParams.IsSuccess = isSuccess;

    public void SetProperties(bool success, bool cleanShot, bool hitBoard, Number time, Number maxHeight,
        Vector3 initVel, Vector3 finPos, Vector3 finVel)
    {
        InitParams.IsSuccess = success;
        InitParams.IsCleanShot = cleanShot;
        InitParams.IsHitBoard = hitBoard;
        Time = time;
        MaxHeight = maxHeight;
        InitVel = initVel;
        FinPos = finPos;
        FinVel = finVel;
        if (!IsSuccess && maxHeight == Number.Zero)
            MaxHeight = CurveCalcTools.GetParaHightest(FinPos, FinVel, InitParams.GFixed);
    }

    /// <summary>Derives the events from the segments: a contact at every joint, a rim roll along every arc, the outcome at the end.</summary>
    public void CalculateEvent()
    {
        Events.Clear();
        Number a = Number.Zero;
        for (int i = 0; i < CurveList.Count; i++)
        {
            ICurve curve = CurveList[i];
            CurveType type = curve.CurveType;
            if (i > 0)
            {
                BallEvent contact = i == 1 && InitParams.IsHitBoard ? BallEvent.CollBoard : BallEvent.CollRim;
                Events.Add(new EventInfo(a, a, contact, type));
            }
            if (type is CurveType.ReduceCircle or CurveType.ConstCwCircle or CurveType.ConstCcwCircle)
                Events.Add(new EventInfo(a + CIRCLE_EVENT_MARGIN, a + curve.Time - CIRCLE_EVENT_MARGIN, BallEvent.CircleRim, type));
            a += curve.Time;
        }
        BallEvent outcome = IsSuccess ? (InitParams.IsBounceIn ? BallEvent.RimGoal : BallEvent.Goal) : BallEvent.CollRim;
        CurveType lastType = CurveList.Count > 0 ? CurveList[^1].CurveType : CurveType.None;
        Events.Add(new EventInfo(Time, Time, outcome, lastType));
        SortEvents(Events);
    }

    // Insertion sort: the event comparison never answers "equal", which a general sort may not tolerate.
    private static void SortEvents(List<EventInfo> events)
    {
        for (int i = 1; i < events.Count; i++)
        {
            EventInfo e = events[i];
            int j = i;
            while (j > 0 && EventInfo.Comparision(events[j - 1], e) > 0)
            {
                events[j] = events[j - 1];
                j--;
            }
            events[j] = e;
        }
    }

    /// <summary>False at the first neighbouring pair of events whose ends lie within one step of each other.</summary>
    public bool CheckEvtValid()
    {
        for (int i = 1; i < Events.Count; i++)
        {
            if (Math.Abs(Events[i].EndTime - Events[i - 1].EndTime) <= STEP_TIME)
                return false;
        }
        return true;
    }

    /// <summary>Scales OutVecFixed so that the rebound from FinPos lands on groundPos after rising to height.</summary>
    public void ResetOutVecParameters(Number height, Vector3 groundPos)
    {
        Number g = InitParams.GFixed * -Vector3.Gravity.Y;
        Number vy = Math.Sqrt(2 * g * Math.Max(Number.Zero, height - FinPos.Y));
        Number t = vy / g + Math.Sqrt(2 * height / g);
        Number vx = (groundPos.X - FinPos.X) / t;
        Number vz = (groundPos.Z - FinPos.Z) / t;
        if (FinVel.X.Raw == 0 || FinVel.Y.Raw == 0 || FinVel.Z.Raw == 0)
            return;
        Vector3 o = InitParams.OutVecFixed;
        InitParams.OutVecFixed = new Vector3(vx * o.X / FinVel.X, vy * o.Y / FinVel.Y, vz * o.Z / FinVel.Z);
    }

    /// <summary>The same shot from the other side of the court.</summary>
    public void Mirror()
    {
        InitPos.X = -InitPos.X;
        Number b = InitParams.BxzFixed;
        InitParams.BxzFixed = b <= BXZ_MIRROR_LOW ? BXZ_MIRROR_LOW - b : BXZ_MIRROR_HIGH - b;
        InitParams.GroundPos.X = -InitParams.GroundPos.X;
    }
}

/// <summary>Child lookups of the XML solution form; a missing required node is a format error.</summary>
internal static class SolutionXml
{
    public static XmlElement Child(XmlElement parent, string name) =>
        parent[name] ?? throw new FormatException(string.Format("Element {0} lacks the child {1}.", parent.Name, name));

    public static IEnumerable<XmlElement> Children(XmlElement parent, string name)
    {
        foreach (XmlNode node in parent.ChildNodes)
        {
            if (node is XmlElement e && e.Name == name)
                yield return e;
        }
    }

    public static string Attribute(XmlElement element, string name)
    {
        XmlAttribute? attr = element.Attributes[name];
        return attr?.Value ?? throw new FormatException(string.Format("Element {0} lacks the attribute {1}.", element.Name, name));
    }
}
