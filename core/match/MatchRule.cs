using System.Xml;
using IM.Config;

namespace IM;

/// <summary>
/// The rules of one match type, read from one "MatchRule" element. Some values are fixed whatever the file
/// says: the match time is 90 s, the tip-off and begin countdowns are 5 s when given, an overtime period 30 s.
/// </summary>
public sealed partial class MatchRule
{
    private static readonly Number FIXED_MATCH_TIME = new(90);
    private static readonly Number FIXED_COUNTDOWN = new(5);

    /// <summary>Length of an overtime period.</summary>
    public Number TipoffMatchTime;

    public MatchRule(XmlNode xmlNode)
    {
        ArgumentNullException.ThrowIfNull(xmlNode);
        TipoffMatchTime = new Number(30);

        // Required and parsed, then replaced: the clock runs on the length the server gives the match.
        RequiredNumber(xmlNode, "MatchTime");
        MatchTime = FIXED_MATCH_TIME;
        ShotClockTime = OptionalNumber(xmlNode, "ShotClockTime", Number.Zero);
        XmlNode? state = xmlNode.SelectSingleNode("InitMatchState");
        InitialState = state == null ? MatchStateType.None : ParseState(state.InnerText);
        TipOffCountdownTime = FixedCountdown(xmlNode, "TipOffCountdownTime");
        BeginCountdownTime = FixedCountdown(xmlNode, "BeginCountdownTime");
        FoulCountdownTime = OptionalNumber(xmlNode, "FoulCountdownTime", Number.Zero);
        GoalCountdownTime = OptionalNumber(xmlNode, "GoalCountdownTime", Number.Zero);
        OvertimeCountdownTime = OptionalNumber(xmlNode, "OvertimeCountdownTime", Number.Zero);
        EnableCheckBall = Switch(xmlNode, "CheckBall", false);
        EnableGoalState = Switch(xmlNode, "GoalState", false);
        EnableBBT = Switch(xmlNode, "BBT", false);
        EnableReset = Switch(xmlNode, "Reset", false);
        LGBattle = Switch(xmlNode, "LGbattle", false);
        LGOnlyShoot = Switch(xmlNode, "LGonlyshoot", true);
        ResetPosTimeIn2ScoreArea = OptionalNumber(xmlNode, "ResetPosTime", new Number(5));
        DoubleBuffTimes = OptionalNumber(xmlNode, "DoubleBuffTimes", new Number(5));
        DoubleBuffTime = OptionalNumber(xmlNode, "DoubleBuffTime", new Number(10));
        DoubleBuffP0intEachGoal = OptionalNumber(xmlNode, "DoubleBuffP0intEachGoal", Number.One);
        ChanceBallOnStart = OptionalNumber(xmlNode, "ChanceBallOnStart", Number.Zero);
        ChanceBallAddEachTime = OptionalNumber(xmlNode, "ChanceBallAddEachTime", new Number(10));
        RimBoardStartTime = OptionalNumber(xmlNode, "RimBoardStartTime", new Number(20));
        RimBoardEndTime = OptionalNumber(xmlNode, "RimBoardEndTime", new Number(20));
        DoubleTimeAddEach = OptionalNumber(xmlNode, "DoubleTimeAddEach", Number.One);
        ShootAddEach = OptionalNumber(xmlNode, "ShootAddEach", Number.One);
        ChanceBallsNum = OptionalNumber(xmlNode, "ChanceBallsNum", new Number(2));
    }

