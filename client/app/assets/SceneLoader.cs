using System.Collections;
using System.Diagnostics;
using Platform;

namespace Client.App;

/// <summary>Called when a scene load ends, before "Loading" closes.</summary>
public delegate void LoadFinishCallback();

/// <summary>The logic-loading phase of a scene load, run as a frame task.</summary>
public delegate IEnumerator LogicLoading();

/// <summary>
/// Changes scenes, always through the scene "Loading": it shows "Loading" with a loader screen from a bundle (which
/// replaces the open scenes and closes their bundles), opens the new scene's bundles, adds the scene, runs the
/// optional logic phase, waits, and closes "Loading". One progress value, from 0 to 1, goes out on the game-event
/// bus each frame while a load runs.
/// </summary>
public sealed class SceneLoader : ComponentSingleton<SceneLoader>
{
    public const string LOADING_SCENE = Client.App.AssetNames.LOADING_SCENE;

    private static readonly WaitForFixedUpdate FIXED_STEP = new();
    private static readonly WaitForSeconds LOGIC_SETTLE = new(0.1f);

    private LoadFinishCallback? mOnFinish;
    private LogicLoading? mLogicLoading;
    private Coroutine? mLogicCoroutine;
    private float mSceneLoadProgress;
    private Coroutine? mLoadCoroutine;
    private string? mLoaderUIPath;
    private string? mLoaderUIBundleName;
    private GameObject? mLoaderRoot;
    private readonly Stopwatch mStopwatch = new();

    /// <summary>Stops every sound at once when "Loading" opens; set by the audio service.</summary>
    public static Action? StopAllSounds { get; set; }

    /// <summary>Share of the overall progress that the logic phase takes, 0 to 1; never reset by the loader.</summary>
    public float LogicProgressPercentage { get; set; }

    /// <summary>Progress of the logic phase, 0 to 1, set by the phase itself or the scripts.</summary>
    public float LogicProgress { get; set; }

    /// <summary>While set, a multi-scene load does not finish; cleared at the start of every load.</summary>
    public bool Hold { get; set; }

    public float Progress => mSceneLoadProgress * (1 - LogicProgressPercentage) + LogicProgressPercentage * LogicProgress;

    /// <summary>The running load, or null.</summary>
    public bool IsLoading => mLoadCoroutine is { IsRunning: true };

    /// <summary>The shown loader screen, or null.</summary>
    public GameObject? LoaderRoot => mLoaderRoot;

