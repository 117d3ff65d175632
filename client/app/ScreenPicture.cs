using System.Collections;
using System.Globalization;
using Client.App;
using Platform;
using Platform.Render;

namespace LuaScript;

/// <summary>
/// The result screen's "save picture": for one frame the scene's camera pass draws into a window-sized target from
/// <see cref="ScreenShotUtils"/> instead of the window (the result screen covers the window then), and the picture
/// is written as a PNG into <see cref="Folder"/>.
/// </summary>
public sealed class ScreenPicture : Component
{
    /// <summary>Where pictures go; set by the host (the data folder's "Screenshots"). Empty: nothing is saved.</summary>
    public static string Folder
    {
        get => FOLDER.Value;
        set => FOLDER.Value = value;
    }

    private static readonly Platform.FlowStatic<string> FOLDER = new("");

    private RenderPass3D? mPass;
    private string mPath = "";

    /// <summary>The file the next frame's picture of the first camera pass will be written to; empty, with a warning
    /// logged, when there is no camera pass or no folder.</summary>
    public static string Save()
    {
        Scene? scene = ComponentSingleton.HostScene;
        RenderPass3D? pass = scene == null ? null : FindPass(scene.Roots);
        if (pass == null || Folder.Length == 0)
        {
            Logs.Common.Warning("Picture not saved: {0}", pass == null ? "no camera draws the scene" : "no folder for pictures");
            return "";
        }
        Directory.CreateDirectory(Folder);
        string stem = "result-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(Folder, stem + ".png");
        for (int i = 2; File.Exists(path); i++)
            path = Path.Combine(Folder, $"{stem}-{i}.png");
        pass.GameObject.AddComponent(new ScreenPicture { mPass = pass, mPath = path });
        return path;
    }

    protected override void Start() => StartCoroutine(Take());

    private IEnumerator Take()
    {
        RenderPass3D pass = mPass!;
        RenderTexture? previous = pass.Output;
        RenderTexture target;
        try
        {
            target = ScreenShotUtils.ScreenShot(pass.Camera);
        }
        catch (InvalidOperationException e)
        {
            Logs.Common.Warning("Picture not saved: {0}", e.Message);
            Destroy();
            yield break;
        }
        pass.Output = target;
        yield return new WaitForEndOfFrame();
        pass.Output = previous;
        try
        {
            File.WriteAllBytes(mPath, PngWriter.Encode(target.ReadPixels()));
            Logs.Common.Info("Picture saved to {0}", mPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logs.Common.Warning("Picture {0} not saved: {1}", mPath, e.Message);
        }
        finally
        {
            target.Dispose();
            Destroy();
        }
    }

    private static RenderPass3D? FindPass(IReadOnlyList<GameObject> objects)
    {
        foreach (GameObject obj in objects)
        {
            if (obj.IsDestroyed || !obj.Active)
                continue;
            if (obj.GetComponent<RenderPass3D>() is { Enabled: true } pass)
                return pass;
            if (FindPass(obj.Children) is { } found)
                return found;
        }
        return null;
    }
}
