/*
 * Runs the whole way into an offline match on an install built in a temporary folder, and then out
 * of it again. OpenInstall points the asset manager at the install and parses the first
 * configuration group; EnterOfflineMatch sets up a human and a computer player over a virtual
 * connection and enters. The test then pumps frames until loading reports 1, checks the scene, HUD
 * and cameras, and cleans up. Both helpers are internal and static, and they work on singletons,
 * so OpenInstall has to come before EnterOfflineMatch.
 */
using Client.App;
using Client.Fx;
using Client.Match;
using Client.Net;
using Client.Tests.App;
using Client.Tests.Net;
using Client.UI;
using Client.View;
using ContentBuilder;
using IM;
using IM.Config;
using Platform;
using Platform.Camera;
using Platform.Render;
using MatchType = IM.MatchType;
using Tests.Shared;

namespace Client.Tests.Match;

/// <summary>
/// Entering a match from the built default install: the scene change through "Loading", the match scene of the
/// scene table, the HUD of "ui_match", the cameras on "MatchCamera", and the clean-up.
/// </summary>
public sealed class MatchEntryTests : IDisposable
{
    private const double FRAME = 1.0 / 30;

    private readonly string mInstall = Path.Combine(Path.GetTempPath(), "entry-" + Guid.NewGuid().ToString("N"));
    private readonly CoreFlow mCore = new();
    private readonly SingletonHost mHost = new();

    /// <summary>
    /// The collected error lines serve only the failure message of the loading check, where they
    /// tell why the match did not get through.
    /// </summary>
    private readonly List<string> mErrors = [];
    private readonly ErrorLog mLog;

    public MatchEntryTests()
    {
        Install.Build(mInstall, GameAssetManager.VersionFileKey);
        mLog = new ErrorLog(mErrors);
        LogManager.RegisterAppender(mLog);
    }

    private sealed class ErrorLog(List<string> lines) : ILogAppender
    {
        public void Append(LogLevel level, string message, string stackTrace)
        {
            // The lock is needed because bundles and tables load on worker threads, which may log
            // while another thread does.
            if (level is LogLevel.Exception or LogLevel.Error) lock (lines) lines.Add(message);
        }
    }

