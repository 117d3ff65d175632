/*
 * Tests how the MatchBase XML fills the tuning constants and the attribute base values. Three
 * lists describe the elements and the constants that receive them; Elements numbers them, File
 * writes them out as XML, and Read parses that text straight into a new config. Tests change the
 * text through the parameters of File and look up constants by reflection. An appender registered
 * for the length of a test records the errors that the reader logs instead of throwing. The order
 * of the lists matters, because it fixes both the values and the order of the sections in the
 * file.
 */
using System.Text;
using Core.Tests.math;
using IM;
using IM.Config;
using Math = IM.Math;

namespace Core.Tests.config;

public sealed class MatchBaseConfigTests : IDisposable
{
    // Elements whose constant has the element's name, by section and the tuning part that receives them.
    private static readonly (string Section, Func<MatchTuning, object> Part, string Names)[] DIRECT =
    [
        ("Shoot", t => t.Shoot,
            "NearBaseProb NearDisturbDist NearDisturbFactor NearBlockDisturbFactor NearBlockDisturbHeightFactor " +
            "NearAntiDisturbFactor MidBlockDisturbFactor MidBlockDisturbHeightFactor MidBaseDist MidDistParamA " +
            "MidDistParamB MidAttenuationFactor MidBaseProb MidFactor MidAntiDisturbFactor FarBlockDisturbFactor " +
            "FarBlockDisturbHeightFactor FarBaseProb FarAttrReference FarFactorA FarFactorB FarAttenuationFactor " +
            "FarAntiDisturbFactor"),
        ("Break", t => t.Break, "BaseSpasticityProb BaseKnockProb FactorA FactorB FactorM"),
        ("Break", t => t.Break, "ColDist ColAngle"),
        ("Steal", t => t.Steal, "BaseProb A1 B1 C1 C2 N A2 GetBallFactor LockFactor AttenuationFactor BaseDist MaxDist"),
        ("Block", t => t.Block,
            "FocalLength FrontOuterAngle FrontInnerAngle BackOuterAngle BackInnerAngle BackBlockDist FrontInnerAngle1 " +
            "BackOuterAngle1 BackInnerAngle1 BackBlockDist1"),
        ("Block", t => t.Block,
            "ShootNearA ShootNearC ShootNearN ShootNearHeightFactor ShootMidA ShootMidC ShootMidN ShootMidHeightFactor " +
            "ShootFarA ShootFarC ShootFarN ShootFarHeightFactor LayupA LayupC LayupN LayupHeightFactor DunkA DunkC DunkN " +
            "DunkStrengthFactor AlleyA AlleyC AlleyN AlleyStrengthFactor DunkBlockDownFactor"),
        ("Pick", t => t.Pick, "PickDist PickHeight DiveHeight FootPickDist FootPickHeight"),
        ("Move", t => t.Move, "BaseSpeed BaseSpeedDribble BaseSpeedDef MaxSpeedLimit SpeedFactorA TurnSpeed Acceleration"),
        ("AOD", t => t.Aod, "WeakRadius StrongRadius CircleRadius Angle WideOpenRadiusFront WideOpenRadiusBack"),
        ("Ball", t => t.Ball, "HitDefenderAngle HitDefenderDist"),
    ];

    /// <summary>
    /// Pairs an element with its constant where the two names may differ: Move/CollideRadius, for
    /// example, lands in MinDist. These rows continue the numbering begun by DIRECT.
    /// </summary>
    private static readonly (string Section, string Element, Func<MatchTuning, object> Part, string Field)[] RENAMED =
    [
        ("Move", "CollideRadius", t => t.Move, "MinDist"),
        ("Input", "CacheTime", t => t.Input, "MaxCacheTime"),
        ("Tipoff", "BallHeight", t => t.Tipoff, "InitHeight"),
        ("Tipoff", "BallVel", t => t.Tipoff, "InitSpeed"),
        ("Defense", "ManualCancelDist", t => t.Defense, "CancelDist"),
        ("Defense", "Dist2Target", t => t.Defense, "Dist2Target"),
        ("Defense", "CheckDist", t => t.Defense, "CheckDist"),
    ];

