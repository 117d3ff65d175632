using System.Globalization;
using System.Xml;
using Client.App;
using IM.Config;

namespace Client.Match.AI;

/// <summary>What a computer-controlled player may decide to do.</summary>
public enum ActionType
{
    Shoot = 0,
    Dunk = 1,
    Layup = 2,
    Move = 3,
    MoveOutTo3Point = 4,
    DefenseMove = 5,
    Break = 6,
    Pass = 7,
}

/// <summary>The named conditions of a player's situation that weigh its actions.</summary>
public enum AICondition
{
    None = 0,
    BeDribbleLock = 1,
    BeOutTo3Point = 2,
    BeInWideOpen = 3,
    BeTeamMatesInWideOpen = 4,
    BeDefenderOutOfAOD = 5,
    BeTeamMatesCall = 6,
    HasTeamMates = 7,
    RoundRemainTime = 8,
    MatchRemainTime = 9,
    Dis2Defender = 10,
    Dis2Basket = 11,
}

/// <summary>How a weight rule tests its condition: True and False a bool condition, Less and Greater a float one.</summary>
public enum CheckType
{
    True = 0,
    False = 1,
    Less = 2,
    Greater = 3,
}

/// <summary>One weight rule of one action: when its check holds, the weight becomes weight × Mul + Add.</summary>
public sealed class WeightCondition
{
    private readonly CheckType mCheck;
    private readonly float mParam;
    private readonly float mMul;
    private readonly float mAdd;

    public WeightCondition(CheckType check, float param = 0f, float mul = 1f, float add = 0f)
    {
        mCheck = check;
        mParam = param;
        mMul = mul;
        mAdd = add;
    }

    public CheckType Check => mCheck;

    public float Param => mParam;

    public float Mul => mMul;

    public float Add => mAdd;

    public bool IsFloatRule => mCheck is CheckType.Less or CheckType.Greater;

    /// <summary>The weight after this rule on a bool value; <paramref name="mulZero"/> tells an applied rule that zeroes.</summary>
    public float CaculateWeightOfBool(float weight, bool value, out bool mulZero)
    {
        mulZero = false;
        if (IsFloatRule)
            Logs.Common.Error("float condition get a bool param");
        bool applies = (mCheck == CheckType.True && value) || (mCheck == CheckType.False && !value);
        return applies ? Apply(weight, out mulZero) : weight;
    }

    /// <summary>The weight after this rule on a float value; Less includes its bound, Greater does not.</summary>
    public float CalculateWeightOfFloat(float weight, float value, out bool mulZero)
    {
        mulZero = false;
        if (!IsFloatRule)
            Logs.Common.Error("bool condition get a float param");
        bool applies = (mCheck == CheckType.Greater && value > mParam) || (mCheck == CheckType.Less && value <= mParam);
        return applies ? Apply(weight, out mulZero) : weight;
    }

    private float Apply(float weight, out bool mulZero)
    {
        mulZero = mMul == 0f;
        return mMul * weight + mAdd;
    }
}

/// <summary>The basic weight of one action and its rules, in the order read.</summary>
public sealed class ActionWeight
{
    private readonly float mWeightBasic;
    private readonly List<AICondition> mOrder = [];
    private readonly Dictionary<AICondition, WeightCondition> mConditions = [];

    public ActionWeight(float weightBasic) => mWeightBasic = weightBasic;

    public float WeightBasic => mWeightBasic;

    public IReadOnlyDictionary<AICondition, WeightCondition> Conditions => mConditions;

    /// <summary>The conditions of the rules, in the order they were added.</summary>
    public IReadOnlyList<AICondition> ConditionOrder => mOrder;

    public void Add(AICondition condition, WeightCondition rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        if (mConditions.TryAdd(condition, rule))
            mOrder.Add(condition);
    }

    /// <summary>
    /// Applies the rules of the bool conditions, then of the float ones, each on the result of the one before; an
    /// applied rule with Mul 0 ends the chain. Never below 0.
    /// </summary>
    public float CalculateWeight(float weight, WeightParams @params)
    {
        ArgumentNullException.ThrowIfNull(@params);
        float result = weight;
        bool stopped = false;
        foreach (AICondition condition in @params.BoolConditions)
        {
            if (!mConditions.TryGetValue(condition, out WeightCondition? rule))
                continue;
            result = rule.CaculateWeightOfBool(result, @params.BoolParams[condition], out bool mulZero);
            if (mulZero)
            {
                stopped = true;
                break;
            }
        }
        if (!stopped)
        {
            foreach (AICondition condition in @params.FloatConditions)
            {
                if (!mConditions.TryGetValue(condition, out WeightCondition? rule))
                    continue;
                result = rule.CalculateWeightOfFloat(result, @params.FloatParams[condition], out bool mulZero);
                if (mulZero)
                    break;
            }
        }
        return MathF.Max(result, 0f);
    }
}