    public Number MatchTime { get; set; }
    public Number ShotClockTime { get; set; }
    public Number TipOffCountdownTime { get; set; }
    public Number BeginCountdownTime { get; set; }
    public Number FoulCountdownTime { get; set; }
    public Number GoalCountdownTime { get; set; }
    public Number OvertimeCountdownTime { get; set; }
    public MatchStateType InitialState { get; set; }
    public bool EnableCheckBall { get; set; }
    public bool EnableGoalState { get; set; }
    public bool EnableBBT { get; set; }
    public bool EnableReset { get; set; }
    public bool LGOnlyShoot { get; set; }
    public bool LGBattle { get; set; }
    /// <summary>Spot changes served from the two-point pool before the three-point pool.</summary>
    public Number ResetPosTimeIn2ScoreArea { get; set; }
    public Number DoubleBuffTimes { get; set; }
    public Number DoubleBuffTime { get; set; }
    public Number DoubleBuffP0intEachGoal { get; set; }
    public Number ChanceBallOnStart { get; set; }
    public Number ChanceBallAddEachTime { get; set; }
    public Number RimBoardStartTime { get; set; }
    public Number RimBoardEndTime { get; set; }
    public Number DoubleTimeAddEach { get; set; }
    public Number ShootAddEach { get; set; }
    public Number ChanceBallsNum { get; set; }
    public Match? Match { get; set; }

    /// <summary>A copy of these rules that belongs to <paramref name="match"/>: the read rules stay as they are for
    /// the next match built from the same tables.</summary>
    public MatchRule ForMatch(Match match)
    {
        var copy = (MatchRule)MemberwiseClone();
        copy.Match = match;
        return copy;
    }

    /// <summary>A defending team with players and a shot clock of positive length.</summary>
    public bool EnableShotClock
    {
        get
        {
            Team? defense = Match?.Team(TeamRole.Defense);
            return defense != null && defense.Count > 0 && ShotClockTime > Number.Zero;
        }
    }

    /// <summary>
    /// The points of a goal: 2 (2 + the chance-ball value for a chance ball), plus the hollow bonus for a shot that
    /// touched neither rim nor board, plus the period's row and the punch bonus for a rim-and-board goal, doubled
    /// when the shot left in the double-score state.
    /// </summary>
    public int GetScore(Ball.ShootContext shootContext, Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        int score = player.NextGoalIsChanceBall ? 2 + player.ChanceBallExtarGetScore : 2;
        if (!shootContext.HasCollRim && !shootContext.HasCollBoard)
            score += player.HollowBallExtarGetScore;
        if (shootContext.IsRimBoardGoal)
        {
            Match match = player.Match;
            MatchRimBoardData? row = match.RimBoradDataConfig.GetRowData(match.CurRimBoardID);
            score += (row?.Addscore ?? 0) + player.PunchBallExtarGetScore;
        }
        if (shootContext.IsShooterDoubleBuff)
            score <<= 1;
        return score;
    }

    private static Number RequiredNumber(XmlNode node, string name)
    {
        XmlNode child = node.SelectSingleNode(name)
            ?? throw new FormatException(string.Format("MatchRule lacks {0}", name));
        return Number.Parse(child.InnerText);
    }

    private static Number OptionalNumber(XmlNode node, string name, Number absent)
    {
        XmlNode? child = node.SelectSingleNode(name);
        return child == null ? absent : Number.Parse(child.InnerText);
    }

    private static Number FixedCountdown(XmlNode node, string name)
    {
        XmlNode? child = node.SelectSingleNode(name);
        if (child == null)
            return Number.Zero;
        Number.Parse(child.InnerText);
        return FIXED_COUNTDOWN;
    }

    private static bool Switch(XmlNode node, string name, bool absent)
    {
        XmlNode? child = node.SelectSingleNode(name);
        if (child == null)
            return absent;
        string text = child.Attributes?["enabled"]?.Value
            ?? throw new FormatException(string.Format("MatchRule: {0} lacks attribute enabled", name));
        return bool.Parse(text);
    }

    private static MatchStateType ParseState(string text)
    {
        if (Enum.TryParse(text, false, out MatchStateType state) && Enum.IsDefined(state) && !text.Contains(','))
            return state;
        throw new FormatException(string.Format("MatchRule: {0} is not a match state", text));
    }
}
