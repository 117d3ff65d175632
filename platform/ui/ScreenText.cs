using System.Numerics;
using Raylib_cs;

namespace Platform.UI;

/// <summary>
/// Text drawn straight onto the window for overlays that live outside a canvas (the error console): one line in
/// <see cref="Font.Default"/> at a pixel size, or in Raylib's built-in font before any font is set, so an overlay
/// still shows when the font bundle is what failed.
/// </summary>
public static class ScreenText
{
    private static readonly VertexHelper MESH = new();
    private static readonly TextLayout LAYOUT = new();

    /// <summary>Draws <paramref name="text"/> with its top-left corner at <paramref name="x"/>, <paramref name="y"/>
    /// (pixels of the window or of the render texture being drawn to, y down). Only while a window is open.</summary>
    public static void Draw(string text, int x, int y, int pixelSize, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0 || !UiScreen.IsWindowReady)
            return;
        if (Font.Default is not { } font)
        {
            Raylib.DrawText(text, x, y, pixelSize, color);
            return;
        }
        FontFace face = font.GetFace(pixelSize);
        LAYOUT.Build(text, face, 0, richText: false);
        MESH.Clear();
        // The mesh is in canvas units, y up: one unit a pixel on a canvas as high as the target drawn to.
        float height = Render.RenderTexture.TargetHeight;
        foreach (LaidGlyph laid in LAYOUT.Glyphs)
        {
            Glyph glyph = face.GetGlyph(laid.Codepoint);
            if (glyph.Width == 0)
                continue;
            float left = x + laid.X + glyph.OffsetX, top = height - (y + laid.Line * LAYOUT.LineHeight + glyph.OffsetY);
            Render.Texture2D atlas = face.Atlas;
            ImageMesh.Quad(MESH, new Vector2(left, top - glyph.Height), new Vector2(left + glyph.Width, top),
                new Vector2((float)glyph.AtlasX / atlas.Width, (float)glyph.AtlasY / atlas.Height),
                new Vector2((float)(glyph.AtlasX + glyph.Width) / atlas.Width, (float)(glyph.AtlasY + glyph.Height) / atlas.Height),
                color);
        }
        UiDraw.BeginCanvas(1, height);
        UiDraw.DrawMesh(MESH, face.Atlas, null);
        UiDraw.EndCanvas();
    }

    /// <summary>Fills a rectangle (pixels, top-left corner, y down) for an overlay's panels and bars.</summary>
    public static void Fill(int x, int y, int width, int height, Color color)
    {
        if (width > 0 && height > 0 && UiScreen.IsWindowReady)
            Raylib.DrawRectangle(x, y, width, height, color);
    }

    /// <inheritdoc cref="Fill(int, int, int, int, Color)"/>
    public static void Fill(Rectangle rect, Color color)
    {
        if (rect.Width > 0 && rect.Height > 0 && UiScreen.IsWindowReady)
            Raylib.DrawRectangleRec(rect, color);
    }

    /// <summary>Draws in the renderer's own built-in font, in order with <see cref="Fill(Rectangle, Color)"/>'s shapes:
    /// readable even when the font bundle is what failed.</summary>
    public static void DrawBuiltIn(string text, int x, int y, int pixelSize, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > 0 && UiScreen.IsWindowReady)
            Raylib.DrawText(text, x, y, pixelSize, color);
    }

    /// <summary>As <see cref="DrawBuiltIn"/>, but a text beyond ASCII, which the built-in font cannot show, takes
    /// <see cref="Font.Default"/> (and its system fallback) when there is one.</summary>
    public static void DrawReadable(string text, int x, int y, int pixelSize, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (NeedsUiFont(text))
            Draw(text, x, y, pixelSize, color);
        else
            DrawBuiltIn(text, x, y, pixelSize, color);
    }

    /// <summary>The width <see cref="DrawReadable"/> gives the text, in pixels.</summary>
    public static int MeasureReadable(string text, int pixelSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (NeedsUiFont(text))
            return Measure(text, pixelSize);
        return UiScreen.IsWindowReady ? Raylib.MeasureText(text, pixelSize) : text.Length * pixelSize / 2;
    }

    private static bool NeedsUiFont(string text) => Font.Default != null && !System.Text.Ascii.IsValid(text);

    /// <summary>Draws a rectangle's outline, <paramref name="thickness"/> pixels wide inside it.</summary>
    public static void Outline(Rectangle rect, float thickness, Color color)
    {
        if (rect.Width > 0 && rect.Height > 0 && UiScreen.IsWindowReady)
            Raylib.DrawRectangleLinesEx(rect, thickness, color);
    }

    /// <summary>Fills a triangle (pixels, y down) whatever the winding of its corners.</summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (!UiScreen.IsWindowReady)
            return;
        // Raylib draws only counter-clockwise triangles on screen; both windings make either order show.
        Raylib.DrawTriangle(a, b, c, color);
        Raylib.DrawTriangle(a, c, b, color);
    }

    /// <summary>The width <see cref="Draw"/> gives the text, in pixels.</summary>
    public static int Measure(string text, int pixelSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Font.Default is { } font)
            return font.GetFace(pixelSize).Measure(text);
        return UiScreen.IsWindowReady ? Raylib.MeasureText(text, pixelSize) : text.Length * pixelSize / 2;
    }
}
