using Client.App;
using Client.Match;
using Client.Net;
using Client.Tests.Net;
using IM;
using IM.Config;
using Platform;
using MatchType = IM.MatchType;
using Tests.Shared;

namespace Client.Tests.Match;

/// <summary>
/// An offline match against the local match server without a view or inputs: once in play, a stretch of frames
/// (the server's turns, their delivery and queueing, the host's steps and behaviour-tree ticks) allocates nothing,
/// the events the steps raise included: nothing keeps them, so they are reused.
/// </summary>
public sealed class SteadyPlayAllocationTests : IDisposable, IClassFixture<DefaultContentBundles>
{
    private const double FRAME = 1.0 / 30;

    private readonly CoreFlow mCore = new();
    private readonly SingletonHost mHost = new();

    public SteadyPlayAllocationTests(DefaultContentBundles content)
    {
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

    [Fact]
    public void FramesOfPlayAllocateNothingEventsIncluded()
    {
        MatchManager manager = MatchManager.Instance;
        var connection = new NetConnectionVirtual("Virtual");
        connection.Connect("", 0);
        NetEngine.Instance.AddConnection(connection, NetEngine.Dispatcher.Match);
        MatchDataInitiator builder = MatchDataInitiator.Instance;
        builder.AddPlayer(0, Player(0x1_0001));
        builder.AddPlayer(1, Player(MatchManager.GenerateDebugNpcRoleID(1, 0)));
        builder.SetupMatch(manager, 90);
        manager.MatchType = MatchType.Normal;
        manager.SetupConnection(connection, connection);
        manager.Enter(null, null);

        // Loading runs partly on the thread pool.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (manager.ProcessState != MatchProcessState.Gaming && watch.Elapsed < TestWaits.ALLOWANCE)
        {
            mHost.Frame(FRAME);
            Thread.Sleep(1);
        }
        Assert.Equal(MatchProcessState.Gaming, manager.ProcessState);
        // Past the countdown, with every list and pool grown.
        for (int i = 0; i < 300; i++)
            mHost.Frame(FRAME);

        int turn = manager.Match!.TurnID, frames = 0;
        long total = Garbage.LeastOf(3, _ =>
        {
            for (int i = 0; i < 300; i++)
                mHost.Frame(FRAME);
            frames += 300;
        });

        Assert.Equal(MatchStateType.Playing, manager.Match.StateMachine.CurState);
        Assert.InRange(manager.Match.TurnID - turn, frames - 10, frames + 10);
        Assert.Equal(0, total);
    }

    private static PlayerInfo Player(ulong roleId)
    {
        var info = new PlayerInfo();
        info.CoreInfo.RoleID = roleId;
        info.CoreInfo.PlayerID = 1000;
        info.CoreInfo.Height = 190;
        info.CoreInfo.BodyType = 1;
        info.CoreInfo.SkillList.Add(1);
        return info;
    }

    private sealed class Holder : Component;
}
