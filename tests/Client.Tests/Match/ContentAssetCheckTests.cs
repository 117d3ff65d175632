using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Client.App;
using Client.Match;
using Client.Tests.App;
using Client.Tests.Net;
using Client.View;
using ContentBuilder;
using IM;
using IM.Config;
using Platform;
using Tests.Shared;

namespace Client.Tests.Match;

/// <summary>
/// The assets the content's tables name, checked before a match starts: what a match asks for by a name its tables
/// give is what the check looks for, and each of them taken out of its bundle refuses the match with the row that
/// names it.
/// </summary>
public sealed class ContentAssetCheckTests : IDisposable, IClassFixture<ContentAssetCheckTests.DefaultInstall>
{
    /// <summary>The default install, built once; each test damages a copy of it.</summary>
    public sealed class DefaultInstall : IDisposable
    {
        public string Dir { get; } = Path.Combine(Path.GetTempPath(), "asset-check-install-" + Guid.NewGuid().ToString("N"));

        public DefaultInstall() => Install.Build(Dir, GameAssetManager.VersionFileKey);

        public void Dispose() => Directory.Delete(Dir, recursive: true);
    }

    private readonly string mInstall = Path.Combine(Path.GetTempPath(), "asset-check-" + Guid.NewGuid().ToString("N"));
    private readonly CoreFlow mCore = new();
    private readonly SingletonHost mHost = new();
    private readonly IScriptAssets mPreviousAssets = LuaManager.Assets;

