/*
 * Pins down the small value types of the skill code: how Skill and SkillInput compare, print and
 * copy, how an input is parsed from text, and which results count as success or failure. No match
 * is needed, since each test builds its values directly.
 */
using IM;
using IM.Config;

namespace Core.Tests.skills;

public sealed class SkillValuesTests
{
    private static readonly SkillData ROW = new() { __ID = 12, __Name = "Jumper" };

    /// <summary>
    /// Instance number 0 means not cast, and such a skill does not even equal itself, so it cannot
    /// be found again by equality. With the same non-zero number, differing data and results are
    /// ignored.
    /// </summary>
    [Fact]
    public void SkillsAreEqualOnlyByTheSameNonZeroInstanceNumber()
    {
        var uncast = new Skill { Data = ROW };
        Assert.False(uncast.Equals(uncast));
        Assert.False(uncast == new Skill());
        Assert.True(new Skill { InstID = 4, Data = ROW } == new Skill { InstID = 4, Result = SkillResult.Goal });
        Assert.False(new Skill { InstID = 4 }.Equals("4"));
        Assert.True(new Skill { InstID = 4 }.Equals((object)new Skill { InstID = 4 }));
    }

    [Fact]
    public void ASkillIsSetByItsDataAndPrintsItsRow()
    {
        var skill = new Skill { InstID = 3, Data = ROW };
        Assert.True(skill.IsSet);
        Assert.False(new Skill().IsSet);
        Assert.Equal("(3 12 Jumper)", skill.ToString());
        Assert.Equal("NULL", new Skill().ToString());
        Assert.Equal("12 Jumper", ROW.Desc());
        // Changing the copy must leave the source's result at None, while the instance number
        // carries over.
        var copy = new Skill(skill) { Result = SkillResult.Miss };
        Assert.Equal(SkillResult.None, skill.Result);
        Assert.Equal(3, copy.InstID);
    }

    /// <summary>
    /// The two offsets take no part in equality or in the hash, which holds the command in the low
    /// 16 bits and the direction above them. Right with Command.Right, values 5 and 101, would give
    /// 5 × 65536 + 101 = 327781.
    /// </summary>
    [Fact]
    public void SkillInputsCompareByDirectionAndCommandOnly()
    {
        var a = new SkillInput(Dir.Forward, Command.Shoot, 5, 7);
        var b = new SkillInput(Dir.Forward, Command.Shoot);
        Assert.Equal(a, b);
        Assert.Equal((int)Command.Shoot | ((int)Dir.Forward << 16), a.GetHashCode());
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, new SkillInput(Dir.Back, Command.Shoot));
    }

    /// <summary>
    /// A command that is itself a direction wins over the stored direction; with Shoot the stored
    /// one is kept.
    /// </summary>
    [Theory]
    [InlineData(Dir.Back, Command.Left, Dir.Left)]
    [InlineData(Dir.None, Command.Forward, Dir.Forward)]
    [InlineData(Dir.BackLeft, Command.Shoot, Dir.BackLeft)]
    public void TheSkillDirectionOfADirectionCommandIsTheCommands(Dir dir, Command cmd, Dir expected) =>
        Assert.Equal(expected, new SkillInput(dir, cmd).SkillDir);

    /// <summary>
    /// The sign takes one character: a blank for no direction and a star for the diagonal BackLeft.
    /// </summary>
    [Theory]
    [InlineData(Dir.None, Command.Shoot, "  Shoot")]
    [InlineData(Dir.Forward, Command.Block, "^ Block")]
    [InlineData(Dir.Right, Command.Break, "> Break")]
    [InlineData(Dir.Back, Command.Shoot, "v Shoot")]
    [InlineData(Dir.Left, Command.Shoot, "< Shoot")]
    [InlineData(Dir.BackLeft, Command.Catch, "* Catch")]
    public void TheTextFormShowsTheDirectionSign(Dir dir, Command cmd, string text) =>
        Assert.Equal(text, new SkillInput(dir, cmd).ToString());

    /// <summary>
    /// Spaces around either part are dropped, numbers are accepted in place of names, and the
    /// offsets start at 0.
    /// </summary>
    [Theory]
    [InlineData("None&Shoot", Dir.None, Command.Shoot)]
    [InlineData(" Forward & Block ", Dir.Forward, Command.Block)]
    [InlineData("5&101", Dir.Right, Command.Right)]
    public void ParseReadsNamesOrValues(string text, Dir dir, Command cmd)
    {
        SkillInput input = SkillInput.Parse(text);
        Assert.Equal((dir, cmd, (short)0, (short)0), (input.Dir, input.Cmd, input.Xoff, input.Yoff));
    }

    /// <summary>
    /// Refused are a missing separator, a name in the wrong case, an unknown command and an empty
    /// direction.
    /// </summary>
    [Theory]
    [InlineData("Shoot")]
    [InlineData("none&Shoot")]
    [InlineData("None&Dunk")]
    [InlineData("&Shoot")]
    public void ParseRefusesWhatNamesNoMember(string text) =>
        Assert.Throws<FormatException>(() => SkillInput.Parse(text));

    /// <summary>
    /// Success and failure are not opposites: None, Special and OpenCatch belong to neither family,
    /// so code must not take "not failed" to mean success.
    /// </summary>
    [Theory]
    [InlineData(SkillResult.None, false, false)]
    [InlineData(SkillResult.Success, true, false)]
    [InlineData(SkillResult.Goal3Point, true, false)]
    [InlineData(SkillResult.Special, false, false)]
    [InlineData(SkillResult.OpenCatch, false, false)]
    [InlineData(SkillResult.Failed, false, true)]
    [InlineData(SkillResult.FailedForProb, false, true)]
    [InlineData(SkillResult.NoGoal, false, true)]
    [InlineData(SkillResult.TooFarAway, false, true)]
    public void ResultFamilies(SkillResult result, bool success, bool failed)
    {
        Assert.Equal(success, result.IsSuccess());
        Assert.Equal(failed, result.IsFailed());
        Assert.Equal(failed, result.IsFailed2());
    }
}
