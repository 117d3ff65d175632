using Client.View;
using IM;
using IM.Config;
using Platform;

namespace Client.App;

/// <summary>
/// Before a match starts: every asset that a registered table names (<see cref="INamesAssets"/>: effects, sounds,
/// shows, skins), and the pose of every sampled clip when the install has a pose bundle, is in its bundle, and the
/// bundle opens. A missing one refuses the match with the row that names it, instead of a match that plays without
/// that effect, sound, show or pose.
/// </summary>
public static class ContentAssetCheck
{
    public static void Validate(ConfigManager config, GameAssetManager assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        foreach (NamedAsset asset in Named(config, assets))
            if (Problem(assets, asset.Bundle, asset.Asset) is { } problem)
                throw new MatchSetupException("Match refused: " + asset.Row + " names " + problem);
    }

    /// <summary>What the check looks for, in table registration order.</summary>
    public static IEnumerable<NamedAsset> Named(ConfigManager config, GameAssetManager assets)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(assets);
        foreach (INamesAssets table in config.Configs.OfType<INamesAssets>())
            foreach (NamedAsset asset in table.NamedAssets)
                yield return asset;
        // The view poses each clip the simulation samples from the pose bundle; without the bundle it shows root motion only.
        if (!assets.AssetBundleExists(PlayerOutfits.POSE_BUNDLE))
            yield break;
        if (config.GetConfig<SampleData>() is { } samples)
            foreach (SampleData.Clip clip in samples.Clips)
                yield return new NamedAsset(PlayerOutfits.POSE_BUNDLE, clip.ClipName, "table " + SampleData.DIRECTORY + " clip " + clip.ClipName);
        // The view's blend trees pose their states from clips the simulation need not sample; a child without its
        // pose would leave its share of the blend unposed.
        yield return new NamedAsset(PlayerOutfits.POSE_BUNDLE, ViewBlendTrees.ASSET, "the player view");
        foreach (ViewBlendTree tree in ViewTrees(assets))
            foreach (ViewBlendChild child in tree.Children)
                yield return new NamedAsset(PlayerOutfits.POSE_BUNDLE, child.Clip, "the player view's blend tree of state " + tree.State);
    }

    /// <summary>The pose bundle's blend trees; none when the bundle or the asset is missing, which the check names.</summary>
    private static IReadOnlyList<ViewBlendTree> ViewTrees(GameAssetManager assets)
    {
        if (Problem(assets, PlayerOutfits.POSE_BUNDLE, ViewBlendTrees.ASSET) != null
            || assets.LoadAsset<RawAsset>(PlayerOutfits.POSE_BUNDLE, ViewBlendTrees.ASSET) is not { } raw)
            return [];
        try
        {
            return ViewBlendTrees.Parse(raw.Text);
        }
        catch (FormatException e)
        {
            throw new MatchSetupException("Match refused: the player view's blend trees (" + ViewBlendTrees.ASSET + " of bundle "
                + PlayerOutfits.POSE_BUNDLE + ") cannot be read: " + e.Message);
        }
    }

    /// <summary>What is wrong with a scene a table names ("bundle^scene"), or null when its bundle opens and holds it.</summary>
    public static string? SceneProblem(GameAssetManager assets, string scenePath)
    {
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(scenePath);
        if (!GameAssetManager.ResolveAssetPath(scenePath, out string bundleName, out string scene) || bundleName.Length == 0)
            return "\"" + scenePath + "\", which is no bundle and scene";
        if (!assets.AssetBundleExists(bundleName))
            return "scene " + scene + " of bundle " + bundleName + ", which the install does not list";
        AssetBundle? bundle = assets.LoadAssetBundle(bundleName, false);
        if (bundle == null)
            return "scene " + scene + " of bundle " + bundleName + ", which cannot be opened";
        return bundle.GetAllScenePaths().Contains(scene, StringComparer.Ordinal) ? null : "scene " + scene + ", which bundle " + bundleName + " does not hold";
    }

    /// <summary>What is wrong with the asset ("x, which bundle b does not hold"), or null when it is there.</summary>
    public static string? Problem(GameAssetManager assets, string bundleName, string asset)
    {
        ArgumentNullException.ThrowIfNull(assets);
        if (bundleName.Length == 0)
            return "\"" + asset + "\", which is no bundle and asset";
        if (!assets.AssetBundleExists(bundleName))
            return asset + " of bundle " + bundleName + ", which the install does not list";
        // The bundles' templates name the client's component types, which a client without views (the headless one)
        // has not needed yet.
        Client.Match.MatchTemplateTypes.Register();
        ModelAssets.RegisterTemplateTypes();
        AssetBundle? bundle = assets.LoadAssetBundle(bundleName, false);
        if (bundle == null)
            return asset + " of bundle " + bundleName + ", which cannot be opened";
        return bundle.Contains(asset) ? null : asset + ", which bundle " + bundleName + " does not hold";
    }
}
