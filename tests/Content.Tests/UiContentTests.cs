/*
 * Checks the bundles that FontContent and UiSprites produce, from raw bytes up to loaded assets.
 * The first test builds everything twice through Build and compares the bytes, then packs the same
 * fonts and sprites into two bundles of its own, loads them from memory and looks at each asset.
 * The second test uses no bundle: it decodes the sprite PNGs directly and checks them against
 * names held in client code.
 */
using ContentBuilder;
using Platform;
using Platform.Render;
using Platform.UI;

namespace Content.Tests;

public sealed class UiContentTests
{
    /// <summary>
    /// Starts from a new ContentBundles on each call, so comparing two results compares two
    /// separate runs of the content steps.
    /// </summary>
    private static Dictionary<string, byte[]> Build()
    {
        var bundles = new ContentBundles();
        new FontContent().Add(bundles);
        new UiSprites().Add(bundles);
        return bundles.All.ToDictionary(b => b.Key, b => b.Value.Build());
    }

    [Fact]
    public void FontsAndSpritesAreTheSameBytesOnEveryBuildAndAllLoad()
    {
        Dictionary<string, byte[]> first = Build(), second = Build();
        // Dictionary order is not relied on: the keys are sorted ordinally, and a bundle added or
        // dropped fails here before the byte comparison.
        Assert.Equal(["font", "font_common", "ui_common", "ui_match"], first.Keys.Order(StringComparer.Ordinal));
        foreach ((string name, byte[] bytes) in first)
            Assert.True(bytes.AsSpan().SequenceEqual(second[name]), $"bundle {name} differs between builds");

        // Opened under names of their own: a bundle name opens once at a time, and other tests open the install's.
        string suffix = "-" + Guid.NewGuid().ToString("N");
        var fonts = new AssetBundleBuilder("fonts" + suffix)
            .AddData("Regular", FontContent.InterFont("Inter-Regular.ttf"))
            .AddData("Bold", FontContent.InterFont("Inter-Bold.ttf"));
        var sprites = new AssetBundleBuilder("sprites" + suffix);
        foreach ((string name, byte[] png) in UiSprites.Common().Concat(UiSprites.Match()))
            sprites.AddData(name, png);
        foreach (AssetBundleBuilder builder in new[] { fonts, sprites })
        {
            // A null bundle means the load failed; its error text then becomes the test's failure
            // message.
            AssetBundle bundle = AssetBundle.LoadFromMemory(builder.Build(), out string? error)
                ?? throw new Xunit.Sdk.XunitException(error);
            try
            {
                foreach (string asset in bundle.GetAllAssetNames())
                    if (builder == fonts)
                    {
                        Font font = Assert.IsType<Font>(bundle.LoadAsset<Font>(asset));
                        Assert.True(font.GetFace(24).Measure("frame 90") > 0, $"{asset} measures nothing");
                    }
                    else
                    {
                        Sprite sprite = Assert.IsType<Sprite>(bundle.LoadAsset<Sprite>(asset));
                        // Pixels hold four bytes each with alpha last, so indices 3, 7, 11 and so
                        // on are the alphas. One above zero is enough; a fully transparent sprite
                        // fails.
                        Assert.Contains(sprite.Texture.Pixels.Where((_, i) => i % 4 == 3), a => a > 0);
                    }
            }
            finally
            {
                // Runs even when an assertion throws, so a failed asset does not leave its bundle
                // open.
                bundle.Unload(true);
            }
        }
    }

    [Fact]
    public void TheSpritesTheClientNamesAreThereAndSlicedOnesCarryBorders()
    {
        Dictionary<string, Sprite> common = UiSprites.Common().ToDictionary(s => s.Name, s => Sprite.FromPng(s.Png, out _)!);
        Dictionary<string, Sprite> match = UiSprites.Match().ToDictionary(s => s.Name, s => Sprite.FromPng(s.Png, out _)!);

        foreach (string sliced in new[] { "Button", "ButtonPressed", "Panel", "BarBg", "BarFill" })
            Assert.True(common[sliced].HasBorder, sliced);
        // The client forms these names as a prefix and a digit, so all ten digits must exist,
        // while the countdown below needs only 1 to 3.
        for (int d = 0; d <= 9; d++)
            Assert.Contains(Client.UI.PrefactTip.SPRITE_PREFIX + d, match.Keys);
        for (int d = 1; d <= 3; d++)
            Assert.Contains(Client.UI.MatchHUD.COUNT_DOWN_SPRITE + d, match.Keys);
        Assert.Contains(LuaScript.LuaBallMove.STANDARD_ICON, match.Keys);
        // The meter ring is clear in its middle and opaque on the ring, so a radial fill shows as an arc.
        Sprite ring = common["MeterRing"];
        Assert.Equal(0, ring.AlphaAt(new System.Numerics.Vector2(0.5f, 0.5f)));
        // Halfway across and 3% in from one edge, which lies on the ring.
        Assert.Equal(1, ring.AlphaAt(new System.Numerics.Vector2(0.5f, 0.03f)));
    }
}