    // Converted on reading; the test gives them fixed values.
    private static readonly (string Section, string Element, string Value)[] CONVERTED =
    [
        ("Block", "FramesToBall", "15"),
        ("Screen", "FrontAngle", "60"),
        ("Screen", "SideAngle", "90"),
    ];

    /// <summary>
    /// xUnit builds a new instance of the class for a test, so the recorder starts empty and holds
    /// no errors from an earlier one.
    /// </summary>
    private readonly RecordingAppender mAppender = new();

    public MatchBaseConfigTests() => LogManager.RegisterAppender(mAppender);

    /// <summary>
    /// Without this the recorder would stay attached to the log manager after the test has ended.
    /// </summary>
    public void Dispose() => LogManager.UnregisterAppender(mAppender);

    /// <summary>Every tuning constant as (part, name, value), part by part.</summary>
    private static IEnumerable<(string Part, string Name, Number Value)> Constants(MatchTuning tuning) =>
        from part in typeof(MatchTuning).GetProperties()
        let section = part.GetValue(tuning)!
        from field in section.GetType().GetProperties()
        where field.PropertyType == typeof(Number)
        select (part.Name, field.Name, (Number)field.GetValue(section)!);

    /// <summary>
    /// The name must be that of a public property; a misspelt one ends in a null reference rather
    /// than a helpful message.
    /// </summary>
    private static Number Get(object part, string field) => (Number)part.GetType().GetProperty(field)!.GetValue(part)!;

    /// <summary>
    /// Works because the part is a reference type: on a boxed struct, SetValue would change the box
    /// and not the tuning.
    /// </summary>
    private static void Set(object part, string field, Number value) => part.GetType().GetProperty(field)!.SetValue(part, value);

    /// <summary>Every element with a distinct value: direct and renamed elements get 1, 2, 3 ... in list order.</summary>
    private static List<(string Section, string Element, string Value, Func<MatchTuning, object>? Part, string? Field)> Elements()
    {
        var list = new List<(string, string, string, Func<MatchTuning, object>?, string?)>();
        int n = 1;
        // The running number makes a value point to its element: NearBaseProb is 1,
        // NearDisturbDist 2, NearDisturbFactor 3, and Break's ColAngle 30. A constant filled from
        // the wrong element therefore shows up. Inserting a name shifts the later numbers, and one
        // test below counts on the 3.
        foreach (var (section, part, names) in DIRECT)
            foreach (string name in names.Split(' '))
                list.Add((section, name, (n++).ToString(), part, name));
        foreach (var (section, element, part, field) in RENAMED)
            list.Add((section, element, (n++).ToString(), part, field));
        // No part or field is given, since the stored value differs from the written one; the
        // tests check these three by hand.
        foreach (var (section, element, value) in CONVERTED)
            list.Add((section, element, value, null, null));
        return list;
    }

