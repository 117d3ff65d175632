using System.Collections;
using Core;
using IM;
using IM.Config;
using Platform;

namespace Client.App;

/// <summary>
/// The client's side of the configuration manager: registers the client's tables with their groups, runs the
/// manager's parse routines on a component, and reads table files as text assets, from "config_table" first and
/// "config_data" second. A file or bundle that is missing is logged and handed over without content, so that the
/// manager fails the group naming the file. A directory bundle that lacks a file the install's
/// <see cref="FolderListing"/> lists fails its table the same way; an install without the list says so on the banner.
/// </summary>
public sealed class ClientConfigCustomizer : ConfigManager.ICustomizer
{
    public const string TABLE_BUNDLE = AssetNames.CONFIG_TABLE_BUNDLE;
    public const string DATA_BUNDLE = "config_data";
    public const string DIRECTORY_BUNDLE_PREFIX = AssetNames.CONFIG_DIRECTORY_BUNDLE_PREFIX;
    public const string SOLUTION_BUNDLE = "config_shootsolution";

    /// <summary>
    /// Lays a folder of tables out as the client's bundles: every subfolder of root/"config_table" (clips, shot
    /// solutions, directory tables) becomes its own bundle folder root/"config_" + its name in lower case.
    /// </summary>
    public static void MoveDirectoriesToBundles(string root)
    {
        string table = Path.Combine(root, TABLE_BUNDLE);
        foreach (string dir in Directory.GetDirectories(table))
            Directory.Move(dir, Path.Combine(root, DIRECTORY_BUNDLE_PREFIX + Path.GetFileName(dir).ToLowerInvariant()));
    }

    private readonly Component mCoroutineHolder;
    private readonly ITextAssetSource mAssets;
    private ConfigManager? mManager;
    private FolderListing? mListing;
    private bool mListingRead;

    public ClientConfigCustomizer(Component coroutineHolder, ITextAssetSource assets)
    {
        ArgumentNullException.ThrowIfNull(coroutineHolder);
        ArgumentNullException.ThrowIfNull(assets);
        mCoroutineHolder = coroutineHolder;
        mAssets = assets;
    }

    private static Logger Log => LogManager.GetLogger("Config", true, null)!;

    // The tables parse one file per step: several steps a frame, as its share allows.
    public void StartCoroutine(IEnumerator routine) => mCoroutineHolder.StartCoroutine(FrameBudget.Run(routine));

    public void RegisterConfigs(ConfigManager mgr)
    {
        ArgumentNullException.ThrowIfNull(mgr);
        mManager = mgr;
        mgr.RegisterConfig(new LogConfig(), ConfigGroup.Pre);
        mgr.RegisterConfig(new Client.Match.SceneDataConfig(), ConfigGroup.Pre);
        mgr.RegisterConfig(new DebugConfig(), ConfigGroup.Debug);

        // The simulation's tables, the same list the headless runner parses, then the client's own.
        MatchTables.Register(mgr);
        mgr.RegisterConfig(new Client.Match.AI.AIActionWeightConfig(), ConfigGroup.Match);
        mgr.RegisterConfig(new Client.View.PlayerDataConfig(), ConfigGroup.Match);
        mgr.RegisterConfig(new Client.View.BodyIKConfig(), ConfigGroup.Match);
        mgr.RegisterConfig(new Client.Fx.EvtEffectConfig(), ConfigGroup.Match);
        mgr.RegisterConfig(new Client.Fx.BuffEffectConfig(), ConfigGroup.Match);
        mgr.RegisterConfig(new Client.Fx.PlayerEffectDataConfig(), ConfigGroup.Match);
        mgr.RegisterConfig(new Client.Fx.EffectSettingConfig(), ConfigGroup.Match);
        mgr.RegisterConfig(new Client.Fx.CameraPosConfig(), ConfigGroup.Match);
        mgr.RegisterConfig(new Client.Fx.MatchSoundConfig(), ConfigGroup.Match);
        mgr.RegisterConfig(new Client.Fx.DefaultGoalShowConfig(), ConfigGroup.Match);
        mgr.RegisterConfig(new Client.UI.MatchEventConfig(), ConfigGroup.Match);
        mgr.RegisterConfig(new Client.UI.MatchTipConfig(), ConfigGroup.Match);
        mgr.RegisterConfig(new Client.Match.Input.CommandSetConfig(), ConfigGroup.Match);
    }

