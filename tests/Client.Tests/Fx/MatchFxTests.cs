using System.Buffers.Binary;
using Client.App;
using Client.Fx;
using Client.Match;
using Client.Net;
using Client.Tests.App;
using Client.Tests.Net;
using Client.View;
using ContentBuilder;
using IM;
using IM.Config;
using Net.Message;
using Platform;
using Platform.Audio;
using MatchType = IM.MatchType;
using Tests.Shared;

namespace Client.Tests.Fx;

/// <summary>
/// The offline match as the app runs it, from the built default install, with its views, sounds, effects, shows
/// and replay, played by the computer on both sides until goals have been shown.
/// </summary>
public sealed class MatchFxTests : IDisposable
{
    private const double FRAME = 1.0 / 30;

    private readonly string mInstall = Path.Combine(Path.GetTempPath(), "fx-match-" + Guid.NewGuid().ToString("N"));
    private readonly CoreFlow mCore = new();
    private readonly SingletonHost mHost = new();

    public MatchFxTests()
    {
        Install.Build(mInstall, GameAssetManager.VersionFileKey);
        AudioDevice.Backend = new TimedAudio();
        RunReport.Clear();
        RunReport.Enabled = true;
        LogManager.RegisterAppender(mLog);
    }

    private readonly ErrorLog mLog = new();

    private sealed class ErrorLog : ILogAppender
    {
        public List<string> Lines { get; } = [];

        public void Append(LogLevel level, string message, string stackTrace)
        {
            // Only the loggers of the sounds, effects and shows count.
            if (level is LogLevel.Exception or LogLevel.Error
                && (message.StartsWith("[Effect]", StringComparison.Ordinal) || message.StartsWith("[Audio]", StringComparison.Ordinal)
                    || message.Contains("show", StringComparison.OrdinalIgnoreCase)))
                lock (Lines) Lines.Add(message);
        }
    }

