using Platform;
using Raylib_cs;

namespace App;

/// <summary>Frame counter in the top-left corner.</summary>
public sealed class FrameCounter : Component
{
    protected override void Draw()
    {
        Raylib.DrawText($"frame {Time.FrameCount}", 16, 16, 24, Color.RayWhite);
    }
}