    /// <summary>Orders every clip's key events by begin time; equal begins keep their file order.</summary>
    public void OnComplete()
    {
        KeyEventConfig? keyEvents = (mManager ?? ConfigManager.Instance).GetConfig<KeyEventConfig>();
        if (keyEvents == null) return;
        foreach (List<KeyEvent> list in keyEvents.KeyName.Values) StableSort(list);
    }

    public static int KeyEventCompare(KeyEvent evt0, KeyEvent evt1) => evt0.BeginTime.CompareTo(evt1.BeginTime);

    public TextFileData LoadText(string file) => new(file, LoadAsset(file)?.Text, null);

    public BytesFileData LoadBytes(string file) => new(file, LoadAsset(file)?.Bytes, null);

    public BytesDirData LoadAllBytes(string dir)
    {
        IReadOnlyList<TextAsset>? assets = LoadAllAsset(dir);
        if (assets != null)
            Listing()?.Check(dir, assets.Select(a => a.Name));
        return new BytesDirData(dir, assets?.Select(a => new BytesFileData(a.Name, a.Bytes, null)).ToArray());
    }

    public TextDirData LoadAllText(string dir)
    {
        IReadOnlyList<TextAsset>? assets = LoadAllAsset(dir);
        if (assets != null)
            Listing()?.Check(dir, assets.Select(a => a.Name));
        return new TextDirData(dir, assets?.Select(a => new TextFileData(a.Name, a.Text, null)).ToArray());
    }

    public SelectBytesData LoadSelectedBytesData(string[] seletedDatas)
    {
        ArgumentNullException.ThrowIfNull(seletedDatas);
        var files = new BytesFileData[seletedDatas.Length];
        for (int i = 0; i < files.Length; i++)
        {
            TextAsset? asset = LoadAsset(seletedDatas[i]);
            files[i] = new BytesFileData(asset?.Name ?? seletedDatas[i], asset?.Bytes, null);
        }
        return new SelectBytesData(files);
    }

    public SelectTextData LoadSelectedTextData(string[] selectedDatas)
    {
        ArgumentNullException.ThrowIfNull(selectedDatas);
        var texts = new TextFileData[selectedDatas.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            TextAsset? asset = LoadSolutionAsset(selectedDatas[i]);
            texts[i] = new TextFileData(asset?.Name ?? selectedDatas[i], asset?.Text, null);
        }
        return new SelectTextData(texts);
    }

    /// <summary>The bundles stay as their openers left them.</summary>
    public void Clear() { }

    /// <summary>The install's list of folder files, read once; without one, folders are read as they stand, and the
    /// banner says so once.</summary>
    private FolderListing? Listing()
    {
        if (mListingRead)
            return mListing;
        mListingRead = true;
        if (mAssets.LoadTextAsset(TABLE_BUNDLE, FolderListing.FILE_NAME) is { } list)
            mListing = FolderListing.Parse(list.Text);
        else
            ProblemNotice.Report(string.Format("The install has no table {0} in {1}: a file missing from a content folder cannot be told",
                FolderListing.FILE_NAME, TABLE_BUNDLE));
        return mListing;
    }

    /// <summary>The table file from "config_table", else from "config_data"; null (logged) when neither has it.</summary>
    public TextAsset? LoadAsset(string file)
    {
        TextAsset? asset = mAssets.LoadTextAsset(TABLE_BUNDLE, file) ?? mAssets.LoadTextAsset(DATA_BUNDLE, file);
        if (asset == null) Log.Error("file is not exist:{0}", file);
        return asset;
    }

    /// <summary>Every file of a directory table, from "config_" and the directory name in lower case.</summary>
    public IReadOnlyList<TextAsset>? LoadAllAsset(string dir)
    {
        ArgumentNullException.ThrowIfNull(dir);
        string bundle = DIRECTORY_BUNDLE_PREFIX + dir.ToLowerInvariant();
        IReadOnlyList<TextAsset>? assets = mAssets.LoadAllTextAssets(bundle);
        if (assets == null) Log.Error("bundle is not exist:{0}", bundle);
        return assets;
    }

    public TextAsset? LoadSolutionAsset(string file)
    {
        TextAsset? asset = mAssets.LoadTextAsset(SOLUTION_BUNDLE, file);
        if (asset == null) Log.Error("config_shootsolution file is not exist:{0}", file);
        return asset;
    }

    // Stable, so that events with equal begins stay in file order, as the simulation reads them on every peer.
    private static void StableSort(List<KeyEvent> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            KeyEvent item = list[i];
            int j = i - 1;
            while (j >= 0 && KeyEventCompare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