    /// <summary>Loads one of the package's scenes; only the part after "^" of <paramref name="sceneName"/> is used.</summary>
    public void LoadScene(string sceneName, LogicLoading? logicLoading, LoadFinishCallback? onFinish, string loaderUIPath)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        mStopwatch.Restart();
        Begin(logicLoading, onFinish);
        int separator = sceneName.IndexOf(GameAssetManager.ASSET_SEPERATOR);
        string scene = separator >= 0 ? sceneName[(separator + 1)..] : sceneName;
        mLoadCoroutine = StartCoroutine(LoadPackageScene(scene, loaderUIPath));
    }

    /// <summary>Loads a scene held by a bundle ("bundle^scene") after opening <paramref name="dependBundles"/>.</summary>
    public void LoadSceneFromAssetBundle(string scenePath, string[]? dependBundles, LogicLoading? logicLoading,
        LoadFinishCallback? onFinish, string loaderUIPath)
    {
        ArgumentNullException.ThrowIfNull(scenePath);
        mStopwatch.Restart();
        Begin(logicLoading, onFinish);
        mLoadCoroutine = StartCoroutine(LoadBundleScene(scenePath, dependBundles ?? [], loaderUIPath));
    }

    /// <summary>Loads several scenes held by bundles; the first becomes the active one.</summary>
    public void LoadMultiSceneFromAssetBundle(string[] scenePaths, string[]? dependBundles, LogicLoading? logicLoading,
        LoadFinishCallback? onFinish, string loaderUIPath)
    {
        ArgumentNullException.ThrowIfNull(scenePaths);
        Begin(logicLoading, onFinish);
        mLoadCoroutine = StartCoroutine(LoadBundleScenes(scenePaths, dependBundles ?? [], loaderUIPath));
    }

    /// <summary>Stops the running load and its logic phase.</summary>
    public void Clear()
    {
        Scene.DrawsScene = true;
        if (mLoadCoroutine != null)
            StopCoroutine(mLoadCoroutine);
        mLoadCoroutine = null;
        if (mLogicCoroutine != null)
            StopCoroutine(mLogicCoroutine);
        mLogicCoroutine = null;
    }

    public void InitLoading(LogicLoading? logicLoading, LoadFinishCallback? onFinish)
    {
        mLogicLoading = logicLoading;
        mOnFinish = onFinish;
        LogicProgress = 0;
        mSceneLoadProgress = 0;
    }

    /// <summary>A scene of that name is open in the services' scene.</summary>
    public static bool IsSceneWorking(string name) =>
        HostScene is { } host && SceneManager.For(host).GetSceneByName(name) != null;

    /// <summary>Closes every non-persistent bundle with its objects, then releases what nothing refers to.</summary>
    public IEnumerator UnloadResource()
    {
        GameAssetManager.Instance.UnloadAllAssetBundles(true, false);
        yield return AssetBundle.UnloadUnusedAssets();
    }

    protected override void Update()
    {
        if (mLoadCoroutine is { IsRunning: true })
            EventEngine.Instance.DispatchEvent(GameEventID.LoadingProgressChanged, GameEventParam.CreateFloatParam(Progress));
    }

    private SceneManager Scenes => SceneManager.For(Scene);

    private void Begin(LogicLoading? logicLoading, LoadFinishCallback? onFinish)
    {
        EventEngine.Instance.DispatchEvent(GameEventID.SceneLoadStarted, null);
        Clear();
        InitLoading(logicLoading, onFinish);
    }

    private IEnumerator ShowLoadingScene(string loaderUIPath)
    {
        if (IsSceneWorking(LOADING_SCENE) && (mLoaderRoot == null || mLoaderUIPath == loaderUIPath))
            yield break;
        yield return LoadLoadingScene(loaderUIPath);
    }

    private IEnumerator LoadLoadingScene(string loaderUIPath)
    {
        GameAssetManager assets = GameAssetManager.Instance;
        GameAssetManager.ResolveAssetPath(loaderUIPath, out string bundle, out _);
        yield return assets.LoadAssetBundleAsync(bundle, false);
        StopAllSounds?.Invoke();
        SceneOperation loading = Scenes.LoadSceneAsync(LOADING_SCENE, false);
        yield return loading;
        if (loading.Error != null)
            Logs.Loading.Error("Scene {0} cannot be loaded: {1}", LOADING_SCENE, loading.Error);
        assets.UnloadAllAssetBundlesExcept(mLoaderUIBundleName, true);
        DisplayLoaderUI(loaderUIPath);
        yield return FIXED_STEP;
    }

    private void DisplayLoaderUI(string loaderUIPath)
    {
        GameAssetManager assets = GameAssetManager.Instance;
        GameAssetManager.ResolveAssetPath(loaderUIPath, out string bundle, out string asset);
        GameObject? template = assets.LoadAsset<GameObject>(bundle, asset);
        mLoaderUIPath = loaderUIPath;
        mLoaderUIBundleName = bundle;
        if (template == null)
            Logs.Loading.Error("Loader screen {0} cannot be loaded", loaderUIPath);
        else
            mLoaderRoot = Scene.Instantiate(template, Scenes.ActiveScene?.Root);
        // The loader screen covers the window until the new scene is built.
        Scene.DrawsScene = mLoaderRoot == null;
        assets.UnloadAssetBundle(bundle, false);
    }

    private IEnumerator LoadPackageScene(string sceneName, string loaderUIPath)
    {
        yield return ShowLoadingScene(loaderUIPath);
        Hold = false;
        SceneOperation load = Scenes.LoadSceneAsync(sceneName, true);
        while (!load.IsDone)
        {
            mSceneLoadProgress = load.Progress;
            yield return null;
        }
        mSceneLoadProgress = 1;
        if (load.Error != null)
            Logs.Loading.Error("Scene {0} cannot be loaded: {1}", sceneName, load.Error);
        if (load.Scene != null)
            Scenes.SetActiveScene(load.Scene);
        yield return LogicPhase();
        mStopwatch.Stop();
        Logs.Loading.Info("Scene {0} loaded in {1:F3} s", sceneName, mStopwatch.Elapsed.TotalSeconds);
        yield return FinishLoading();
    }

    private IEnumerator LoadBundleScene(string scenePath, string[] dependBundles, string loaderUIPath)
    {
        yield return ShowLoadingScene(loaderUIPath);
        Hold = false;
        mSceneLoadProgress = 0;
        yield return LoadDependencies(dependBundles);
        GameAssetManager assets = GameAssetManager.Instance;
        GameAssetManager.ResolveAssetPath(scenePath, out string bundle, out string scene);
        LoadLevelOperation level = assets.LoadLevelAsync(bundle, scene, true);
        while (!level.IsDone)
        {
            mSceneLoadProgress = 0.5f + 0.5f * level.progress;
            yield return null;
        }
        mSceneLoadProgress = 1;
        foreach (string depend in dependBundles)
            assets.UnloadAssetBundle(depend, false);
        assets.UnloadAssetBundle(bundle, false);
        ActivateScene(level);
        yield return LogicPhase();
        mStopwatch.Stop();
        Logs.Loading.Info("Scene {0} loaded in {1:F3} s", scenePath, mStopwatch.Elapsed.TotalSeconds);
        yield return FinishLoading();
    }

    private IEnumerator LoadBundleScenes(string[] scenePaths, string[] dependBundles, string loaderUIPath)
    {
        yield return ShowLoadingScene(loaderUIPath);
        Hold = false;
        mSceneLoadProgress = 0;
        yield return LoadDependencies(dependBundles);
        GameAssetManager assets = GameAssetManager.Instance;
        float share = scenePaths.Length == 0 ? 0 : 1f / scenePaths.Length;
        for (int i = 0; i < scenePaths.Length; i++)
        {
            GameAssetManager.ResolveAssetPath(scenePaths[i], out string bundle, out string scene);
            LoadLevelOperation level = assets.LoadLevelAsync(bundle, scene, true);
            while (!level.IsDone)
            {
                mSceneLoadProgress = 0.5f + 0.5f * level.progress * share;
                yield return null;
            }
            if (i == 0)
                ActivateScene(level);
            assets.UnloadAssetBundle(bundle, false);
        }
        foreach (string depend in dependBundles)
            assets.UnloadAssetBundle(depend, false);
        yield return LogicPhase();
        while (Hold)
            yield return null;
        yield return FinishLoading();
    }

    private IEnumerator LoadDependencies(string[] dependBundles)
    {
        GameAssetManager assets = GameAssetManager.Instance;
        foreach (string depend in dependBundles)
        {
            yield return assets.LoadAssetBundleAsync(depend, false);
            mSceneLoadProgress += 0.5f / dependBundles.Length;
        }
    }

    private void ActivateScene(LoadLevelOperation level)
    {
        if (level.SceneLoad?.Scene is { IsLoaded: true } opened)
            Scenes.SetActiveScene(opened);
    }

    private IEnumerator LogicPhase()
    {
        if (mLogicLoading != null)
        {
            mLogicCoroutine = StartCoroutine(mLogicLoading());
            yield return mLogicCoroutine;
        }
        if (LogicProgressPercentage > 0)
        {
            while (LogicProgress < 1)
                yield return null;
            // The last frames under the loader screen draw the new scene once, so its first shown frame does not
            // also pay for what a first drawing costs.
            Scene.DrawsScene = true;
            yield return LOGIC_SETTLE;
        }
        Scene.DrawsScene = true;
    }

    private IEnumerator FinishLoading()
    {
        mOnFinish?.Invoke();
        mLogicCoroutine = null;
        mLoaderRoot = null;
        mLoadCoroutine = null;
        mLoaderUIPath = null;
        yield return Scenes.UnloadSceneAsync(LOADING_SCENE);
        EventEngine.Instance.DispatchEvent(GameEventID.SceneLoadClosed, null);
    }
}
