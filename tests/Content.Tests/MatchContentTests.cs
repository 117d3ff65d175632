/*
 * Builds a complete default install in a temporary directory and checks that the assets the match
 * loads by name can be found in its bundles. The constructor builds the install and registers the
 * component types before a test opens a bundle, and xUnit creates a new instance for each test, so
 * no test sees another's install. Tests read names from the match's constants or from the CSV
 * tables, open the bundle through one helper and inspect the loaded objects. Opened bundles
 * collect in a list that disposal unloads before the directory is deleted.
 */
using Client.Fx;
using Client.Match;
using Client.UI;
using ContentBuilder;
using Platform;

namespace Content.Tests;

/// <summary>The match side of the default install: every scene, template and tip the match's loading names is
/// there and builds with the client's component types.</summary>
public sealed class MatchContentTests : IDisposable
{
    private readonly string mInstall = Path.Combine(Path.GetTempPath(), "match-content-" + Guid.NewGuid().ToString("N"));
    private readonly List<AssetBundle> mOpen = [];

    public MatchContentTests()
    {
        Install.Build(mInstall, "");
        MatchTemplateTypes.Register();
    }

    public void Dispose()
    {
        // Unloading comes first because a bundle file still held open could block the directory's
        // deletion on some systems.
        foreach (AssetBundle bundle in mOpen)
            bundle.Unload(true);
        Directory.Delete(mInstall, recursive: true);
    }

    [Fact]
    public void TheSceneTheLoadingScreenTheHudTheCamerasAndTheTipsAreInTheirBundles()
    {
        string[] row = SceneRow();
        // "bundle^scene" of row 1, as the match manager hands it to the scene loader.
        string[] scene = row[3].Split('^');
        Assert.Contains(scene[1], Open(scene[0]).GetAllScenePaths());

        AssetBundle loading = Open(MatchContent.LOADING_BUNDLE);
        Assert.Contains(Client.App.SceneLoader.LOADING_SCENE, loading.GetAllScenePaths());
        Assert.Equal(MatchManager.DEFAULT_LOADER_UI_PATH, MatchContent.LOADING_BUNDLE + "^" + MatchContent.LOADING_ROOT);
        Assert.NotNull(loading.LoadAsset<GameObject>(MatchContent.LOADING_ROOT)?.GetComponent<MatchLoadingScreen>());

        AssetBundle ui = Open(MatchManager.UI_BUNDLE);
        Assert.NotNull(ui.LoadAsset<GameObject>(MatchManager.HUD_ASSET)?.GetComponent<MatchHudBuilder>());
        // Only lines that start with a digit are camera rows, which skips headers; cell 2 names
        // the normal camera and cell 3 the zoom one.
        foreach (string line in File.ReadAllLines(Path.Combine(DefaultContentDir(), "CameraPos.csv")).Where(l => l.Length > 0 && char.IsDigit(l[0])))
        {
            string[] cells = line.Split(',');
            Assert.NotNull(ui.LoadAsset<GameObject>(cells[2])?.GetComponent<MatchVirtualCamNormal>());
            Assert.NotNull(ui.LoadAsset<GameObject>(cells[3])?.GetComponent<MatchVirtualCamZoom>());
        }
        Assert.NotNull(ui.LoadAsset<GameObject>(MatchVirtualCameraController.DEFAULT_CAM)?.GetComponent<MatchVirtualCamZoom>());
        foreach (string tip in MatchUITip.PRELOAD)
            Assert.True(ui.LoadAsset<GameObject>(tip)?.GetComponent<TimedTip>() != null, "no tip " + tip);
    }

    // The cameras keep the players' feet above the tips' band, so every tip's line, a line and a fifth of its size
    // high, must lie inside it; the count-down digit's image too.
    [Fact]
    public void EveryTipStandsInsideTheBandTheCamerasKeepClear()
    {
        AssetBundle ui = Open(MatchManager.UI_BUNDLE);
        foreach (string name in MatchUITip.PRELOAD)
        {
            TimedTip tip = ui.LoadAsset<GameObject>(name)!.GetComponent<TimedTip>()!;
            // Half the line height is added because the tip's Y is taken as its middle: a font
            // size of 100 reaches 61 units above it.
            float top = MatchHudLayout.FromLowerEdge(tip.Y) + tip.FontSize * 1.22f / 2;
            Assert.True(top <= Client.Fx.PlayFraming.TIP_BAND, $"{name} reaches {top} units up");
        }
        Assert.True(MatchHudLayout.FromLowerEdge(MatchHudLayout.TIP_Y) + 150 / 2 <= Client.Fx.PlayFraming.TIP_BAND);
    }

    [Fact]
    public void EveryTipHasAChineseText()
    {
        AssetBundle ui = Open(MatchManager.UI_BUNDLE);
        string[] lines = Open(Client.App.ApplicationManager.LOCALIZATION_BUNDLE)
            .LoadAsset<RawAsset>(Client.App.ApplicationManager.LANGUAGE_SOURCE_ASSET)!.Text.Split('\n');
        int chinese = Array.IndexOf(lines.First(l => l.StartsWith("Key\t", StringComparison.Ordinal)).Split('\t'), "Chinese (Simplified)");
        // Lines too short to reach the Chinese column, such as the empty piece after a final line
        // break, are dropped; a repeated key makes ToDictionary throw and fails the test.
        var texts = lines.Select(l => l.Split('\t')).Where(c => c.Length > chinese).ToDictionary(c => c[0], c => c[chinese]);
        foreach (string name in MatchUITip.PRELOAD)
        {
            TimedTip tip = ui.LoadAsset<GameObject>(name)!.GetComponent<TimedTip>()!;
            // A caption without letters, such as a bare digit, needs no translation.
            if (!tip.Caption.Any(char.IsLetter))
                continue;
            // A text equal to the caption counts as untranslated, so copying the source text into
            // the column does not pass.
            Assert.True(texts.TryGetValue(tip.Key, out string? text) && text.Length > 0 && text != tip.Caption, "no Chinese text for " + name);
        }
    }

    private string[] SceneRow() =>
        File.ReadAllLines(Path.Combine(DefaultContentDir(), "SceneData.csv")).First(l => l.StartsWith("1,", StringComparison.Ordinal)).Split(',');

    // The tables as the builder writes them.
    private string DefaultContentDir()
    {
        string dir = Path.Combine(mInstall, "tables");
        // The tables are written on the first call and reused by later ones in the same test; they
        // lie inside the install, so disposal removes them too.
        if (!Directory.Exists(dir))
            DefaultContent.Build(dir);
        return dir;
    }

    private AssetBundle Open(string name)
    {
        string path = Path.Combine(Install.BundleDir(mInstall), name + Client.App.GameAssetManager.Suffix);
        // A bundle that does not load fails the test with its name and the loader's error, and is
        // not added to the list.
        AssetBundle bundle = AssetBundle.LoadFromFile(path, out string? error) ?? throw new Xunit.Sdk.XunitException($"bundle {name}: {error}");
        mOpen.Add(bundle);
        return bundle;
    }
}
