using IM.Config;

namespace IM;

/// <summary>Builds a match over a configuration manager's tables, as the client and the headless runner both do.</summary>
public static class MatchFactory
{
    /// <summary>The match with the animation and skill components; tables that are not loaded refuse it.</summary>
    public static Match Create(ConfigManager manager, int turnRate, MatchType type, int seed, List<MatchPlayerInfo> sideA,
        List<MatchPlayerInfo> sideB, Number matchTime, Number rimBoardTime, uint ground)
    {
        ArgumentNullException.ThrowIfNull(manager);
        // Tables first: their refusal names the table before the components are asked for theirs.
        MatchTables tables = MatchTables.FromConfigManager(manager);
        AnimationComponents components = AnimationComponents.FromConfigManager(manager, new SkillComponents(), SkillComponents.ActionStates);
        components.CheckContent(tables, sideA.Concat(sideB));
        return new Match(turnRate, type, seed, sideA, sideB, matchTime, rimBoardTime, ground, tables, components);
    }
}
