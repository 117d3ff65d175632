/*
 * Draws the UI's pictures in code and stores them as PNG bytes in two bundles. Add walks the lazy
 * sequences of Common and Match and files each picture under its name. Each picture starts from a
 * new Painter, whose shape methods return the painter itself, so calls chain and later shapes
 * cover earlier ones. A shape supplies a signed distance, Shape turns it into coverage, Blend
 * composites it into the pixel buffer and Png encodes the result; Digit skips the distances and
 * blends glyph coverage directly.
 */
using System.Numerics;
using Platform.Render;
using Platform.UI;

namespace ContentBuilder;

/// <summary>
/// The UI's sprites, drawn here as PNG files (a sliced sprite's border in its "sprite-border" text chunk). Shapes
/// are white or grey where an image's colour is meant to tint them. "ui_common": buttons, panels, bars, the meter
/// ring and disc, icons; "ui_match": the tip digits "prefact0" to "prefact9", the count-down digits
/// "Tex_CountDown1" to "Tex_CountDown3" and the ball icon.
/// </summary>
public sealed class UiSprites : IContentGenerator
{
    public const string COMMON_BUNDLE = "ui_common";
    /// <summary>
    /// SoundContent adds its clock cues to a bundle of the same name through its own constant, so
    /// changing only one of them separates sprites from sounds.
    /// </summary>
    public const string MATCH_BUNDLE = "ui_match";

    /// <summary>
    /// Channels run from 0 to 255, not 0 to 1: Blend divides only W by 255 and writes the others to
    /// bytes unscaled.
    /// </summary>
    private static readonly Vector4 WHITE = new(255, 255, 255, 255);

    public void Add(ContentBundles bundles)
    {
        foreach ((string name, byte[] png) in Common())
            bundles[COMMON_BUNDLE].AddData(name, png);
        // Match is an iterator, so a font that fails to load throws here, after the common sprites
        // have been added.
        foreach ((string name, byte[] png) in Match())
            bundles[MATCH_BUNDLE].AddData(name, png);
    }

    public static IEnumerable<(string Name, byte[] Png)> Common()
    {
        yield return ("White", new Painter(4, 4).Fill(WHITE).Png());
        yield return ("Button", Button(new Vector4(250, 250, 252, 255), new Vector4(200, 204, 214, 255)));
        yield return ("ButtonPressed", Button(new Vector4(196, 200, 210, 255), new Vector4(160, 164, 176, 255)));
        // The 2-pixel inset with the radius cut from 14 to 12 keeps the rim evenly wide round the
        // corners. The border of 18 exceeds the radius, so the curves stay out of the stretched
        // middle.
        yield return ("Panel", new Painter(64, 64)
            .RoundedRect(0, 0, 64, 64, 14, new Vector4(226, 232, 244, 200))
            .RoundedRect(2, 2, 60, 60, 12, new Vector4(24, 28, 38, 228))
            .Png(new Vector4(18, 18, 18, 18)));
        yield return ("BarBg", new Painter(32, 16).RoundedRect(0, 0, 32, 16, 8, new Vector4(16, 18, 24, 200))
            .Png(new Vector4(8, 8, 8, 8)));
        yield return ("BarFill", new Painter(32, 16).RoundedRect(1, 1, 30, 14, 7, WHITE).Png(new Vector4(8, 8, 8, 8)));
        yield return ("MeterRing", new Painter(128, 128).Ring(64, 64, 62, 48, WHITE).Png());
        yield return ("MeterDisc", new Painter(128, 128).Disc(64, 64, 62, WHITE).Png());
        yield return ("IconClose", new Painter(64, 64).Disc(32, 32, 30, new Vector4(210, 60, 56, 255))
            .Line(20, 20, 44, 44, 4, WHITE).Line(44, 20, 20, 44, 4, WHITE).Png());
        // Both strokes meet at (28, 44), where their round ends form a closed joint.
        yield return ("IconCheck", new Painter(64, 64).Disc(32, 32, 30, new Vector4(56, 168, 90, 255))
            .Line(18, 34, 28, 44, 4, WHITE).Line(28, 44, 46, 22, 4, WHITE).Png());
        yield return ("IconBall", Ball(64));
    }

