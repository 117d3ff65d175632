using IM.Config;

namespace IM;

/// <summary>
/// The event that fires a match trigger: "Type" or "Type:arg arg ...". Arguments are numbers or, for some
/// types, member names of the enumeration those types' events carry ("StateEnter:Shoot", "Goal:Dunk").
/// </summary>
public readonly struct EventTrigger
{
    private static readonly Dictionary<TriggerEventType, Dictionary<string, long>> ARGUMENT_ENUMS = BuildArgumentEnums();

    public EventTrigger(TriggerEventType type, Number[]? arguments)
    {
        Type = type;
        Arguments = arguments;
    }

    public TriggerEventType Type { get; }

    /// <summary>Null when the text has no argument part.</summary>
    public Number[]? Arguments { get; }

    public static EventTrigger Parse(string exp)
    {
        string[] parts = exp.Split(':');
        TriggerEventType type = parts[0].Length > 0 ? TextTable.ParseEnum<TriggerEventType>(parts[0]) : TriggerEventType.None;
        if (parts.Length < 2) return new EventTrigger(type, null);

        // Split at single blanks: a doubled blank leaves an empty token, which fails.
        string[] tokens = parts[1].Split(' ');
        var arguments = new Number[tokens.Length];
        ARGUMENT_ENUMS.TryGetValue(type, out Dictionary<string, long>? members);
        for (int i = 0; i < tokens.Length; i++)
        {
            string token = tokens[i];
            if (Number.TryParse(token, out Number number))
            {
                arguments[i] = number;
            }
            else if (members != null)
            {
                if (!members.TryGetValue(token, out long value))
                    throw new FormatException(string.Format("Illegal EventTrigger:{0} {1} is not a member of the argument enumeration", exp, token));
                arguments[i] = new Number(value);
            }
            else
            {
                throw new FormatException(string.Format("Illegal EventTrigger:{0} {1}", exp, token));
            }
        }
        return new EventTrigger(type, arguments);
    }

    private static Dictionary<TriggerEventType, Dictionary<string, long>> BuildArgumentEnums()
    {
        Dictionary<string, long> states = EnumMembers.ByName(typeof(PlayerStateType));
        Dictionary<string, long> shots = EnumMembers.ByName(typeof(ShootType));
        return new Dictionary<TriggerEventType, Dictionary<string, long>>
        {
            { TriggerEventType.StateEnter, states },
            { TriggerEventType.StateExit, states },
            { TriggerEventType.StateSuccess, states },
            { TriggerEventType.StateFailed, states },
            { TriggerEventType.BreakSpasticity, states },
            { TriggerEventType.Goal, shots },
            { TriggerEventType.NoGoal, shots },
            { TriggerEventType.Command, EnumMembers.ByName(typeof(Command)) },
        };
    }
}
