using System.Collections;
using Client.App;
using Client.Match;
using Client.Match.Input;
using Client.Net;
using IM;
using IM.Config;
using Platform;
using MatchType = IM.MatchType;

namespace LuaScript;

/// <summary>
/// What the lobby scripts call to play against the computer on this client: the match scene of the scene table
/// opens beside the lobby, the match is set up through <see cref="MatchDataInitiator"/> against the local match
/// server and entered through <see cref="MatchManager.Enter"/>; its views go into the scene's "CourtSpace" object
/// and the left-mouse swipe is the local input. <see cref="Leave"/> takes it all down again.
/// </summary>
public static class LocalMatch
{
    public const string SPACE_OBJECT = "CourtSpace";
    public const int DEFAULT_SCENE_ID = 1;
    public const uint DEFAULT_MATCH_SECONDS = 90;
    private const ulong MAIN_ROLE = 0x1_0001;

    private static GameObject? s_input;
    private static string? s_scene;
    private static int s_entry;

    /// <summary>Seconds a match lasts; the scripts may change it.</summary>
    public static uint MatchSeconds { get; set; } = DEFAULT_MATCH_SECONDS;

    /// <summary>A match was started and not yet left.</summary>
    public static bool IsRunning => s_scene != null;

    /// <summary>Why the last start failed, empty when it did not.</summary>
    public static string LastError { get; private set; } = "";

    /// <summary>Starts a match of <paramref name="mode"/> ("normal" against the computer, "practice" the free rule
    /// with the computer beside you); false, with <see cref="LastError"/> set, when it cannot start.</summary>
    public static bool Start(string mode)
    {
        LastError = "";
        if (IsRunning)
            Leave();
        MatchType type = mode == "practice" ? MatchType.Free : MatchType.Normal;
        MatchManager manager = MatchManager.Instance;
        manager.SceneID = DEFAULT_SCENE_ID;
        SceneData? scene = ConfigManager.Instance.GetConfig<SceneDataConfig>()?.GetRowData(manager.SceneID);
        if (scene == null)
            return Fail($"the scene table has no row {manager.SceneID}");
        if (!GameAssetManager.ResolveAssetPath(scene.Scene, out string bundle, out string sceneName))
            return Fail($"scene reference '{scene.Scene}' is not \"bundle^scene\"");
        s_scene = sceneName;
        manager.StartCoroutine(Open(++s_entry, manager, type, scene, bundle, sceneName));
        return true;
    }

    /// <summary>Ends the match, if any, and closes its scene; the lobby's objects stay.</summary>
    public static void Leave()
    {
        s_entry++;
        if (MatchManager.HasInstance)
        {
            MatchManager manager = MatchManager.Instance;
            if (manager.Host is { IsDestroyed: false } host)
                host.GameObject.Destroy();
            manager.CleanUp();
        }
        if (NetEngine.HasInstance)
            NetEngine.Instance.DropAllConnections();
        if (s_input is { IsDestroyed: false })
            s_input.Destroy();
        s_input = null;
        if (s_scene != null && ComponentSingleton.HostScene is { } host2)
        {
            SceneManager scenes = SceneManager.For(host2);
            if (scenes.GetSceneByName(s_scene) != null)
                scenes.UnloadSceneAsync(s_scene);
        }
        s_scene = null;
        MatchDataInitiator.Destroy();
    }

    // The scores and statistics the result screen shows, of the local player and the opponent.
    public static int MyScore() => MatchManager.Instance.Match != null ? MatchManager.Instance.GetMyScore() : 0;

    public static int EnemyScore() => MatchManager.Instance.Match != null ? MatchManager.Instance.GetEnemyScore() : 0;

    /// <summary>A statistic ("Shoot", "Score_3P"...) of player slot 0 (you) or 1 (the computer); 0 without a match.</summary>
    public static int Statistic(int slot, string field)
    {
        IM.Match? match = MatchManager.Instance.Match;
        if (match == null || slot < 0 || slot >= match.Players.Count || match.Players[slot] is not { } player
            || !Enum.TryParse(field, out MatchStatisticField which))
            return 0;
        return (int)match.Statistics.GetRecord(player.RoleID, which);
    }

    private static bool Fail(string reason)
    {
        LastError = reason;
        Logs.MatchMgr.Error("Local match: {0}", reason);
        return false;
    }

    private static IEnumerator Open(int entry, MatchManager manager, MatchType type, SceneData scene, string bundle,
        string sceneName)
    {
        GameAssetManager assets = GameAssetManager.Instance;
        foreach (string res in scene.Res.Append(bundle).Distinct())
        {
            LoadAssetBundleOperation load = assets.LoadAssetBundleAsync(res, false);
            yield return load;
            if (load.GetAssetBundle() == null)
            {
                Fail($"the bundle \"{res}\" of scene {scene.Id} cannot be loaded");
                s_scene = null;
                yield break;
            }
        }
        SceneOperation open = SceneManager.For(manager.Scene).LoadSceneAsync(sceneName, additive: true);
        yield return open;
        if (entry != s_entry)
            yield break;
        if (open.Scene == null)
        {
            Fail($"scene \"{sceneName}\" cannot be opened: {open.Error}");
            s_scene = null;
            yield break;
        }
        GameObject? space = Find(open.Scene.Root, SPACE_OBJECT);
        if (space == null)
            Logs.MatchMgr.Warning("Local match: scene \"{0}\" has no \"{1}\"; views use the match's own frame", sceneName, SPACE_OBJECT);

        var connection = new NetConnectionVirtual("Virtual");
        connection.Connect("", 0);
        NetEngine.Instance.AddConnection(connection, NetEngine.Dispatcher.Match);

        MatchDataInitiator.Destroy();
        MatchDataInitiator builder = MatchDataInitiator.Instance;
        builder.AddPlayer(0, Player(MAIN_ROLE));
        builder.AddPlayer(1, Player(MatchManager.GenerateDebugNpcRoleID(1, 0)));
        builder.SetAIIndexes([1]);
        builder.SetupMatch(manager, MatchSeconds);
        manager.MatchType = type;
        manager.IsLocalMode = true;
        manager.ViewFactory = Client.View.MatchViews.Factory(space, () => manager.ControlPlayerIndex);
        manager.SetupConnection(connection, connection);
        s_input = CreateInput(open.Scene.Root, manager);
        manager.Enter(null, null);
    }

    private static GameObject? Find(GameObject root, string name)
    {
        if (root.Name == name)
            return root;
        foreach (GameObject child in root.Children)
            if (Find(child, name) is { } found)
                return found;
        return null;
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
    private static GameObject CreateInput(GameObject parent, MatchManager manager)
    {
        GameObject input = parent.CreateChild("MatchInput");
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
        input.AddComponent(new InputReader { Route = manager, Context = context });
        return input;
    }
}
