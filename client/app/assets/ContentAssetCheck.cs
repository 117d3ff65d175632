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
        if (assets.AssetBundleExists(PlayerOutfits.POSE_BUNDLE) && config.GetConfig<SampleData>() is { } samples)
            foreach (SampleData.Clip clip in samples.Clips)
                yield return new NamedAsset(PlayerOutfits.POSE_BUNDLE, clip.ClipName, "table " + SampleData.DIRECTORY + " clip " + clip.ClipName);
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
