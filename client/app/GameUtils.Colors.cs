using System.Numerics;
using Platform.Render;

namespace Client.App;

public static partial class GameUtils
{
    public const string COLOR_PROPERTY = Material.MAIN_COLOR;

    /// <summary>The colour of the renderer's shared material; white without one.</summary>
    public static Vector4 GetColor(MeshRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return renderer.Material?.GetColor(COLOR_PROPERTY) ?? Vector4.One;
    }

    /// <summary>Sets the colour of the renderer's shared material: every renderer sharing it changes.</summary>
    public static void SetColor(MeshRenderer renderer, Vector4 color)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        renderer.Material?.SetColor(COLOR_PROPERTY, color);
    }
}
