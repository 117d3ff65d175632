/*
 * Parses text rules that pick players relative to a given player, and conditions to be checked on
 * the picked players. A TargetSelector finds candidates by role and then drops those that fail the
 * gender and job filters or the distance and angle range. Validate asks the same of one given
 * player, testing the role directly instead of enumerating candidates. TargetCondition runs a
 * selector and stops at the first player that decides the answer. A selector's fields do not
 * change after parsing, so one instance can serve many players.
 */
using System.Text.RegularExpressions;
using IM.Config;

namespace IM;

/// <summary>
/// Roles are relative to the player passed to the selector, and the Else forms leave that player
/// out. A new member needs a case in both Targets and ValidateTarget, or it selects nobody and
/// validates nobody.
/// </summary>
public enum TargetType
{
    None = 0,
    Self = 1,
    Opponent = 2,
    BallOwner = 3,
    SkillTarget = 4,
    OwnTeam = 5,
    OwnTeamElse = 6,
    OppoTeam = 7,
    All = 8,
    AllElse = 9,
}

/// <summary>
/// TypeFilter compares every kind other than Gender with the job ID, so a new member needs its own
/// branch there.
/// </summary>
public enum TargetFilterType
{
    Gender = 0,
    Job = 1,
}

/// <summary>A distance limit (0: none) and an angle interval in degrees, from forwards to to ((0, 0): none).</summary>
public readonly struct TargetRange
{
    private static readonly Number FULL_TURN = new(360);

    private readonly Number mDistance;
    private readonly Number mFrom;
    private readonly Number mTo;

    public TargetRange(Number distance, Number from, Number to)
    {
        mDistance = distance;
        mFrom = from;
        mTo = to;
    }

    public Number Distance => mDistance;

    public static TargetRange Parse(string? exp)
    {
        // The form is "distance" or "distance_from:to"; "5_330:30" means up to 5 away, from 330
        // degrees forwards through 0 to 30. Empty text sets no limits, and pieces after a second
        // underscore are ignored.
        if (string.IsNullOrEmpty(exp))
            return default;
        string[] pieces = exp.Split('_');
        Number distance = Number.Parse(pieces[0]);
        if (pieces.Length < 2)
            return new TargetRange(distance, Number.Zero, Number.Zero);
        string[] angles = pieces[1].Split(':');
        if (angles.Length < 2)
            throw new FormatException("Angle range needs from:to: " + pieces[1]);
        return new TargetRange(distance, Number.Parse(angles[0]), Number.Parse(angles[1]));
    }

    /// <summary>The distance limit itself is allowed; the angle must lie on the way from the start forwards to the end.</summary>
    public bool InRange(Number distance, Number angle)
    {
        if (mDistance != Number.Zero && distance > mDistance)
            return false;
        if (mFrom == Number.Zero && mTo == Number.Zero)
            return true;
        // A full turn must be caught before wrapping: 0:360 would fold to a width of 0 and admit
        // only the start angle.
        if (Math.Abs(mFrom - mTo) >= FULL_TURN)
            return true;
        // Both angles are measured forwards from the start, so an interval may cross 0. With
        // 330:30 the width s is 60; an angle of 350 gives t = 20 and passes, while 300 gives t =
        // 330 and fails.
        Number t = Math.Repeat(Math.DeltaAngle(mFrom, angle), FULL_TURN);
        Number s = Math.Repeat(Math.DeltaAngle(mFrom, mTo), FULL_TURN);
        return t <= s;
    }
}

/// <summary>Picks players relative to a player by role, then by gender and job, then by distance and angle.</summary>
public sealed class TargetSelector
{
    /// <summary>
    /// Must stay above FORM: static fields are initialized in textual order, and FORM would
    /// otherwise receive a zero timeout, which the Regex constructor rejects. TargetCondition uses
    /// the same limit.
    /// </summary>
    internal static readonly TimeSpan MATCH_TIMEOUT = TimeSpan.FromMilliseconds(Condition.MATCH_TIMEOUT_MS);

    /// <summary>
    /// The groups are greedy, so surplus slashes end up in the first group: "a/b/c/d" splits into
    /// "a/b", "c" and "d". Both slashes are required even when filters and range are empty, as in
    /// "OwnTeam//".
    /// </summary>
    private static readonly Regex FORM = new("(.*)/(.*)/(.*)", RegexOptions.CultureInvariant, MATCH_TIMEOUT);

