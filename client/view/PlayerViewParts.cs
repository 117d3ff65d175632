using Client.App;
using Client.Match.View;
using Client.UI;
using Platform;

namespace Client.View;

/// <summary>The per-player HUD objects a player view makes while it preloads.</summary>
public static class PlayerViewParts
{
    public const string UI_BUNDLE = "ui_match";
    public const string BUFF_PROCESS = "BuffProcess";
    public const string STRENGTH = Client.Match.MatchObjectNames.STRENGTH;

    /// <summary>A copy of the "Strength" template, a root of the scene with a canvas of its own.</summary>
    public static UIStrengthBar? CreateStrength(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (Template(STRENGTH) is not { } template)
            return null;
        GameObject made = scene.Instantiate(template);
        return made.FindComponent<UIStrengthBar>();
    }

    private static GameObject? Template(string name) =>
        GameAssetManager.HasInstance && GameAssetManager.Instance.AssetBundleExists(UI_BUNDLE)
            ? GameAssetManager.Instance.LoadAsset<GameObject>(UI_BUNDLE, name)
            : null;

    /// <summary>The "BuffProcess" template under the match view's in-scene canvas, its placement kept, inactive.</summary>
    public static GameObject? CreateBuffProcess(MatchView matchView)
    {
        ArgumentNullException.ThrowIfNull(matchView);
        if (matchView.InSceneCanvas is not { } canvas || Template(BUFF_PROCESS) is not { } template)
            return null;
        GameObject made = canvas.Scene.Instantiate(template, canvas);
        made.Active = false;
        return made;
    }
}