/// <summary>The current values of the conditions one action's rules read.</summary>
public sealed class WeightParams
{
    public List<AICondition> BoolConditions { get; } = [];

    public List<AICondition> FloatConditions { get; } = [];

    public Dictionary<AICondition, bool> BoolParams { get; } = [];

    public Dictionary<AICondition, float> FloatParams { get; } = [];

    /// <summary>Lists each rule of the action as a float (value 0) or bool (value false) condition, in rule order.</summary>
    public static WeightParams For(ActionWeight action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var result = new WeightParams();
        foreach (AICondition condition in action.ConditionOrder)
        {
            if (action.Conditions[condition].IsFloatRule)
            {
                result.FloatConditions.Add(condition);
                result.FloatParams[condition] = 0f;
            }
            else
            {
                result.BoolConditions.Add(condition);
                result.BoolParams[condition] = false;
            }
        }
        return result;
    }
}

/// <summary>
/// The per-AI action weights of the XML file "AIActionWeight": each "AIID" entry (attribute "id") holds an element per
/// weighted action (attribute "Weight") and, inside it, an element per rule named after its condition (attributes
/// "Check", and optionally "Param", "Mul", "Add").
/// </summary>
public sealed class AIActionWeightConfig : ConfigBase
{
    public const string FILE_NAME = "AIActionWeight";

    private static readonly ActionType[] ACTIONS = Enum.GetValues<ActionType>();
    private static readonly AICondition[] CONDITIONS = Enum.GetValues<AICondition>();

    private readonly Dictionary<int, IReadOnlyDictionary<ActionType, ActionWeight>> mActionWeight = [];

    public AIActionWeightConfig()
    {
        RegisterFile(FILE_NAME, ParseConfigure);
    }

    /// <summary>AI id → its weighted actions, in action order.</summary>
    public IReadOnlyDictionary<int, IReadOnlyDictionary<ActionType, ActionWeight>> ActionWeight => mActionWeight;

    /// <summary>The action table of an AI id, or null.</summary>
    public IReadOnlyDictionary<ActionType, ActionWeight>? Get(int aiId) =>
        mActionWeight.TryGetValue(aiId, out IReadOnlyDictionary<ActionType, ActionWeight>? table) ? table : null;

    public void ParseConfigure(string text)
    {
        XmlElement root = ConfigXml.RequireRootOf(ConfigXml.LoadRoot(text, FILE_NAME), FILE_NAME, "AIID");
        foreach (XmlElement entry in ConfigXml.Elements(root, FILE_NAME))
        {
            if (entry.Name != "AIID")
                continue;
            int id = ParseInt(entry, "id");
            var actions = new Dictionary<ActionType, ActionWeight>();
            if (!mActionWeight.TryAdd(id, actions))
                throw Fail(string.Format(CultureInfo.InvariantCulture, "AI id {0} given twice", id));
            foreach (ActionType action in ACTIONS)
            {
                XmlElement? actionElement = FirstChild(entry, action.ToString());
                if (actionElement == null)
                    continue;
                var weight = new ActionWeight(ParseFloat(actionElement, "Weight", null));
                foreach (AICondition condition in CONDITIONS)
                {
                    XmlElement? ruleElement = FirstChild(actionElement, condition.ToString());
                    if (ruleElement != null)
                        weight.Add(condition, ParseRule(ruleElement, id, action));
                }
                actions.Add(action, weight);
            }
        }
    }

    private static WeightCondition ParseRule(XmlElement element, int id, ActionType action)
    {
        string check = element.GetAttribute("Check");
        if (!TextTable.TryParseEnumName(check, out CheckType type))
            throw Fail(string.Format(CultureInfo.InvariantCulture, "AI {0} {1} {2}: \"{3}\" is no check", id, action,
                element.Name, check));
        return new WeightCondition(type, ParseFloat(element, "Param", 0f), ParseFloat(element, "Mul", 1f),
            ParseFloat(element, "Add", 0f));
    }

    private static XmlElement? FirstChild(XmlElement parent, string name)
    {
        foreach (XmlElement child in ConfigXml.Elements(parent, FILE_NAME))
            if (child.Name == name)
                return child;
        return null;
    }

    private static int ParseInt(XmlElement element, string attribute)
    {
        string text = element.GetAttribute(attribute);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            throw Fail(string.Format(CultureInfo.InvariantCulture, "{0} \"{1}\" of {2} is not an integer", attribute, text,
                element.Name));
        return value;
    }

    private static float ParseFloat(XmlElement element, string attribute, float? fallback)
    {
        if (!element.HasAttribute(attribute) && fallback.HasValue)
            return fallback.Value;
        string text = element.GetAttribute(attribute);
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value))
            throw Fail(string.Format(CultureInfo.InvariantCulture, "{0} \"{1}\" of {2} is not a number", attribute, text,
                element.Name));
        return value;
    }

    private static ConfigReadException Fail(string message) => new(string.Format("{0}: {1}", FILE_NAME, message));
}
