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

    private string _bundleName = "";
    private string _assetName = "";
    private GameObject? _root;
    private bool _unloadAfterFinish;
    private Action? _onFinish;

    public string BundleName
    {
        get => _bundleName;
        set => _bundleName = value ?? "";
    }

    public string AssetName
    {
        get => _assetName;
        set => _assetName = value ?? "";
    }

    public GameObject? Root
    {
        get => _root;
        set => _root = value;
    }

    /// <summary>Closes the bundle once the copy is made; the copy stays.</summary>
    public bool UnloadAfterFinish
    {
        get => _unloadAfterFinish;
        set => _unloadAfterFinish = value;
    }

    public Action? OnFinish
    {
        get => _onFinish;
        set => _onFinish = value;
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
        LoadAssetOperation<GameObject> load = manager.LoadAssetAsync<GameObject>(_bundleName, _assetName);
        yield return load;
        if (load.GetAsset() is { } template)
            Instance = Scene.Instantiate(template, _root ?? GameObject.Parent);
        else
            Logs.Res.Error("PrefabInstantiator on {0}: no template {1} in {2}", GameObject.Name, _assetName, _bundleName);
        if (_unloadAfterFinish)
            manager.UnloadAssetBundle(_bundleName, false);
        _onFinish?.Invoke();
    }
}
