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
/// laid out as the client's table bundles, the match runs through the match driver over a virtual connection, its
/// player and ball views are placed in <see cref="CourtSpace"/>, and the left-mouse swipe is the local input.
/// </summary>
public sealed class OfflineMatch : IDisposable
{
    private const ulong MAIN_ROLE = 0x1_0001;
    private const uint MATCH_SECONDS = 90;

    public OfflineMatch(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ComponentSingleton.HostScene = scene;
        Client.Fx.AudioManager.Open();
        GameAssetManager assets = GameAssetManager.Instance;
        assets.Init(GameAssetManager.VERSION_FILE_PATH, GameAssetManager.VersionFileKey);
        // As the start-up does: effects and music load through the scripts' asset access.
        LuaManager.Assets = new BundleScriptAssets(assets);

        Client.Fx.AudioManager.Instance.PlayBGM("audio/music", "bgm_match");

        ConfigManager.Destroy();
        Component holder = scene.CreateObject("Config").AddComponent<Holder>();
        ConfigManager.Instance.Initialize(new ClientConfigCustomizer(holder, new BundleTextAssetSource(assets)));

        Space = scene.CreateObject(CourtSpace.OBJECT_NAME).AddComponent<CourtSpace>();
        // The court scene (floor, surround, light, basket) in the simulation's court frame.
        ModelAssets.Instantiate(ModelNames.COURT_BUNDLE, ModelNames.COURT_TEMPLATE, Space.GameObject);

        MatchManager manager = MatchManager.Instance;
        var connection = new NetConnectionVirtual("Virtual");
        connection.Connect("", 0);
        NetEngine.Instance.AddConnection(connection, NetEngine.Dispatcher.Match);

        MatchDataInitiator builder = MatchDataInitiator.Instance;
        builder.AddPlayer(0, Player(MAIN_ROLE, 0));
        builder.AddPlayer(1, Player(MatchManager.GenerateDebugNpcRoleID(1, 0), 1));
        builder.SetAIIndexes([1]);
        builder.SetupMatch(manager, MATCH_SECONDS);
        manager.MatchType = MatchType.Normal;
        manager.ViewFactory = MatchViews.Factory(Space.GameObject, () => manager.ControlPlayerIndex);
        manager.SetupConnection(connection, connection);

        CreateInput(scene, manager);
        manager.Enter(null, null);
    }

    public CourtSpace Space { get; }

    public void Dispose()
    {
        MatchManager.Instance.CleanUp();
        ConfigManager.Destroy();
        MatchDataInitiator.Destroy();
    }

    private static PlayerInfo Player(ulong roleId, int outfit)
    {
        // Each player in its own default outfit and skin tone.
        var info = new PlayerInfo { ViewInfo = { ModelInfo = PlayerOutfits.Default(outfit) } };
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
