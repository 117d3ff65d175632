using System.Reflection;
using System.Text;
using Core.Tests.math;
using IM;
using IM.Config;
using Math = IM.Math;

namespace Core.Tests.config;

[Collection(LogManagerCollection.NAME)]
public sealed class MatchBaseConfigTests : IDisposable
{
    // Elements whose constant has the element's name, by section and owner, as the file documents them.
    private static readonly (string Section, Type Owner, string Names)[] Direct =
    [
        ("Shoot", typeof(ShootProbHelper),
            "NearBaseProb NearDisturbDist NearDisturbFactor NearBlockDisturbFactor NearBlockDisturbHeightFactor " +
            "NearAntiDisturbFactor MidBlockDisturbFactor MidBlockDisturbHeightFactor MidBaseDist MidDistParamA " +
            "MidDistParamB MidAttenuationFactor MidBaseProb MidFactor MidAntiDisturbFactor FarBlockDisturbFactor " +
            "FarBlockDisturbHeightFactor FarBaseProb FarAttrReference FarFactorA FarFactorB FarAttenuationFactor " +
            "FarAntiDisturbFactor"),
        ("Break", typeof(BreakProbHelper), "BaseSpasticityProb BaseKnockProb FactorA FactorB FactorM"),
        ("Break", typeof(PlayerStateBreak), "ColDist ColAngle"),
        ("Steal", typeof(StealProbHelper), "BaseProb A1 B1 C1 C2 N A2 GetBallFactor LockFactor AttenuationFactor BaseDist MaxDist"),
        ("Block", typeof(PlayerStateBlock),
            "FocalLength FrontOuterAngle FrontInnerAngle BackOuterAngle BackInnerAngle BackBlockDist FrontInnerAngle1 " +
            "BackOuterAngle1 BackInnerAngle1 BackBlockDist1"),
        ("Block", typeof(BlockProbHelper),
            "ShootNearA ShootNearC ShootNearN ShootNearHeightFactor ShootMidA ShootMidC ShootMidN ShootMidHeightFactor " +
            "ShootFarA ShootFarC ShootFarN ShootFarHeightFactor LayupA LayupC LayupN LayupHeightFactor DunkA DunkC DunkN " +
            "DunkStrengthFactor AlleyA AlleyC AlleyN AlleyStrengthFactor DunkBlockDownFactor"),
        ("Pick", typeof(PlayerStatePick), "PickDist PickHeight DiveHeight FootPickDist FootPickHeight"),
        ("Move", typeof(PlayerMovement), "BaseSpeed BaseSpeedDribble BaseSpeedDef MaxSpeedLimit SpeedFactorA TurnSpeed Acceleration"),
        ("AOD", typeof(AOD), "WeakRadius StrongRadius CircleRadius Angle WideOpenRadiusFront WideOpenRadiusBack"),
        ("Ball", typeof(MatchUtils), "HitDefenderAngle HitDefenderDist"),
    ];

    private static readonly (string Section, string Element, Type Owner, string Field)[] Renamed =
    [
        ("Move", "CollideRadius", typeof(PlayerMoveCollider), "MinDist"),
        ("Input", "CacheTime", typeof(InputDispatcher), "MaxCacheTime"),
        ("Tipoff", "BallHeight", typeof(MatchStateTipoff), "InitHeight"),
        ("Tipoff", "BallVel", typeof(MatchStateTipoff), "InitSpeed"),
        ("Defense", "ManualCancelDist", typeof(PlayerStateDefManual), "CANCEL_DIST"),
        ("Defense", "Dist2Target", typeof(PlayerStateChaseDef), "Dist2Target"),
        ("Defense", "CheckDist", typeof(PlayerStateChaseDef), "CHECK_DIST"),
    ];

    // Converted on reading; the test gives them fixed values.
    private static readonly (string Section, string Element, string Value)[] Converted =
    [
        ("Block", "FramesToBall", "15"),
        ("Screen", "FrontAngle", "60"),
        ("Screen", "SideAngle", "90"),
    ];

