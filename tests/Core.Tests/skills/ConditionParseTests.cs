/*
 * Pins the text form of skill conditions: a single condition of parameter, operator and arguments,
 * the operator texts alone, the grouped SkillConditions and the StaminaCost numbers. Tables of
 * cases feed each parser, and the tests compare the result or the exception. The exception type
 * carries meaning: FormatException for a name, operator or number that cannot be read,
 * ArgumentException for text in which no condition is found.
 */
using IM;

namespace Core.Tests.skills;

public sealed class ConditionParseTests
{
    private static double[] Args(Condition c) => c.Arguments.Select(a => (double)a).ToArray();

    /// <summary>
    /// Each row gives the text, then the parameter, operator and arguments expected from it. A
    /// parameter may also be written as its number, as 30 for DistToBasket, and names and numbers
    /// may be mixed in one argument list, as in [Far UltraFar 3].
    /// </summary>
    public static TheoryData<string, ParamType, ConditionMode, double[]> ParseCases => new()
    {
        // Brackets and the blanks around the operator are optional.
        { "DistToBasket<5", ParamType.DistToBasket, ConditionMode.Less, [5] },
        { "DistToBasket < [5]", ParamType.DistToBasket, ConditionMode.Less, [5] },
        { "DistToBasket   <[5", ParamType.DistToBasket, ConditionMode.Less, [5] },
        { "DistToBasket:[2 5.5]", ParamType.DistToBasket, ConditionMode.Between, [2, 5.5] },
        { "BlockTiming>=-1", ParamType.BlockTiming, ConditionMode.GreaterEqual, [-1] },
        { "30!=0.25", ParamType.DistToBasket, ConditionMode.NotEqual, [0.25] },
        // Enumerator names of the parameter's enumeration stand for their values.
        { "SkillState@[Shoot Block]", ParamType.SkillState, ConditionMode.In, [10, 16] },
        { "Area!@[Far UltraFar 3]", ParamType.Area, ConditionMode.NotIn, [5, 6, 3] },
        { "SkillResult=Goal3Point", ParamType.SkillResult, ConditionMode.Equal, [0x22000001] },
        { "ActionRestriction#[DoubleDribble CheckingBall]", ParamType.ActionRestriction, ConditionMode.Invoke, [4, 8] },
        { "AODZoneInOppo<=Weak", ParamType.AODZoneInOppo, ConditionMode.LessEqual, [2] },
        { "PassType=HitGround", ParamType.PassType, ConditionMode.Equal, [4] },
        { "CommandValid!:[Shoot BigBang]", ParamType.CommandValid, ConditionMode.NotBetween, [1, 130] },
        // Text around the first match is ignored.
        { "  WithBall=1]tail", ParamType.WithBall, ConditionMode.Equal, [1] },
    };

    [Theory]
    [MemberData(nameof(ParseCases))]
    public void ParsesParameterOperatorAndArguments(string text, ParamType parameter, ConditionMode mode, double[] arguments)
    {
        Condition condition = Condition.Parse(text);
        Assert.Equal(parameter, condition.Parameter);
        Assert.Equal(mode, condition.Mode);
        Assert.Equal(arguments, Args(condition));
        // ToString gives the text back as it was passed in, with its blanks and any ignored tail,
        // rather than a form rebuilt from the parsed parts.
        Assert.Equal(text, condition.ToString());
    }

