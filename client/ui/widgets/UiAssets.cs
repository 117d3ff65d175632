using Client.App;
using Platform.Render;
using Platform.UI;

namespace Client.UI;

/// <summary>
/// The UI's shared assets from the installed bundles: the default font of every text ("Regular" of
/// "font_common") and the loaders the localised components use.
/// </summary>
public static class UiAssets
{
    public const string FONT_BUNDLE = "font_common";
    public const string DEFAULT_FONT = "Regular";
    public const string BOLD_FONT = "Bold";

    /// <summary>Sets <see cref="Font.Default"/> and the localised components' loaders from the asset manager; false
    /// (and the font left as it was) when the font bundle is missing or damaged.</summary>
    public static bool Install(GameAssetManager assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        LocalizeAssets.SpriteLoader ??= (bundle, asset) => assets.LoadAsset<Sprite>(bundle, asset);
        LocalizeAssets.FontLoader ??= (bundle, asset) => assets.LoadAsset<Font>(bundle, asset);
        if (assets.LoadAsset<Font>(FONT_BUNDLE, DEFAULT_FONT) is not { } font)
        {
            Logs.Res.Error("UI font {0} missing from bundle {1}", DEFAULT_FONT, FONT_BUNDLE);
            return false;
        }
        Font.Default = font;
        return true;
    }
}
