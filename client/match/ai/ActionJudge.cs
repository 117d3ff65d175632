using Client.App;
using IM;
using IM.Config;
using Platform;
using Platform.BT;

namespace Client.Match.AI;

/// <summary>
/// Turns a player's sampled conditions into weights of its actions, from its row of "AIActionWeight", and draws one
/// action in proportion to them; separately draws an interruption input among the skills that may interrupt the
/// current move. Every draw comes from the general generator; a choice reaches the match only as inputs.
/// </summary>
public sealed class ActionJudge
{
    private static readonly SkillInput _noneInput = new(Dir.None, Command.None);

    private readonly Player _player;
    private readonly ConditionObserver _conditionObserver;
    private readonly IReadOnlyDictionary<ActionType, ActionWeight> _weightCalculator;
    private readonly List<ActionType> _actions = [];
    private readonly Dictionary<ActionType, float> _actionBasicWeightRefs = [];
    private readonly Dictionary<ActionType, float> _actionWeightRefs = [];
    private readonly Dictionary<ActionType, WeightParams> _actionWeightParams = [];
    private readonly List<int> _interruptIDList = new(5);
    private readonly Dictionary<int, HashSet<SkillInput>> _interruptSkillRefs = [];
    private readonly List<SkillInput> _interruptOrder = [];
    private readonly Dictionary<SkillInput, int> _interruptWeights = [];

    public ActionJudge(Player player, ConditionObserver observer)
        : this(player, observer, LookUp(player))
    {
    }

