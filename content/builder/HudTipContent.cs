/*
 * Describes small match HUD templates as component names with string properties and puts them in
 * the shared UI bundle when Install.Build runs this generator; the text tips go through Label, the
 * others are composed in place.
 */
using Client.Match;
using Client.View;
using Platform;

namespace ContentBuilder;

/// <summary>
/// The pooled tips of the match's indicator view ("AOD", "pre_3pt", "PlayerTip") and each player's shot-timing meter
/// ("Strength") and buff progress bar ("BuffProcess"), in bundle "ui_match".
/// </summary>
public sealed class HudTipContent : IContentGenerator
{
    public const string BUFF_PROCESS = "BuffProcess";

    public void Add(ContentBundles bundles)
    {
        // The indexer makes the bundle on first use, so this works whether or not an earlier
        // generator has already added to it.
        AssetBundleBuilder ui = bundles[MatchObjectNames.UI_BUNDLE];
        ui.AddTemplate(Label(MatchObjectNames.AOD_TIP, "DEFENDED", "255,120,96,255"));
        ui.AddTemplate(Label(MatchObjectNames.THREE_POINT_TIP, "3PT", "174,255,78,255"));
        ui.AddTemplate(new ObjectTemplate(MatchObjectNames.PLAYER_TIP)
            .With("Rect", ("size", "48,48"))
            .With("Image", ("raycast", "false"))
            .With(ComponentTypes.PLAYER_TIP));
        // Only the component is attached, so this template itself sets no size or image, unlike
        // the buff bar below.
        ui.AddTemplate(new ObjectTemplate(MatchObjectNames.STRENGTH).With(ComponentTypes.STRENGTH_BAR));
        ui.AddTemplate(new ObjectTemplate(BUFF_PROCESS)
            .With("Rect", ("size", "64,6"))
            .With("Image", ("color", "255,140,40,230"), ("raycast", "false"))
            .With(ComponentTypes.PROCESS_BAR));
    }

    /// <summary>
    /// Box, text size and alignment are shared, so changing them here alters both text tips.
    /// </summary>
    private static ObjectTemplate Label(string name, string text, string color) => new ObjectTemplate(name)
        .With("Rect", ("size", "140,36"))
        .With("Text", ("text", text), ("size", "26"), ("color", color), ("align", "center"));
}
