using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Platform.Render;

/// <summary>
/// A region of a texture as the UI draws it. <see cref="Rect"/> is in texture pixels from the top-left corner;
/// <see cref="Border"/> (left, bottom, right, top, in pixels) marks the edges a sliced image keeps unscaled.
/// </summary>
public sealed class Sprite
{
    /// <summary>PNG text keyword under which a sprite file keeps its border: "left,bottom,right,top".</summary>
    public const string BORDER_KEYWORD = "sprite-border";

    public Sprite(Texture2D texture, UiPixelRect rect, Vector2 pivot, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.X + rect.Width > texture.Width
            || rect.Y + rect.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"{rect} is not inside {texture.Width}x{texture.Height}");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width
            || border.Y + border.W > rect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), $"border {border} does not fit {rect.Width}x{rect.Height}");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
    }

    public string Name { get; set; } = "";

    public Texture2D Texture { get; }

    public UiPixelRect Rect { get; }

    /// <summary>Fraction of the rect, (0, 0) its lower left corner.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Left, bottom, right, top, in pixels.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture, Vector4 border = default)
        => new(texture, new UiPixelRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), border);

    /// <summary>
    /// A sprite from a PNG file, with the border its "sprite-border" text chunk gives (none without one). Null with
    /// an error for damaged bytes or a border that does not fit.
    /// </summary>
    public static Sprite? FromPng(byte[] data, out string? error, string name = "")
    {
        Texture2D? texture = Texture2D.FromImageBytes(data, out error);
        if (texture == null)
            return null;
        texture.Name = name;
        Vector4 border = default;
        if (ReadTextChunk(data, BORDER_KEYWORD) is { } text && !TryParseBorder(text, out border))
        {
            error = $"bad sprite border \"{text}\"";
            return null;
        }
        try
        {
            Sprite sprite = Create(texture, border);
            sprite.Name = name;
            return sprite;
        }
        catch (ArgumentOutOfRangeException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The border as the PNG text a sprite file carries.</summary>
    public static string FormatBorder(Vector4 border)
        => string.Create(CultureInfo.InvariantCulture, $"{border.X},{border.Y},{border.Z},{border.W}");

    /// <summary>Alpha (0 to 1) at a point of the sprite given as fractions of its rect, (0, 0) its lower left.</summary>
    public float AlphaAt(Vector2 uv)
    {
        int x = Rect.X + Math.Clamp((int)MathF.Floor(uv.X * Rect.Width), 0, Rect.Width - 1);
        int y = Rect.Y + Rect.Height - 1 - Math.Clamp((int)MathF.Floor(uv.Y * Rect.Height), 0, Rect.Height - 1);
        return Texture.GetPixel(x, y).A / 255f;
    }

    private static bool TryParseBorder(string text, out Vector4 border)
    {
        border = default;
        string[] parts = text.Split(',');
        if (parts.Length != 4)
            return false;
        Span<float> values = stackalloc float[4];
        for (int i = 0; i < 4; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || values[i] < 0)
                return false;
        border = new Vector4(values[0], values[1], values[2], values[3]);
        return true;
    }

    // tEXt chunks: keyword, a zero byte, Latin-1 text.
    private static string? ReadTextChunk(byte[] png, string keyword)
    {
        int at = 8;
        while (at + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (length < 0 || at + 12L + length > png.Length)
                return null;
            ReadOnlySpan<byte> type = png.AsSpan(at + 4, 4);
            ReadOnlySpan<byte> body = png.AsSpan(at + 8, length);
            if (type.SequenceEqual("tEXt"u8))
            {
                int zero = body.IndexOf((byte)0);
                if (zero > 0 && Encoding.Latin1.GetString(body[..zero]) == keyword)
                    return Encoding.Latin1.GetString(body[(zero + 1)..]);
            }
            if (type.SequenceEqual("IEND"u8))
                return null;
            at += 12 + length;
        }
        return null;
    }
}

/// <summary>A rectangle of whole pixels, from the top-left corner of a texture.</summary>
public readonly record struct UiPixelRect(int X, int Y, int Width, int Height);