    /// <summary>
    /// Builds the file's text. The edit function gets section, element and value and returns the
    /// text to write, or null to leave the element out. dropSection leaves out a whole section,
    /// attrBase is put inside AttrBase as raw XML, and prolog goes in front of the root.
    /// </summary>
    internal static string File(string attrBase = "", Func<string, string, string?, string?>? edit = null,
        string? dropSection = null, string prolog = "")
    {
        var sb = new StringBuilder(prolog).Append("<MatchBase>\n");
        sb.Append("  <AttrBase>").Append(attrBase).Append("</AttrBase>\n");
        // Grouping joins rows of the same section, so the two Break rows and the later
        // Move/CollideRadius end up in one element per section. Sections appear in the order of
        // their first row.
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

    /// <summary>
    /// Parses the text directly, without a loader or manager, so a ConfigReadException reaches the
    /// test.
    /// </summary>
    private static MatchBaseConfig Read(string text)
    {
        var config = new MatchBaseConfig();
        config.ParseConfigure(text);
        return config;
    }

    /// <summary>
    /// Compares the end of the message, which leaves room for whatever prefix the logger puts
    /// before it.
    /// </summary>
    private bool Logged(string message) => mAppender.Records.Any(r => r.Level == LogLevel.Error && r.Message.EndsWith(message, StringComparison.Ordinal));

    [Fact]
    public void BeforeReadingTheConstantsHaveTheirInitialValues()
    {
        // A tuning made on its own and one inside an unread config must start out the same.
        foreach (MatchTuning tuning in (MatchTuning[])[new MatchBaseConfig().Tuning, new MatchTuning()])
        {
            foreach (var (part, name, value) in Constants(tuning))
            {
                // Names the constants with a starting value other than zero. The fallback arm
                // makes the test fail when a constant gains a default that is not listed here.
                Number expected = (part, name) switch
                {
                    ("Screen", "FrontCosine") => Math.Cos(Math.PI / 9),
                    ("Defense", "CancelDist") => 3,
                    ("Defense", "CheckDist") => 3,
                    ("Defense", "Dist2Target") => Number.Parse("2.5"),
                    ("Input", "MaxCacheTime") => Number.FromRaw(209715),
                    _ => Number.Zero,
                };
                Assert.True(expected == value, part + "." + name);
            }
            // The expected value above comes from the same Cos function, so this range checks it
            // independently: the cosine of 20 degrees is about 0.94.
            Assert.InRange((double)tuning.Screen.FrontCosine, 0.93, 0.95);
        }
    }

    [Fact]
    public void EveryElementReachesItsConstant()
    {
        MatchTuning tuning = Read(File()).Tuning;

        // Converted elements have no part and are left out here; the lines below check them.
        foreach (var e in Elements().Where(e => e.Part != null))
            Assert.True(Number.Parse(e.Value) == Get(e.Part!(tuning), e.Field!), e.Section + "/" + e.Element);
        // The file says 15 frames and the constant is one half, which fits 30 frames to one unit
        // of time.
        Assert.Equal(Number.Half, tuning.Block.TimeToBall);
        // The file holds angles in degrees and the tuning holds their cosines: 60 becomes about
        // 0.5, within the rounding of Number.
        Assert.Equal(Math.Cos(Math.Deg2Rad(60)), tuning.Screen.FrontCosine);
        Assert.InRange((double)tuning.Screen.FrontCosine, 0.49, 0.51);
        Assert.Equal(Math.Cos(Math.Deg2Rad(90)), tuning.Screen.SideCosine);
        Assert.DoesNotContain(mAppender.Records, r => r.Message.Contains("Not a Number", StringComparison.Ordinal));
    }

    [Fact]
    public void EachTableFillsOnlyItsOwnTuning()
    {
        MatchBaseConfig first = Read(File());
        // Differs from the first text in a single value, so any other difference between the two
        // tunings would come from state they share.
        MatchBaseConfig second = Read(File(edit: (s, e, v) => s == "Move" && e == "BaseSpeed" ? "42" : v));

        Assert.Equal(Number.Parse(Elements().Single(e => e.Element == "BaseSpeed").Value), first.Tuning.Move.BaseSpeed);
        Assert.Equal(new Number(42), second.Tuning.Move.BaseSpeed);
        Assert.Equal(Constants(first.Tuning).Where(c => c.Name != "BaseSpeed"), Constants(second.Tuning).Where(c => c.Name != "BaseSpeed"));
        // Tunings made after both reads must still have their starting values; constants kept in
        // static fields would fail here.
        Assert.All(Constants(new MatchTuning()).Zip(Constants(new MatchBaseConfig().Tuning)), p => Assert.Equal(p.First, p.Second));
    }

    [Theory]
    [InlineData("1.5a")]
    [InlineData("")]
    [InlineData("one")]
    public void ATextThatIsNotANumberIsLoggedAndGivesZero(string text)
    {
        // One bad number does not stop the reading: NearDisturbDist becomes zero, and the element
        // after it still gets its 3.
        MatchTuning tuning = Read(File(edit: (s, e, v) => s == "Shoot" && e == "NearDisturbDist" ? text : v)).Tuning;

        Assert.True(Logged("Not a Number. Root:Shoot Field:NearDisturbDist Value:" + text));
        Assert.Equal(Number.Zero, tuning.Shoot.NearDisturbDist);
        Assert.Equal(new Number(3), tuning.Shoot.NearDisturbFactor);
    }

    [Theory]
    [InlineData("Steal", "BaseProb", null, "Steal", "MaxDist")]
    [InlineData("Steal", "A1", null, "Steal", "A2")]
    [InlineData(null, null, "Pick", "Move", "BaseSpeed")]
    public void AMissingSectionOrElementStopsTheReadingThere(string? section, string? element, string? dropSection,
        string laterPart, string laterField)
    {
        // The numbers in the file start at 1 and rise, so a constant that still holds -7
        // afterwards cannot have been read.
        var sentinel = new Number(-7);
        var config = new MatchBaseConfig();
        object later = typeof(MatchTuning).GetProperty(laterPart)!.GetValue(config.Tuning)!;
        Set(later, laterField, sentinel);

        // In the first two cases the gap lies in Steal ahead of the watched constant, and in the
        // third the Pick section is gone and Move follows it. Unlike a bad number, a gap raises an
        // exception.
        Assert.Throws<ConfigReadException>(() =>
            config.ParseConfigure(File(edit: (s, e, v) => s == section && e == element ? null : v, dropSection: dropSection)));

        // Constants read before the gap have their new values, the later ones their old.
        Assert.NotEqual(Number.Zero, config.Tuning.Break.ColAngle);
        Assert.Equal(sentinel, Get(later, laterField));
    }

    [Fact]
    public void ADeclarationOrCommentBeforeTheRootReadsTheSame()
    {
        // An XML declaration is legal solely at the very start of a document, so the prolog is
        // written ahead of everything else.
        MatchTuning tuning = Read(File(prolog: "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<!-- tuning -->\n")).Tuning;
        Assert.Equal(Number.Half, tuning.Block.TimeToBall);
    }

    [Theory]
    [InlineData("<MatchBase><AttrBase></MatchBase>")]
    [InlineData("")]
    [InlineData("<!DOCTYPE MatchBase [<!ENTITY x \"1\">]><MatchBase><AttrBase/></MatchBase>")]
    public void InvalidOrDtdXmlFailsNamingTheFile(string text)
    {
        // The texts are an unclosed element, an empty document and a document type declaration;
        // the message must begin with the file's name in each case.
        var e = Assert.Throws<ConfigReadException>(() => Read(text));
        Assert.StartsWith("MatchBase", e.Message);
    }

    /// <summary>
    /// An attribute element needs the exact member name: a prefix, a lower-case initial or an
    /// unknown name fails the file.
    /// </summary>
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
        // The comment leaves AttrBase without elements, and a lookup by id then gives zero rather
        // than an exception.
        MatchBaseConfig config = Read(File("<!-- none -->"));
        Assert.Equal(Number.Zero, config.GetAttr(50));
    }

    [Fact]
    public void AttributeBaseValuesAreKeptByIdAndABadValueIsLoggedAsZero()
    {
        // Height is found under id 50 and Speed under 53. A value that is not a number is logged
        // and becomes zero, whereas an unknown name would fail the file.
        MatchBaseConfig config = Read(File("<Height>1.9</Height><!-- c --><Speed>x</Speed>"));

        Assert.Equal(Number.Parse("1.9"), config.GetAttr(50));
        Assert.Equal(Number.Zero, config.GetAttr(53));
        Assert.True(Logged("Invalid value in AttrBase. Field:Speed Value:x"));
    }

    [Fact]
    public void AnAttributeGivenTwiceFails()
    {
        // A repeated attribute is refused, so neither the first nor the last value wins silently.
        Assert.Throws<ConfigReadException>(() => Read(File("<Height>1</Height><Height>2</Height>")));
    }
}