    public static IEnumerable<(string Name, byte[] Png)> Match()
    {
        Font bold = Font.FromBytes(FontContent.InterFont("Inter-Bold.ttf"), out string? error, "Inter-Bold")
            ?? throw new InvalidDataException($"Inter Bold: {error}");
        for (int d = 0; d <= 9; d++)
            yield return ($"prefact{d}", Digit(bold, (char)('0' + d), 48, 64, 56, WHITE, new Vector4(20, 22, 30, 255), 3));
        for (int d = 1; d <= 3; d++)
            yield return ($"Tex_CountDown{d}",
                Digit(bold, (char)('0' + d), 160, 200, 180, new Vector4(255, 176, 48, 255), new Vector4(40, 20, 8, 255), 8));
        yield return ("jht_icon", Ball(64));
    }

    /// <summary>The window's icon: the ball of the HUD's icons, at a size window managers show sharp.</summary>
    public static byte[] WindowIcon() => Ball(64);

    /// <summary>
    /// The face is 58 high and starts at 2, so the edge colour shows 2 pixels at the top and sides
    /// but 4 at the bottom.
    /// </summary>
    private static byte[] Button(Vector4 face, Vector4 edge) => new Painter(64, 64)
        .RoundedRect(0, 0, 64, 64, 18, edge)
        .RoundedRect(2, 2, 60, 58, 16, face)
        .Png(new Vector4(20, 20, 20, 20));

    private static byte[] Ball(int size)
    {
        float c = size / 2f, r = size / 2f - 2;
        var seam = new Vector4(60, 24, 8, 255);
        // The disc goes first so the seams lie on it. At size 64, c is 32 and r is 30: the left
        // ring is centred at x = -1 with outer radius 27, so its arc crosses the middle at x 24 to
        // 26. The clip circle cuts off what would fall outside the ball.
        return new Painter(size, size).Disc(c, c, r, new Vector4(232, 110, 36, 255))
            .Line(c, c - r, c, c + r, 2, seam).Line(c - r, c, c + r, c, 2, seam)
            .Ring(c - r * 1.1f, c, r * 0.9f, r * 0.9f - 2, seam, c, c, r)
            .Ring(c + r * 1.1f, c, r * 0.9f, r * 0.9f - 2, seam, c, c, r)
            .Png();
    }