    public void Dispose()
    {
        MatchManager.Instance.CleanUp();
        mHost.Dispose();
        ConfigManager.Destroy();
        MatchDataInitiator.Destroy();
        // The sound device, script assets and run report set here were the host's flow's and went with it.
        LogManager.UnregisterAppender(mLog);
        try
        {
            Directory.Delete(mInstall, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
        mCore.Dispose();
    }

    [Fact]
    public void AGoalPlaysItsEffectAndSoundThenTheShowOrReplayTheMatchAsksFor()
    {
        AudioManager audio = AudioManager.Open();
        Assert.Same(audio, AudioManager.Open());
        MatchManager manager = StartOfflineMatch();
        var states = new List<MatchStateType>();
        int afterResult = 0;
        bool wanted = false;
        IDisposable? goals = null;
        // Loading runs partly on the thread pool, which a busy test run may keep waiting; frames wait for it.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // After the whistle come the replay (when a goal asked for one) and the end show.
        for (int frame = 0; frame < 30 * 200 && afterResult < 30 * 15 && !RunReport.List("shows").Contains("end"); frame++)
        {
            mHost.Frame(FRAME);
            if (manager.Match is not { } match)
            {
                if (watch.Elapsed < TestWaits.ALLOWANCE)
                {
                    frame--;
                    Thread.Sleep(1);
                }
                continue;
            }
            // Subscribed after the match's own bookkeeping, so each goal's replay decision stands.
            goals ??= RxAdaptation.Subscribe<NotifyScoreEvent>(match.StateMachine.Subject, _ => wanted |= match.Show.NeedReplay());
            if (states.Count == 0 || states[^1] != match.StateMachine.CurState) states.Add(match.StateMachine.CurState);
            if (states[^1] == MatchStateType.Result) afterResult++;
        }
        goals?.Dispose();
        Assert.Contains(MatchStateType.Result, states);
        Assert.True(manager.Match!.Players.Sum(p => p!.Team.Score) > 0, "nobody scored");

        IReadOnlyList<string> effects = RunReport.List("effects"), sounds = RunReport.List("sounds");
        Assert.Contains("fx_goal_net", effects);
        // The shot motion's own effect at its release, from the state effects.
        Assert.Contains("fx_release", effects);
        Assert.Contains(sounds, s => s is "goal_swish" or "goal_net");
        Assert.Contains("crowd_cheer", sounds);
        // The clock cues and the shots are heard too.
        Assert.Contains(sounds, s => s.StartsWith("sfx_", StringComparison.Ordinal));
        Assert.Contains("shoot_release", sounds);

        // Shooting play never pauses for a goal: a goal the match's decisions asked to replay is replayed after the
        // whistle, before the end show, which the end of the match always has.
        IReadOnlyList<string> shows = RunReport.List("shows");
        Assert.DoesNotContain(MatchStateType.Replay, states);
        Assert.Equal(wanted, RunReport.List("replays").Any(r => r.StartsWith("start ", StringComparison.Ordinal)));
        Assert.Equal(states.Contains(MatchStateType.GoalShow), shows.Any(s => s.StartsWith("goal_cheer", StringComparison.Ordinal)));
        Assert.Contains("end", shows);
        // Every clip, template and show the default content names was found.
        Assert.True(mLog.Lines.Count == 0, string.Join("\n", mLog.Lines));
    }

    private MatchManager StartOfflineMatch()
    {
        GameAssetManager assets = GameAssetManager.Instance;
        assets.DataPath = Path.Combine(mInstall, "data");
        assets.StreamingAssetsPath = Path.Combine(mInstall, Install.STREAMING_FOLDER);
        assets.Resources = new FolderTextAssetSource(Path.Combine(mInstall, Install.RESOURCES_FOLDER));
        assets.Init(GameAssetManager.VERSION_FILE_PATH, GameAssetManager.VersionFileKey);
        LuaManager.Assets = new BundleScriptAssets(assets);

        ConfigManager.Destroy();
        Component holder = mHost.Loop.Scene.CreateObject("Config").AddComponent<Holder>();
        ConfigManager.Instance.Initialize(new ClientConfigCustomizer(holder, new BundleTextAssetSource(assets)));
        MatchDataInitiator.Destroy();
        GameObject space = mHost.Loop.Scene.CreateObject("Space");

        MatchManager manager = MatchManager.Instance;
        var connection = new NetConnectionVirtual("Virtual");
        connection.Connect("", 0);
        NetEngine.Instance.AddConnection(connection, NetEngine.Dispatcher.Match);
        MatchDataInitiator builder = MatchDataInitiator.Instance;
        builder.AddPlayer(0, Player(0x1_0001));
        builder.AddPlayer(1, Player(MatchManager.GenerateDebugNpcRoleID(1, 0)));
        builder.SetAIIndexes([0, 1]);
        builder.SetupMatch(manager, 90);
        manager.MatchType = MatchType.Normal;
        manager.ViewFactory = MatchViews.Factory(space, () => manager.ControlPlayerIndex);
        manager.SetupConnection(connection, connection);
        Platform.GeneralRandom.Shared.InitState(7);
        manager.Enter(null, null);
        return manager;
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

    /// <summary>No device, but clips as long as their waves, so items that live as long as their sound behave as on
    /// a machine with sound.</summary>
    private sealed class TimedAudio : IAudioBackend
    {
        public IAudioClipData? LoadClip(string fileType, byte[] data)
        {
            if (data.Length < 44) return null;
            int rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(24));
            int bytes = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(40));
            return new Clip(rate == 0 ? 0 : bytes / 2f / rate);
        }

        public IAudioVoice CreateVoice(IAudioClipData clip) => NullAudioBackend.Instance.CreateVoice(clip);

        private sealed class Clip(float length) : IAudioClipData
        {
            public float Length => length;
            public void Dispose() { }
        }
    }
}
