/*
 * Reads the text of the match base file into two stores: attribute base values, which GetAttr
 * answers by id, and the tuning constants of the Tuning object this instance owns. The constructor
 * ties the file name to ParseConfigure, which reads the attribute section first and then walks the
 * TUNING rows in array order. A row names a section and a field; ParseField turns that element
 * into a number and the row's setter stores it, converted where the unit differs. Missing elements
 * and unknown or repeated attributes throw ConfigReadException, while text that is no number is
 * logged and counts as zero.
 */
using System.Xml;

namespace IM.Config;

/// <summary>
/// The match base file: base values of the player attributes, and the tuning constants of the probability
/// helpers, action states, movement, pressure zones, input, tip-off and ball contact, which reading writes into
/// this table's <see cref="Tuning"/>; every match built over this table reads them there.
/// </summary>
public sealed class MatchBaseConfig : ConfigBase
{
    /// <summary>
    /// Doubles as the name the file is registered under and as the prefix of the messages thrown
    /// here.
    /// </summary>
    public const string FILE_NAME = "MatchBase";
    /// <summary>
    /// This section is read apart from TUNING because its element names are attribute names, parsed
    /// one by one, rather than a fixed list of fields.
    /// </summary>
    private const string ATTR_BASE = "AttrBase";

    /// <summary>
    /// Divides the frame count of Block/FramesToBall: 15 in the file becomes a TimeToBall of 0.5
    /// seconds.
    /// </summary>
    private static readonly Number FRAMES_PER_SECOND = 30;

