/*
 * Pins the numbers and names of the Attr enumeration and the rules AttrEx builds on them. Names
 * come in two forms, the C# member name and the schema name with its prefix, and only the first
 * can be parsed back. Several rules are pure arithmetic on the id, such as the scale companion at
 * id + 1000, so they also answer for numbers that have no member. Renumbering a member breaks
 * these rules as well as the listed values.
 */
using IM;
using IM.Config;

namespace Core.Tests.config;

public sealed class AttrTests
{
    [Fact]
    public void SchemaDeclaresOneEnumerationOf116Members()
    {
        Assert.Equal("Attribute.proto", AttributeReflection.Descriptor.Name);
        Assert.Equal("net.message", AttributeReflection.Descriptor.Package);
        Assert.Single(AttributeReflection.Descriptor.EnumTypes);
        Assert.Empty(AttributeReflection.Descriptor.MessageTypes);
        // The C# enum and the schema descriptor are counted separately, so a member added to just
        // one of them is noticed.
        Assert.Equal(116, Enum.GetValues<Attr>().Length);
        Assert.Equal(116, AttributeReflection.Descriptor.EnumTypes[0].Values.Count);
    }

    [Theory]
    [InlineData(Attr.None, 0)]
    [InlineData(Attr.ShootNear, 1)]
    [InlineData(Attr.Pass, 12)]
    [InlineData(Attr.Height, 50)]
    [InlineData(Attr.Will, 55)]
    [InlineData(Attr.ReboundHeightScale, 110)]
    [InlineData(Attr.DunkExBlock, 129)]
    [InlineData(Attr.DunkExDisturb, 143)]
    [InlineData(Attr.BestDist3Pt, 160)]
    [InlineData(Attr.StealAngle, 165)]
    [InlineData(Attr.MotionExSpeed, 175)]
    [InlineData(Attr.Pt2ExScore, 187)]
    [InlineData(Attr.Pt3ExScore, 188)]
    [InlineData(Attr.BaseEnergyRecover, 192)]
    [InlineData(Attr.StealGetBallExProb, 209)]
    [InlineData(Attr.AddSpeedScaleDef, 218)]
    [InlineData(Attr.BoxOut, 220)]
    [InlineData(Attr.ShootNearAddScale, 1001)]
    [InlineData(Attr.PassAddScale, 1012)]
    public void MemberNumbers(Attr attr, int id) => Assert.Equal(id, (int)attr);

    /// <summary>
    /// Most of these numbers border on assigned ones, such as 13 after Pass (12) and 49 before
    /// Height (50). An undefined value gives null for both names instead of its digits.
    /// </summary>
    [Theory]
    [InlineData(13)]
    [InlineData(49)]
    [InlineData(56)]
    [InlineData(109)]
    [InlineData(144)]
    [InlineData(162)]
    [InlineData(191)]
    [InlineData(215)]
    [InlineData(219)]
    [InlineData(221)]
    [InlineData(1000)]
    [InlineData(1187)]
    public void UnassignedNumbersNameNothing(int id)
    {
        Assert.False(Enum.IsDefined((Attr)id));
        Assert.Null(((Attr)id).MemberName());
        Assert.Null(((Attr)id).SchemaName());
    }

    [Fact]
    public void EachAbilityHasANamedScaleCompanion()
    {
        for (int id = 1; id <= 12; id++)
        {
            // Only ids 1 to 12 are checked against a named companion, 1001 to 1012. For others the
            // id can exist without a member: 187 gives 1187, which names nothing.
            Assert.True(AttrEx.TryGetScaleId(id, out int scale));
            Assert.Equal(((Attr)id).MemberName() + "AddScale", ((Attr)scale).MemberName());
        }
    }

