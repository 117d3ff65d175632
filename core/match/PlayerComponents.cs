namespace IM;

// The player's components from the animation and skill subsystems, and the trigger and buff managers, as the
// player, the match and its states use them. A match is built with an ISimulationComponents that creates them;
// a component it does not provide is absent, and what the player would have done with it is skipped.

/// <summary>The player's animator simulation.</summary>
public interface IAnimatorSim
{
    void Initialize();
    void Update(Number deltaTime);
    void SetBool(int nameHash, bool value);
    void SetInt(int nameHash, int value);
    void SetFloat(int nameHash, Number value);
    Number GetFloat(int nameHash);
    void OnDestroy();
}

/// <summary>The player state machine that follows the animator.</summary>
public interface IPlayerStateMachine
{
    IObservable<Event> Subject { get; }

    /// <summary>The cast skill that has not entered its state yet; empty when none.</summary>
    Skill PendingSkill { get; }

    /// <summary>The skill of the running skill state; empty when none runs.</summary>
    Skill RunningSkill { get; }

    /// <summary>A skill waiting for a delayed interruption window; empty when none.</summary>
    Skill CachedIntSkill { get; }

    bool HasSkillState { get; }

    /// <summary>The first state of the pending skill, else the running skill state's type, else None.</summary>
    PlayerStateType SkillStateType { get; }

    PlayerStateType PrimaryStateType(int layer);

    void Update();
    void CastSkill(Skill skill);
    void CancelSkill();
    void CloseInterruption();

    /// <summary>Raises the player's movement reset.</summary>
    void OnPlayerPosChange(Player player);
}

/// <summary>Skill selection. Every <see cref="GetSkill"/> draws exactly one value from the match's generator.</summary>
public interface ISkillSystem
{
    Skill GetSkill(ClientInput input, bool checkInterruptions);

    /// <summary>The skill of a passive command; none without a row for it. Draws nothing.</summary>
    Skill GetPassiveSkill(Dir dir, Command command) => default;

    /// <summary>The skill's conditions hold for its states' targets; the skill is a copy. Without conditions to test, it holds.</summary>
    bool MatchCondition(Skill skill) => true;

    bool ContainsCommand(Command cmd);
    bool HasSecondary(Command cmd);
}

public interface IDribbleSim
{
    MountPoint MountPoint { get; }
    void LateUpdate();
    void OnDestroy();
}

/// <summary>Defensive pressure zones of an attacker.</summary>
public interface IAod
{
    AODZone MaxZone { get; }

    /// <summary>The zone in which each player stands, by player index.</summary>
    IReadOnlyList<AODZone> Zones { get; }
    void Update(Number deltaTime);
}

/// <summary>The shot timing meter.</summary>
public interface IShootStrength
{
    bool Enabled { get; set; }
    bool Running { get; }
    void Stop();
}

public interface IOrientation
{
    Vector3 TargetDir { get; }
}

/// <summary>The sampled-clip manager, with the player as its environment.</summary>
public interface ISampleManager
{
}

public interface IConditionValidator
{
    /// <summary>Every condition of the list holds for the player.</summary>
    bool Validate(IReadOnlyList<Condition> conditions);

    void OnDestroy();
}

public interface ITriggerManager
{
    IObservable<Event> Subject { get; }

    /// <summary>Subscribes to every player, player state machine and ball; the match calls it when it begins.</summary>
    void Initialize();

    void Update(Number deltaTime);
}

public enum NumericType
{
    Stamina = 0,
    Energy = 1,
}

public interface IBuffManager
{
    IObservable<Event> Subject { get; }

    /// <summary>The active buffs' addition to one attribute of the player.</summary>
    Number GetAddAttr(Player player, int attrType);

    void Add(int buffID);

    /// <summary>The trigger ids the active buffs grant, buff by buff.</summary>
    IEnumerable<int> GetTriggers();

    void Update(Number deltaTime, bool matchTimePaused);
    void ChanceBallChange(Player player, bool isActive);
    void DoubleBuffChange(Player player, bool isActive);
    void DoubleBuffUpdate(Number timeLeft, Number timeDur, Number doubleTime, bool isActive, Player player);
}

/// <summary>Resolves the step's box-out contests.</summary>
public interface IBoxOutHelper
{
    void Update();
}

/// <summary>Builds the components that other subsystems provide; each method may return null for an absent component.</summary>
public interface ISimulationComponents
{
    IBuffManager? CreateBuffManager(Player player, Action<NumericType, Number> addNumeric, Logger logger);
    ISampleManager? CreateSampleManager(Player player);
    IAod? CreateAod(Player player);
    IAnimatorSim? CreateAnimator(Player player);
    IPlayerStateMachine? CreateStateMachine(Player player, IAnimatorSim? animator);
    IDribbleSim? CreateDribble(Player player);
    IShootStrength? CreateShootStrength(Player player);
    ISkillSystem? CreateSkillSystem(Player player, IReadOnlyList<int> skillIds, IReadOnlyList<int> superSkillIds);
    IOrientation? CreateOrientation(Player player);
    IConditionValidator? CreateConditionValidator(Player player);
    ITriggerManager? CreateTriggerManager(Player player, IReadOnlyList<int> triggerIds);
    IBoxOutHelper? CreateBoxOutHelper(Match match);

    /// <summary>Without one, a pass flies to the aim point it was thrown at.</summary>
    ICatchHelper? CreateCatchHelper(Match match) => null;
}

/// <summary>A match with its own buffs and triggers and none of the other subsystems' components.</summary>
public sealed class NoSimulationComponents : ISimulationComponents
{
    public static readonly NoSimulationComponents Instance = new();

    public IBuffManager? CreateBuffManager(Player player, Action<NumericType, Number> addNumeric, Logger logger) =>
        new BuffManager(addNumeric, logger, player.Match.Tables);
    public ISampleManager? CreateSampleManager(Player player) => null;
    public IAod? CreateAod(Player player) => null;
    public IAnimatorSim? CreateAnimator(Player player) => null;
    public IPlayerStateMachine? CreateStateMachine(Player player, IAnimatorSim? animator) => null;
    public IDribbleSim? CreateDribble(Player player) => null;
    public IShootStrength? CreateShootStrength(Player player) => null;
    public ISkillSystem? CreateSkillSystem(Player player, IReadOnlyList<int> skillIds, IReadOnlyList<int> superSkillIds) => null;
    public IOrientation? CreateOrientation(Player player) => null;
    public IConditionValidator? CreateConditionValidator(Player player) => null;
    public ITriggerManager? CreateTriggerManager(Player player, IReadOnlyList<int> triggerIds) => new TriggerManager(player, triggerIds);
    public IBoxOutHelper? CreateBoxOutHelper(Match match) => null;
}
