using System.Xml;

namespace IM.Config;

/// <summary>
/// The match base file: base values of the player attributes, kept here, and the tuning constants of the
/// probability helpers, action states, movement, pressure zones, input, tip-off and ball contact, which
/// reading writes into those classes' statics so that every match built afterwards uses them.
/// </summary>
public sealed class MatchBaseConfig : ConfigBase
{
    public const string FILE_NAME = "MatchBase";
    private const string ATTR_BASE = "AttrBase";

    private static readonly Number FRAMES_PER_SECOND = 30;

    // Reading order. A missing section or element stops the reading there: constants set before it keep
    // their new values, the later ones their old values.
    private static readonly (string Section, string Field, Action<Number> Set)[] sTuning =
    [
        ("Shoot", "NearBaseProb", v => ShootProbHelper.NearBaseProb = v),
        ("Shoot", "NearDisturbDist", v => ShootProbHelper.NearDisturbDist = v),
        ("Shoot", "NearDisturbFactor", v => ShootProbHelper.NearDisturbFactor = v),
        ("Shoot", "NearBlockDisturbFactor", v => ShootProbHelper.NearBlockDisturbFactor = v),
        ("Shoot", "NearBlockDisturbHeightFactor", v => ShootProbHelper.NearBlockDisturbHeightFactor = v),
        ("Shoot", "NearAntiDisturbFactor", v => ShootProbHelper.NearAntiDisturbFactor = v),
        ("Shoot", "MidBlockDisturbFactor", v => ShootProbHelper.MidBlockDisturbFactor = v),
        ("Shoot", "MidBlockDisturbHeightFactor", v => ShootProbHelper.MidBlockDisturbHeightFactor = v),
        ("Shoot", "MidBaseDist", v => ShootProbHelper.MidBaseDist = v),
        ("Shoot", "MidDistParamA", v => ShootProbHelper.MidDistParamA = v),
        ("Shoot", "MidDistParamB", v => ShootProbHelper.MidDistParamB = v),
        ("Shoot", "MidAttenuationFactor", v => ShootProbHelper.MidAttenuationFactor = v),
        ("Shoot", "MidBaseProb", v => ShootProbHelper.MidBaseProb = v),
        ("Shoot", "MidFactor", v => ShootProbHelper.MidFactor = v),
        ("Shoot", "MidAntiDisturbFactor", v => ShootProbHelper.MidAntiDisturbFactor = v),
        ("Shoot", "FarBlockDisturbFactor", v => ShootProbHelper.FarBlockDisturbFactor = v),
        ("Shoot", "FarBlockDisturbHeightFactor", v => ShootProbHelper.FarBlockDisturbHeightFactor = v),
        ("Shoot", "FarBaseProb", v => ShootProbHelper.FarBaseProb = v),
        ("Shoot", "FarAttrReference", v => ShootProbHelper.FarAttrReference = v),
        ("Shoot", "FarFactorA", v => ShootProbHelper.FarFactorA = v),
        ("Shoot", "FarFactorB", v => ShootProbHelper.FarFactorB = v),
        ("Shoot", "FarAttenuationFactor", v => ShootProbHelper.FarAttenuationFactor = v),
        ("Shoot", "FarAntiDisturbFactor", v => ShootProbHelper.FarAntiDisturbFactor = v),

        ("Break", "BaseSpasticityProb", v => BreakProbHelper.BaseSpasticityProb = v),
        ("Break", "BaseKnockProb", v => BreakProbHelper.BaseKnockProb = v),
        ("Break", "FactorA", v => BreakProbHelper.FactorA = v),
        ("Break", "FactorB", v => BreakProbHelper.FactorB = v),
        ("Break", "FactorM", v => BreakProbHelper.FactorM = v),
        ("Break", "ColDist", v => PlayerStateBreak.ColDist = v),
        ("Break", "ColAngle", v => PlayerStateBreak.ColAngle = v),

        ("Steal", "BaseProb", v => StealProbHelper.BaseProb = v),
        ("Steal", "A1", v => StealProbHelper.A1 = v),
        ("Steal", "B1", v => StealProbHelper.B1 = v),
        ("Steal", "C1", v => StealProbHelper.C1 = v),
        ("Steal", "C2", v => StealProbHelper.C2 = v),
        ("Steal", "N", v => StealProbHelper.N = v),
        ("Steal", "A2", v => StealProbHelper.A2 = v),
        ("Steal", "GetBallFactor", v => StealProbHelper.GetBallFactor = v),
        ("Steal", "LockFactor", v => StealProbHelper.LockFactor = v),
        ("Steal", "AttenuationFactor", v => StealProbHelper.AttenuationFactor = v),
        ("Steal", "BaseDist", v => StealProbHelper.BaseDist = v),
        ("Steal", "MaxDist", v => StealProbHelper.MaxDist = v),

        // Frames of the file's 30 Hz animation to seconds.
        ("Block", "FramesToBall", v => PlayerStateBlock.TimeToBall = v / FRAMES_PER_SECOND),
        ("Block", "FocalLength", v => PlayerStateBlock.FocalLength = v),
        ("Block", "FrontOuterAngle", v => PlayerStateBlock.FrontOuterAngle = v),
        ("Block", "FrontInnerAngle", v => PlayerStateBlock.FrontInnerAngle = v),
        ("Block", "BackOuterAngle", v => PlayerStateBlock.BackOuterAngle = v),
        ("Block", "BackInnerAngle", v => PlayerStateBlock.BackInnerAngle = v),
        ("Block", "BackBlockDist", v => PlayerStateBlock.BackBlockDist = v),
        ("Block", "FrontInnerAngle1", v => PlayerStateBlock.FrontInnerAngle1 = v),
        ("Block", "BackOuterAngle1", v => PlayerStateBlock.BackOuterAngle1 = v),
        ("Block", "BackInnerAngle1", v => PlayerStateBlock.BackInnerAngle1 = v),
        ("Block", "BackBlockDist1", v => PlayerStateBlock.BackBlockDist1 = v),
        ("Block", "ShootNearA", v => BlockProbHelper.ShootNearA = v),
        ("Block", "ShootNearC", v => BlockProbHelper.ShootNearC = v),
        ("Block", "ShootNearN", v => BlockProbHelper.ShootNearN = v),
        ("Block", "ShootNearHeightFactor", v => BlockProbHelper.ShootNearHeightFactor = v),
        ("Block", "ShootMidA", v => BlockProbHelper.ShootMidA = v),
        ("Block", "ShootMidC", v => BlockProbHelper.ShootMidC = v),
        ("Block", "ShootMidN", v => BlockProbHelper.ShootMidN = v),
        ("Block", "ShootMidHeightFactor", v => BlockProbHelper.ShootMidHeightFactor = v),
        ("Block", "ShootFarA", v => BlockProbHelper.ShootFarA = v),
        ("Block", "ShootFarC", v => BlockProbHelper.ShootFarC = v),
        ("Block", "ShootFarN", v => BlockProbHelper.ShootFarN = v),
        ("Block", "ShootFarHeightFactor", v => BlockProbHelper.ShootFarHeightFactor = v),
        ("Block", "LayupA", v => BlockProbHelper.LayupA = v),
        ("Block", "LayupC", v => BlockProbHelper.LayupC = v),
        ("Block", "LayupN", v => BlockProbHelper.LayupN = v),
        ("Block", "LayupHeightFactor", v => BlockProbHelper.LayupHeightFactor = v),
        ("Block", "DunkA", v => BlockProbHelper.DunkA = v),
        ("Block", "DunkC", v => BlockProbHelper.DunkC = v),
        ("Block", "DunkN", v => BlockProbHelper.DunkN = v),
        ("Block", "DunkStrengthFactor", v => BlockProbHelper.DunkStrengthFactor = v),
        ("Block", "AlleyA", v => BlockProbHelper.AlleyA = v),
        ("Block", "AlleyC", v => BlockProbHelper.AlleyC = v),
        ("Block", "AlleyN", v => BlockProbHelper.AlleyN = v),
        ("Block", "AlleyStrengthFactor", v => BlockProbHelper.AlleyStrengthFactor = v),
        ("Block", "DunkBlockDownFactor", v => BlockProbHelper.DunkBlockDownFactor = v),

        // The file gives degrees; the screen state compares cosines.
        ("Screen", "FrontAngle", v => PlayerStateScreen.FrontCosine = Math.Cos(Math.Deg2Rad(v))),
        ("Screen", "SideAngle", v => PlayerStateScreen.SideCosine = Math.Cos(Math.Deg2Rad(v))),

        ("Pick", "PickDist", v => PlayerStatePick.PickDist = v),
        ("Pick", "PickHeight", v => PlayerStatePick.PickHeight = v),
        ("Pick", "DiveHeight", v => PlayerStatePick.DiveHeight = v),
        ("Pick", "FootPickDist", v => PlayerStatePick.FootPickDist = v),
        ("Pick", "FootPickHeight", v => PlayerStatePick.FootPickHeight = v),

        ("Move", "BaseSpeed", v => PlayerMovement.BaseSpeed = v),
        ("Move", "BaseSpeedDribble", v => PlayerMovement.BaseSpeedDribble = v),
        ("Move", "BaseSpeedDef", v => PlayerMovement.BaseSpeedDef = v),
        ("Move", "MaxSpeedLimit", v => PlayerMovement.MaxSpeedLimit = v),
        ("Move", "SpeedFactorA", v => PlayerMovement.SpeedFactorA = v),
        ("Move", "TurnSpeed", v => PlayerMovement.TurnSpeed = v),
        ("Move", "Acceleration", v => PlayerMovement.Acceleration = v),
        ("Move", "CollideRadius", v => PlayerMoveCollider.MinDist = v),

        ("AOD", "WeakRadius", v => AOD.WeakRadius = v),
        ("AOD", "StrongRadius", v => AOD.StrongRadius = v),
        ("AOD", "CircleRadius", v => AOD.CircleRadius = v),
        ("AOD", "Angle", v => AOD.Angle = v),
        ("AOD", "WideOpenRadiusFront", v => AOD.WideOpenRadiusFront = v),
        ("AOD", "WideOpenRadiusBack", v => AOD.WideOpenRadiusBack = v),

        ("Input", "CacheTime", v => InputDispatcher.MaxCacheTime = v),

        ("Tipoff", "BallHeight", v => MatchStateTipoff.InitHeight = v),
        ("Tipoff", "BallVel", v => MatchStateTipoff.InitSpeed = v),

        ("Ball", "HitDefenderAngle", v => MatchUtils.HitDefenderAngle = v),
        ("Ball", "HitDefenderDist", v => MatchUtils.HitDefenderDist = v),

        ("Defense", "ManualCancelDist", v => PlayerStateDefManual.CANCEL_DIST = v),
        ("Defense", "Dist2Target", v => PlayerStateChaseDef.Dist2Target = v),
        ("Defense", "CheckDist", v => PlayerStateChaseDef.CHECK_DIST = v),
    ];

