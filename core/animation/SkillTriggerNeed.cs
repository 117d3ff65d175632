using System.Globalization;
using IM.Config;

namespace IM;

/// <summary>
/// An animator trigger that code takes from a skill row by its place in the row's <c>Triggers</c> list: every
/// <see cref="SkillData"/> row that the need <see cref="AppliesTo"/> lists at least <see cref="Index"/> + 1 triggers.
/// Each such read goes through a need declared in a static field beside it, and the content check reads every need
/// the loaded assemblies declare (<see cref="Declared"/>), so a row too short for a new read is refused before any
/// match is built, not at the moment the state sets the trigger.
/// </summary>
public sealed class SkillTriggerNeed
{
    private readonly Func<SkillData, bool> mApplies;

    private SkillTriggerNeed(int index, PlayerStateType[] states, Command command, Func<SkillData, bool> applies, string rows, string use)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentException.ThrowIfNullOrEmpty(use);
        Index = index;
        States = states;
        Command = command;
        mApplies = applies;
        Rows = rows;
        Use = use;
    }

    /// <summary>The trigger at <paramref name="index"/> of every skill that runs in one of the states.</summary>
    public static SkillTriggerNeed InStates(int index, string use, params PlayerStateType[] states)
    {
        if (states == null || states.Length == 0)
            throw new ArgumentException("A trigger need names the states whose skills it reads.", nameof(states));
        return new SkillTriggerNeed(index, states, Command.None, row => row.PlayerStates.Any(states.Contains),
            "every skill of state " + string.Join(" or ", states), use);
    }

    /// <summary>The trigger at <paramref name="index"/> of every skill row.</summary>
    public static SkillTriggerNeed OfEverySkill(int index, string use) => new(index, [], Command.None, _ => true, "every skill", use);

    /// <summary>The trigger at <paramref name="index"/> of every skill that an input of the command selects.</summary>
    public static SkillTriggerNeed ForCommand(int index, Command command, string use) =>
        new(index, [], command, row => row.Inputs.Any(input => input.Cmd == command), "every skill of command " + command, use);

    public int Index { get; }

    /// <summary>The states whose skills the need reads; empty when it reads the skills of a command or every skill.</summary>
    public IReadOnlyList<PlayerStateType> States { get; }

    /// <summary>The command whose skills the need reads; <see cref="Command.None"/> when it reads those of states or every skill.</summary>
    public Command Command { get; }

    /// <summary>Which rows the need reads, as the refusal tells it.</summary>
    public string Rows { get; }

    /// <summary>What the code does with the trigger, as the refusal tells it.</summary>
    public string Use { get; }

    public bool AppliesTo(SkillData row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return mApplies(row);
    }

    /// <summary>The trigger; the check has made sure each row the need applies to holds it.</summary>
    public int Of(SkillData row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return row.Triggers[Index];
    }

    /// <summary>The row's triggers, for code that reads no place it has not counted (a search, a loop, a length).</summary>
    public static IReadOnlyList<NameHash> All(SkillData row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return row.Triggers;
    }

    /// <summary>The trigger a key event names by its place in the list, which the check has bounded for the
    /// skills of the states that play the event's clip.</summary>
    public static int At(SkillData row, int index)
    {
        ArgumentNullException.ThrowIfNull(row);
        if ((uint)index >= (uint)row.Triggers.Count)
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "Skill {0} has no trigger {1}: it lists {2}", row.ID, index, row.Triggers.Count));
        return row.Triggers[index];
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "trigger {0} of {1}: {2}", Index, Rows, Use);

    /// <summary>Every need held by a static field of core or of a loaded assembly that references it.</summary>
    public static IReadOnlyList<SkillTriggerNeed> Declared() => DeclaredFields<SkillTriggerNeed>.Values();
}
