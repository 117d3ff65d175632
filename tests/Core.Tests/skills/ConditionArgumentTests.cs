/*
 * Checks how one argument is read out of parsed conditions by parameter and index, from a grouped
 * SkillConditions as well as from a plain list, and how a ParameterProvider looks up a value. A
 * missing parameter makes TryGetArgument return false with zero, while GetArgument throws. The
 * asserted messages are exact, down to their newlines.
 */
using IM;

namespace Core.Tests.skills;

public sealed class ConditionArgumentTests
{
    /// <summary>
    /// The slash splits this into two groups and the bar splits each group into conditions, so
    /// DistToTarget stands in both: with 2 and 4 in the first, with 7 in the second.
    /// </summary>
    private static readonly SkillConditions SKILL = SkillConditions.Parse("PassType=1|DistToTarget:[2 4]/DistToTarget<[7]|WithBall=1");

    [Theory]
    [InlineData(ParamType.DistToTarget, 0, 7)]     // the last condition of the parameter, across groups
    [InlineData(ParamType.PassType, 0, 1)]
    [InlineData(ParamType.PassType, 3, 1)]         // past the end: the last argument
    public void ReadsTheArgumentOfTheLastConditionOfTheParameter(ParamType parameter, int index, double expected)
    {
        Assert.True(ConditionEx.TryGetArgument(SKILL, parameter, index, out Number value));
        Assert.Equal(expected, (double)value);
        Assert.Equal(expected, (double)ConditionEx.GetArgument(SKILL, parameter, index));
    }

    [Fact]
    public void ReadsFromAPlainList()
    {
        var list = new List<Condition> { Condition.Parse("DistToTarget:[2 4]"), Condition.Parse("WithBall=1") };
        Assert.Equal(4, (double)ConditionEx.GetArgument(list, ParamType.DistToTarget, 1));
        // The condition has two arguments, so index 9 falls back to the last one, 4.
        Assert.Equal(4, (double)ConditionEx.GetArgument(list, ParamType.DistToTarget, 9));
    }

    [Fact]
    public void AMissingParameterOrNegativeIndexIsAnError()
    {
        Assert.False(ConditionEx.TryGetArgument(SKILL, ParamType.Job, 0, out Number value));
        Assert.Equal(Number.Zero, value);

        var e = Assert.Throws<InvalidOperationException>(() => ConditionEx.GetArgument(SKILL, ParamType.Job, 0));
        // Groups write a newline after each condition, the last included; the plain list below has
        // newlines only between its conditions.
        Assert.Equal("Can't find condition Job in conditions:\nPassType=1\nDistToTarget:[2 4]\nDistToTarget<[7]\nWithBall=1\n", e.Message);

        var list = new List<Condition> { Condition.Parse("WithBall=1"), Condition.Parse("PassType=2") };
        e = Assert.Throws<InvalidOperationException>(() => ConditionEx.GetArgument(list, ParamType.Job, 0));
        Assert.Equal("Can't find condition Job in conditions:\nWithBall=1\nPassType=2", e.Message);

        // A negative index does not fall back to an argument as one past the end does.
        var negative = Assert.Throws<ArgumentException>(() => ConditionEx.GetArgument(SKILL, ParamType.WithBall, -1));
        Assert.Equal("Condition WithBall=1 has less than -1 arguments.", negative.Message);
    }

    [Fact]
    public void ParameterProviderAnswersWithTheFirstPairOfAParameter()
    {
        var provider = new ParameterProvider((ParamType.PassType, 3), (ParamType.PassResult, 1), (ParamType.PassType, 5));

        Assert.True(provider.TryGetParameter(ParamType.PassType, out Number value));
        Assert.Equal(new Number(3), value);
        Assert.False(provider.TryGetParameter(ParamType.Job, out value));
        Assert.Equal(Number.Zero, value);
        // The default value skips the constructor and so was given no pairs; a lookup in it still
        // answers false.
        Assert.False(default(ParameterProvider).TryGetParameter(ParamType.Job, out _));
    }
}
