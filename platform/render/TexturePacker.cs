namespace Platform.Render;

/// <summary>Packs pictures into one atlas on the CPU, as the engine's texture packing does.</summary>
public static class TexturePacker
{
    /// <summary>Packs <paramref name="textures"/> in rows, tallest first, into an atlas that starts at
    /// <paramref name="width"/> by <paramref name="height"/> and doubles up to <paramref name="maxSize"/> a side;
    /// when they still do not fit they are all scaled down by halves. <paramref name="rects"/> gets each one's place
    /// (x, y, width, height, 0 to 1), in the order given.</summary>
    public static Texture2D Pack(IReadOnlyList<Texture2D> textures, int width, int height, int padding, int maxSize,
        out (float X, float Y, float W, float H)[] rects)
    {
        ArgumentNullException.ThrowIfNull(textures);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        maxSize = Math.Max(maxSize, Math.Max(width, height));
        int[] order = [.. Enumerable.Range(0, textures.Count).OrderByDescending(i => textures[i].Height)];
        var places = new (int X, int Y, int W, int H)[textures.Count];
        for (float scale = 1; ; scale /= 2)
        {
            for (int w = width, h = height; w <= maxSize && h <= maxSize; w *= 2, h *= 2)
            {
                if (TryPlace(textures, order, scale, w, h, padding, places))
                    return Draw(textures, places, w, h, out rects);
                if (w == maxSize && h == maxSize)
                    break;
                (w, h) = (Math.Min(w * 2, maxSize) / 2, Math.Min(h * 2, maxSize) / 2);
            }
            if (scale < 1f / 4096)
                throw new ArgumentException("the textures cannot be packed");
        }
    }

    private static bool TryPlace(IReadOnlyList<Texture2D> textures, int[] order, float scale, int width, int height,
        int padding, (int X, int Y, int W, int H)[] places)
    {
        int x = 0, y = 0, row = 0;
        foreach (int i in order)
        {
            int w = Math.Max(1, (int)(textures[i].Width * scale)), h = Math.Max(1, (int)(textures[i].Height * scale));
            if (w > width || h > height)
                return false;
            if (x + w > width)
            {
                x = 0;
                y += row + padding;
                row = 0;
            }
            if (y + h > height)
                return false;
            places[i] = (x, y, w, h);
            x += w + padding;
            row = Math.Max(row, h);
        }
        return true;
    }

    private static Texture2D Draw(IReadOnlyList<Texture2D> textures, (int X, int Y, int W, int H)[] places, int width, int height,
        out (float X, float Y, float W, float H)[] rects)
    {
        var atlas = new Texture2D(width, height);
        rects = new (float, float, float, float)[textures.Count];
        for (int i = 0; i < textures.Count; i++)
        {
            (int x, int y, int w, int h) = places[i];
            Texture2D source = textures[i].Width == w && textures[i].Height == h ? textures[i] : textures[i].Resized(w, h);
            for (int row = 0; row < h; row++)
                Array.Copy(source.Pixels, row * w * 4, atlas.Pixels, ((y + row) * width + x) * 4, w * 4);
            rects[i] = ((float)x / width, (float)y / height, (float)w / width, (float)h / height);
        }
        atlas.Apply();
        return atlas;
    }
}
