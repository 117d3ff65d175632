using Platform.Render;
using Platform.UI;
using Camera3D = Platform.Camera3D;

namespace LuaScript;

/// <summary>Screen-sized render targets for the scripts' screenshots. The caller owns and disposes the target.</summary>
public static class ScreenShotUtils
{
    /// <summary>A target the size of the window.</summary>
    public static RenderTexture ScreenShot(Camera3D camera) => ScreenShot(camera, 0, 0, Platform.UI.Screen.Width, Platform.UI.Screen.Height);

    /// <summary>An empty target of the rect's size (truncated to whole pixels); nothing is drawn into it and the
    /// camera is not used. Needs an open window.</summary>
    public static RenderTexture ScreenShot(Camera3D camera, float x, float y, float width, float height)
        => new(Math.Max(1, (int)width), Math.Max(1, (int)height));
}
