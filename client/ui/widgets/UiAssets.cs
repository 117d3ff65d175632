using Client.App;
using Platform;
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
        FontFallback.Reset(); // new fonts may have what the old ones lacked
        return true;
    }
}

/// <summary>
/// Gives the UI fonts a fallback when the current language's texts need characters they lack (the default Latin
/// fonts have no CJK glyphs): a font installed on the system that has them, found once, of which only the glyphs
/// drawn are rasterised. With none installed it logs once and the texts draw as before.
/// </summary>
public static class FontFallback
{
    private static readonly FlowStatic<bool> SEARCHED = new(false);

    private static readonly FlowStatic<Func<IReadOnlyCollection<int>, string, (Font? Font, string? Path)>> FINDER = new(FindInstalled);

    /// <summary>Finds the font for the missing characters and a fontconfig language; the system's by default.</summary>
    public static Func<IReadOnlyCollection<int>, string, (Font? Font, string? Path)> Finder
    {
        get => FINDER.Value;
        set => FINDER.Value = value;
    }

    /// <summary>Looks again at the next check even after a search found nothing (new fonts were installed).</summary>
    public static void Reset() => SEARCHED.Value = false;

    /// <summary>Checks the texts against <see cref="Font.Default"/> and the localised font; looks for a fallback
    /// when a character is missing and none was looked for yet.</summary>
    public static void Check(IEnumerable<string> texts, string language)
    {
        ArgumentNullException.ThrowIfNull(texts);
        if (SEARCHED.Value || Font.Fallback != null || Font.Default is not { } font)
            return;
        Font? localised = LocalizeAssets.LoadFont(LocalizeTextFont.FONT_BUNDLE, LocalizeTextFont.FONT_NAME);
        var missing = new SortedSet<int>();
        foreach (string text in texts)
            for (int i = 0; i < text.Length; i++)
            {
                int c = FontFace.CodepointAt(text, ref i);
                if (c > ' ' && !char.IsWhiteSpace((char)Math.Min(c, 0xFFFF)) && (!font.HasGlyph(c) || localised?.HasGlyph(c) == false))
                    missing.Add(c);
            }
        if (missing.Count == 0)
            return;
        SEARCHED.Value = true;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        (Font? found, string? path) = Finder(missing, FontconfigLanguage(language));
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (found == null)
        {
            Logs.Res.Warning("No installed font has the {0} characters the {1} texts need beyond the UI font (such as {2}); "
                + "they draw as missing glyphs. A CJK font (Noto Sans CJK, WenQuanYi) installed on the system is used when there is one",
                missing.Count, language, char.ConvertFromUtf32(missing.Min));
            return;
        }
        Font.Fallback = found;
        int covered = missing.Count(found.HasGlyph);
        Logs.Res.Info("UI font fallback: {0} ({1} of the {2} characters the {3} texts need beyond the UI font; found in {4:F0} ms)",
            path, covered, missing.Count, language, ms);
    }

    private static string FontconfigLanguage(string language) => language switch
    {
        "Chinese (Traditional)" => "zh-hk",
        _ => "zh-cn",
    };

    private static (Font?, string?) FindInstalled(IReadOnlyCollection<int> needed, string language)
    {
        Font? font = SystemFonts.FindCovering(needed, language, out string? path);
        return (font, path);
    }
}
