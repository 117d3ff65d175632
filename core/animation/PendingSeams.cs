using IM.Config;

namespace IM;

/// <summary>
/// Stand-ins for members the command, ball-flight and skill layers will provide. They are extension methods with
/// the signatures those members will have, so the members themselves take precedence the moment they exist and
/// these go unused; delete this file then.
/// </summary>
internal static class PendingSeams
{
    /// <summary>
    /// Whether the player may cast the command: direction commands always, swap commands with a team mate, never
    /// BigBang or a show command, otherwise when the skill system offers it, the restrictions allow it (when asked)
    /// and the command has a condition block. The block's conditions are left to the command layer.
    /// </summary>
    internal static bool IsCommandValid(this Player player, Command cmd, bool restrictAction)
    {
        if (cmd.Dir() != Dir.None) return true;
        if (cmd.IsSwapOppo()) return player.Team.Count > 1;
        if (cmd.IsShow() || cmd == Command.BigBang) return false;
        if (player.SkillSystem == null || !player.SkillSystem.ContainsCommand(cmd)) return false;
        if (restrictAction && !player.ActionRestriction.IsCommandValid(cmd)) return false;
        CommandConditionConfig? table = player.Match.CommandConditionConfig;
        return table?.GetConditions(cmd) != null;
    }

    /// <summary>Records nothing: no step reads a passive command; the validity check is kept.</summary>
    internal static void CastPassiveCommand(this Player player, Dir dir, Command command, InterruptMode intMode, Player? target)
    {
        _ = player.IsCommandValid(command, intMode != InterruptMode.Force);
    }

    /// <summary>The ball's current position until its flight can be predicted.</summary>
    internal static Vector3 PrecalcPosition(this Ball ball, Number time) => ball.Position;

    /// <summary>Until the skill layer matches a skill's conditions, a skill's own conditions count as met.</summary>
    internal static bool MatchCondition(this ISkillSystem skillSystem, Skill skill) => true;
}
