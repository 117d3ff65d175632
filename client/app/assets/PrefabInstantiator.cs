using System.Collections;
using Platform;

namespace Client.App;

/// <summary>
/// Placed on an object of a screen or scene: when it starts, takes an object template from a bundle and puts a
/// copy under <see cref="Root"/>, or beside its own object when no root is set.
/// </summary>
public sealed class PrefabInstantiator : Component
{
    public const string TYPE_NAME = "PrefabInstantiator";

    private string mBundleName = "";
    private string mAssetName = "";
    private GameObject? mRoot;
    private bool mUnloadAfterFinish;
    private Action? mOnFinish;

    public string BundleName
    {
        get => mBundleName;
        set => mBundleName = value ?? "";
    }

    public string AssetName
    {
        get => mAssetName;
        set => mAssetName = value ?? "";
    }

    public GameObject? Root
    {
        get => mRoot;
        set => mRoot = value;
    }

    /// <summary>Closes the bundle once the copy is made; the copy stays.</summary>
    public bool UnloadAfterFinish
    {
        get => mUnloadAfterFinish;
        set => mUnloadAfterFinish = value;
    }

    public Action? OnFinish
    {
        get => mOnFinish;
        set => mOnFinish = value;
    }

    /// <summary>The copy made, or null before and when the template could not be loaded.</summary>
    public GameObject? Instance { get; private set; }

    /// <summary>Lets bundles name the component, set by "bundle", "asset" and "unloadAfterFinish" ("true").</summary>
    public static void RegisterTemplateType() => TemplateComponents.Register(TYPE_NAME, settings => new PrefabInstantiator
    {
        BundleName = settings.GetValueOrDefault("bundle", ""),
        AssetName = settings.GetValueOrDefault("asset", ""),
        UnloadAfterFinish = settings.GetValueOrDefault("unloadAfterFinish") == "true",
    });

    protected override void Start() => StartCoroutine(Load());

    protected override Component Clone()
    {
        var copy = (PrefabInstantiator)base.Clone();
        copy.Instance = null;
        return copy;
    }

    private IEnumerator Load()
    {
        GameAssetManager manager = GameAssetManager.Instance;
        LoadAssetOperation<GameObject> load = manager.LoadAssetAsync<GameObject>(mBundleName, mAssetName);
        yield return load;
        if (load.GetAsset() is { } template)
            Instance = Scene.Instantiate(template, mRoot ?? GameObject.Parent);
        else
            Logs.Res.Error("PrefabInstantiator on {0}: no template {1} in {2}", GameObject.Name, mAssetName, mBundleName);
        if (mUnloadAfterFinish)
            manager.UnloadAssetBundle(mBundleName, false);
        mOnFinish?.Invoke();
    }
}
