using System.Reflection;
using Client.App;
using Platform;
using Platform.Audio;

namespace App.Tests;

/// <summary>
/// What a test of the executable's start-up without a window needs around it: a flow of its own (statics, core state,
/// host scene, event bus), a default install in its folder, and what the start-up leaves behind set back afterwards,
/// with the run report on in between.
/// </summary>
internal static class HeadlessStart
{
    /// <summary>Gives the calling flow its own statics, core state and event bus until disposed: open it first, before
    /// anything the test sets, and dispose it last.</summary>
    public static Flow OpenFlow() => new();

    internal sealed class Flow : IDisposable
    {
        private readonly List<IDisposable> mScopes =
        [
            FlowStatics.Open(),
            new global::Tests.Shared.CoreFlow(debugger: new IM.DummyDebugger()),
            EventEngine.OpenInFlow(),
        ];

        /// <summary>Hosts the services in the start-up's scene for this flow only; the start-up's own setting of the
        /// host scene then sets the flow's.</summary>
        public void Host(Scene scene) => mScopes.Add(ComponentSingleton.HostInFlow(scene));

        public void Dispose()
        {
            for (int i = mScopes.Count - 1; i >= 0; i--)
                mScopes[i].Dispose();
        }
    }

    /// <summary>Builds the default install in <paramref name="dir"/>/install and answers its path.</summary>
    public static string Install(string dir)
    {
        string key = typeof(Startup).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "VersionFileKey").Value!;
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
