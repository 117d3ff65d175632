/*
 * Turns a text filter into a value that tests simulation events by their players and enumeration
 * arguments. The static constructor registers event classes through AddType, which fills four
 * shared tables. Parse looks the class name up there, converts the arguments to integers and
 * builds a value holding that class's selectors, so the tests need no further lookup.
 * ValidateRelevant and ValidateParameter do not compare event classes; their selectors cast, so
 * callers must pass an event of the class in Type.
 */
using System.Globalization;

namespace IM;

/// <summary>
/// A filter over simulation events written in table text as "ClassName", "ClassName:First" or
/// "ClassName:First Second": the event class and up to two enumeration arguments. Match tips keep one per row.
/// </summary>
public readonly struct ParametricEvent
{
    /// <summary>An argument position that matches any value.</summary>
    public const int ANY = int.MaxValue;

    public static readonly Dictionary<string, Type> Types;
    public static readonly Dictionary<Type, Func<Event, (Player? First, Player? Second)>> RelevantSelectors;
    public static readonly Dictionary<Type, Func<Event, (int First, int Second)>> ParameterSelector;
    /// <summary>
    /// Parse reads the enumerations from here; a null Second means the class takes one argument.
    /// </summary>
    public static readonly Dictionary<Type, (Type First, Type? Second)> ParameterTypes;

    /// <summary>
    /// Null only in the default value, which Parse returns for an empty class name. The selectors
    /// are then null too, so check this before calling either Validate method.
    /// </summary>
    public readonly Type? Type;
    private readonly (int First, int Second) mArguments;
    private readonly Func<Event, (Player? First, Player? Second)>? mRelevantSelector;
    private readonly Func<Event, (int First, int Second)>? mParameterSelector;

    static ParametricEvent()
    {
        // The tables must exist before the first AddType call below. Ordinal comparison makes
        // class names in filter text case-sensitive.
        Types = new Dictionary<string, Type>(StringComparer.Ordinal);
        RelevantSelectors = new Dictionary<Type, Func<Event, (Player?, Player?)>>();
        ParameterSelector = new Dictionary<Type, Func<Event, (int, int)>>();
        ParameterTypes = new Dictionary<Type, (Type, Type?)>();

        AddType<ShootEvent, ShootType>(e => (e.ShootCtx.Shooter, e.ShootCtx.Disturber), e => e.ShootCtx.Type);
        AddType<DunkEvent, ShootType>(e => (e.ShootCtx.Shooter, e.ShootCtx.Disturber), e => e.ShootCtx.Type);
        // A loss without a loser concerns nobody; otherwise the target of the loser's current
        // skill counts as the second player.
        AddType<LoseEvent, LoseReason>(e => e.LoseCtx.Loser is { } loser ? (loser, loser.Skill.Target) : (null, null),
            e => e.LoseCtx.Reason);
        AddType<PlayerStateEnterEvent, PlayerStateType>(e => e.Player, e => StateOf(e.StateInfo));
        AddType<PlayerKeyEvent, PlayerStateType, KeyEventType>(e => e.Player, e => (StateOf(e.StateInfo), e.Event.Type));
    }

    private ParametricEvent(Type type, (int, int) arguments)
    {
        Type = type;
        mArguments = arguments;
        mRelevantSelector = RelevantSelectors[type];
        mParameterSelector = ParameterSelector[type];
    }

    // An untagged state has no player state; it then matches only an argument of None.
    private static PlayerStateType StateOf(StateInfo info) => HashMapper.GetPlayerState(info.TagHash) ?? PlayerStateType.None;

    /// <summary>
    /// The overloads bring every registration to one shape: a missing second player becomes null
    /// and a missing second parameter becomes ANY.
    /// </summary>
    public static void AddType<TEvent, TParam>(Func<TEvent, Player?> relevant, Func<TEvent, TParam> parameter)
        where TEvent : Event where TParam : struct, Enum =>
        Register<TEvent>(e => (relevant(e), null), e => (ToInt(parameter(e)), ANY), typeof(TParam), null);

    public static void AddType<TEvent, TParam>(Func<TEvent, (Player?, Player?)> relevant, Func<TEvent, TParam> parameter)
        where TEvent : Event where TParam : struct, Enum =>
        Register<TEvent>(relevant, e => (ToInt(parameter(e)), ANY), typeof(TParam), null);

    public static void AddType<TEvent, TParam1, TParam2>(Func<TEvent, Player?> relevant, Func<TEvent, (TParam1, TParam2)> parameters)
        where TEvent : Event where TParam1 : struct, Enum where TParam2 : struct, Enum =>
        Register<TEvent>(e => (relevant(e), null), e => ToInts(parameters(e)), typeof(TParam1), typeof(TParam2));

    public static void AddType<TEvent, TParam1, TParam2>(Func<TEvent, (Player?, Player?)> relevant,
        Func<TEvent, (TParam1, TParam2)> parameters)
        where TEvent : Event where TParam1 : struct, Enum where TParam2 : struct, Enum =>
        Register<TEvent>(relevant, e => ToInts(parameters(e)), typeof(TParam1), typeof(TParam2));

    private static void Register<TEvent>(Func<TEvent, (Player?, Player?)> relevant, Func<TEvent, (int, int)> parameters,
        Type first, Type? second) where TEvent : Event
    {
        Type type = typeof(TEvent);
        // The key is the class name without its namespace. Add throws on a repeated name, so a
        // class can be registered only once and two classes of the same name cannot coexist.
        Types.Add(type.Name, type);
        // The tables hold delegates over the base Event, so the typed selector is wrapped in a
        // cast that throws for an event of another class.
        RelevantSelectors.Add(type, e => relevant((TEvent)e));
        ParameterSelector.Add(type, e => parameters((TEvent)e));
        ParameterTypes.Add(type, (first, second));
    }

    private static int ToInt<T>(T value) where T : struct, Enum => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    private static (int, int) ToInts<T1, T2>((T1 First, T2 Second) values) where T1 : struct, Enum where T2 : struct, Enum =>
        (ToInt(values.First), ToInt(values.Second));

    public static ParametricEvent Parse(string exp)
    {
        ArgumentNullException.ThrowIfNull(exp);
        // Only the first two pieces are read. "LoseEvent:PassFail" gives the arguments (PassFail,
        // ANY), while "LoseEvent" alone leaves both at ANY and matches every loss.
        string[] pieces = exp.Split(':');
        string evtName = pieces[0];
        if (evtName.Length == 0)
            return default;
        if (!Types.TryGetValue(evtName, out Type? type))
            throw new FormatException("Unsupported MatchTipEvent:" + evtName);
        (int First, int Second) arguments = (ANY, ANY);
        if (pieces.Length > 1)
        {
            if (!ParameterTypes.TryGetValue(type, out (Type First, Type? Second) types))
                throw new FormatException("MatchTipEvent:" + evtName + " has no parameter.");
            // Nothing is trimmed: "LoseEvent:" yields one empty text and two adjacent spaces yield
            // an empty second one, and ParseArgument rejects both.
            string[] texts = pieces[1].Split(' ');
            arguments.First = ParseArgument(evtName, texts, types.First, 1);
            // For a class with one parameter types.Second is null, so a second text throws here
            // instead of being ignored.
            if (texts.Length >= 2)
                arguments.Second = ParseArgument(evtName, texts, types.Second, 2);
            // Checked after the first two arguments are parsed, so an error in either of those is
            // reported first.
            if (texts.Length > 2)
                throw new FormatException(NoParameter(evtName, texts.Length));
        }
        return new ParametricEvent(type, arguments);
    }

    private static int ParseArgument(string evtName, string[] texts, Type? type, int index)
    {
        if (type == null)
            throw new FormatException(NoParameter(evtName, index));
        string text = texts[index - 1];
        if (text.Length > 0)
        {
            // Enum.Parse alone would also accept undefined numbers and comma-separated lists; the
            // name check admits just one exact, case-sensitive member name.
            if (Array.IndexOf(Enum.GetNames(type), text) >= 0)
                return Convert.ToInt32(Enum.Parse(type, text), CultureInfo.InvariantCulture);
            // A decimal value counts only when it names a member.
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
            {
                // Comparing as long avoids narrowing the text's value before it is known to equal
                // a member; an undefined number falls through to the exception.
                foreach (object member in Enum.GetValues(type))
                {
                    if (Convert.ToInt64(member, CultureInfo.InvariantCulture) == value)
                        return (int)value;
                }
            }
        }
        throw new FormatException(string.Format(CultureInfo.InvariantCulture, "MatchTipEvent:{0} parameter {1} is invalid.", evtName, index));
    }

    private static string NoParameter(string evtName, int index) =>
        string.Format(CultureInfo.InvariantCulture, "MatchTipEvent:{0} has no {1} parameter.", evtName, index);

    /// <summary>Whether the event concerns the player (as either of its class's two relevant players).</summary>
    public bool ValidateRelevant(Event evt, Player player)
    {
        (Player? first, Player? second) = mRelevantSelector!(evt);
        // Players are compared by identity, so an equal but separate object does not match.
        return ReferenceEquals(player, first) || ReferenceEquals(player, second);
    }

    /// <summary>Whether the event's values meet the parsed arguments; <see cref="ANY"/> matches every value.</summary>
    public bool ValidateParameter(Event evt)
    {
        (int first, int second) = mParameterSelector!(evt);
        // Both positions must agree, each being skipped when it is ANY. A parsed (PassFail, ANY)
        // rejects a loss with another reason here and accepts PassFail below without looking at
        // the second value.
        if (mArguments.First != ANY && mArguments.First != first)
            return false;
        return mArguments.Second == ANY || mArguments.Second == second;
    }
}
