/*
 * Builds small scenes and checks which sprites, fonts, materials and strings the localization code
 * picks, at start and after a relocalize. The constructor installs a sprite loader that logs each
 * request and remembers the name behind each sprite, so a test can ask what an image shows. Tests
 * add components, step the loop so that they start, then compare the log or the shown name.
 * Loaders, selected language and string tables are static state, which Dispose resets between
 * tests.
 */
using Client.App;
using Client.Tests.App;
using Client.UI;
using Platform;
using Platform.UI;
using Material = Platform.Render.Material;
using Sprite = Platform.Render.Sprite;
using Texture2D = Platform.Render.Texture2D;

namespace Client.Tests.UI;

public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// Field initializers run in order, so this is open before the loop is built; Dispose closes it
    /// last, after the scene and the static loaders are gone.
    /// </summary>
    private readonly IDisposable mStatics = FlowStatics.Open();
    private readonly GameLoop mLoop = new(new StillClock());

    private sealed class StillClock : IClock
    {
        public double Now => 0;
    }
    /// <summary>
    /// Requests in call order; the count reveals a reload that should not have happened.
    /// </summary>
    private readonly List<(string Bundle, string Name)> mLoads = [];
    /// <summary>
    /// Maps a sprite instance back to its request. Shown throws for a sprite that did not come from
    /// the test's loader.
    /// </summary>
    private readonly Dictionary<Sprite, string> mNames = [];

    public LocalizationTests()
    {
        LocalizeAssets.SpriteLoader = (bundle, name) =>
        {
            mLoads.Add((bundle, name));
            Sprite sprite = Sprite.Create(new Texture2D(1, 1));
            mNames[sprite] = bundle + "^" + name;
            return sprite;
        };
    }

    public void Dispose()
    {
        // The scene goes first, while the loaders and the statics its components may use are still
        // in place.
        mLoop.Scene.DestroyAll();
        LocalizeAssets.SpriteLoader = null;
        LocalizeAssets.FontLoader = null;
        LocalizeAssets.MaterialLoader = null;
        LocalizationTables.Clear();
        SettingsManager.SelectedLanguage = 0;
        mStatics.Dispose();
    }

    private string? Shown(Image image) => image.Sprite is { } s ? mNames[s] : null;

    [Fact]
    public void RelocalizingReloadsImagesIncludingHiddenOnesButNotTheLogo()
    {
        GameObject screen = mLoop.Scene.CreateObject("screen");
        GameObject hidden = screen.CreateChild("hidden");
        Image hiddenImage = hidden.AddComponent<Image>();
        hidden.AddComponent(new LocalizeImage { SpriteAssetBundle = "ui_common", SpriteAssetName = "title" });
        // Switched off before the first Step, so the component has loaded nothing by then and the
        // logo accounts for the first load. Relocalizing must still reach it.
        hidden.Active = false;
        Image logoImage = screen.AddComponent<Image>();
        SettingsManager.SelectedLanguage = Language.EN;
        screen.AddComponent(new LogoLocalSetting { TargetImg = logoImage, BundleName = "logos", En = "en", Cn = "cn", Hk = "hk" });
        mLoop.Step();
        Assert.Equal("logos^en", Shown(logoImage));
        Assert.Null(hiddenImage.Texture);

        SettingsManager.SelectedLanguage = Language.ZH_CN;
        LocalizeAssets.RelocalizeScene(mLoop.Scene);

        Assert.Equal("ui_common^title", Shown(hiddenImage));
        Assert.Equal("logos^en", Shown(logoImage));
        // One load for the logo at start and one for the hidden image; a logo reloaded by the
        // relocalize would make it three.
        Assert.Equal(2, mLoads.Count);
    }

    /// <summary>
    /// Language 0, the value Dispose restores, ends on the Hk name.
    /// </summary>
    [Theory]
    [InlineData(Language.EN, "en")]
    [InlineData(Language.ZH_CN, "cn")]
    [InlineData(Language.ZH_HK, "hk")]
    [InlineData((Language)0, "hk")]
    public void TheLogoFollowsTheLanguageAtStart(Language language, string expected)
    {
        SettingsManager.SelectedLanguage = language;
        GameObject obj = mLoop.Scene.CreateObject("logo");
        Image image = obj.AddComponent<Image>();
        obj.AddComponent(new LogoLocalSetting { TargetImg = image, BundleName = "logos", En = "en", Cn = "cn", Hk = "hk" });
        mLoop.Step();
        Assert.Equal("logos^" + expected, Shown(image));
    }

    /// <summary>
    /// Each row takes away one requirement: the first has an image but no bundle, the second a
    /// bundle but no image.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("logos", false)]
    public void ALogoWithoutBundleOrImageChangesNothing(string bundle, bool withImage)
    {
        GameObject obj = mLoop.Scene.CreateObject("logo");
        Image image = obj.AddComponent<Image>();
        // The Image stays on the same object even when TargetImg is null, so the test also shows
        // that the component does not fall back to it.
        obj.AddComponent(new LogoLocalSetting { TargetImg = withImage ? image : null, BundleName = bundle, En = "en" });
        mLoop.Step();
        Assert.Null(image.Texture);
        Assert.Empty(mLoads);
    }

    [Fact]
    public void LocalizedTextFontsSwapTheFontAndOnlyANamedMaterial()
    {
        var loads = new List<string>();
        // Holds what the loader last returned, so the assertions can compare instances.
        Font? font = null;
        LocalizeAssets.FontLoader = (bundle, name) =>
        {
            loads.Add(bundle + "^" + name);
            return font = InterFont.Regular;
        };
        var named = new Material("Text/Outline");
        LocalizeAssets.MaterialLoader = (bundle, name) =>
        {
            loads.Add(bundle + "^" + name);
            return named;
        };
        // Set on the plain text beforehand: with no MaterialName the component must swap the font
        // and leave this material alone.
        var own = new Material("Text/Plain");
        GameObject plain = mLoop.Scene.CreateObject("plain");
        Text plainText = plain.AddComponent(new Text { FontMaterial = own });
        plain.AddComponent<LocalizeTextFont>();
        GameObject styled = mLoop.Scene.CreateObject("styled");
        Text styledText = styled.AddComponent<Text>();
        styled.AddComponent(new LocalizeTextFont { MaterialName = "Outline" });
        mLoop.Step();

        Assert.Same(font, plainText.Font);
        Assert.Same(own, plainText.FontMaterial);
        Assert.Same(font, styledText.Font);
        Assert.Same(named, styledText.FontMaterial);
        // The plain text asks for a font alone, the styled one for a font and then its material.
        // Relocalizing repeats these three requests, which gives the six below.
        Assert.Equal(["font^Font", "font^Font", "font^Outline"], loads);

        LocalizeAssets.RelocalizeScene(mLoop.Scene);
        Assert.Equal(6, loads.Count);
    }

    [Fact]
    public void StringTablesFallBackToTheKey()
    {
        int changes = 0;
        LocalizationTables.LanguageChanged += () => changes++;
        LocalizationTables.SetEntries("English", [new("ok", "OK")]);
        LocalizationTables.SetEntries("Chinese (Simplified)", [new("ok", "好")]);

        LocalizationTables.SetLanguage("English");
        // Selecting the current language again raises no event, so the count stays at one.
        LocalizationTables.SetLanguage("English");
        Assert.Equal(1, changes);
        Assert.Equal("OK", LocalizationTables.Get("ok"));
        Assert.Equal("cancel", LocalizationTables.Get("cancel"));
        LocalizationTables.SetLanguage("Chinese (Simplified)");
        Assert.Equal("好", LocalizationTables.Get("ok"));
        // A language without entries yields the key, although the table selected before it had a
        // text for "ok".
        LocalizationTables.SetLanguage("Klingon");
        Assert.Equal("ok", LocalizationTables.Get("ok"));
    }
}
