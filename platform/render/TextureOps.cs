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
    /// centres line up), as the GPU draws a scaled quad: the edges clamp, or with <paramref name="wrap"/> blend with
    /// the opposite edge, as a repeating texture is read.</summary>
    public static Texture2D Resized(this Texture2D source, int width, int height, bool wrap = false)
    {
        ArgumentNullException.ThrowIfNull(source);
        var result = new Texture2D(width, height) { Name = source.Name, Bilinear = source.Bilinear, Grey = source.Grey };
        byte[] from = source.Pixels, to = result.Pixels;
        float sx = (float)source.Width / width, sy = (float)source.Height / height;
        for (int y = 0; y < height; y++)
        {
            (int y0, int y1, float ty) = Taps((y + 0.5f) * sy - 0.5f, source.Height, wrap);
            for (int x = 0; x < width; x++)
            {
                (int x0, int x1, float tx) = Taps((x + 0.5f) * sx - 0.5f, source.Width, wrap);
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

    // The two texels a bilinear read at texel coordinate f (texel centres at whole numbers) blends, and the weight of
    // the second.
    private static (int A, int B, float T) Taps(float f, int size, bool wrap)
    {
        if (!wrap)
        {
            f = Math.Clamp(f, 0, size - 1);
            int a = (int)f;
            return (a, Math.Min(a + 1, size - 1), f - a);
        }
        float floor = MathF.Floor(f);
        int first = (((int)floor % size) + size) % size;
        return (first, (first + 1) % size, f - floor);
    }
}