    // Reading order. A missing section or element stops the reading there: constants set before it keep
    // their new values, the later ones their old values.
    private static readonly (string Section, string Field, Action<MatchTuning, Number> Set)[] TUNING =
    [
        ("Shoot", "NearBaseProb", (t, v) => t.Shoot.NearBaseProb = v),
        ("Shoot", "NearDisturbDist", (t, v) => t.Shoot.NearDisturbDist = v),
        ("Shoot", "NearDisturbFactor", (t, v) => t.Shoot.NearDisturbFactor = v),
        ("Shoot", "NearBlockDisturbFactor", (t, v) => t.Shoot.NearBlockDisturbFactor = v),
        ("Shoot", "NearBlockDisturbHeightFactor", (t, v) => t.Shoot.NearBlockDisturbHeightFactor = v),
        ("Shoot", "NearAntiDisturbFactor", (t, v) => t.Shoot.NearAntiDisturbFactor = v),
        ("Shoot", "MidBlockDisturbFactor", (t, v) => t.Shoot.MidBlockDisturbFactor = v),
        ("Shoot", "MidBlockDisturbHeightFactor", (t, v) => t.Shoot.MidBlockDisturbHeightFactor = v),
        ("Shoot", "MidBaseDist", (t, v) => t.Shoot.MidBaseDist = v),
        ("Shoot", "MidDistParamA", (t, v) => t.Shoot.MidDistParamA = v),
        ("Shoot", "MidDistParamB", (t, v) => t.Shoot.MidDistParamB = v),
        ("Shoot", "MidAttenuationFactor", (t, v) => t.Shoot.MidAttenuationFactor = v),
        ("Shoot", "MidBaseProb", (t, v) => t.Shoot.MidBaseProb = v),
        ("Shoot", "MidFactor", (t, v) => t.Shoot.MidFactor = v),
        ("Shoot", "MidAntiDisturbFactor", (t, v) => t.Shoot.MidAntiDisturbFactor = v),
        ("Shoot", "FarBlockDisturbFactor", (t, v) => t.Shoot.FarBlockDisturbFactor = v),
        ("Shoot", "FarBlockDisturbHeightFactor", (t, v) => t.Shoot.FarBlockDisturbHeightFactor = v),
        ("Shoot", "FarBaseProb", (t, v) => t.Shoot.FarBaseProb = v),
        ("Shoot", "FarAttrReference", (t, v) => t.Shoot.FarAttrReference = v),
        ("Shoot", "FarFactorA", (t, v) => t.Shoot.FarFactorA = v),
        ("Shoot", "FarFactorB", (t, v) => t.Shoot.FarFactorB = v),
        ("Shoot", "FarAttenuationFactor", (t, v) => t.Shoot.FarAttenuationFactor = v),
        ("Shoot", "FarAntiDisturbFactor", (t, v) => t.Shoot.FarAntiDisturbFactor = v),

        ("Break", "BaseSpasticityProb", (t, v) => t.Break.BaseSpasticityProb = v),
        ("Break", "BaseKnockProb", (t, v) => t.Break.BaseKnockProb = v),
        ("Break", "FactorA", (t, v) => t.Break.FactorA = v),
        ("Break", "FactorB", (t, v) => t.Break.FactorB = v),
        ("Break", "FactorM", (t, v) => t.Break.FactorM = v),
        ("Break", "ColDist", (t, v) => t.Break.ColDist = v),
        ("Break", "ColAngle", (t, v) => t.Break.ColAngle = v),

        ("Steal", "BaseProb", (t, v) => t.Steal.BaseProb = v),
        ("Steal", "A1", (t, v) => t.Steal.A1 = v),
        ("Steal", "B1", (t, v) => t.Steal.B1 = v),
        ("Steal", "C1", (t, v) => t.Steal.C1 = v),
        ("Steal", "C2", (t, v) => t.Steal.C2 = v),
        ("Steal", "N", (t, v) => t.Steal.N = v),
        ("Steal", "A2", (t, v) => t.Steal.A2 = v),
        ("Steal", "GetBallFactor", (t, v) => t.Steal.GetBallFactor = v),
        ("Steal", "LockFactor", (t, v) => t.Steal.LockFactor = v),
        ("Steal", "AttenuationFactor", (t, v) => t.Steal.AttenuationFactor = v),
        ("Steal", "BaseDist", (t, v) => t.Steal.BaseDist = v),
        ("Steal", "MaxDist", (t, v) => t.Steal.MaxDist = v),

        // Frames of the file's 30 Hz animation to seconds.
        ("Block", "FramesToBall", (t, v) => t.Block.TimeToBall = v / FRAMES_PER_SECOND),
        ("Block", "FocalLength", (t, v) => t.Block.FocalLength = v),
        ("Block", "FrontOuterAngle", (t, v) => t.Block.FrontOuterAngle = v),
        ("Block", "FrontInnerAngle", (t, v) => t.Block.FrontInnerAngle = v),
        ("Block", "BackOuterAngle", (t, v) => t.Block.BackOuterAngle = v),
        ("Block", "BackInnerAngle", (t, v) => t.Block.BackInnerAngle = v),
        ("Block", "BackBlockDist", (t, v) => t.Block.BackBlockDist = v),
        ("Block", "FrontInnerAngle1", (t, v) => t.Block.FrontInnerAngle1 = v),
        ("Block", "BackOuterAngle1", (t, v) => t.Block.BackOuterAngle1 = v),
        ("Block", "BackInnerAngle1", (t, v) => t.Block.BackInnerAngle1 = v),
        ("Block", "BackBlockDist1", (t, v) => t.Block.BackBlockDist1 = v),
        ("Block", "ShootNearA", (t, v) => t.Block.ShootNearA = v),
        ("Block", "ShootNearC", (t, v) => t.Block.ShootNearC = v),
        ("Block", "ShootNearN", (t, v) => t.Block.ShootNearN = v),
        ("Block", "ShootNearHeightFactor", (t, v) => t.Block.ShootNearHeightFactor = v),
        ("Block", "ShootMidA", (t, v) => t.Block.ShootMidA = v),
        ("Block", "ShootMidC", (t, v) => t.Block.ShootMidC = v),
        ("Block", "ShootMidN", (t, v) => t.Block.ShootMidN = v),
        ("Block", "ShootMidHeightFactor", (t, v) => t.Block.ShootMidHeightFactor = v),
        ("Block", "ShootFarA", (t, v) => t.Block.ShootFarA = v),
        ("Block", "ShootFarC", (t, v) => t.Block.ShootFarC = v),
        ("Block", "ShootFarN", (t, v) => t.Block.ShootFarN = v),
        ("Block", "ShootFarHeightFactor", (t, v) => t.Block.ShootFarHeightFactor = v),
        ("Block", "LayupA", (t, v) => t.Block.LayupA = v),
        ("Block", "LayupC", (t, v) => t.Block.LayupC = v),
        ("Block", "LayupN", (t, v) => t.Block.LayupN = v),
        ("Block", "LayupHeightFactor", (t, v) => t.Block.LayupHeightFactor = v),
        ("Block", "DunkA", (t, v) => t.Block.DunkA = v),
        ("Block", "DunkC", (t, v) => t.Block.DunkC = v),
        ("Block", "DunkN", (t, v) => t.Block.DunkN = v),
        ("Block", "DunkStrengthFactor", (t, v) => t.Block.DunkStrengthFactor = v),
        ("Block", "AlleyA", (t, v) => t.Block.AlleyA = v),
        ("Block", "AlleyC", (t, v) => t.Block.AlleyC = v),
        ("Block", "AlleyN", (t, v) => t.Block.AlleyN = v),
        ("Block", "AlleyStrengthFactor", (t, v) => t.Block.AlleyStrengthFactor = v),
        ("Block", "DunkBlockDownFactor", (t, v) => t.Block.DunkBlockDownFactor = v),

        // The file gives degrees; the screen state compares cosines.
        ("Screen", "FrontAngle", (t, v) => t.Screen.FrontCosine = Math.Cos(Math.Deg2Rad(v))),
        ("Screen", "SideAngle", (t, v) => t.Screen.SideCosine = Math.Cos(Math.Deg2Rad(v))),

        ("Pick", "PickDist", (t, v) => t.Pick.PickDist = v),
        ("Pick", "PickHeight", (t, v) => t.Pick.PickHeight = v),
        ("Pick", "DiveHeight", (t, v) => t.Pick.DiveHeight = v),
        ("Pick", "FootPickDist", (t, v) => t.Pick.FootPickDist = v),
        ("Pick", "FootPickHeight", (t, v) => t.Pick.FootPickHeight = v),

        ("Move", "BaseSpeed", (t, v) => t.Move.BaseSpeed = v),
        ("Move", "BaseSpeedDribble", (t, v) => t.Move.BaseSpeedDribble = v),
        ("Move", "BaseSpeedDef", (t, v) => t.Move.BaseSpeedDef = v),
        ("Move", "MaxSpeedLimit", (t, v) => t.Move.MaxSpeedLimit = v),
        ("Move", "SpeedFactorA", (t, v) => t.Move.SpeedFactorA = v),
        ("Move", "TurnSpeed", (t, v) => t.Move.TurnSpeed = v),
        ("Move", "Acceleration", (t, v) => t.Move.Acceleration = v),
        ("Move", "CollideRadius", (t, v) => t.Move.MinDist = v),

        ("AOD", "WeakRadius", (t, v) => t.Aod.WeakRadius = v),
        ("AOD", "StrongRadius", (t, v) => t.Aod.StrongRadius = v),
        ("AOD", "CircleRadius", (t, v) => t.Aod.CircleRadius = v),
        ("AOD", "Angle", (t, v) => t.Aod.Angle = v),
        ("AOD", "WideOpenRadiusFront", (t, v) => t.Aod.WideOpenRadiusFront = v),
        ("AOD", "WideOpenRadiusBack", (t, v) => t.Aod.WideOpenRadiusBack = v),

        ("Input", "CacheTime", (t, v) => t.Input.MaxCacheTime = v),

        ("Tipoff", "BallHeight", (t, v) => t.Tipoff.InitHeight = v),
        ("Tipoff", "BallVel", (t, v) => t.Tipoff.InitSpeed = v),

        ("Ball", "HitDefenderAngle", (t, v) => t.Ball.HitDefenderAngle = v),
        ("Ball", "HitDefenderDist", (t, v) => t.Ball.HitDefenderDist = v),

        ("Defense", "ManualCancelDist", (t, v) => t.Defense.CancelDist = v),
        ("Defense", "Dist2Target", (t, v) => t.Defense.Dist2Target = v),
        ("Defense", "CheckDist", (t, v) => t.Defense.CheckDist = v),
    ];

