/*
 * Checks how a match rule is read from XML, first alone and then through the table that keys rules
 * by match type. Rule wraps a fragment in a root element and hands it to the MatchRule
 * constructor, which reports bad input as a FormatException. The table tests go through
 * MatchRuleConfig, which adds demands of its own, such as a first state and no repeated type, and
 * reports failures as a ConfigReadException.
 */
using System.Xml;
using Core.Tests.config;
using Core.Tests.math;
using IM;
using IM.Config;

namespace Core.Tests.match;

public sealed class MatchRuleTests
{
    /// <summary>
    /// The body is only what stands inside the MatchRule element. MatchTime is mandatory, so even a
    /// test of another element has to include it.
    /// </summary>
    internal static MatchRule Rule(string body)
    {
        var doc = new XmlDocument();
        doc.LoadXml("<MatchRule>" + body + "</MatchRule>");
        return new MatchRule(doc.DocumentElement!);
    }

    /// <summary>
    /// The text must be a number, but its value is not used: 45 and 120 both give 90.
    /// </summary>
    [Theory]
    [InlineData("120")]
    [InlineData("45")]
    [InlineData("90")]
    public void TheMatchTimeReadsAs90WhateverTheFileSays(string text) =>
        Assert.Equal(new Number(90), Rule($"<MatchTime>{text}</MatchTime>").MatchTime);

