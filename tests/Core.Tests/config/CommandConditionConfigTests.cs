/*
 * Checks the line-based format that gives each Command its list of conditions. A command line
 * picks the slot, an opening brace starts a list and a closing brace stores it; after the
 * ViewCondition line the blocks go to a second set of lists. An empty list and a missing one mean
 * different things: a command that was never named has null.
 */
using IM;
using IM.Config;

namespace Core.Tests.config;

public sealed class CommandConditionConfigTests
{
    private static CommandConditionConfig Read(string text)
    {
        var config = new CommandConditionConfig();
        config.ParseConfigure(text);
        return config;
    }

    /// <summary>
    /// Fails on null, so a missing list can't pass for an empty one.
    /// </summary>
    private static string[] Texts(IReadOnlyList<Condition>? list)
    {
        Assert.NotNull(list);
        return list.Select(c => c.ToString()).ToArray();
    }

    [Fact]
    public void BlocksFillTheSimulationListsThenTheViewListsAfterTheSwitch()
    {
        // Mixes the line ends CRLF, CR and LF, with comments, a blank line and a command given by
        // number, all of which the reader has to accept.
        const string text =
            "// command conditions\r\n" +
            "Shoot\r\n" +
            "{\r\n" +
            "   WithBall=1   // must hold the ball\r\n" +
            "\r\n" +
            "   BallState@[Possessed]\r\n" +
            "}\r" +
            "2\n" +          // Block, by value
            "{\n" +
            "}\n" +
            "ViewCondition\n" +
            "Shoot\n" +
            "{\n" +
            "MatchState=Playing\n" +
            "}\n";
        CommandConditionConfig config = Read(text);

        Assert.Equal(["WithBall=1", "BallState@[Possessed]"], Texts(config.GetConditions(Command.Shoot)));
        Assert.Empty(config.GetConditions(Command.Block)!);
        Assert.Equal(["MatchState=Playing"], Texts(config.GetViewConditions(Command.Shoot)));
        Assert.Null(config.GetViewConditions(Command.Block));
        // Never named: no list, so the command is refused.
        Assert.Null(config.GetConditions(Command.Break));
        // Count is no command, and asking for it gives null instead of an index error.
        Assert.Null(config.GetConditions(Command.Count));
    }

    [Fact]
    public void ALaterBlockReplacesAnEarlierOneAndACloseWithoutOpenClearsTheSlot()
    {
        // The closing brace stores whatever list is open. After the second Break none is, so null
        // overwrites the list stored before.
        CommandConditionConfig config = Read("Shoot\n{\nWithBall=1\n}\nShoot\n{\nWithBall=0\n}\nBreak\n{\nWithBall=1\n}\nBreak\n}\n");

        Assert.Equal(["WithBall=0"], Texts(config.GetConditions(Command.Shoot)));
        Assert.Null(config.GetConditions(Command.Break));
    }

    [Fact]
    public void ASecondOpenDropsTheListStillOpen()
    {
        // The second brace starts a new list, so WithBall=1 is lost and only WithBall=0 is stored.
        CommandConditionConfig config = Read("Shoot\n{\nWithBall=1\n{\nWithBall=0\n}\n");
        Assert.Equal(["WithBall=0"], Texts(config.GetConditions(Command.Shoot)));
    }

    /// <summary>
    /// Command names are case-sensitive, and neither Count nor a number without a command is
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("WithBall=1\n", "outside a block")]
    [InlineData("Shoot\n{\n}\nWithBall=1\n", "outside a block")]
    [InlineData("Shot\n{\n}\n", "Shot")]
    [InlineData("shoot\n{\n}\n", "shoot")]
    [InlineData("Count\n{\n}\n", "Count")]
    [InlineData("132\n{\n}\n", "132")]
    [InlineData("50\n{\n}\n", "50")]
    [InlineData("Shoot\n{\nWithBall 1\n}\n", "Illegal condition:WithBall 1")]
    [InlineData("Shoot\n{\nDistToBasket<Near\n}\n", "Parameter:DistToBasket has no enum type assigned. Exp:Near")]
    public void MalformedLinesFailTheReadingNamingFileAndLine(string text, string cause)
    {
        var e = Assert.Throws<ConfigReadException>(() => Read(text));
        Assert.StartsWith("CommandCondition line ", e.Message);
        Assert.Contains(cause, e.Message);
    }

    [Fact]
    public void BlocksStoredBeforeAFailureStay()
    {
        var config = new CommandConditionConfig();
        Assert.Throws<ConfigReadException>(() => config.ParseConfigure("Shoot\n{\nWithBall=1\n}\nBlock\n{\nbad condition\n}\n"));
        Assert.Equal(["WithBall=1"], Texts(config.GetConditions(Command.Shoot)));
        // Block's list was still open when its line failed, and a list is stored only on closing.
        Assert.Null(config.GetConditions(Command.Block));
    }
}