    // A glyph of the font centred in the picture, with an outline of the given width.
    private static byte[] Digit(Font font, char digit, int width, int height, int em, Vector4 fill, Vector4 outline, int outlineWidth)
    {
        FontFace face = font.GetFace(em);
        Glyph glyph = face.GetGlyph(digit);
        var painter = new Painter(width, height);
        int ox = (width - glyph.Width) / 2, oy = (height - glyph.Height) / 2;
        float Coverage(int x, int y)
        {
            int gx = x - ox, gy = y - oy;
            // The outline search asks for points beyond the glyph's box; they must count as empty,
            // since atlas pixels there are not part of this glyph.
            if (gx < 0 || gy < 0 || gx >= glyph.Width || gy >= glyph.Height)
                return 0;
            return face.Atlas.GetPixel(glyph.AtlasX + gx, glyph.AtlasY + gy).A / 255f;
        }
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // The strongest glyph coverage within a disc of outlineWidth pixels, which widens
                // the glyph evenly. With width 3 the offset (2, 2) counts (8 <= 9) and (3, 1) does
                // not (10).
                float around = 0;
                for (int dy = -outlineWidth; dy <= outlineWidth; dy++)
                    for (int dx = -outlineWidth; dx <= outlineWidth; dx++)
                        if (dx * dx + dy * dy <= outlineWidth * outlineWidth)
                            around = MathF.Max(around, Coverage(x + dx, y + dy));
                // Outline before fill: it also covers the glyph's own area, so the fill's soft
                // edges mix with the outline colour.
                painter.Blend(x, y, outline, around);
                painter.Blend(x, y, fill, Coverage(x, y));
            }
        return painter.Png();
    }

    /// <summary>RGBA pixels with antialiased shapes blended over each other, coverage from the signed distance.</summary>
    internal sealed class Painter(int width, int height)
    {
        /// <summary>
        /// Rows from the top, four bytes a pixel in R, G, B, A order, colour not premultiplied by
        /// alpha; starts fully transparent.
        /// </summary>
        private readonly byte[] mPixels = new byte[width * height * 4];

        public Painter Fill(Vector4 color) => Shape(color, (_, _) => -1);

        public Painter RoundedRect(float x, float y, float w, float h, float radius, Vector4 color) => Shape(color, (px, py) =>
        {
            // Symmetry folds the four corners into one. For a 64 by 64 box with radius 14, the
            // point (64, 32) gives qx = 14, qy = -18 and distance 0, the centre -32 and the corner
            // (64, 64) about 5.8.
            float cx = x + w / 2, cy = y + h / 2;
            float qx = MathF.Abs(px - cx) - (w / 2 - radius), qy = MathF.Abs(py - cy) - (h / 2 - radius);
            float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
            return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        });

        public Painter Disc(float cx, float cy, float r, Vector4 color)
            => Shape(color, (px, py) => Vector2.Distance(new Vector2(px, py), new Vector2(cx, cy)) - r);

        /// <summary>A ring; with a clip circle only the part inside it.</summary>
        public Painter Ring(float cx, float cy, float outer, float inner, Vector4 color, float clipX = 0, float clipY = 0,
            float clipR = float.MaxValue) => Shape(color, (px, py) =>
        {
            float d = Vector2.Distance(new Vector2(px, py), new Vector2(cx, cy));
            // The larger distance intersects two shapes: inside the outer circle and outside the
            // inner one. The next line intersects with the clip circle the same way; the default
            // huge radius leaves the ring unchanged.
            float ring = MathF.Max(d - outer, inner - d);
            return MathF.Max(ring, Vector2.Distance(new Vector2(px, py), new Vector2(clipX, clipY)) - clipR);
        });

        public Painter Line(float x0, float y0, float x1, float y1, float thickness, Vector4 color) => Shape(color, (px, py) =>
        {
            Vector2 a = new(x0, y0), b = new(x1, y1), p = new(px, py);
            // The nearest point's position along the segment; clamping to its ends makes the caps
            // round. The end points must differ, as their squared distance is the divisor.
            float t = Math.Clamp(Vector2.Dot(p - a, b - a) / Vector2.Dot(b - a, b - a), 0, 1);
            return Vector2.Distance(p, a + (b - a) * t) - thickness / 2;
        });

        public void Blend(int x, int y, Vector4 color, float coverage)
        {
            float alpha = color.W / 255 * Math.Clamp(coverage, 0, 1);
            // Leaving here also keeps outA above zero for the division below. x and y are not
            // checked, so callers must stay within the picture.
            if (alpha <= 0)
                return;
            int i = (y * width + x) * 4;
            float below = mPixels[i + 3] / 255f;
            // Source-over blending; dividing by outA recovers the plain colour. White at half
            // coverage on an empty pixel stays 255 with alpha 128, so edges do not darken.
            float outA = alpha + below * (1 - alpha);
            for (int c = 0; c < 3; c++)
            {
                float top = c == 0 ? color.X : c == 1 ? color.Y : color.Z;
                mPixels[i + c] = (byte)MathF.Round((top * alpha + mPixels[i + c] * below * (1 - alpha)) / outA);
            }
            mPixels[i + 3] = (byte)MathF.Round(outA * 255);
        }

        /// <summary>
        /// An all-zero border means a sprite that is not sliced, and no text chunk is written.
        /// </summary>
        public byte[] Png(Vector4 border = default) => PngWriter.Encode(width, height, mPixels,
            border == default ? null : [new(Sprite.BORDER_KEYWORD, Sprite.FormatBorder(border))]);

        // Coverage of a pixel: its centre's distance to the edge, a one-pixel ramp.
        private Painter Shape(Vector4 color, Func<float, float, float> distance)
        {
            // Sampling at x + 0.5 tests pixel centres: a centre on the edge gives 0.5, half a
            // pixel inside gives 1 and half a pixel outside 0. Only the picture's pixels are
            // visited, so shapes may reach past it.
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                    Blend(x, y, color, 0.5f - distance(x + 0.5f, y + 0.5f));
            return this;
        }
    }
}
