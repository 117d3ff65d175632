/*
 * Builds the simulation parts a player or match asks for, either by constructing this subsystem's
 * own class or by passing the request on to a second provider. The player state machine comes from
 * that provider, while the action states it can run are offered separately as a table of factories
 * keyed by state type. The only instance state is the reference to the provider, and parts built
 * here are new on each call.
 */
namespace IM;

/// <summary>
/// The player components of the skill subsystem: pressure zones, skill selection, condition evaluation and the shot
/// timing meter. Every other component comes from <see cref="Others"/>.
/// </summary>
public sealed class SkillComponents : ISimulationComponents
{
    /// <summary>
    /// The action states this subsystem provides, for the player state machine to register. The pass, catch and
    /// interception states are not among them: the machine's table has no place for them.
    /// </summary>
    public static readonly IReadOnlyDictionary<PlayerStateType, PlayerStateFactory> ActionStates =
        new Dictionary<PlayerStateType, PlayerStateFactory>
        {
            [PlayerStateType.Shoot] = (machine, _, player) => new PlayerStateShoot(machine, player),
            [PlayerStateType.Screen] = (machine, _, player) => new PlayerStateScreen(machine, player),
            [PlayerStateType.Break] = (machine, _, player) => new PlayerStateBreak(machine, player),
            [PlayerStateType.DefendBreak] = (machine, _, player) => new PlayerStateDefBreak(machine, player),
            [PlayerStateType.BreakDown] = (machine, _, player) => new PlayerStateBreakDown(machine, player),
            [PlayerStateType.Defense] = (machine, _, player) => new PlayerStateDefense(machine, player),
            [PlayerStateType.DefRun] = (machine, _, player) => new PlayerStateDefRun(machine, player),
            [PlayerStateType.ChaseDef] = (machine, _, player) => new PlayerStateChaseDef(machine, player),
            [PlayerStateType.DefManual] = (machine, _, player) => new PlayerStateDefManual(machine, player),
            [PlayerStateType.Block] = (machine, _, player) => new PlayerStateBlock(machine, player),
            [PlayerStateType.Steal] = (machine, _, player) => new PlayerStateSteal(machine, player),
        };

    /// <summary>
    /// Null is replaced by NoSimulationComponents.Instance, so the forwarding methods can call
    /// Others without a null check.
    /// </summary>
    public SkillComponents(ISimulationComponents? others = null) => Others = others ?? NoSimulationComponents.Instance;

    public ISimulationComponents Others { get; }

    public IAod? CreateAod(Player player) => new AOD(player);
    /// <summary>
    /// The meter starts disabled: until its Enabled is set to true, Begin and Update return at once
    /// and Stop raises no event.
    /// </summary>
    public IShootStrength? CreateShootStrength(Player player) => new ShootStrength(player);

    /// <summary>
    /// The match's skill table must be loaded first: the constructor throws without it, without
    /// Basic rows or when a listed skill ID has no row. The super skill IDs add no rows; they only
    /// make GetSkill prefer candidates that carry them.
    /// </summary>
    public ISkillSystem? CreateSkillSystem(Player player, IReadOnlyList<int> skillIds, IReadOnlyList<int> superSkillIds) =>
        new SkillSystem(player, skillIds, superSkillIds);

    public IConditionValidator? CreateConditionValidator(Player player) => new ConditionValidator(player);

    /// <summary>
    /// SkillSystem takes extra commands and skills from the result only if it is a BuffManager;
    /// another implementation contributes none there.
    /// </summary>
    public IBuffManager? CreateBuffManager(Player player, Action<NumericType, Number> addNumeric, Logger logger) =>
        Others.CreateBuffManager(player, addNumeric, logger);

    public ISampleManager? CreateSampleManager(Player player) => Others.CreateSampleManager(player);
    public IAnimatorSim? CreateAnimator(Player player) => Others.CreateAnimator(player);
    public IPlayerStateMachine? CreateStateMachine(Player player, IAnimatorSim? animator) => Others.CreateStateMachine(player, animator);
    public IDribbleSim? CreateDribble(Player player) => Others.CreateDribble(player);
    public IOrientation? CreateOrientation(Player player) => Others.CreateOrientation(player);
    public ITriggerManager? CreateTriggerManager(Player player, IReadOnlyList<int> triggerIds) => Others.CreateTriggerManager(player, triggerIds);
    public IBoxOutHelper? CreateBoxOutHelper(Match match) => new BoxOutHelper(match);
    /// <summary>
    /// The match is not passed on, unlike for the box-out helper.
    /// </summary>
    public ICatchHelper? CreateCatchHelper(Match match) => new CatchHelper();
}