    /// <summary>
    /// Holds the value of every attribute read, whatever its id. It also detects repeats, which the
    /// array below cannot do: a slot set to zero there looks the same as one the file never set.
    /// </summary>
    private readonly Dictionary<int, Number> mAttrBaseMap = new();

    // The same values indexed by id for the ids below its length, asked dozens of times a step.
    private readonly Number[] mAttrBase = new Number[128];

    public MatchBaseConfig()
    {
        // Passes the method itself as the reader; it takes the whole text of the file and fills
        // both the attribute stores and Tuning.
        RegisterFile(FILE_NAME, ParseConfigure);
    }

    /// <summary>The tuning this table's reading fills; before reading, the values a fresh one holds.</summary>
    public MatchTuning Tuning { get; } = new();

    /// <summary>The base value of an attribute (an attribute id); zero when the file has none for it.</summary>
    public Number GetAttr(int attrType)
    {
        // The cast to uint turns a negative id into a very large number, so one comparison refuses
        // both ends: -1 becomes 4294967295 and fails, as 128 does, while 0 to 127 are answered
        // from the array. A slot the file did not set still holds the default Number.
        if ((uint)attrType < (uint)mAttrBase.Length) return mAttrBase[attrType];
        // Reached just for ids outside 0 to 127. Id 200, for example, is found here if the file
        // gave it and is zero otherwise.
        return mAttrBaseMap.TryGetValue(attrType, out Number value) ? value : Number.Zero;
    }