    public ContentAssetCheckTests(DefaultInstall install)
    {
        foreach (string file in Directory.GetFiles(install.Dir, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(mInstall, Path.GetRelativePath(install.Dir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        // The bundles name the client's template types, which must be known before one is read.
        MatchTemplateTypes.Register();
        ApplicationManager.RegisterTemplateTypes();
        ModelAssets.RegisterTemplateTypes();
    }

    public void Dispose()
    {
        GameAssetManager.AssetAsked = null;
        LuaManager.Assets = mPreviousAssets;
        MatchManager.Instance.CleanUp();
        if (GameAssetManager.HasInstance)
            GameAssetManager.Instance.UnloadAllAssetBundles(true, true);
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

    /// <summary>Names of the code that a table happens to hold for another meaning.</summary>
    private static readonly HashSet<(string, string)> COINCIDENCES =
    [
        // The ball's model; "Ball" in the tables is a key-event type.
        (ModelNames.BALL_BUNDLE, ModelNames.BALL_TEMPLATE),
    ];

    [Fact]
    public void EveryAssetTheMatchAsksForByANameItsTablesGiveIsChecked()
    {
        var asked = new HashSet<(string, string)>();
        GameAssetManager.AssetAsked = (bundle, asset) =>
        {
            lock (asked)
                asked.Add((bundle, asset));
        };
        MatchManager manager = Enter();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && manager.LoadingProgress < 1)
        {
            mHost.Frame(1.0 / 30);
            Thread.Sleep(1);
        }
        // The opening show, the clock's count-down and the first shots.
        for (int frame = 0; frame < 600; frame++)
            mHost.Frame(1.0 / 30);
        Assert.Equal(MatchProcessState.Gaming, manager.ProcessState);

        var checkedAssets = ContentAssetCheck.Named(ConfigManager.Instance, GameAssetManager.Instance).Select(a => (a.Bundle, a.Asset)).ToHashSet();
        HashSet<string> named = NamesInTables(GameAssetManager.Instance);
        // The tables themselves are the configuration loader's, which fails on a missing one.
        string[] unchecked_ = [.. asked.Where(a => named.Contains(a.Item2) && !checkedAssets.Contains(a) && !COINCIDENCES.Contains(a)
                && !a.Item1.StartsWith(ClientConfigCustomizer.DIRECTORY_BUNDLE_PREFIX, StringComparison.Ordinal)).Select(a => a.Item1 + "^" + a.Item2).Order()];
        Assert.True(unchecked_.Length == 0, "asked for by a name a table gives, and not checked: " + string.Join(", ", unchecked_));
        // The effects, sounds and shows are among what was asked for and checked (the music only with a sound device,
        // a pose only by the first match of the process, which keeps them).
        foreach ((string, string) asset in (ValueTuple<string, string>[])[("effects/role", "fx_release"), ("audio/ball", "goal_swish"),
                     ("ui_match", "sfx_buzzer"), ("shows", "open"), ("ui_match", "MatchCamNormal_01")])
        {
            Assert.Contains(asset, asked);
            Assert.Contains(asset, checkedAssets);
        }
        Assert.Contains(("audio/music", "bgm_match"), checkedAssets);
        Assert.Contains(("anim_pose", "pl.fadeaway"), checkedAssets);
        Assert.Null(Record.Exception(() => ContentAssetCheck.Validate(ConfigManager.Instance, GameAssetManager.Instance)));
    }

    public static TheoryData<string, string, string> Removed => new()
    {
        // bundle, asset taken out, the refusal
        { "effects/role", "fx_release", "Match refused: table RoleEffect file fadeaway (motion pl.fadeaway) names fx_release, which bundle effects/role does not hold" },
        { "audio/ball", "goal_swish", "Match refused: table EvtEffect BallEvtEffect event Goal names goal_swish, which bundle audio/ball does not hold" },
        { "effects/buff", "fx_buff_fire", "Match refused: table BuffEffect effect 1 names fx_buff_fire, which bundle effects/buff does not hold" },
        { "ui_match", "sfx_buzzer", "Match refused: table MatchSound row 10 names sfx_buzzer, which bundle ui_match does not hold" },
        { "audio/narrate", "vo_overtime", "Match refused: table MatchEvent row * names vo_overtime, which bundle audio/narrate does not hold" },
        { "shows", "open", "Match refused: table MatchShow Opening show 1 names open, which bundle shows does not hold" },
        { "show_goal", "GoalShow_Fist", "Match refused: table GoalShow row 1 names GoalShow_Fist, which bundle show_goal does not hold" },
        { "shows/goal_show/default", "goal_cheer_m", "Match refused: table DefaultGoalShow row 1 names goal_cheer_m, which bundle shows/goal_show/default does not hold" },
        { "audio/music", "bgm_match", "Match refused: table SceneData row 1 names bgm_match, which bundle audio/music does not hold" },
        { "ball_street", "ball_street_mat", "Match refused: table BallSkinData row 1 names ball_street_mat, which bundle ball_street does not hold" },
        { "anim_pose", "pl.fadeaway", "Match refused: table Sample clip pl.fadeaway names pl.fadeaway, which bundle anim_pose does not hold" },
        // A blend tree's child the simulation does not sample, and the trees themselves.
        { "anim_pose", "pl.idle_fwd", "Match refused: the player view's blend tree of state Idle names pl.idle_fwd, which bundle anim_pose does not hold" },
        { "anim_pose", "BlendTrees", "Match refused: the player view names BlendTrees, which bundle anim_pose does not hold" },
    };

    [Theory]
    [MemberData(nameof(Removed))]
    public void AnAssetATableNamesTakenOutOfItsBundleRefusesTheMatch(string bundle, string asset, string refusal)
    {
        Remove(bundle, asset);
        GameAssetManager assets = OpenInstall();
        var error = Assert.Throws<MatchSetupException>(() => ContentAssetCheck.Validate(ConfigManager.Instance, assets));
        Assert.Matches("^" + Regex.Escape(refusal).Replace(@"\*", @"\d+") + "$", error.Message);
    }

    [Fact]
    public void ADamagedBundleThatATableNamesRefusesTheMatch()
    {
        string path = Path.Combine(Install.BundleDir(mInstall), "audio/music.bytes");
        byte[] bytes = File.ReadAllBytes(path);
        Array.Fill(bytes, (byte)0x5a, 0, 64);
        File.WriteAllBytes(path, bytes);
        GameAssetManager assets = OpenInstall();
        var error = Assert.Throws<MatchSetupException>(() => ContentAssetCheck.Validate(ConfigManager.Instance, assets));
        Assert.Equal("Match refused: table SceneData row 1 names bgm_match of bundle audio/music, which cannot be opened", error.Message);
    }

    /// <summary>
    /// Every value the install's tables hold: the cells of the comma-separated ones (split further at the separators
    /// of lists, maps and references) and the attribute values and texts of the XML ones. A name a match asks for is a
    /// table's when one of them holds it.
    /// </summary>
    private static HashSet<string> NamesInTables(GameAssetManager assets)
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        foreach (string bundle in assets.localVersionConfig!.bundles!.Select(b => b.name).Where(n => n.StartsWith(ClientConfigCustomizer.DIRECTORY_BUNDLE_PREFIX, StringComparison.Ordinal)))
            foreach (RawAsset raw in assets.LoadAssetBundle(bundle, false)?.LoadAllAssets<RawAsset>() ?? [])
            {
                if (raw.Bytes.Contains((byte)0))
                    continue;
                IEnumerable<string> values;
                if (raw.Text.TrimStart().StartsWith('<'))
                {
                    var xml = System.Xml.Linq.XDocument.Parse(raw.Text);
                    values = xml.Descendants().SelectMany(e => e.Attributes().Select(a => a.Value)
                        .Concat(e.Nodes().OfType<System.Xml.Linq.XText>().Select(t => t.Value)));
                }
                else
                {
                    values = raw.Text.Split('\n').Where(l => !l.StartsWith('#') && !l.StartsWith('%')).SelectMany(l => l.Split(','));
                }
                foreach (string value in values)
                    foreach (string word in Regex.Split(value, @"[\s|:^&/=]+"))
                        words.Add(word);
            }
        return words;
    }

    private GameAssetManager OpenInstall()
    {
        GameAssetManager assets = MatchEntryTests.OpenInstall(mHost, mInstall);
        // The effect pool takes its templates through the script host's assets.
        LuaManager.Assets = new BundleScriptAssets(assets);
        ConfigManager.Instance.LoadGroup(ConfigGroup.Match);
        ConfigManager.Instance.ParseGroupSync(ConfigGroup.Match);
        return assets;
    }

    private MatchManager Enter()
    {
        OpenInstall();
        return MatchEntryTests.EnterOfflineMatch();
    }

    /// <summary>Rebuilds the bundle without the asset and lists it anew in the version file, so it opens and only lacks that.</summary>
    private void Remove(string bundle, string asset) =>
        Rebuild(mInstall, bundle, contents => Assert.True(contents.Data.Remove(asset) | contents.Templates.Remove(asset), $"{bundle} holds no {asset}"));

    /// <summary>Rebuilds a bundle of the install as <paramref name="change"/> leaves its contents and lists it anew in
    /// the version file, so it opens and differs only in that.</summary>
    internal static void Rebuild(string install, string bundle, Action<BundleContents> change)
    {
        string path = Path.Combine(Install.BundleDir(install), bundle + GameAssetManager.Suffix);
        var contents = BundleContents.Read(File.ReadAllBytes(path));
        change(contents);
        var copy = new AssetBundleBuilder(bundle);
        foreach ((string name, byte[] data) in contents.Data)
            copy.AddData(name, data);
        foreach (ObjectTemplate template in contents.Templates.Values)
            copy.AddTemplate(template);
        foreach ((string name, ObjectTemplate scene) in contents.Scenes)
            copy.AddScene(name, scene);
        byte[] file = copy.Build();
        File.WriteAllBytes(path, file);

        string versionFile = Path.Combine(install, Install.RESOURCES_FOLDER, GameAssetManager.VERSION_FILE_PATH + GameAssetManager.Suffix);
        string key = GameAssetManager.VersionFileKey;
        byte[] stored = File.ReadAllBytes(versionFile);
        VersionConfig record = VersionConfig.FromJson(Encoding.UTF8.GetString(key.Length == 0 ? stored : Xxtea.Decrypt(stored, key)!));
        BundleInfo entry = record.bundles!.Single(b => b.name == bundle);
        entry.size = (uint)file.Length;
        entry.md5 = Convert.ToHexStringLower(MD5.HashData(file));
        byte[] json = Encoding.UTF8.GetBytes(record.ToJson());
        File.WriteAllBytes(versionFile, key.Length == 0 ? json : Xxtea.Encrypt(json, key));
    }
}
