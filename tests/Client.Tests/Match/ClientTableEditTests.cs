using System.Text;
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
/// The tables the client reads beside the simulation's (sounds, tips, events, scenes, shows, effects, cameras, the
/// views' parts of the skin and rim tables), each edited once as the content tests edit the simulation's: a row
/// deleted or a name or id changed. The offline match through the client's views is then refused naming the table,
/// or plays to its end with no failure in any component: none may load and then stop the match.
/// </summary>
public sealed class ClientTableEditTests : IDisposable, IClassFixture<ContentAssetCheckTests.DefaultInstall>
{
    /// <summary>The tables only the client reads, or reads more of than the simulation.</summary>
    private static readonly string[] TABLES =
    [
        "BallSkinData.csv", "BuffEffect/BuffEffect.xml", "CameraPos.csv", "DefaultGoalShow.csv", "EffectSetting.xml",
        "EvtEffect/EvtEffect.xml", "GoalShow.csv", "MatchEvent.csv", "MatchRimBoardData.csv", "MatchSound.csv", "MatchTip.csv",
        "RoleEffect/fadeaway.xml", "RoleEffect/shoot.xml", "SceneData.csv",
    ];

    private const int DELETIONS = 4, EDITS = 8, SEED = 36;

    /// <summary>A short match: the count-down, a few shots and the ending.</summary>
    private const uint MATCH_SECONDS = 8;

    private const int MAX_FRAMES = 30 * 60;

    private readonly string mInstall = Path.Combine(Path.GetTempPath(), "client-table-edit-" + Guid.NewGuid().ToString("N"));
    private readonly CoreFlow mCore = new();
    private readonly SingletonHost mHost = new();
    private readonly IScriptAssets mPreviousAssets = LuaManager.Assets;
    private readonly List<string> mFaults = [];

    public ClientTableEditTests(ContentAssetCheckTests.DefaultInstall install)
    {
        foreach (string file in Directory.GetFiles(install.Dir, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(mInstall, Path.GetRelativePath(install.Dir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        MatchTemplateTypes.Register();
        ApplicationManager.RegisterTemplateTypes();
        ModelAssets.RegisterTemplateTypes();
        mHost.Loop.Scene.ComponentFailed += (component, e) => mFaults.Add(component.GetType().Name + ": " + e.Message);
        mHost.Loop.Scene.CoroutineFailed += (_, e) => mFaults.Add("a frame task: " + e.Message);
    }

    public void Dispose()
    {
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

    public static TheoryData<string, int, string> Edits()
    {
        var data = new TheoryData<string, int, string>();
        var random = new System.Random(SEED);
        foreach (string table in TABLES)
            foreach ((int line, string edit) in TableEdits.Draw(random, table, DELETIONS, EDITS))
                data.Add(table, line, edit);
        return data;
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void TheEditIsRefusedOrTheClientsMatchPlaysToItsEnd(string table, int line, string edit)
    {
        string[] lines = TableEdits.Apply(table, line, edit);
        string what = $"{table} line {line + 1} ({edit}: {lines.ElementAtOrDefault(line)})";
        string? folder = Path.GetDirectoryName(table);
        string bundle = string.IsNullOrEmpty(folder) ? ClientConfigCustomizer.TABLE_BUNDLE
            : ClientConfigCustomizer.DIRECTORY_BUNDLE_PREFIX + folder.ToLowerInvariant();
        string asset = Path.GetFileNameWithoutExtension(table);
        ContentAssetCheckTests.Rebuild(mInstall, bundle, contents =>
        {
            Assert.True(contents.Data.ContainsKey(asset), $"{bundle} holds no {asset}");
            contents.Data[asset] = Encoding.UTF8.GetBytes(string.Join('\n', lines) + "\n");
        });

        GameAssetManager assets = MatchEntryTests.OpenInstall(mHost, mInstall);
        LuaManager.Assets = new BundleScriptAssets(assets);
        MatchManager manager = MatchEntryTests.EnterOfflineMatch(MATCH_SECONDS);
        bool begun = false;
        // Bundles load on workers: the loading waits for them in real time, the match then plays frame after frame.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int frame = 0; frame < MAX_FRAMES && clock.Elapsed < TimeSpan.FromSeconds(120) && manager.ProcessState != MatchProcessState.None
                && manager.ProcessState != MatchProcessState.Over && manager.LastFailure.Length == 0;)
        {
            mHost.Frame(1.0 / 30);
            begun |= manager.ProcessState == MatchProcessState.Gaming;
            if (begun)
                frame++;
            else
                Thread.Sleep(1);
        }
        if (manager.LastFailure.Length > 0 && !begun)
        {
            Assert.True(manager.LastFailure.Contains(asset, StringComparison.Ordinal) || manager.LastFailure.Contains(folder ?? asset, StringComparison.Ordinal),
                what + ": refused without naming the table: " + manager.LastFailure);
            return;
        }
        Assert.True(manager.LastFailure.Length == 0, what + ": the match stopped: " + manager.LastFailure);
        Assert.True(mFaults.Count == 0, what + ": " + string.Join("; ", mFaults));
        Assert.True(manager.ProcessState == MatchProcessState.Over, what + ": the match did not end (" + manager.ProcessState + ")");
    }
}