    /// <summary>
    /// Presence is what counts, not the value: 12 and even 0 become 5, while an absent element
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData("<BeginCountdownTime>3</BeginCountdownTime><TipOffCountdownTime>12</TipOffCountdownTime>", 5, 5)]
    [InlineData("<BeginCountdownTime>0</BeginCountdownTime>", 5, 0)]
    [InlineData("", 0, 0)]
    public void GivenCountdownsAreForcedTo5Seconds(string elements, int begin, int tipOff)
    {
        MatchRule rule = Rule("<MatchTime>1</MatchTime>" + elements);
        Assert.Equal((new Number(begin), new Number(tipOff)), (rule.BeginCountdownTime, rule.TipOffCountdownTime));
    }

    [Fact]
    public void AbsentElementsTakeTheirDefaults()
    {
        MatchRule rule = Rule("<MatchTime>1</MatchTime>");
        Assert.Equal(MatchStateType.None, rule.InitialState);
        // LGOnlyShoot is the one switch here that is on when its element is absent.
        Assert.Equal((false, false, false, false, false, true),
            (rule.EnableCheckBall, rule.EnableGoalState, rule.EnableBBT, rule.EnableReset, rule.LGBattle, rule.LGOnlyShoot));
        // The numbers match the properties below by position, so both lists have to change
        // together.
        Assert.Equal(
            [0, 0, 0, 0, 5, 5, 10, 1, 0, 10, 20, 20, 1, 1, 2, 30],
            new[]
            {
                rule.ShotClockTime, rule.FoulCountdownTime, rule.GoalCountdownTime, rule.OvertimeCountdownTime,
                rule.ResetPosTimeIn2ScoreArea, rule.DoubleBuffTimes, rule.DoubleBuffTime, rule.DoubleBuffP0intEachGoal,
                rule.ChanceBallOnStart, rule.ChanceBallAddEachTime, rule.RimBoardStartTime, rule.RimBoardEndTime,
                rule.DoubleTimeAddEach, rule.ShootAddEach, rule.ChanceBallsNum, rule.TipoffMatchTime,
            }.Select(n => n.truncate));
    }

    [Fact]
    public void PresentElementsAreRead()
    {
        MatchRule rule = Rule("<MatchTime>1</MatchTime><ShotClockTime>24.5</ShotClockTime><InitMatchState>Tipoff</InitMatchState>" +
                              "<CheckBall enabled=\"TRUE\"/><LGonlyshoot enabled=\"false\">true</LGonlyshoot><ResetPosTime>3</ResetPosTime>");
        // The switch is read from the enabled attribute without regard to case; the element's text
        // is ignored, so enabled="false" wins over the "true" inside. ResetPosTime fills
        // ResetPosTimeIn2ScoreArea.
        Assert.Equal((Number.Parse("24.5"), MatchStateType.Tipoff, true, false, new Number(3)),
            (rule.ShotClockTime, rule.InitialState, rule.EnableCheckBall, rule.LGOnlyShoot, rule.ResetPosTimeIn2ScoreArea));
    }

    /// <summary>
    /// In order: no MatchTime, two values that are no numbers, a switch without its attribute, a
    /// switch that is neither true nor false, a state name in the wrong case and a number that is
    /// no state.
    /// </summary>
    [Theory]
    [InlineData("<ShotClockTime>1</ShotClockTime>")]
    [InlineData("<MatchTime>ninety</MatchTime>")]
    [InlineData("<MatchTime>1</MatchTime><FoulCountdownTime>x</FoulCountdownTime>")]
    [InlineData("<MatchTime>1</MatchTime><Reset/>")]
    [InlineData("<MatchTime>1</MatchTime><Reset enabled=\"yes\"/>")]
    [InlineData("<MatchTime>1</MatchTime><InitMatchState>begin</InitMatchState>")]
    [InlineData("<MatchTime>1</MatchTime><InitMatchState>42</InitMatchState>")]
    public void AMalformedRuleFails(string body) => Assert.Throws<FormatException>(() => Rule(body));

    [Fact]
    public void TheTableKeysRulesByTypeAndLogsAMissingOne()
    {
        // Opened before the lookups, since a missing rule is reported through the log and a null
        // result, not by an exception.
        using var log = new LogCapture();
        var table = Tables.Read<MatchRuleConfig>("MatchRule",
            "<?xml version=\"1.0\"?><Rules><MatchRule matchType=\"Practice\"><MatchTime>1</MatchTime><InitMatchState>4</InitMatchState></MatchRule></Rules>");
        // A state may also be given by its number, as long as that number is defined: 4 is
        // Playing.
        Assert.Equal(MatchStateType.Playing, table.GetMatchRule(MatchType.Practice)!.InitialState);
        Assert.Null(table.GetMatchRule(MatchType.Tutorial));
        Assert.Equal(["[Config] No rule config for match type:Tutorial"], log.Errors);
    }

    /// <summary>
    /// A rule read alone may lack a first state and gets None; the table refuses that, whether the
    /// element is absent or says None.
    /// </summary>
    [Theory]
    [InlineData("<MatchRule matchType=\"Normal\"><MatchTime>1</MatchTime></MatchRule>", "no first state")]
    [InlineData("<MatchRule matchType=\"Normal\"><MatchTime>1</MatchTime><InitMatchState>None</InitMatchState></MatchRule>", "no first state")]
    [InlineData("<MatchRule matchType=\"Nope\"><MatchTime>1</MatchTime></MatchRule>", "not a match type")]
    [InlineData("<MatchRule matchType=\"Free\"><MatchTime>1</MatchTime><InitMatchState>Begin</InitMatchState></MatchRule>" +
                "<MatchRule matchType=\"Free\"><MatchTime>1</MatchTime><InitMatchState>Begin</InitMatchState></MatchRule>", "given twice")]
    [InlineData("<MatchRule matchType=\"Free\"><InitMatchState>Begin</InitMatchState></MatchRule>", "lacks MatchTime")]
    public void TheTableRejectsRulesItCannotServe(string rules, string message)
    {
        var (_, error) = Tables.ReadFailing<MatchRuleConfig>("MatchRule", "<Rules>" + rules + "</Rules>");
        // Also holds for the row without MatchTime, which raises a FormatException when the rule
        // is read alone.
        Assert.IsType<ConfigReadException>(error);
        Assert.Contains(message, error.Message);
    }
}