    /// <summary>
    /// In the first five rows nothing follows Exp: because a stray blank or empty brackets leave an
    /// empty argument. The operator characters are read as one piece, so =&gt; is an unknown
    /// operator and not = followed by &gt;. The text 1.2.3 gets as far as the number parser, which
    /// rejects it.
    /// </summary>
    [Theory]
    [InlineData("DistToBasket<[5 ]", "Parameter:DistToBasket illegal format. Exp:")]
    [InlineData("DistToBasket<[ 5]", "Parameter:DistToBasket illegal format. Exp:")]
    [InlineData("DistToBasket:[2  5]", "Parameter:DistToBasket illegal format. Exp:")]
    [InlineData("DistToBasket<5 ", "Parameter:DistToBasket illegal format. Exp:")]
    [InlineData("DistToBasket<[]", "Parameter:DistToBasket illegal format. Exp:")]
    [InlineData("DistToBasket<_5", "Parameter:DistToBasket illegal format. Exp:_5")]
    [InlineData("DistToBasket<5a", "Parameter:DistToBasket illegal format. Exp:5a")]
    [InlineData("DistToBasket@[Shoot Block]", "Parameter:DistToBasket has no enum type assigned. Exp:Shoot")]
    [InlineData("DistToBasket=>5", "=>")]
    [InlineData("DistToBasket<1.2.3", "Number.Parse")]
    public void MalformedArgumentsAndOperatorsAreFormatErrors(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => Condition.Parse(text));
        // These messages must match in full, which is what pins the empty text after Exp:; the
        // remaining row only gives the start of its message.
        if (message.StartsWith("Parameter:", StringComparison.Ordinal) || message == "=>")
            Assert.Equal(message, e.Message);
        else
            Assert.StartsWith(message, e.Message);
    }

    [Theory]
    [InlineData("SkillState=Shooting")]     // not a member of the state enumeration
    [InlineData("NoSuchParam<5")]
    [InlineData("distToBasket<5")]          // names are case-sensitive
    [InlineData("200<5")]                   // no parameter has this value
    public void UnknownNamesAreEnumerationErrors(string text)
    {
        Assert.Throws<FormatException>(() => Condition.Parse(text));
    }

    [Theory]
    [InlineData("DistToBasket 5")]
    [InlineData("")]
    [InlineData("<5")]
    public void TextWithoutAConditionIsAnArgumentError(string text)
    {
        // The message repeats the whole text, so for empty text it ends at the colon.
        var e = Assert.Throws<ArgumentException>(() => Condition.Parse(text));
        Assert.Equal("Illegal condition:" + text, e.Message);
    }

    [Theory]
    [InlineData("=", ConditionMode.Equal)]
    [InlineData("!=", ConditionMode.NotEqual)]
    [InlineData(">", ConditionMode.Greater)]
    [InlineData(">=", ConditionMode.GreaterEqual)]
    [InlineData("<", ConditionMode.Less)]
    [InlineData("<=", ConditionMode.LessEqual)]
    [InlineData("@", ConditionMode.In)]
    [InlineData("!@", ConditionMode.NotIn)]
    [InlineData(":", ConditionMode.Between)]
    [InlineData("!:", ConditionMode.NotBetween)]
    [InlineData("#", ConditionMode.Invoke)]
    public void OperatorTexts(string symbol, ConditionMode mode)
    {
        Assert.Equal(mode, Condition.ParseMode(symbol));
    }

    [Fact]
    public void SkillConditionsDropEmptyGroupsAndPieces()
    {
        // Split at the slash, the text has four pieces, two of them empty, which leaves two
        // groups. In the first piece the bars likewise leave WithBall=1 and DistToBasket<5 between
        // empty ones.
        SkillConditions conditions = SkillConditions.Parse("|WithBall=1||DistToBasket<5//SkillState=Shoot/");
        Assert.Equal(2, conditions.Count);
        Assert.Equal(["WithBall=1", "DistToBasket<5"], conditions[0].Select(c => c.ToString()));
        Assert.Equal(["SkillState=Shoot"], conditions[1].Select(c => c.ToString()));
        Assert.Empty(SkillConditions.Parse(""));
        // Only empty pieces are dropped: one with text that is no condition fails the whole parse.
        Assert.Throws<ArgumentException>(() => SkillConditions.Parse("WithBall=1/nonsense"));
    }

    /// <summary>
    /// A missing second number reads as zero, and a third is ignored.
    /// </summary>
    [Theory]
    [InlineData("5", "5", "0")]
    [InlineData("5|1.5", "5", "1.5")]
    [InlineData("0.5|2|9", "0.5", "2")]
    public void StaminaCostReadsOnceAndLoop(string text, string once, string loop)
    {
        Assert.Equal(new StaminaCost(Number.Parse(once), Number.Parse(loop)), StaminaCost.Parse(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("|2")]
    [InlineData("5|x")]
    public void StaminaCostRejectsMissingOrMalformedNumbers(string text)
    {
        // The first number has no default, unlike the second: empty text and |2 both fail on it.
        Assert.Throws<FormatException>(() => StaminaCost.Parse(text));
    }
}