    private readonly Dictionary<int, Number> mAttrBaseMap = new();

    // The same values indexed by id for the ids below its length, asked dozens of times a step.
    private readonly Number[] mAttrBase = new Number[128];

    public MatchBaseConfig()
    {
        RegisterFile(FILE_NAME, ParseConfigure);
    }

    /// <summary>The base value of an attribute (an attribute id); zero when the file has none for it.</summary>
    public Number GetAttr(int attrType)
    {
        if ((uint)attrType < (uint)mAttrBase.Length) return mAttrBase[attrType];
        return mAttrBaseMap.TryGetValue(attrType, out Number value) ? value : Number.zero;
    }

    public void ParseConfigure(string text)
    {
        XmlElement root = ConfigXml.LoadRoot(text, FILE_NAME);

        XmlElement attrBase = Section(root, ATTR_BASE);
        foreach (XmlNode node in attrBase.ChildNodes)
        {
            if (node.NodeType is XmlNodeType.Comment or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace) continue;
            if (!AttrEx.TryParseName(node.Name, out Attr attr))
                throw new ConfigReadException(string.Format("{0}: {1} is not an attribute", FILE_NAME, node.Name));
            string valueText = node.InnerText;
            if (!Number.TryParse(valueText, out Number value))
            {
                mLogger.Error("Invalid value in AttrBase. Field:{0} Value:{1}", node.Name, valueText);
                value = Number.zero;
            }
            if (!mAttrBaseMap.TryAdd((int)attr, value))
                throw new ConfigReadException(string.Format("{0}: attribute {1} given twice", FILE_NAME, node.Name));
            if ((uint)attr < (uint)mAttrBase.Length) mAttrBase[(int)attr] = value;
        }

        foreach (var (section, field, set) in sTuning)
            set(ParseField(Section(root, section), field));
    }

    /// <summary>The number in the child element <paramref name="fieldName"/> of a section; zero, logged, when it is not one.</summary>
    public Number ParseField(XmlNode root, string fieldName)
    {
        XmlElement element = root[fieldName]
            ?? throw new ConfigReadException(string.Format("{0}: missing element {1}/{2}", FILE_NAME, root.Name, fieldName));
        string text = element.InnerText;
        if (Number.TryParse(text, out Number value)) return value;
        mLogger.Error("Not a Number. Root:{0} Field:{1} Value:{2}", root.Name, fieldName, text);
        return Number.zero;
    }

    private static XmlElement Section(XmlElement root, string name) =>
        root[name] ?? throw new ConfigReadException(string.Format("{0}: missing section {1}", FILE_NAME, name));

}
