using Client.App;
using Client.Match;
using Client.Net;
using Client.Tests.App;
using Client.Tests.Net;
using Duel;
using IM;
using IM.Config;
using LuaScript;
using Platform;
using MatchType = IM.MatchType;
using Tests.Shared;

namespace Client.Tests.Match;

/// <summary>
/// The headless runner plays the client's match: the offline match the client builds (its tables through the
/// client's loader from the installed bundles, its players, clock and ground, its creation task) and the
/// runner's, stepped with the same seed and turns, end with the same score and state.
/// </summary>
public sealed class RunnerAgreementTests : IDisposable, IClassFixture<DefaultContentBundles>
{
    private const double FRAME = 1.0 / 30;
    private static readonly Lazy<DuelContent> RUNNER_CONTENT = new(DuelContent.BuildAndLoad);

    private readonly CoreFlow mCore = new();
    private readonly SingletonHost mHost = new();

    public RunnerAgreementTests(DefaultContentBundles content)
    {
        ConfigManager.Destroy();
        Component holder = mHost.Loop.Scene.CreateObject("Config").AddComponent<Holder>();
        ConfigManager.Instance.Initialize(new ClientConfigCustomizer(holder, new FolderTextAssetSource(content.Root)));
        MatchDataInitiator.Destroy();
    }

    public void Dispose()
    {
        MatchManager.Instance.CleanUp();
        mHost.Dispose();
        ConfigManager.Destroy();
        MatchDataInitiator.Destroy();
        mCore.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void TheClientsMatchAndTheRunnersEndAlike(int seed)
    {
        TurnFile turns = TurnFile.Script(seed, DuelMatch.MAX_TURNS);
        IM.Match client = BuildClientMatch(seed);
        client.Begin();
        while (!client.Ended && client.TurnID < DuelMatch.MAX_TURNS)
        {
            using Turn turn = Turn.GetPooled();
            turn.TurnID = client.TurnID + 1;
            foreach (TurnInput input in turns.Inputs(turn.TurnID))
                turn.AddInput(input.Slot, input.ToClientInput());
            Assert.True(client.Update(turn));
        }

        Assert.True(client.Ended);
        var ended = (client.HomeScore, client.AwayScore, client.TurnID, StateHash.Of(client));
        // One match at a time: its loggers are the process's.
        MatchManager.Instance.Host!.GameObject.Destroy();
        mHost.Frame(FRAME);

        // The turns carry both players here, as the client's match was given them.
        using var runner = new DuelMatch(RUNNER_CONTENT.Value, seed, computerPlays: false);
        DuelResult result = runner.Play(turns);
        Assert.True(result.Ended);
        Assert.Equal(ended, (result.HomeScore, result.AwayScore, result.Turns, result.FinalHash));
    }

    /// <summary>The offline match as the lobby's "play" builds it, left before its first turn.</summary>
    private IM.Match BuildClientMatch(int seed)
    {
        MatchManager manager = MatchManager.Instance;
        var connection = new ScriptedConnection();
        connection.Connect("", 0);
        NetEngine.Instance.AddConnection(connection, NetEngine.Dispatcher.Match);
        MatchDataInitiator builder = MatchDataInitiator.Instance;
        (PlayerInfo you, PlayerInfo computer) = LocalMatch.CreatePlayers();
        builder.AddPlayer(0, you);
        builder.AddPlayer(1, computer);
        builder.SetAIIndexes([1]);
        builder.SetupMatch(manager, LocalMatch.MatchSeconds);
        manager.RandomSeed = seed;
        manager.MatchType = MatchType.Normal;
        manager.SetupConnection(connection, connection);
        manager.Enter(null, null);

        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (manager.ProcessState != MatchProcessState.Waiting && watch.Elapsed < TestWaits.ALLOWANCE)
        {
            mHost.Frame(FRAME);
            Thread.Sleep(1);
        }
        Assert.Equal(MatchProcessState.Waiting, manager.ProcessState);
        return manager.Match!;
    }

    private sealed class Holder : Component;
}