    private readonly TargetType mTargetType;
    private readonly OrderedDictionary<TargetFilterType, Number> mFilters;
    private readonly TargetRange mRange;

    /// <summary>
    /// Leaves the role at None without filters or limits. Such a selector yields no players, and
    /// Validate accepts only a null target.
    /// </summary>
    public TargetSelector()
    {
        mFilters = new OrderedDictionary<TargetFilterType, Number>();
    }

    private TargetSelector(TargetType type, OrderedDictionary<TargetFilterType, Number> filters, TargetRange range)
    {
        mTargetType = type;
        mFilters = filters;
        mRange = range;
    }

    public TargetType TargetType => mTargetType;

    public static TargetSelector Parse(string? exp)
    {
        if (string.IsNullOrEmpty(exp))
            return new TargetSelector();
        try
        {
            System.Text.RegularExpressions.Match m = FORM.Match(exp);
            if (!m.Success)
                throw new FormatException("Expected type/filters/range");
            TargetType type = TextTable.ParseEnum<TargetType>(m.Groups[1].Value);
            var filters = new OrderedDictionary<TargetFilterType, Number>();
            // Filters look like "Gender:1_Job:3". Empty pieces are dropped, so an empty middle
            // part means no filter.
            foreach (string piece in m.Groups[2].Value.Split('_', StringSplitOptions.RemoveEmptyEntries))
            {
                string[] pair = piece.Split(':');
                if (pair.Length != 2)
                    throw new FormatException("Filter without value: " + piece);
                TargetFilterType filter = TextTable.ParseEnum<TargetFilterType>(pair[0]);
                if (!filters.TryAdd(filter, Number.Parse(pair[1])))
                    throw new FormatException("Filter given twice: " + filter);
            }
            return new TargetSelector(type, filters, TargetRange.Parse(m.Groups[3].Value));
        }
        catch (Exception e)
        {
            // Failures of the regex, enum, number or range parsing all leave as one
            // FormatException that carries the full expression, with the cause kept as inner
            // exception.
            throw new FormatException(string.Format("TargetSelector format error:{0}\n{1}\n", exp, e.Message), e);
        }
    }

    public IEnumerable<Player> Select(Player player)
    {
        // Runs lazily: roles, filters and positions are read while the caller enumerates, not when
        // Select is called.
        foreach (Player target in Targets(player))
        {
            if (TypeFilter(target) && RangeFilter(player, target))
                yield return target;
        }
    }

    /// <summary>
    /// Appends what <see cref="Select"/> yields; a single target without an enumerator, since a trigger fires
    /// mid-step.
    /// </summary>
    public void SelectInto(Player player, List<Player> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        Player? single;
        // The single-target cases repeat the choices made in Targets and must be kept in step with
        // them. The list is appended to, not cleared.
        switch (mTargetType)
        {
            case TargetType.Self: single = player; break;
            case TargetType.Opponent: single = player.Opponent; break;
            case TargetType.BallOwner: single = player.Match.Balls[0].Owner as Player; break;
            case TargetType.SkillTarget: single = player.Skill.Target as Player; break;
            // Team and all-player roles go through Select; None also lands here and adds nothing.
            default:
                foreach (Player target in Select(player))
                    into.Add(target);
                return;
        }
        if (single != null && TypeFilter(single) && RangeFilter(player, single))
            into.Add(single);
    }

    /// <summary>
    /// Both filters let a null target pass, so for null the role check alone decides.
    /// </summary>
    public bool Validate(Player player, Player? target) =>
        ValidateTarget(player, target) && TypeFilter(target) && RangeFilter(player, target);

    public IEnumerable<Player> Targets(Player player)
    {
        switch (mTargetType)
        {
            case TargetType.Self:
                yield return player;
                break;
            case TargetType.Opponent:
                if (player.Opponent != null)
                    yield return player.Opponent;
                break;
            case TargetType.BallOwner:
                // Looks at the first ball only, so the match must have at least one. A ball whose
                // owner is not a player yields nobody.
                if (player.Match.Balls[0].Owner is Player owner)
                    yield return owner;
                break;
            case TargetType.SkillTarget:
                if (player.Skill.Target is Player skillTarget)
                    yield return skillTarget;
                break;
            case TargetType.OwnTeam:
            case TargetType.OwnTeamElse:
                foreach (Player mate in player.Team)
                {
                    if (mTargetType == TargetType.OwnTeam || mate != player)
                        yield return mate;
                }
                break;
            case TargetType.OppoTeam:
                foreach (Player other in player.Team.OppoTeam)
                    yield return other;
                break;
            case TargetType.All:
            case TargetType.AllElse:
                foreach (Player other in player.Match.Players)
                {
                    if (mTargetType == TargetType.All || other != player)
                        yield return other;
                }
                break;
        }
    }

