using Client.Match.Input;
using IM;
using IM.Config;

namespace Client.Tests.Match;

public sealed class CommandSetTests
{
    [Fact]
    public void SetsLandAtTheirIndexWithUnknownCommandsAsNone()
    {
        var config = new CommandSetConfig();
        config.ReadConfig("""
            <Sets>
              <Job id="3">
                <Set index="4"><Command>Shoot</Command><Command>shoot</Command><Command>105</Command></Set>
                <Set index="0"><Command>Nothing</Command></Set>
              </Job>
              <Job id="7" />
            </Sets>
            """);

        List<Command[]?> sets = config.GetCommandSet(3);
        Assert.Equal(InputReader.MAX_COMMAND_NUM, sets.Count);
        Assert.Equal([Command.Shoot, Command.None, Command.FancyDribble], sets[4]);
        Assert.Equal([Command.None], sets[0]);
        Assert.All(new[] { 1, 2, 3, 5 }, i => Assert.Null(sets[i]));
        Assert.Equal(new Command[]?[6], config.GetCommandSet(7));
        Assert.Throws<KeyNotFoundException>(() => config.GetCommandSet(1));
    }

    [Fact]
    public void ALaterJobReplacesAnEarlierOneAndARereadForgetsTheOldTable()
    {
        var config = new CommandSetConfig();
        config.ReadConfig("<R><Job id=\"1\"><Set index=\"0\"><Command>Block</Command></Set></Job></R>");
        config.ReadConfig("""
            <R>
              <Job id="2"><Set index="1"><Command>Block</Command></Set></Job>
              <Job id="2"><Set index="2"><Command>Break</Command></Set></Job>
            </R>
            """);

        Assert.Throws<KeyNotFoundException>(() => config.GetCommandSet(1));
        List<Command[]?> sets = config.GetCommandSet(2);
        Assert.Null(sets[1]);
        Assert.Equal([Command.Break], sets[2]);
    }

    [Theory]
    [InlineData("<R><Job><Set index=\"0\"/></Job></R>")]
    [InlineData("<R><Job id=\"x\"/></R>")]
    [InlineData("<R><Job id=\"1\"><Set/></Job></R>")]
    [InlineData("<R><Job id=\"1\"><Set index=\"6\"/></Job></R>")]
    [InlineData("<R><Job id=\"1\"><Set index=\"-1\"/></Job></R>")]
    [InlineData("<R><Job id=\"1\"><Set index=\"0x1\"/></Job></R>")]
    public void BadIdsAndIndexesFailTheFile(string text)
    {
        var config = new CommandSetConfig();
        var error = Assert.Throws<ConfigReadException>(() => config.ReadConfig(text));
        Assert.Equal(CommandSetConfig.FILE_NAME, error.FileName);
    }

    [Fact]
    public void TheDefaultContentGivesBothDefaultJobsTheirSets()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "data", "CommandSet.xml");
        var config = new CommandSetConfig();
        config.ReadConfig(File.ReadAllText(path));
        foreach (int job in new[] { 1, 2 })
            Assert.Contains(Command.Shoot, config.GetCommandSet(job)[0]!);
    }
}