    /// <summary>
    /// Expects one successful reading per instance: mAttrBaseMap is not emptied first, so an
    /// attribute kept from an earlier call counts as given twice. Values are written as they are
    /// read and not rolled back, so an exception leaves the attributes and constants stored up to
    /// that point in place.
    /// </summary>
    public void ParseConfigure(string text)
    {
        XmlElement root = ConfigXml.LoadRoot(text, FILE_NAME);

        // Looked up before anything is stored, so a file without this section fails with the
        // attributes and Tuning untouched.
        XmlElement attrBase = Section(root, ATTR_BASE);
        foreach (XmlNode node in attrBase.ChildNodes)
        {
            // ChildNodes also yields nodes that are not elements. Comments and whitespace are
            // passed over; other nodes go on to the name check, so stray text between the elements
            // arrives there under the node name "#text".
            if (node.NodeType is XmlNodeType.Comment or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace) continue;
            if (!AttrEx.TryParseName(node.Name, out Attr attr))
                throw new ConfigReadException(string.Format("{0}: {1} is not an attribute", FILE_NAME, node.Name));
            // InnerText joins the text of all nested nodes and leaves comments out, so a remark
            // inside the element does not disturb its number.
            string valueText = node.InnerText;
            if (!Number.TryParse(valueText, out Number value))
            {
                // A bad number is milder than a bad name: it is logged and reading goes on, so one
                // run can report several of them.
                mLogger.Error("Invalid value in AttrBase. Field:{0} Value:{1}", node.Name, valueText);
                // The zero is stored below like a value that was read, so the attribute counts as
                // given and a second element for it still throws.
                value = Number.Zero;
            }
            // TryAdd keeps the first value and returns false for a repeat, so two entries for one
            // attribute stop the reading instead of one silently winning.
            if (!mAttrBaseMap.TryAdd((int)attr, value))
                throw new ConfigReadException(string.Format("{0}: attribute {1} given twice", FILE_NAME, node.Name));
            // Runs after the map has accepted the id, which keeps both stores equal for ids 0 to
            // 127. Id 5 goes into both, id 130 into the map alone, where GetAttr looks for it.
            if ((uint)attr < (uint)mAttrBase.Length) mAttrBase[(int)attr] = value;
        }

        // The rows drive this loop, not the file: sections and fields may stand in any order in
        // the XML, and elements no row names are ignored. For the row Screen/FrontAngle with 60 in
        // the file, ParseField returns 60 and the setter stores its cosine, about 0.5. A new
        // constant needs a row in TUNING and its element in the file, or the reading throws here.
        foreach (var (section, field, set) in TUNING)
            set(Tuning, ParseField(Section(root, section), field));
    }

    /// <summary>The number in the child element <paramref name="fieldName"/> of a section; zero, logged, when it is not one.</summary>
    public Number ParseField(XmlNode root, string fieldName)
    {
        // The parameter root is the section element, not the document's root. The indexer returns
        // the first direct child of that name, so a repeated field is not noticed and its first
        // element counts.
        XmlElement element = root[fieldName]
            ?? throw new ConfigReadException(string.Format("{0}: missing element {1}/{2}", FILE_NAME, root.Name, fieldName));
        string text = element.InnerText;
        if (Number.TryParse(text, out Number value)) return value;
        // Logged rather than thrown, so the rows after this one are still read.
        mLogger.Error("Not a Number. Root:{0} Field:{1} Value:{2}", root.Name, fieldName, text);
        // The caller's setter stores this zero too, replacing what Tuning held before. For a
        // setter that converts, the zero is converted as well: a screen angle of 0 degrees gives a
        // cosine of 1.
        return Number.Zero;
    }

    /// <summary>
    /// Finds a direct child of the root by its exact, case-sensitive name. The attribute section
    /// and each TUNING row come through here, so a missing section fails at the first row that
    /// needs it.
    /// </summary>
    private static XmlElement Section(XmlElement root, string name) =>
        root[name] ?? throw new ConfigReadException(string.Format("{0}: missing section {1}", FILE_NAME, name));

}