    public void Dispose()
    {
        LogManager.UnregisterAppender(mLog);
        // The match is cleaned up while its host still exists, and mCore, made before mHost, is
        // disposed after it.
        MatchManager.Instance.CleanUp();
        mHost.Dispose();
        ConfigManager.Destroy();
        MatchDataInitiator.Destroy();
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
    public void TheMatchLoadsThroughTheLoadingSceneIntoItsSceneWithHudAndCamerasAndCleansUp()
    {
        MatchManager manager = Enter();
        SceneManager scenes = SceneManager.For(mHost.Loop.Scene);
        var progress = new List<float>();
        bool sawLoadingScreen = false;
        // Bundles and tables load on worker threads: the wait is bounded by the clock, which a busy machine needs.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && manager.LoadingProgress < 1)
        {
            mHost.Frame(FRAME);
            Thread.Sleep(1);
            progress.Add(manager.LoadingProgress);
            sawLoadingScreen |= SceneLoader.Instance.LoaderRoot?.GetComponent<MatchLoadingScreen>() != null;
        }
        // Another 30 frames, one second of frame time, let what follows the end of loading settle
        // before the scene is inspected.
        for (int frame = 0; frame < 30; frame++)
            mHost.Frame(FRAME);

        Assert.True(progress[^1] == 1, $"progress {progress[^1]}, state {manager.ProcessState}, loading {SceneLoader.Instance.IsLoading}, "
            + $"scene {scenes.ActiveScene?.Name}, errors: {string.Join(" / ", mErrors)}");
        // Comparing the list with its sorted copy shows that the progress did not fall from one
        // frame to the next.
        Assert.Equal(progress.Order(), progress);
        Assert.True(sawLoadingScreen, "the match loading screen never showed");
        Assert.Null(scenes.GetSceneByName(SceneLoader.LOADING_SCENE));
        SceneInstance scene = scenes.ActiveScene!;
        Assert.Equal(MatchContent.SCENE_NAME, scene.Name);
        Assert.Equal(MatchProcessState.Gaming, manager.ProcessState);

        // The host, the HUD and the main camera live in the match scene.
        Assert.True(IsUnder(manager.Host!.GameObject, scene.Root));
        MatchHUD hud = manager.HUD!;
        Assert.True(IsUnder(hud.GameObject, scene.Root));
        Assert.Equal("00", hud.ScoreBoard!.ScoreHome.Value);
        MatchVirtualCameraController cameras = manager.CameraController!;
        Assert.Equal(MatchManager.CAMERA_OBJECT, cameras.GameObject.Name);
        Assert.True(IsUnder(cameras.GameObject, scene.Root));
        Assert.NotNull(cameras.GameObject.GetComponent<MatchMainCamera>());
        Assert.Single(cameras.CamTypeList);
        Assert.NotNull(cameras.DefaultGoalShowCam);
        // The live virtual camera drives the scene's 3D pass.
        CameraBrain brain = cameras.Camera!;
        Assert.IsType<RenderPass3D>(brain.Output);
        Assert.True(IsUnder(brain.Output!.GameObject, scene.Root));
        // The brain picks its camera in the draw hook, which a host without a window does not run.
        brain.ManualUpdate((float)FRAME);
        Assert.Same(cameras.CamTypeList[0].mNormalCam!.VirtualCamera, brain.LiveCamera);
        Assert.NotNull(MatchReplayVirtualCamera.GetCamera(1));

        // Taken before CleanUp, since the manager drops its camera controller there. CleanUp
        // clears the references, while the objects go with the destroyed camera object, which the
        // check after one more frame confirms.
        GameObject normal = cameras.CamTypeList[0].mNormalCam!.GameObject;
        manager.CleanUp();
        Assert.Null(manager.CameraController);
        Assert.Null(manager.HUD);
        Assert.Null(MatchReplayVirtualCamera.GetCamera(1));
        cameras.GameObject.Destroy();
        mHost.Frame(FRAME);
        Assert.True(normal.IsDestroyed);
    }

    private MatchManager Enter()
    {
        OpenInstall(mHost, mInstall);
        return EnterOfflineMatch();
    }

    /// <summary>The asset manager on the install, and the configuration manager over its bundles with group Pre parsed.</summary>
    internal static GameAssetManager OpenInstall(SingletonHost host, string install)
    {
        // The paths and the resource source are set before Init is given the version file, and the
        // bundle source is made from the asset manager once Init has run.
        GameAssetManager assets = GameAssetManager.Instance;
        assets.DataPath = Path.Combine(install, "data");
        assets.StreamingAssetsPath = Path.Combine(install, Install.STREAMING_FOLDER);
        assets.Resources = new FolderTextAssetSource(Path.Combine(install, Install.RESOURCES_FOLDER));
        assets.Init(GameAssetManager.VERSION_FILE_PATH, GameAssetManager.VersionFileKey);

        // Dropping the old instance first gives this install a configuration manager without the
        // tables of an earlier test.
        ConfigManager.Destroy();
        Component holder = host.Loop.Scene.CreateObject("Config").AddComponent<Holder>();
        ConfigManager config = ConfigManager.Instance;
        config.Initialize(new ClientConfigCustomizer(holder, new BundleTextAssetSource(assets)));
        // LoadGroup comes before ParseGroupSync, which parses the group within the call, so the
        // tables of Pre are ready when this method returns.
        config.LoadGroup(ConfigGroup.Pre);
        config.ParseGroupSync(ConfigGroup.Pre);
        return assets;
    }

    /// <summary>Enters the offline match against the computer over a virtual connection, with the client's views.</summary>
    internal static MatchManager EnterOfflineMatch() => EnterOfflineMatch(90);

    /// <summary>The same with a clock of <paramref name="seconds"/>.</summary>
    internal static MatchManager EnterOfflineMatch(uint seconds)
    {
        // Discards the players an earlier test gave the builder, as the two added below must be
        // the whole match.
        MatchDataInitiator.Destroy();
        MatchManager manager = MatchManager.Instance;
        var connection = new NetConnectionVirtual("Virtual");
        connection.Connect("", 0);
        // The connection is connected and registered with the engine before the manager is given
        // it and enters.
        NetEngine.Instance.AddConnection(connection, NetEngine.Dispatcher.Match);
        MatchDataInitiator builder = MatchDataInitiator.Instance;
        builder.AddPlayer(0, Player(0x1_0001));
        builder.AddPlayer(1, Player(MatchManager.GenerateDebugNpcRoleID(1, 0)));
        // Index 1 is the second player, since the one player of team 0 takes index 0.
        builder.SetAIIndexes([1]);
        builder.SetupMatch(manager, seconds);
        manager.MatchType = MatchType.Normal;
        manager.SceneID = 1;
        // The lambda reads ControlPlayerIndex when it is called, so views follow a later change of
        // the controlled player.
        manager.ViewFactory = MatchViews.Factory(null, () => manager.ControlPlayerIndex);
        // The same connection serves as both the common and the frame connection.
        manager.SetupConnection(connection, connection);
        manager.Enter(null, null);
        return manager;
    }

    private static bool IsUnder(GameObject obj, GameObject root)
    {
        // Starts at the object itself, so a root counts as being under itself; the walk ends with
        // false when a parent is null.
        for (GameObject? at = obj; at != null; at = at.Parent)
            if (at == root)
                return true;
        return false;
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
