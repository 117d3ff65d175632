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
    private static readonly SkillInput NONE_INPUT = new(Dir.None, Command.None);

    private readonly Player mPlayer;
    private readonly ConditionObserver mConditionObserver;
    private readonly IReadOnlyDictionary<ActionType, ActionWeight> mWeightCalculator;
    private readonly List<ActionType> mActions = [];
    private readonly Dictionary<ActionType, float> mActionBasicWeightRefs = [];
    private readonly Dictionary<ActionType, float> mActionWeightRefs = [];
    private readonly Dictionary<ActionType, WeightParams> mActionWeightParams = [];
    private readonly List<int> mInterruptIDList = new(5);
    private readonly Dictionary<int, HashSet<SkillInput>> mInterruptSkillRefs = [];
    private readonly List<SkillInput> mInterruptOrder = [];
    private readonly Dictionary<SkillInput, int> mInterruptWeights = [];

    public ActionJudge(Player player, ConditionObserver observer)
        : this(player, observer, LookUp(player))
    {
    }

    internal ActionJudge(Player player, ConditionObserver observer, IReadOnlyDictionary<ActionType, ActionWeight>? table)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(observer);
        mPlayer = player;
        mConditionObserver = observer;
        mWeightCalculator = table ?? new Dictionary<ActionType, ActionWeight>();
        foreach (ActionType action in Enum.GetValues<ActionType>())
        {
            if (!mWeightCalculator.TryGetValue(action, out ActionWeight? weight))
                continue;
            mActions.Add(action);
            mActionBasicWeightRefs[action] = weight.WeightBasic;
            mActionWeightParams[action] = WeightParams.For(weight);
        }
        InitInterruptRefs();
    }

    /// <summary>The last drawn action; Shoot until a draw reaches one.</summary>
    public ActionType TargetAction { get; set; } = ActionType.Shoot;

    /// <summary>The last drawn interruption input; (None, None) for none.</summary>
    public SkillInput InterruptInput { get; set; } = NONE_INPUT;

    public static SkillInput NoneInput => NONE_INPUT;

    /// <summary>The weights of the last judgement.</summary>
    public IReadOnlyDictionary<ActionType, float> ActionWeights => mActionWeightRefs;

    /// <summary>The interruption ids open at the moment.</summary>
    public IReadOnlyList<int> InterruptionIDs => mInterruptIDList;

    /// <summary>The offered interruption inputs with their weights, in the order first offered.</summary>
    public IEnumerable<(SkillInput Input, int Weight)> InterruptionWeights =>
        mInterruptOrder.Select(input => (input, mInterruptWeights[input]));

    /// <summary>The general generator all of its draws come from; never the match's.</summary>
    internal GeneralRandom Random { get; set; } = AiRandom.Shared;

    /// <summary>For each interruption id, the inputs of the player's skills that carry it.</summary>
    public void InitInterruptRefs()
    {
        mInterruptSkillRefs.Clear();
        if (mPlayer.SkillSystem is SkillSystem skills)
            InitInterruptRefs(skills.AllSkills.Select(row => ((IReadOnlyList<Number>?)row.Interruptions, row.Inputs)));
    }

    internal void InitInterruptRefs(IEnumerable<(IReadOnlyList<Number>? Interruptions, IReadOnlyList<SkillInput> Inputs)> rows)
    {
        mInterruptSkillRefs.Clear();
        foreach ((IReadOnlyList<Number>? interruptions, IReadOnlyList<SkillInput> rowInputs) in rows)
        {
            if (interruptions is not { Count: > 0 } ids)
                continue;
            foreach (Number id in ids)
            {
                int key = (int)id;
                if (!mInterruptSkillRefs.TryGetValue(key, out HashSet<SkillInput>? inputs))
                    mInterruptSkillRefs[key] = inputs = [];
                foreach (SkillInput input in rowInputs)
                    inputs.Add(input);
            }
        }
    }

    /// <summary>Weighs every action from the observer's current values (not resampled) and draws <see cref="TargetAction"/>.</summary>
    public void JudgeAction()
    {
        float total = 0f;
        foreach (ActionType action in mActions)
        {
            WeightParams @params = mActionWeightParams[action];
            // A condition the observer does not hold keeps the initial value the params were made with.
            foreach (AICondition condition in @params.BoolConditions)
                if (mConditionObserver.TryGetBoolCondition(condition, out bool value))
                    @params.BoolParams[condition] = value;
            foreach (AICondition condition in @params.FloatConditions)
                if (mConditionObserver.TryGetFloatCondition(condition, out float value))
                    @params.FloatParams[condition] = value;
            float weight = mWeightCalculator[action].CalculateWeight(mActionBasicWeightRefs[action], @params);
            mActionWeightRefs[action] = weight;
            total += weight;
        }
        CalculateTargetAction(total);
    }

    /// <summary>Draws in [0, total]; the first action whose running sum exceeds the draw wins, else the last one stays.</summary>
    public void CalculateTargetAction(float totalWeight)
    {
        float r = Random.Range(0f, totalWeight);
        float sum = 0f;
        foreach (ActionType action in mActions)
        {
            if (!mActionWeightRefs.TryGetValue(action, out float weight) || weight == 0f)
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
        mInterruptIDList.Clear();
        mInterruptOrder.Clear();
        mInterruptWeights.Clear();
        if (idList == null)
            return;
        foreach (Number id in idList)
            mInterruptIDList.Add((int)id);
    }

    /// <summary>Offers an input with a weight when a skill carrying one of the open ids has it; a new offer goes last.</summary>
    public void AddInterruptionWeight(SkillInput input, int weight)
    {
        foreach (int id in mInterruptIDList)
        {
            if (!mInterruptSkillRefs.TryGetValue(id, out HashSet<SkillInput>? inputs) || !inputs.Contains(input))
                continue;
            if (!mInterruptWeights.ContainsKey(input))
                mInterruptOrder.Add(input);
            mInterruptWeights[input] = weight;
        }
    }

    /// <summary>Draws <see cref="InterruptInput"/> among the offers, with <paramref name="emptyWeight"/> for none.</summary>
    public void JudgeInterruption(int emptyWeight)
    {
        if (mInterruptOrder.Count == 0)
        {
            InterruptInput = NONE_INPUT;
            return;
        }
        int total = emptyWeight;
        foreach (SkillInput input in mInterruptOrder)
            total += mInterruptWeights[input];
        int c = (int)(Random.Value * total);
        if (c < emptyWeight)
        {
            InterruptInput = NONE_INPUT;
            return;
        }
        int sum = emptyWeight;
        foreach (SkillInput input in mInterruptOrder)
        {
            sum += mInterruptWeights[input];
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

    private AIComponent? mAi;

    public override void OnStart()
    {
        base.OnStart();
        mAi ??= GameObject.GetComponent<AIComponent>();
    }

    public override TaskResult OnUpdate() =>
        mAi?.ActionJudge != null && mAi.ActionJudge.TargetAction == ActionType.Value ? TaskResult.Success : TaskResult.Failure;
}
