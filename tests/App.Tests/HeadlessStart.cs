using System.Reflection;
using Client.App;
using Platform;
using Platform.Audio;

namespace App.Tests;

/// <summary>
/// What a test of the executable's start-up without a window needs around it: a default install in its folder, and
/// the process's statics the start-up leaves behind set back afterwards, with the run report on in between.
/// </summary>
internal static class HeadlessStart
{
    /// <summary>Builds the default install in <paramref name="dir"/>/install and answers its path.</summary>
    public static string Install(string dir)
    {
        string key = typeof(Startup).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "VersionFileKey").Value!;
        foreach (AssetBundle open in AssetBundle.GetAllLoadedAssetBundles())
            open.Unload(false);
        // Each start-up here is a process's first: the tables of an earlier test's start-up name its unloaded bundles.
        IM.Config.ConfigManager.Destroy();
        string install = Path.Combine(dir, "install");
        ContentBuilder.Install.Build(install, key);
        RunReport.Clear();
        RunReport.Enabled = true;
        return install;
    }

    /// <summary>Sets back what a start-up in <paramref name="scene"/> left in the process and deletes <paramref name="dir"/>.</summary>
    public static void CleanUp(Scene scene, string dir)
    {
        Keys.Source = null;
        scene.DestroyAll();
        ComponentSingleton.HostScene = null;
        // The tables' manager outlives the scene; left as it is, the next test's match would load through this
        // test's destroyed start-up.
        IM.Config.ConfigManager.Destroy();
        Client.Match.MatchDataInitiator.Destroy();
        AudioDevice.Close();
        RunReport.Enabled = false;
        RunReport.Clear();
        foreach (AssetBundle bundle in AssetBundle.GetAllLoadedAssetBundles())
            bundle.Unload(true);
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
            // The log file may still be open; the temp folder is the system's to clear.
        }
    }
}
