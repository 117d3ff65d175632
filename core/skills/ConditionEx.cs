/*
 * Looks up a condition by its parameter and returns one of its arguments. The SkillConditions
 * overloads search through FindLast, the list overload scans by itself, and a match goes to
 * ArgumentAt, which settles the index. When nothing matches, TryGetArgument returns false, while
 * GetArgument throws with the searched conditions listed in the message.
 */
using System.Text;

namespace IM;

/// <summary>
/// Reads a condition's arguments back, for states that take their tuning from the skill's own conditions.
/// The condition used is the last one of the parameter; an index past its arguments gives the last argument.
/// </summary>
public static class ConditionEx
{
    public static bool TryGetArgument(SkillConditions conditions, ParamType paramType, int index, out Number value)
    {
        Condition? condition = FindLast(conditions, paramType);
        if (condition == null)
        {
            // Zero can also be a real argument, so callers must go by the returned flag, not by
            // the value.
            value = Number.Zero;
            return false;
        }
        value = ArgumentAt(condition, index);
        return true;
    }

    public static Number GetArgument(SkillConditions conditions, ParamType paramType, int index)
    {
        Condition? condition = FindLast(conditions, paramType);
        if (condition == null)
        {
            var message = new StringBuilder();
            message.AppendFormat("Can't find condition {0} in conditions:\n", paramType);
            foreach (List<Condition> group in conditions)
                foreach (Condition c in group)
                    message.Append(c.ToString()).Append('\n');
            throw new InvalidOperationException(message.ToString());
        }
        return ArgumentAt(condition, index);
    }

    public static Number GetArgument(IReadOnlyList<Condition> conditions, ParamType paramType, int index)
    {
        Condition? condition = null;
        foreach (Condition c in conditions)
            if (c.Parameter == paramType) condition = c;
        if (condition == null)
        {
            var texts = new string[conditions.Count];
            for (int i = 0; i < texts.Length; i++) texts[i] = conditions[i].ToString();
            throw new InvalidOperationException(
                string.Format("Can't find condition {0} in conditions:\n{1}", paramType, string.Join("\n", texts)));
        }
        return ArgumentAt(condition, index);
    }

    private static Condition? FindLast(SkillConditions conditions, ParamType paramType)
    {
        Condition? found = null;
        // The scan has no early exit, so a later match replaces an earlier one across groups too:
        // with matches in groups 0 and 2, the one in group 2 is returned.
        foreach (List<Condition> group in conditions)
            foreach (Condition c in group)
                if (c.Parameter == paramType) found = c;
        return found;
    }

    private static Number ArgumentAt(Condition condition, int index)
    {
        IReadOnlyList<Number> arguments = condition.Arguments;
        // A negative index throws, while one past the end is clamped: with 2 arguments, index 5
        // reads argument 1. The condition must have at least one argument, since the clamp gives
        // -1 for none.
        if (index < 0)
            throw new ArgumentException(string.Format("Condition {0} has less than {1} arguments.", condition, index));
        return arguments[index < arguments.Count ? index : arguments.Count - 1];
    }
}
