using System.Collections.ObjectModel;
using System.Text.RegularExpressions;
using IM.Config;

namespace IM;

/// <summary>
/// One parsed condition: a parameter, an operator and its arguments, as written in skill, command and
/// trigger tables ("SkillState@[Shoot Block]", "DistToBasket &lt; 5").
/// </summary>
public sealed partial class Condition
{
    public const string PATTERN = @"(\w+) *([><=:!@#]+) *\[?([\w\d\.\- ]*)\]?";

    // The patterns run on table text: bounded so that a pathological line cannot stall loading. Wide enough that a
    // loaded machine descheduling the loader does not fail a sound line. The target selectors' patterns share it.
    internal const int MATCH_TIMEOUT_MS = 2000;

    /// <summary>Parameters whose arguments may be written as member names, and the enumeration that names them.</summary>
    private static readonly Dictionary<ParamType, Dictionary<string, long>> ARGUMENT_ENUMS = BuildArgumentEnums();

    private readonly ConditionMode mMode;
    private readonly Number[] mArguments;
    private readonly string mExpression;

    private Condition(ParamType parameter, ConditionMode mode, Number[] arguments, string expression)
    {
        Parameter = parameter;
        mMode = mode;
        mArguments = arguments;
        mExpression = expression;
        Arguments = new ReadOnlyCollection<Number>(mArguments);
    }

    public ParamType Parameter { get; set; }

    /// <summary>At least one entry.</summary>
    public IReadOnlyList<Number> Arguments { get; }

    internal ConditionMode Mode => mMode;

    public override string ToString() => mExpression;

    [GeneratedRegex(PATTERN, RegexOptions.CultureInvariant, MATCH_TIMEOUT_MS)]
    private static partial Regex ConditionRegex();

    [GeneratedRegex(@"^[A-Za-z][\w\d]*$", RegexOptions.CultureInvariant, MATCH_TIMEOUT_MS)]
    private static partial Regex EnumNameRegex();

    [GeneratedRegex(@"^[\d\.\-]+$", RegexOptions.CultureInvariant, MATCH_TIMEOUT_MS)]
    private static partial Regex NumberRegex();

    /// <summary>
    /// The first match of <see cref="PATTERN"/> anywhere in the text; what stands around it is ignored.
    /// Arguments are split at every single blank, so doubled or trailing blanks leave an empty piece, which fails.
    /// </summary>
    public static Condition Parse(string expression)
    {
        var match = ConditionRegex().Match(expression);
        if (!match.Success)
            throw new ArgumentException("Illegal condition:" + expression);

        var parameter = TextTable.ParseEnum<ParamType>(match.Groups[1].Value);
        ConditionMode mode = ParseMode(match.Groups[2].Value);

        string[] pieces = match.Groups[3].Value.Split(' ');
        var arguments = new Number[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
            arguments[i] = ParseArgument(parameter, pieces[i].Trim());

        return new Condition(parameter, mode, arguments, expression);
    }

    public static ConditionMode ParseMode(string symbol) => symbol switch
    {
        "=" => ConditionMode.Equal,
        "!=" => ConditionMode.NotEqual,
        ">" => ConditionMode.Greater,
        ">=" => ConditionMode.GreaterEqual,
        "<" => ConditionMode.Less,
        "<=" => ConditionMode.LessEqual,
        "@" => ConditionMode.In,
        "!@" => ConditionMode.NotIn,
        ":" => ConditionMode.Between,
        "!:" => ConditionMode.NotBetween,
        "#" => ConditionMode.Invoke,
        _ => throw new FormatException(symbol),
    };

    private static Number ParseArgument(ParamType parameter, string piece)
    {
        if (EnumNameRegex().IsMatch(piece))
        {
            if (!ARGUMENT_ENUMS.TryGetValue(parameter, out Dictionary<string, long>? members))
                throw new FormatException(string.Format("Parameter:{0} has no enum type assigned. Exp:{1}", parameter, piece));
            if (!members.TryGetValue(piece, out long value))
                throw new FormatException(string.Format("{0} is not a member of the argument enumeration of {1}", piece, parameter));
            return new Number(value);
        }
        if (NumberRegex().IsMatch(piece))
            return Number.Parse(piece);
        throw new FormatException(string.Format("Parameter:{0} illegal format. Exp:{1}", parameter, piece));
    }

    private static Dictionary<ParamType, Dictionary<string, long>> BuildArgumentEnums()
    {
        var types = new (ParamType Parameter, Type Enum)[]
        {
            (ParamType.Area, typeof(Court.Area)),
            (ParamType.ShootArea, typeof(Court.Area)),
            (ParamType.TeamRole, typeof(TeamRole)),
            (ParamType.AODZone, typeof(AODZone)),
            (ParamType.AODZoneInBallOwner, typeof(AODZone)),
            (ParamType.AODZoneInOppo, typeof(AODZone)),
            (ParamType.SkillCommand, typeof(Command)),
            (ParamType.HasCommand, typeof(Command)),
            (ParamType.CommandValid, typeof(Command)),
            (ParamType.MatchState, typeof(MatchStateType)),
            (ParamType.SkillState, typeof(PlayerStateType)),
            (ParamType.PrimState0, typeof(PlayerStateType)),
            (ParamType.PrimState1, typeof(PlayerStateType)),
            (ParamType.CurrentState0, typeof(PlayerStateType)),
            (ParamType.NextState0, typeof(PlayerStateType)),
            (ParamType.SkillCancelType, typeof(SkillCancelType)),
            (ParamType.SkillCancelState, typeof(SkillCancelState)),
            (ParamType.SkillResult, typeof(SkillResult)),
            (ParamType.BallState, typeof(BallState)),
            (ParamType.ShootType, typeof(ShootType)),
            (ParamType.DisturbType, typeof(DisturbType)),
            (ParamType.PassType, typeof(PassType)),
            (ParamType.PassResult, typeof(PassResult)),
            (ParamType.LoseReason, typeof(LoseReason)),
            (ParamType.ReboundType, typeof(ReboundType)),
            (ParamType.ActionRestriction, typeof(ActionRestriction)),
        };
        var map = new Dictionary<ParamType, Dictionary<string, long>>();
        foreach (var (parameter, enumType) in types) map.Add(parameter, EnumMembers.ByName(enumType));
        return map;
    }
}
