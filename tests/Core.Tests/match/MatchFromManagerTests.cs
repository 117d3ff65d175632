/*
 * Builds matches directly from tables registered with the configuration manager, without a
 * MatchScope to supply them. Each test opens its own manager, registers the tables and then
 * constructs the match, which must happen in that order.
 */
using Core.Tests.config;
using Core.Tests.math;
using IM;
using IM.Config;

namespace Core.Tests.match;

public sealed class MatchFromManagerTests : IDisposable
{
    // The test's own manager, and its own log state for the settings the manager installs.
    private readonly IDisposable mLog = LogManager.OpenInFlow();
    /// <summary>
    /// Opened after the log state, since field initializers run in the order they are written;
    /// Dispose closes the two in reverse.
    /// </summary>
    private readonly IDisposable mManager = ConfigManager.InFlow();

    public void Dispose()
    {
        mManager.Dispose();
        mLog.Dispose();
    }

    /// <summary>
    /// Registers the tables a match reads, with the area table optional so that a test can leave
    /// out exactly one required table.
    /// </summary>
    private static void Register(MatchTables tables, bool withArea)
    {
        ConfigBase[] configs =
        [
            tables.MatchRule, tables.Body, tables.NpcData, tables.BallSkin, tables.SkillStudy, tables.BuffAddRatio,
            tables.GoalShow, tables.InputDrag, tables.RimBoard, tables.MatchGround!, tables.MatchShow,
        ];
        ConfigManager.Instance.Initialize(new HeadlessCustomizer(new TextLoader(), mgr =>
        {
            foreach (ConfigBase config in configs)
                mgr.RegisterConfig(config, ConfigGroup.Match);
            if (withArea)
                mgr.RegisterConfig(tables.Area, ConfigGroup.Match);
        }));
    }

    [Fact]
    public void TheMatchTakesItsTablesFromTheConfigurationManager()
    {
        MatchScope.CollectAnimatorNames();
        Register(new TableSet().Build(), withArea: true);
        var match = new Match(30, MatchType.Normal, 1, [Records.Human(0)], [Records.Human(1)], new Number(90), new Number(20), TableSet.GROUND);
        try
        {
            Assert.Equal([5, 3, 9], match.Score2Area.Select(r => r.PointID));
            Assert.Null(match.Players[0]!.SkillSystem);
        }
        finally
        {
            // The match was built by hand, so the test has to destroy it itself, even when an
            // assertion fails.
            match.OnDestroy();
        }
    }

    [Fact]
    public void AMissingRequiredTableRefusesTheMatch()
    {
        Register(new TableSet().Build(), withArea: false);
        // The constructor itself must throw, and its message must name the table that is absent.
        var error = Assert.Throws<MatchSetupException>(() =>
            new Match(30, MatchType.Normal, 1, [Records.Human(0)], [], new Number(90), new Number(20), TableSet.GROUND));
        Assert.Contains("AreaConfig", error.Message);
    }
}
