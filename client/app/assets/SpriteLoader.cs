using System.Collections;
using Platform;
using Platform.UI;
using Sprite = Platform.Render.Sprite;

namespace Client.App;

/// <summary>Placed on an object with an image: when it starts, loads a sprite from a bundle onto that image.</summary>
public sealed class SpriteLoader : Component
{
    public const string TYPE_NAME = "SpriteLoader";

    public string BundleName { get; set; } = "";

    public string AssetName { get; set; } = "";

    /// <summary>Closes the bundle once the sprite is set; the sprite stays.</summary>
    public bool UnloadAfterFinish { get; set; }

    /// <summary>Lets bundles name the component, set by "bundle", "asset" and "unloadAfterFinish" ("true").</summary>
    public static void RegisterTemplateType() => TemplateComponents.Register(TYPE_NAME, settings => new SpriteLoader
    {
        BundleName = settings.GetValueOrDefault("bundle", ""),
        AssetName = settings.GetValueOrDefault("asset", ""),
        UnloadAfterFinish = settings.GetValueOrDefault("unloadAfterFinish") == "true",
    });

    protected override void Start() => StartCoroutine(Load());

    private IEnumerator Load()
    {
        GameAssetManager manager = GameAssetManager.Instance;
        LoadAssetOperation<Sprite> load = manager.LoadAssetAsync<Sprite>(BundleName, AssetName);
        yield return load;
        Sprite? sprite = load.GetAsset();
        if (sprite == null)
            Logs.Res.Error("SpriteLoader on {0}: no sprite {1} in {2}", GameObject.Name, AssetName, BundleName);
        if (GameObject.GetComponent<Image>() is { } image)
            image.Sprite = sprite;
        if (UnloadAfterFinish)
            manager.UnloadAssetBundle(BundleName, false);
    }
}
