using System.Numerics;
using Platform;

namespace ContentBuilder;

/// <summary>Bundle "ui_ball": the ball skins' icons that the skin table's "SkinPath" names, for the HUD's ball row.</summary>
public sealed class BallRowContent : IContentGenerator
{
    public const string BUNDLE = "ui_ball";

    public void Add(ContentBundles bundles)
    {
        AssetBundleBuilder ui = bundles[BUNDLE];
        ui.AddData("skin_street", Icon(new Vector4(236, 110, 36, 255), new Vector4(60, 24, 8, 255)));
        ui.AddData("skin_night", Icon(new Vector4(38, 44, 74, 255), new Vector4(90, 220, 255, 255)));
    }

    // A ball seen from the front: the skin's colour with its seams.
    private static byte[] Icon(Vector4 face, Vector4 seam) => new UiSprites.Painter(64, 64)
        .Disc(32, 32, 30, face)
        .Line(4, 32, 60, 32, 3, seam)
        .Line(32, 4, 32, 60, 3, seam)
        .Ring(32, 32, 18, 15.5f, seam)
        .Png();
}
