using System.Collections;
using Platform;

namespace Client.App;

/// <summary>
/// The first scene's starter: runs the application's start-up to its end, then, unless logic-only, shows the
/// background and the updater screen. Its references are "bundle/asset"; pieces after the second are ignored.
/// </summary>
public sealed class AppInitiator : Component
{
    public const string TYPE_NAME = "AppInitiator";

    private string mBackgroundPath = "";
    private string mUpdaterPath = "";
    private bool mLogicOnly;

    public string BackgroundPath
    {
        get => mBackgroundPath;
        set => mBackgroundPath = value ?? "";
    }

    public string UpdaterPath
    {
        get => mUpdaterPath;
        set => mUpdaterPath = value ?? "";
    }

    /// <summary>Starts the application without background and updater.</summary>
    public bool LogicOnly
    {
        get => mLogicOnly;
        set => mLogicOnly = value;
    }

    /// <summary>Lets bundles and scenes name the component, set by "background", "updater" and "logicOnly" ("true").</summary>
    public static void RegisterTemplateType() => TemplateComponents.Register(TYPE_NAME, settings => new AppInitiator
    {
        BackgroundPath = settings.GetValueOrDefault("background", ""),
        UpdaterPath = settings.GetValueOrDefault("updater", ""),
        LogicOnly = settings.GetValueOrDefault("logicOnly") == "true",
    });

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        yield return ApplicationManager.Instance.Initialize();
        // Sound belongs to the app, not to the background and updater that logic-only leaves out; opened once the
        // log is up, so the log says which device it got.
        Client.Fx.AudioManager.Open();
        if (mLogicOnly)
            yield break;
        yield return Show(mBackgroundPath);
        yield return Show(mUpdaterPath);
    }

    private IEnumerator Show(string path)
    {
        string[] pieces = path.Split('/');
        if (pieces.Length < 2)
        {
            Logs.Res.Error("AppInitiator: \"{0}\" is not a bundle/asset reference", path);
            yield break;
        }
        LoadAssetOperation<GameObject> load = GameAssetManager.Instance.LoadAssetAsync<GameObject>(pieces[0], pieces[1]);
        yield return load;
        if (load.GetAsset() is { } template)
            Scene.Instantiate(template, SceneManager.For(Scene).ActiveScene?.Root);
        else
            Logs.Res.Error("AppInitiator: no object {0} in the bundle {1}", pieces[1], pieces[0]);
    }
}
