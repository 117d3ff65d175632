namespace Platform.Render;

/// <summary>Picture operations on the CPU copy of a texture.</summary>
public static class TextureOps
{
    /// <summary>A new texture of the given size holding this one stretched over it, drawn by the GPU: a render target
    /// cleared to transparent, the texture drawn over all of it, the pixels read back. Without a window the CPU
    /// draws it the same way (<see cref="Resized"/>).</summary>
    public static Texture2D ResizedInPass(this Texture2D source, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (!Raylib_cs.Raylib.IsWindowReady())
            return source.Resized(width, height);
        using var target = new RenderTexture(width, height);
        target.Begin();
        Graphics.Clear(Raylib_cs.Color.Blank);
        target.End();
        Graphics.Blit(source, target);
        Texture2D result = target.ReadPixels();
        result.Name = source.Name;
        result.Bilinear = source.Bilinear;
        return result;
    }

    /// <summary>A new texture of the given size holding this one stretched over it, sampled bilinearly (texel
    /// centres line up, edges clamp), as the GPU draws a scaled quad.</summary>
    public static Texture2D Resized(this Texture2D source, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(source);
        var result = new Texture2D(width, height) { Name = source.Name, Bilinear = source.Bilinear };
        byte[] from = source.Pixels, to = result.Pixels;
        float sx = (float)source.Width / width, sy = (float)source.Height / height;
        for (int y = 0; y < height; y++)
        {
            float fy = Math.Clamp((y + 0.5f) * sy - 0.5f, 0, source.Height - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, source.Height - 1);
            float ty = fy - y0;
            for (int x = 0; x < width; x++)
            {
                float fx = Math.Clamp((x + 0.5f) * sx - 0.5f, 0, source.Width - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, source.Width - 1);
                float tx = fx - x0;
                int o = (y * width + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    float top = from[(y0 * source.Width + x0) * 4 + c] * (1 - tx) + from[(y0 * source.Width + x1) * 4 + c] * tx;
                    float bottom = from[(y1 * source.Width + x0) * 4 + c] * (1 - tx) + from[(y1 * source.Width + x1) * 4 + c] * tx;
                    to[o + c] = (byte)MathF.Round(top * (1 - ty) + bottom * ty);
                }
            }
        }
        return result;
    }
}
