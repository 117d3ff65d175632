using Client.App;
using Client.Match;
using Client.Match.Input;
using Client.Net;
using Client.View;
using IM;
using IM.Config;
using Platform;
using MatchType = IM.MatchType;

namespace App;

/// <summary>
/// The local player against the computer on the default content: the content is built into a temporary folder
/// laid out as the client's table bundles, the match runs through the match driver over a virtual connection in the
/// match scene of scene row 1, and the left-mouse swipe is the local input.
/// </summary>
public sealed class OfflineMatch : IDisposable
{
    private const ulong MAIN_ROLE = 0x1_0001;
    private const uint MATCH_SECONDS = 90;
    private const int SCENE_ID = 1;

    public OfflineMatch(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ComponentSingleton.HostScene = scene;
        GameAssetManager assets = GameAssetManager.Instance;
        assets.Init(GameAssetManager.VERSION_FILE_PATH, GameAssetManager.VersionFileKey);

        ConfigManager.Destroy();
        Component holder = scene.CreateObject("Config").AddComponent<Holder>();
        ConfigManager.Instance.Initialize(new ClientConfigCustomizer(holder, new BundleTextAssetSource(assets)));
        ConfigManager.Instance.LoadGroup(ConfigGroup.Pre);
        ConfigManager.Instance.ParseGroupSync(ConfigGroup.Pre);

        MatchManager manager = MatchManager.Instance;
        var connection = new NetConnectionVirtual("Virtual");
        connection.Connect("", 0);
        NetEngine.Instance.AddConnection(connection, NetEngine.Dispatcher.Match);

        MatchDataInitiator builder = MatchDataInitiator.Instance;
        builder.AddPlayer(0, Player(MAIN_ROLE));
        builder.AddPlayer(1, Player(MatchManager.GenerateDebugNpcRoleID(1, 0)));
        builder.SetAIIndexes([1]);
        builder.SetupMatch(manager, MATCH_SECONDS);
        manager.MatchType = MatchType.Normal;
        manager.SceneID = SCENE_ID;
        manager.ViewFactory = MatchViews.Factory(null, () => manager.ControlPlayerIndex);
        manager.SetupConnection(connection, connection);

        CreateInput(scene, manager);
        manager.Enter(null, null);
    }

    public void Dispose()
    {
        MatchManager.Instance.CleanUp();
        ConfigManager.Destroy();
        MatchDataInitiator.Destroy();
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

    // The swipe surface and the input reader on one object: the surface reports through its source to the reader,
    // which hands each input to the match driver.
    private static void CreateInput(Scene scene, MatchManager manager)
    {
        GameObject input = scene.CreateObject("MatchInput");
        var context = new MatchInputContext(() => manager.Host?.Match, () =>
        {
            IM.Match? match = manager.Host?.Match;
            int index = manager.ControlPlayerIndex;
            return match != null && index >= 0 && index < match.Players.Count ? match.Players[index] : null;
        });
        var surface = new DragInput { Context = context };
        var source = new DragInputSource { DragInput = surface };
        surface.DragIn = source;
        input.AddComponent(surface);
        input.AddComponent(source);
        input.AddComponent(new InputReader { Route = new DriverRoute(manager), Context = context });
    }

    private sealed class DriverRoute(MatchManager manager) : IMatchInputRoute
    {
        public void AddInput(DragInputType drg, short x, short y) => manager.AddInput(drg, x, y);
    }

    private sealed class Holder : Component;
}