    private static readonly Type[] Owners =
    [
        typeof(ShootProbHelper), typeof(BreakProbHelper), typeof(PlayerStateBreak), typeof(StealProbHelper),
        typeof(PlayerStateBlock), typeof(BlockProbHelper), typeof(PlayerStateScreen), typeof(PlayerStatePick),
        typeof(PlayerMovement), typeof(PlayerMoveCollider), typeof(AOD), typeof(InputDispatcher),
        typeof(MatchStateTipoff), typeof(MatchUtils), typeof(PlayerStateDefManual), typeof(PlayerStateChaseDef),
    ];

    private readonly RecordingAppender mAppender = new();
    private readonly List<(FieldInfo Field, Number Value)> mSaved = new();

    public MatchBaseConfigTests()
    {
        // The constants are process-wide: every test leaves them as it found them.
        foreach (FieldInfo field in TuningFields()) mSaved.Add((field, (Number)field.GetValue(null)!));
        LogManager.RegisterAppender(mAppender);
    }

    public void Dispose()
    {
        LogManager.UnregisterAppender(mAppender);
        foreach (var (field, value) in mSaved) field.SetValue(null, value);
    }

    private static IEnumerable<FieldInfo> TuningFields() =>
        Owners.SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static)).Where(f => f.FieldType == typeof(Number));

    private static Number Get(Type owner, string field) => (Number)owner.GetField(field, BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;

    private static void Set(Type owner, string field, Number value) =>
        owner.GetField(field, BindingFlags.Public | BindingFlags.Static)!.SetValue(null, value);

    /// <summary>Every element with a distinct value: direct and renamed elements get 1, 2, 3 ... in list order.</summary>
    private static List<(string Section, string Element, string Value, Type? Owner, string? Field)> Elements()
    {
        var list = new List<(string, string, string, Type?, string?)>();
        int n = 1;
        foreach (var (section, owner, names) in Direct)
            foreach (string name in names.Split(' '))
                list.Add((section, name, (n++).ToString(), owner, name));
        foreach (var (section, element, owner, field) in Renamed)
            list.Add((section, element, (n++).ToString(), owner, field));
        foreach (var (section, element, value) in Converted)
            list.Add((section, element, value, null, null));
        return list;
    }

    private static string File(string attrBase = "", Func<string, string, string?, string?>? edit = null,
        string? dropSection = null, string prolog = "")
    {
        var sb = new StringBuilder(prolog).Append("<MatchBase>\n");
        sb.Append("  <AttrBase>").Append(attrBase).Append("</AttrBase>\n");
        foreach (var group in Elements().GroupBy(e => e.Section))
        {
            if (group.Key == dropSection) continue;
            sb.Append("  <").Append(group.Key).Append(">\n");
            foreach (var e in group)
            {
                string? value = edit == null ? e.Value : edit(e.Section, e.Element, e.Value);
                if (value != null) sb.Append("    <").Append(e.Element).Append('>').Append(value).Append("</").Append(e.Element).Append(">\n");
            }
            sb.Append("  </").Append(group.Key).Append(">\n");
        }
        return sb.Append("</MatchBase>\n").ToString();
    }

    private static MatchBaseConfig Read(string text)
    {
        var config = new MatchBaseConfig();
        config.ParseConfigure(text);
        return config;
    }

    private bool Logged(string message) => mAppender.Records.Any(r => r.Level == LogLevel.Error && r.Message.EndsWith(message, StringComparison.Ordinal));

    [Fact]
    public void BeforeReadingTheConstantsHaveTheirInitialValues()
    {
        foreach (FieldInfo field in TuningFields())
        {
            Number expected = (field.DeclaringType!.Name, field.Name) switch
            {
                ("PlayerStateScreen", "FrontCosine") => Math.Cos(Math.PI / 9),
                ("PlayerStateDefManual", "CANCEL_DIST") => 3,
                ("PlayerStateChaseDef", "CHECK_DIST") => 3,
                ("PlayerStateChaseDef", "Dist2Target") => Number.Parse("2.5"),
                ("InputDispatcher", "MaxCacheTime") => Number.FromRaw(209715),
                _ => Number.zero,
            };
            Assert.True(expected == (Number)field.GetValue(null)!, field.DeclaringType.Name + "." + field.Name);
        }
        Assert.InRange((double)PlayerStateScreen.FrontCosine, 0.93, 0.95);
    }

    [Fact]
    public void EveryElementReachesItsConstant()
    {
        Read(File());

        foreach (var e in Elements().Where(e => e.Owner != null))
            Assert.True(Number.Parse(e.Value) == Get(e.Owner!, e.Field!), e.Section + "/" + e.Element);
        Assert.Equal(Number.half, PlayerStateBlock.TimeToBall);
        Assert.Equal(Math.Cos(Math.Deg2Rad(60)), PlayerStateScreen.FrontCosine);
        Assert.InRange((double)PlayerStateScreen.FrontCosine, 0.49, 0.51);
        Assert.Equal(Math.Cos(Math.Deg2Rad(90)), PlayerStateScreen.SideCosine);
        Assert.DoesNotContain(mAppender.Records, r => r.Message.Contains("Not a Number", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("1.5a")]
    [InlineData("")]
    [InlineData("one")]
    public void ATextThatIsNotANumberIsLoggedAndGivesZero(string text)
    {
        Read(File(edit: (s, e, v) => s == "Shoot" && e == "NearDisturbDist" ? text : v));

        Assert.True(Logged("Not a Number. Root:Shoot Field:NearDisturbDist Value:" + text));
        Assert.Equal(Number.zero, ShootProbHelper.NearDisturbDist);
        Assert.Equal(new Number(3), ShootProbHelper.NearDisturbFactor);
    }

    [Theory]
    [InlineData("Steal", "BaseProb", null, typeof(StealProbHelper), "MaxDist")]
    [InlineData("Steal", "A1", null, typeof(StealProbHelper), "A2")]
    [InlineData(null, null, "Pick", typeof(PlayerMovement), "BaseSpeed")]
    public void AMissingSectionOrElementStopsTheReadingThere(string? section, string? element, string? dropSection,
        Type laterOwner, string laterField)
    {
        var sentinel = new Number(-7);
        Set(laterOwner, laterField, sentinel);

        Assert.Throws<ConfigReadException>(() =>
            Read(File(edit: (s, e, v) => s == section && e == element ? null : v, dropSection: dropSection)));

        // Constants read before the gap have their new values, the later ones their old.
        Assert.NotEqual(Number.zero, PlayerStateBreak.ColAngle);
        Assert.Equal(sentinel, Get(laterOwner, laterField));
    }

    [Fact]
    public void ADeclarationOrCommentBeforeTheRootReadsTheSame()
    {
        Read(File(prolog: "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<!-- tuning -->\n"));
        Assert.Equal(Number.half, PlayerStateBlock.TimeToBall);
    }

    [Theory]
    [InlineData("<MatchBase><AttrBase></MatchBase>")]
    [InlineData("")]
    [InlineData("<!DOCTYPE MatchBase [<!ENTITY x \"1\">]><MatchBase><AttrBase/></MatchBase>")]
    public void InvalidOrDtdXmlFailsNamingTheFile(string text)
    {
        var e = Assert.Throws<ConfigReadException>(() => Read(text));
        Assert.StartsWith("MatchBase", e.Message);
    }

    [Theory]
    [InlineData("<Attr_Height>1</Attr_Height>")]
    [InlineData("<height>1</height>")]
    [InlineData("<NoSuchAttribute>1</NoSuchAttribute>")]
    public void AnAttributeNameThatIsNotAMemberFails(string attrBase)
    {
        Assert.Throws<ConfigReadException>(() => Read(File(attrBase)));
    }

    [Fact]
    public void AnAttributeTheFileLacksHasBaseZero()
    {
        MatchBaseConfig config = Read(File("<!-- none -->"));
        Assert.Equal(Number.zero, config.GetAttr(50));
    }

    [Fact]
    public void AttributeBaseValuesAreKeptByIdAndABadValueIsLoggedAsZero()
    {
        MatchBaseConfig config = Read(File("<Height>1.9</Height><!-- c --><Speed>x</Speed>"));

        Assert.Equal(Number.Parse("1.9"), config.GetAttr(50));
        Assert.Equal(Number.zero, config.GetAttr(53));
        Assert.True(Logged("Invalid value in AttrBase. Field:Speed Value:x"));
    }

    [Fact]
    public void AnAttributeGivenTwiceFails()
    {
        Assert.Throws<ConfigReadException>(() => Read(File("<Height>1</Height><Height>2</Height>")));
    }
}
