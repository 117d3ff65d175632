namespace IM;

/// <summary>
/// A skill's conditions, one group per player state of the skill: group i is tested against the target of
/// the i-th state, and every condition of a group must hold.
/// </summary>
public sealed class SkillConditions : List<List<Condition>>
{
    /// <summary>Groups separated by "/", conditions by "|"; empty pieces are dropped and do not count as groups.</summary>
    public static SkillConditions Parse(string text)
    {
        var conditions = new SkillConditions();
        foreach (string group in text.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var list = new List<Condition>();
            foreach (string piece in group.Split('|', StringSplitOptions.RemoveEmptyEntries))
                list.Add(Condition.Parse(piece));
            conditions.Add(list);
        }
        return conditions;
    }
}