    internal ActionJudge(Player player, ConditionObserver observer, IReadOnlyDictionary<ActionType, ActionWeight>? table)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(observer);
        _player = player;
        _conditionObserver = observer;
        _weightCalculator = table ?? new Dictionary<ActionType, ActionWeight>();
        foreach (ActionType action in Enum.GetValues<ActionType>())
        {
            if (!_weightCalculator.TryGetValue(action, out ActionWeight? weight))
                continue;
            _actions.Add(action);
            _actionBasicWeightRefs[action] = weight.WeightBasic;
            _actionWeightParams[action] = WeightParams.For(weight);
        }
        InitInterruptRefs();
    }

    /// <summary>The last drawn action; Shoot until a draw reaches one.</summary>
    public ActionType TargetAction { get; set; } = ActionType.Shoot;

    /// <summary>The last drawn interruption input; (None, None) for none.</summary>
    public SkillInput InterruptInput { get; set; } = _noneInput;

    public static SkillInput NoneInput => _noneInput;

    /// <summary>The weights of the last judgement.</summary>
    public IReadOnlyDictionary<ActionType, float> ActionWeights => _actionWeightRefs;

    /// <summary>The interruption ids open at the moment.</summary>
    public IReadOnlyList<int> InterruptionIDs => _interruptIDList;

    /// <summary>The offered interruption inputs with their weights, in the order first offered.</summary>
    public IEnumerable<(SkillInput Input, int Weight)> InterruptionWeights =>
        _interruptOrder.Select(input => (input, _interruptWeights[input]));

    /// <summary>The general generator all of its draws come from; never the match's.</summary>
    internal GeneralRandom Random { get; set; } = AiRandom.Shared;

    /// <summary>For each interruption id, the inputs of the player's skills that carry it.</summary>
    public void InitInterruptRefs()
    {
        _interruptSkillRefs.Clear();
        if (_player.SkillSystem is SkillSystem skills)
            InitInterruptRefs(skills.AllSkills.Select(row => ((IReadOnlyList<Number>?)row.Interruptions, row.Inputs)));
    }

    internal void InitInterruptRefs(IEnumerable<(IReadOnlyList<Number>? Interruptions, IReadOnlyList<SkillInput> Inputs)> rows)
    {
        _interruptSkillRefs.Clear();
        foreach ((IReadOnlyList<Number>? interruptions, IReadOnlyList<SkillInput> rowInputs) in rows)
        {
            if (interruptions is not { Count: > 0 } ids)
                continue;
            foreach (Number id in ids)
            {
                int key = (int)id;
                if (!_interruptSkillRefs.TryGetValue(key, out HashSet<SkillInput>? inputs))
                    _interruptSkillRefs[key] = inputs = [];
                foreach (SkillInput input in rowInputs)
                    inputs.Add(input);
            }
        }
    }

    /// <summary>Weighs every action from the observer's current values (not resampled) and draws <see cref="TargetAction"/>.</summary>
    public void JudgeAction()
    {
        float total = 0f;
        foreach (ActionType action in _actions)
        {
            WeightParams @params = _actionWeightParams[action];
            // A condition the observer does not hold keeps the initial value the params were made with.
            foreach (AICondition condition in @params.BoolConditions)
                if (_conditionObserver.TryGetBoolCondition(condition, out bool value))
                    @params.BoolParams[condition] = value;
            foreach (AICondition condition in @params.FloatConditions)
                if (_conditionObserver.TryGetFloatCondition(condition, out float value))
                    @params.FloatParams[condition] = value;
            float weight = _weightCalculator[action].CalculateWeight(_actionBasicWeightRefs[action], @params);
            _actionWeightRefs[action] = weight;
            total += weight;
        }
        CalculateTargetAction(total);
    }

    /// <summary>Draws in [0, total]; the first action whose running sum exceeds the draw wins, else the last one stays.</summary>
    public void CalculateTargetAction(float totalWeight)
    {
        float r = Random.Range(0f, totalWeight);
        float sum = 0f;
        foreach (ActionType action in _actions)
        {
            if (!_actionWeightRefs.TryGetValue(action, out float weight) || weight == 0f)
                continue;
            sum += weight;
            if (r < sum)
            {
                TargetAction = action;
                return;
            }
        }
    }

    /// <summary>Opens a new interruption window: the ids given, no offers yet.</summary>
    public void SetInterruptionIDs(Number[]? idList)
    {
        _interruptIDList.Clear();
        _interruptOrder.Clear();
        _interruptWeights.Clear();
        if (idList == null)
            return;
        foreach (Number id in idList)
            _interruptIDList.Add((int)id);
    }

    /// <summary>Offers an input with a weight when a skill carrying one of the open ids has it; a new offer goes last.</summary>
    public void AddInterruptionWeight(SkillInput input, int weight)
    {
        foreach (int id in _interruptIDList)
        {
            if (!_interruptSkillRefs.TryGetValue(id, out HashSet<SkillInput>? inputs) || !inputs.Contains(input))
                continue;
            if (!_interruptWeights.ContainsKey(input))
                _interruptOrder.Add(input);
            _interruptWeights[input] = weight;
        }
    }

    /// <summary>Draws <see cref="InterruptInput"/> among the offers, with <paramref name="emptyWeight"/> for none.</summary>
    public void JudgeInterruption(int emptyWeight)
    {
        if (_interruptOrder.Count == 0)
        {
            InterruptInput = _noneInput;
            return;
        }
        int total = emptyWeight;
        foreach (SkillInput input in _interruptOrder)
            total += _interruptWeights[input];
        int c = (int)(Random.Value * total);
        if (c < emptyWeight)
        {
            InterruptInput = _noneInput;
            return;
        }
        int sum = emptyWeight;
        foreach (SkillInput input in _interruptOrder)
        {
            sum += _interruptWeights[input];
            if (sum > c)
            {
                InterruptInput = input;
                return;
            }
        }
    }

    private static IReadOnlyDictionary<ActionType, ActionWeight>? LookUp(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        AIActionWeightConfig? config = ConfigManager.Instance.GetConfig<AIActionWeightConfig>();
        IReadOnlyDictionary<ActionType, ActionWeight>? table = config?.Get(player.AIActionID);
        if (table == null)
            Logs.AI.Error("No action weights for AI id:{0} of {1}", player.AIActionID, player);
        return table;
    }
}

/// <summary>The tree variable holding an action.</summary>
public sealed class SharedActionType : SharedVariable<ActionType>
{
    public static implicit operator SharedActionType(ActionType value) => new() { Value = value };
}

/// <summary>Success when the AI component's judge last chose the given action.</summary>
public sealed class ActionCompare : ConditionalTask
{
    public SharedActionType ActionType = new();

    private AIComponent? _ai;

    public override void OnStart()
    {
        base.OnStart();
        _ai ??= GameObject.GetComponent<AIComponent>();
    }

    public override TaskResult OnUpdate() =>
        _ai?.ActionJudge != null && _ai.ActionJudge.TargetAction == ActionType.Value ? TaskResult.Success : TaskResult.Failure;
}
