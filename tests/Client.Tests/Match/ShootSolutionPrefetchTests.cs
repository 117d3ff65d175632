/*
 * Tests that a match entered while the early parse of the shot tables is still pending stays in
 * loading, then reaches Waiting with correct tables whether that parse succeeds or throws. The
 * test holds the parse behind a task it completes itself, enters an offline match and steps host
 * frames by hand. A separately parsed copy of the tables, compared through Snapshot, serves as the
 * reference. The singletons are shared by the process, so setup and Dispose both reset them.
 */
using Client.App;
using Client.Match;
using Client.Net;
using Client.Tests.App;
using Client.Tests.Net;
using Google.Protobuf;
using IM;
using IM.Config;
using Platform;
using MatchType = IM.MatchType;
using Tests.Shared;

namespace Client.Tests.Match;

public sealed class ShootSolutionPrefetchTests : IDisposable, IClassFixture<DefaultContentBundles>
{
    private const double FRAME = 1.0 / 30;

    private readonly CoreFlow mCore = new();
    private readonly SingletonHost mHost = new();
    private readonly MatchManager mManager;

    public ShootSolutionPrefetchTests(DefaultContentBundles content)
    {
        // Drops any configuration left by an earlier test, so that no group counts as parsed
        // before the match loads it.
        ConfigManager.Destroy();
        Component holder = mHost.Loop.Scene.CreateObject("Config").AddComponent<Holder>();
        ConfigManager.Instance.Initialize(new ClientConfigCustomizer(holder, new FolderTextAssetSource(content.Root)));
        mManager = MatchManager.Instance;
        MatchDataInitiator.Destroy();
    }

    public void Dispose()
    {
        mHost.Dispose();
        ConfigManager.Destroy();
        MatchDataInitiator.Destroy();
        mCore.Dispose();
    }

    /// <summary>Every sector's flights and weight table and the grid, in sector order.</summary>
    private static string Snapshot(ShootSolutionData data)
    {
        // Sectors, outcomes and types are sorted because dictionary order is not guaranteed; the
        // weights keep their own order, so a difference in that order fails the comparison.
        var text = new System.Text.StringBuilder();
        foreach (Number bound in data.DistanceList.Concat(data.AngleList))
            text.Append(bound.Raw).Append(',');
        foreach ((int sector, SolutionGroup group) in data.SolutionGroups.OrderBy(g => g.Key))
        {
            text.Append('|').Append(sector).Append(':').Append(Convert.ToBase64String(Core.Converter.ToOrigin(group)!.ToByteArray()));
            foreach (var outcome in group.SolutionWeight.OrderBy(o => o.Key))
                foreach (var type in outcome.Value.OrderBy(t => t.Key))
                    text.Append(';').Append(string.Join(",", type.Value.Select(w => w.Key + "=" + w.Value)));
        }
        return text.ToString();
    }

    private void EnterOfflineMatch()
    {
        var connection = new ScriptedConnection();
        connection.Connect("", 0);
        NetEngine.Instance.AddConnection(connection, NetEngine.Dispatcher.Match);
        MatchDataInitiator builder = MatchDataInitiator.Instance;
        // One player per team, the second with a debug NPC role and marked as AI below through
        // index 1.
        foreach ((int team, ulong role) in new[] { (0, 0x1_0001UL), (1, MatchManager.GenerateDebugNpcRoleID(1, 0)) })
        {
            var info = new PlayerInfo();
            info.CoreInfo.RoleID = role;
            info.CoreInfo.PlayerID = 1000;
            info.CoreInfo.Height = 190;
            info.CoreInfo.BodyType = 1;
            info.CoreInfo.SkillList.Add(1);
            builder.AddPlayer(team, info);
        }
        builder.SetAIIndexes([1]);
        builder.SetupMatch(mManager, 60);
        mManager.MatchType = MatchType.Normal;
        mManager.SetupConnection(connection, connection);
        mManager.Enter(null, null);
    }

    /// <summary>
    /// Loading depends partly on pool threads, so each frame is followed by a short real sleep, and
    /// the limit is wall time, not a frame count. The condition is evaluated once more at the end,
    /// so it must be repeatable.
    /// </summary>
    private void FramesUntil(Func<bool> done, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TestWaits.ALLOWANCE)
        {
            mHost.Frame(FRAME);
            Thread.Sleep(1);
        }
        Assert.True(done(), "never reached: " + what);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMatchEnteredBeforeTheEarlyParseEndsWaitsForItAndGetsTheTablesOfItsOwnParse(bool parseFails)
    {
        // Parsed directly rather than through the manager, so it is not registered there and the
        // null check on GetConfig below still holds.
        var reference = new ShootSolutionDataConfig { Loader = ConfigManager.Instance.Loader };
        reference.Parse();
        var release = new TaskCompletionSource();
        int parses = 0;
        // The continuation is queued to the thread pool and cannot start until release is
        // completed. In the failing case it throws before calling parse, so the prefetch yields a
        // faulted task and no tables.
        mManager.PrefetchShotSolutions(parse => release.Task.ContinueWith(_ =>
        {
            parses++;
            if (parseFails)
                throw new ConfigReadException("broken on the worker");
            parse();
        }, TaskScheduler.Default));

        EnterOfflineMatch();
        // The Match group is parsed and the prefetch has not ended: the match must not read or register the tables.
        FramesUntil(() => ConfigManager.Instance.IsGroupParsed(ConfigGroup.Match), "the Match group parsed");
        // Thirty frames are one second of game time, enough steps for a match that ignored the
        // pending prefetch to show itself by leaving Loading.
        for (int i = 0; i < 30; i++)
            mHost.Frame(FRAME);
        Assert.Equal(MatchProcessState.Loading, mManager.ProcessState);
        Assert.Null(mManager.Match);
        Assert.Null(ConfigManager.Instance.GetConfig<ShootSolutionDataConfig>());

        release.SetResult();
        FramesUntil(() => mManager.ProcessState == MatchProcessState.Waiting, "Waiting");
        // The supplied delegate ran once, even when it threw: a failed prefetch is not retried
        // through it.
        Assert.Equal(1, parses);
        Assert.True(ConfigManager.Instance.IsGroupParsed(ConfigGroup.MatchPro));
        // The match holds the very instance registered with the configuration, not a second copy.
        Assert.Same(ConfigManager.Instance.GetConfig<ShootSolutionDataConfig>()!.Data, mManager.Match!.ShootSolutionData);
        // Without this, two empty tables would compare equal and the next check would prove
        // nothing.
        Assert.NotEmpty(reference.Data.SolutionGroups);
        Assert.Equal(Snapshot(reference.Data), Snapshot(mManager.Match.ShootSolutionData!));
    }

    private sealed class Holder : Component { }
}