    /// <summary>
    /// Null can be valid: None requires it, OppoTeam, All and AllElse accept it, and Opponent and
    /// SkillTarget accept it when the player has none. BallOwner asks the target whether it has the
    /// ball instead of reading the ball's owner.
    /// </summary>
    public bool ValidateTarget(Player player, Player? target) => mTargetType switch
    {
        TargetType.None => target == null,
        TargetType.Self => target == player,
        TargetType.Opponent => target == player.Opponent,
        TargetType.BallOwner => target != null && target.WithBall,
        TargetType.SkillTarget => target == player.Skill.Target,
        TargetType.OwnTeam => target != null && target.TeamCamp == player.TeamCamp,
        TargetType.OwnTeamElse => target != null && target.TeamCamp == player.TeamCamp && target != player,
        TargetType.OppoTeam => target == null || target.TeamCamp != player.TeamCamp,
        TargetType.All => true,
        TargetType.AllElse => target != player,
        _ => false,
    };

    public bool TypeFilter(Player? target)
    {
        if (target == null)
            return true;
        // Every filter must match, so a selector without filters accepts any player.
        foreach (var (filter, value) in mFilters)
        {
            Number actual = filter == TargetFilterType.Gender ? new Number(target.Gender) : new Number(target.JobID);
            if (actual != value)
                return false;
        }
        return true;
    }

    public bool RangeFilter(Player player, Player? target)
    {
        if (target == null)
            return true;
        // The angle is taken from the player's facing to the direction of the target, so the range
        // turns with the player and 0 lies straight ahead.
        Number angle = Vector3.FromToAngle(player.Movement.Forward, player.DirTo(target));
        return mRange.InRange(player.DistTo(target), angle);
    }
}

/// <summary>Whether all, or any, of the players a selector picks hold a list of conditions, each by its own validator.</summary>
public sealed class TargetCondition
{
    /// <summary>
    /// The form is "All^selector^conditions" or "Any^selector^conditions", case-sensitive. The
    /// caret separates the parts because the selector text uses slashes, colons and underscores
    /// itself.
    /// </summary>
    private static readonly Regex FORM = new(@"(All|Any)\^(.*)\^(.*)", RegexOptions.CultureInvariant, TargetSelector.MATCH_TIMEOUT);

    private readonly bool mCheckAll;
    private readonly TargetSelector mSelector;
    private readonly Condition[] mConditions;

    private TargetCondition(bool checkAll, TargetSelector selector, Condition[] conditions)
    {
        mCheckAll = checkAll;
        mSelector = selector;
        mConditions = conditions;
    }

    public static TargetCondition Parse(string expression)
    {
        try
        {
            // Null is read as empty text, which does not match, so it is reported as a format
            // error like other malformed input.
            System.Text.RegularExpressions.Match m = FORM.Match(expression ?? string.Empty);
            if (!m.Success)
                throw new FormatException("Expected All|Any^selector^conditions");
            TargetSelector selector = TargetSelector.Parse(m.Groups[2].Value);
            // Conditions are split at underscores, so the text of one condition cannot contain
            // any. An empty part gives an empty list.
            Condition[] conditions = m.Groups[3].Value.Split('_', StringSplitOptions.RemoveEmptyEntries)
                .Select(Condition.Parse).ToArray();
            return new TargetCondition(m.Groups[1].Value == "All", selector, conditions);
        }
        catch (Exception e)
        {
            throw new FormatException(string.Format("TargetCondition format error:{0}\n{1}\n", expression, e.Message), e);
        }
    }

    public bool Validate(Player player)
    {
        foreach (Player target in mSelector.Select(player))
        {
            // One failing player settles All and one passing player settles Any, so the remaining
            // players are not evaluated.
            bool holds = Holds(target);
            if (mCheckAll && !holds)
                return false;
            if (!mCheckAll && holds)
                return true;
        }
        // Reached when no player settled the answer. If the selector picks nobody, All therefore
        // holds and Any does not.
        return mCheckAll;
    }

    /// <summary>A player without a validator can vouch only for an empty list.</summary>
    private bool Holds(Player target) =>
        target.ConditionValidator?.Validate(mConditions) ?? mConditions.Length == 0;
}
