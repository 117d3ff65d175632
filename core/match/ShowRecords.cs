/*
 * Turns XML configuration elements into timeline shows and the replay cameras of a skill state.
 * The constructors do the parsing and throw on a missing child element or a malformed value, so a
 * bad entry fails at load and not during play. Both classes fetch mandatory child elements through
 * ShowInfo.Child. After construction, CheckAngle tests an angle against the bounds that the
 * constructor parsed and sorted.
 */
using System.Globalization;
using System.Xml;

namespace IM;

public enum ShowType
{
    Opening = 0,
    Ending = 1,
    KillGoal = 2,
}

public enum ConditionScoreType
{
    WideOpen = 0,
    DefendOnDunk = 1,
    ExceedGoal = 2,
    FinalGoal = 3,
    KillGoal = 4,
    ContinuousGoal = 5,
    BlockKnockDown = 6,
    WideOpenCatch = 7,
    Goal3Point = 8,
    Goal2Point = 9,
    OverTimeGoal = 10,
}

/// <summary>One timeline show: the client loads its track; the simulation waits its duration.</summary>
public sealed class ShowInfo
{
    public ShowInfo(XmlElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        Id = int.Parse(Child(element, "Id").InnerText, NumberStyles.Integer, CultureInfo.InvariantCulture);
        Track = Child(element, "Track").InnerText;
        Duration = Number.Parse(Child(element, "Duration").InnerText);
    }

    public int Id { get; }
    public string Track { get; }
    public Number Duration { get; }

    /// <summary>Created empty; the simulation never fills it.</summary>
    public List<AnimInfo> AnimInfos { get; } = new();

    /// <summary>
    /// The indexer gives the first child element of that name, or null when there is none, which
    /// becomes an exception naming parent and child.
    /// </summary>
    internal static XmlElement Child(XmlElement element, string name) =>
        element[name] ?? throw new FormatException(string.Format("{0} lacks the element {1}", element.Name, name));
}

/// <summary>The replay cameras of one skill state: a default, and one per key event of the state.</summary>
public sealed class ReplayCameraSetting
{
    private readonly List<int> mStateEnterAngles = new();
    /// <summary>
    /// Enumerates in insertion order, so the cameras come out in the order of the XML.
    /// </summary>
    private readonly OrderedDictionary<KeyEventType, CameraTarget> mCameras4Event = new();

    public ReplayCameraSetting(XmlElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        State = XmlAttributes.Enum<PlayerStateType>(element, "skill");
        string? goalType = XmlAttributes.Optional(element, "goalType");
        GoalType = goalType == null ? GoalType.None : XmlAttributes.EnumText<GoalType>(element, "goalType", goalType);
        string? angle = XmlAttributes.Optional(element, "angle");
        if (angle != null)
        {
            string[] bounds = angle.Split('|');
            if (bounds.Length != 2)
                throw new FormatException(string.Format("CamUsage {0}: angle needs two values: {1}", State, angle));
            foreach (string bound in bounds)
                mStateEnterAngles.Add(int.Parse(bound, NumberStyles.Integer, CultureInfo.InvariantCulture));
            // CheckAngle takes index 0 as the lower bound, so "30|-30" must become -30, 30.
            // Without the attribute the list stays empty and every angle passes.
            mStateEnterAngles.Sort();
        }
        string? bullet = XmlAttributes.Optional(element, "bullet");
        // A missing attribute means true; a present one must read true or false in any casing, and
        // "1" throws.
        IsPlayBullet = bullet == null || bool.Parse(bullet);
        DefaultCamera = new CameraTarget(ShowInfo.Child(element, "DefaultCam"));
        foreach (XmlElement child in Config.ConfigXml.Elements(element))
        {
            // Other children are skipped, among them DefaultCam, which is already read above.
            if (child.Name != "SpecificCam")
                continue;
            string name = XmlAttributes.Required(child, "event");
            // TryParse also accepts numeric text such as "3", which IsDefined lets through if a
            // member has that value, so the first character must be a letter. An empty name fails
            // in TryParse, before name[0] could go out of range.
            if (!Enum.TryParse(name, false, out KeyEventType evt) || !Enum.IsDefined(evt) || !char.IsLetter(name[0]))
                throw new FormatException(string.Format("CamUsage {0}: {1} is not a key event name", State, name));
            if (!mCameras4Event.TryAdd(evt, new CameraTarget(child)))
                throw new FormatException(string.Format("CamUsage {0}: event {1} given twice", State, evt));
        }
    }

    public PlayerStateType State { get; }
    public CameraTarget DefaultCamera { get; }
    /// <summary>Empty, or the two bounds in ascending order.</summary>
    public IReadOnlyList<int> stateEnterAngles => mStateEnterAngles;
    public GoalType GoalType { get; }
    /// <summary>Cameras by the key event they follow.</summary>
    public IReadOnlyDictionary<KeyEventType, CameraTarget> Cameras4Event => mCameras4Event;
    public bool IsPlayBullet { get; }

    // The presentation's cameras measure in single precision.
    public bool CheckAngle(float angle) =>
        mStateEnterAngles.Count == 0 || (mStateEnterAngles[0] <= angle && angle <= mStateEnterAngles[1]);
}