    /// <summary>
    /// The limit is on the id, not on whether it is assigned: 0 and 999 have companions. From 1000
    /// on the call returns false and sets the output to 0, so a companion has no companion of its
    /// own.
    /// </summary>
    [Theory]
    [InlineData(187, true, 1187)]
    [InlineData(999, true, 1999)]
    [InlineData(0, true, 1000)]
    [InlineData(1000, false, 0)]
    [InlineData(1001, false, 0)]
    public void ScaleCompanionOnlyUpTo999(int id, bool has, int expected)
    {
        Assert.Equal(has, AttrEx.TryGetScaleId(id, out int scale));
        Assert.Equal(expected, scale);
    }

    [Fact]
    public void BlockAndDisturbSetsListTheSameKindsFiveApart()
    {
        for (int k = 0; k < 5; k++)
        {
            // For k = 0 this compares 120 with 125, and the line below 134 with 139. Code can step
            // from one set to the other by adding 5 only while both keep the same order.
            Assert.Equal(((Attr)(120 + k)).MemberName()!.Replace("AntiBlock", "ExBlock"), ((Attr)(125 + k)).MemberName());
            Assert.Equal(((Attr)(134 + k)).MemberName()!.Replace("AntiDisturb", "ExDisturb"), ((Attr)(139 + k)).MemberName());
        }
    }

    /// <summary>
    /// The range is 50 to 99 with both ends included. It goes by number, so 56 is floored though no
    /// member has it.
    /// </summary>
    [Theory]
    [InlineData(50, true)]
    [InlineData(55, true)]
    [InlineData(56, true)]
    [InlineData(99, true)]
    [InlineData(49, false)]
    [InlineData(100, false)]
    public void BodyRangeIsFloored(int id, bool floored) => Assert.Equal(floored, AttrEx.IsFloored(id));

    [Fact]
    public void NameForms()
    {
        Assert.Equal("ShootNear", Attr.ShootNear.MemberName());
        Assert.Equal("Attr_ShootNear", Attr.ShootNear.SchemaName());
        Assert.Equal("Attr_Pt2ExScore", Attr.Pt2ExScore.SchemaName());
        Assert.Equal("Attr_None", Attr.None.SchemaName());
        // Runs over the whole enumeration, so a new member with a differing schema name fails here
        // without a case of its own.
        foreach (Attr attr in Enum.GetValues<Attr>())
            Assert.Equal(AttrEx.SCHEMA_PREFIX + attr.MemberName(), attr.SchemaName());
    }

    [Theory]
    [InlineData("ShootNear", Attr.ShootNear)]
    [InlineData("Height", Attr.Height)]
    [InlineData("BestDist3Pt", Attr.BestDist3Pt)]
    [InlineData("PassAddScale", Attr.PassAddScale)]
    public void NameLookupTakesExactMemberNames(string name, Attr attr) => Assert.Equal(attr, AttrEx.ParseName(name));

    /// <summary>
    /// Lookup respects case and doesn't trim. The digits 50 are refused too, although Enum.Parse
    /// would accept them as a value.
    /// </summary>
    [Theory]
    [InlineData("shootnear")]
    [InlineData("Attr_Height")]
    [InlineData("50")]
    [InlineData("")]
    [InlineData(" Height")]
    public void NameLookupRejectsEverythingElse(string name)
    {
        Assert.False(AttrEx.TryParseName(name, out _));
        Assert.Throws<FormatException>(() => AttrEx.ParseName(name));
    }

    /// <summary>
    /// Unlike names, numbers may have spaces around them and a sign, and they are not checked
    /// against the enumeration.
    /// </summary>
    [Theory]
    [InlineData("1187", 1187)]
    [InlineData(" 7 ", 7)]
    [InlineData("-3", -3)]
    [InlineData("50", 50)]
    public void NumericIdsNeedNotNameAMember(string text, int id) => Assert.Equal(id, AttrEx.ParseId(text));

    /// <summary>
    /// A number beyond the int range is reported as FormatException, like any other malformed text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Height")]
    [InlineData("99999999999")]
    public void MalformedNumericIdFails(string text) => Assert.Throws<FormatException>(() => AttrEx.ParseId(text));
}
