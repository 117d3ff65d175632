using System.Numerics;
using Platform.Render;
using Raylib_cs;
using Material = Platform.Render.Material;
using Texture2D = Platform.Render.Texture2D;

namespace Platform.UI;

/// <summary>
/// Something a canvas draws into its object's rect and that pointer hits can land on. A graphic describes itself
/// as a mesh in canvas units (<see cref="OnPopulateMesh"/>); the <see cref="IMeshModifier"/> components on its
/// object change that mesh before it is drawn with <see cref="MainTexture"/> and <see cref="Material"/>.
/// </summary>
public abstract class Graphic : Component
{
    private readonly VertexHelper mMesh = new();
    private readonly List<IMeshModifier> mModifiers = [];

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer hits land on it; when false they pass through to what lies below.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A material of the UI shader set (such as the greyscale one), or null for the plain one.</summary>
    public virtual Material? Material { get; set; }

    /// <summary>The texture the mesh samples; null draws it in plain colour.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>Asked after the rect test of a hit at <paramref name="screenPoint"/> (window pixels, y down); false
    /// lets the hit pass through to what lies below.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The graphic's mesh for its current rect at <paramref name="scale"/> pixels per canvas unit, with the
    /// modifiers of its object applied.</summary>
    public void BuildMesh(VertexHelper vh, float scale = 1)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
        OnPopulateMesh(vh, scale);
        mModifiers.Clear();
        IReadOnlyList<Component> components = GameObject.Components;
        for (int i = 0; i < components.Count; i++) // by index: an interface's enumerator would be boxed every frame
            if (components[i] is IMeshModifier modifier && components[i].IsActiveAndEnabled)
                mModifiers.Add(modifier);
        foreach (IMeshModifier modifier in mModifiers)
            modifier.ModifyMesh(vh);
        mModifiers.Clear();
    }

    /// <summary>A window point (pixels, y down) in the units of this graphic's canvas, or null off every canvas.</summary>
    protected Vector2? ScreenToCanvas(Vector2 screenPoint)
        => UiTree.CanvasAbove(GameObject) is { } canvas ? canvas.RootCanvas.ScreenToCanvas(screenPoint) : null;

    /// <summary>Fills <paramref name="vh"/> with the graphic's mesh in canvas units; by default its rect in
    /// <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh, float scale)
    {
        UiRect r = RectTransform.Rect;
        ImageMesh.Quad(vh, r.Min, r.Max, Vector2.Zero, Vector2.Zero, Color);
    }

    /// <summary>Draws into <paramref name="screenRect"/> (window pixels); <paramref name="scale"/> is pixels per
    /// canvas unit. Called only while a window is open. By default: builds the mesh and draws it.</summary>
    protected internal virtual void DrawGraphic(Rectangle screenRect, float scale)
    {
        BuildMesh(mMesh, scale);
        UiDraw.DrawMesh(mMesh, MainTexture, Material);
    }

    protected override void Awake() => _ = RectTransform;
}

public enum ImageType
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple,

    /// <summary>Nine pieces: the sprite's border stays unscaled (one pixel a canvas unit), the middle stretches.</summary>
    Sliced,

    /// <summary>Only the <see cref="Image.FillAmount"/> of the sprite shows, cut by <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>
/// A sprite, or a solid rectangle of <see cref="Graphic.Color"/> without one, drawn simple, sliced or filled. With
/// <see cref="AlphaHitTestMinimumThreshold"/> above 0, hits land only where the sprite is at least that opaque.
/// </summary>
public class Image : Graphic
{
    private float mFillAmount = 1;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>Where a fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial90: the corner
    /// 0 bottom left, 1 top left, 2 top right, 3 bottom right. Radial180 and Radial360: the edge 0 bottom, 1 left,
    /// 2 top, 3 right (Radial360 turns about the centre from that edge's middle).</summary>
    public int FillOrigin { get; set; }

    /// <summary>0 to 1.</summary>
    public float FillAmount
    {
        get => mFillAmount;
        set => mFillAmount = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
    }

    /// <summary>Radial fills grow clockwise as seen on the screen; else anticlockwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Simple and filled images keep the sprite's proportions, centred in the rect.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sliced images draw their middle piece.</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>0 takes every hit in the rect; above it a hit needs that much sprite alpha (0 to 1) at the point.</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    /// <summary>The sprite's texture; setting a texture shows all of it.</summary>
    public Texture2D? Texture
    {
        get => Sprite?.Texture;
        set => Sprite = value == null ? null : Sprite.Create(value);
    }

    public override Texture2D? MainTexture => Sprite?.Texture;

    /// <summary>The rect the sprite is drawn in, after keeping its proportions.</summary>
    public UiRect DrawRect
    {
        get
        {
            UiRect r = RectTransform.Rect;
            if (Sprite is not { } sprite || !PreserveAspect || Type == ImageType.Sliced || r.Width <= 0 || r.Height <= 0)
                return r;
            float aspect = (float)sprite.Rect.Width / sprite.Rect.Height;
            if (r.Width / r.Height > aspect)
            {
                float w = r.Height * aspect;
                return new UiRect(r.X + (r.Width - w) * RectTransform.Pivot.X, r.Y, w, r.Height);
            }
            float h = r.Width / aspect;
            return new UiRect(r.X, r.Y + (r.Height - h) * RectTransform.Pivot.Y, r.Width, h);
        }
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        if (AlphaHitTestMinimumThreshold <= 0 || Sprite is not { } sprite || ScreenToCanvas(screenPoint) is not { } point)
            return true;
        if (AlphaHitTestMinimumThreshold > 1)
            return false;
        if (ImageMesh.SpriteUV(point, DrawRect, sprite, Type == ImageType.Sliced) is not { } uv)
            return false;
        return sprite.AlphaAt(uv) >= AlphaHitTestMinimumThreshold;
    }

    protected override void OnPopulateMesh(VertexHelper vh, float scale)
    {
        UiRect r = DrawRect;
        if (Sprite is not { } sprite)
        {
            if (Type == ImageType.Filled)
                ImageMesh.Filled(vh, r, default, Color, FillMethod, FillOrigin, FillAmount, FillClockwise);
            else
                ImageMesh.Quad(vh, r.Min, r.Max, Vector2.Zero, Vector2.Zero, Color);
            return;
        }
        (Vector2 uvMin, Vector2 uvMax) = ImageMesh.UVBounds(sprite);
        switch (Type)
        {
            case ImageType.Sliced when sprite.HasBorder:
                ImageMesh.Sliced(vh, r, sprite, Color, FillCenter);
                break;
            case ImageType.Filled:
                ImageMesh.Filled(vh, r, ImageMesh.UVBounds(sprite), Color, FillMethod, FillOrigin, FillAmount, FillClockwise);
                break;
            default:
                ImageMesh.Quad(vh, r.Min, r.Max, uvMin, uvMax, Color);
                break;
        }
    }
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

public enum VerticalTextAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// Text in a TrueType font (<see cref="Font"/>, else <see cref="Platform.UI.Font.Default"/>) at any size, one
/// line per line feed or wrapped at the rect's width, aligned in the rect; rich-text tags as
/// <see cref="TextLayout"/> reads them, bold drawn twice a little apart and italics slanted (the fonts have no
/// italic faces). The layout is kept until the text, size, font, width or the font's glyphs change.
/// </summary>
public sealed class Text : Graphic
{
    private TextLayout mLayout = new();
    private string? mLaidText;
    private FontFace? mLaidFace;
    private int mLaidWrap = -1;
    private bool mLaidRich;
    private float mLaidSpacing;
    private int mLaidRevision;
    private float mDrawScale = 1;

    /// <summary>How far an italic glyph leans: its x moves this much per unit of height above the baseline.</summary>
    public const float ITALIC_SLANT = 0.2f;

    public string Value { get; set; } = "";

    // A copy lays its own text out: sharing the layout would show the last copy's text on every copy.
    protected override Component Clone()
    {
        var copy = (Text)base.Clone();
        copy.mLayout = new TextLayout();
        copy.mLaidText = null;
        copy.mLaidFace = null;
        copy.mLaidWrap = -1;
        return copy;
    }

    /// <summary>Em size in canvas units.</summary>
    public int FontSize { get; set; } = 20;

    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    public VerticalTextAlignment VerticalAlignment { get; set; } = VerticalTextAlignment.Middle;

    /// <summary>Breaks lines at the rect's width; off, each line runs on past it.</summary>
    public bool Wrap { get; set; }

    public bool RichText { get; set; } = true;

    /// <summary>A rim of this colour round every glyph (its alpha times the text's), so the text reads on any
    /// background; null: none.</summary>
    public Color? Outline { get; set; }

    /// <summary>The rim's width in canvas units.</summary>
    public float OutlineWidth { get; set; } = 2;

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1;

    public Font? Font { get; set; }

    /// <summary>Scales the drawn glyphs about the rect's pivot. The layout, its face and <see cref="PreferredSize"/>
    /// stay those of <see cref="FontSize"/>: text that grows or shrinks in a tween rasterises no new face.</summary>
    public float DrawScale
    {
        get => mDrawScale;
        set => mDrawScale = float.IsFinite(value) ? Math.Max(0, value) : 1;
    }

    /// <summary>A material for the glyphs, from the font's bundle; null draws them plain.</summary>
    public Material? FontMaterial
    {
        get => Material;
        set => Material = value;
    }

    public override Texture2D? MainTexture => mLaidFace?.Atlas;

    /// <summary>The font the text draws with now.</summary>
    public Font? EffectiveFont => Font ?? Platform.UI.Font.Default;

    /// <summary>The face for <paramref name="scale"/> pixels per canvas unit, or null without any font.</summary>
    public FontFace? FaceAt(float scale) => EffectiveFont?.GetFace(Math.Max(1, (int)MathF.Round(FontSize * scale)));

    /// <summary>The layout at <paramref name="scale"/>, in pixels; rebuilt only when something it depends on changed.</summary>
    public TextLayout? Layout(float scale = 1)
    {
        if (FaceAt(scale) is not { } face)
            return null;
        int wrap = Wrap ? Math.Max(1, (int)MathF.Floor(RectTransform.Rect.Width * scale)) : 0;
        if (!ReferenceEquals(mLaidText, Value) || mLaidFace != face || mLaidWrap != wrap || mLaidRich != RichText
            || mLaidSpacing != LineSpacing || mLaidRevision != face.Revision)
        {
            mLayout.Build(Value, face, wrap, RichText, LineSpacing, scale);
            mLaidRevision = face.Revision;
            mLaidText = Value;
            mLaidFace = face;
            mLaidWrap = wrap;
            mLaidRich = RichText;
            mLaidSpacing = LineSpacing;
        }
        return mLayout;
    }

    /// <summary>The size the text takes laid out in its rect, in canvas units.</summary>
    public Vector2 PreferredSize(float scale = 1)
        => Layout(scale) is { } layout ? new Vector2(layout.Width, layout.Height) / scale : Vector2.Zero;

    protected override void OnPopulateMesh(VertexHelper vh, float scale)
    {
        if (Value.Length == 0 || mDrawScale == 0 || Layout(scale) is not { } layout || mLaidFace is not { } face)
            return;
        UiRect r = RectTransform.Rect;
        int first = vh.currentVertCount;
        float left = r.X * scale, top = (r.Y + r.Height) * scale;
        float blockTop = VerticalAlignment switch
        {
            VerticalTextAlignment.Top => top,
            VerticalTextAlignment.Bottom => r.Y * scale + layout.Height,
            _ => top - (r.Height * scale - layout.Height) / 2,
        };
        // Whole pixels keep the glyphs sharp.
        blockTop = MathF.Round(blockTop);
        Texture2D atlas = face.Atlas; // all sizes of a font share it
        // The rim first, the glyphs over it: each glyph again at eight offsets round it.
        float rim = Outline is { } ? MathF.Max(1, MathF.Round(OutlineWidth * scale)) : 0;
        for (int pass = rim > 0 ? 0 : 8; pass <= 8; pass++)
            AddGlyphs(vh, layout, face, atlas, left, blockTop, scale, r, pass, rim);
        if (mDrawScale != 1)
            ScaleAbout(vh, first, r.Min + r.Size * RectTransform.Pivot, mDrawScale);
    }

    // Pass 8 draws the glyphs; passes 0 to 7 draw the rim, one direction each, in the outline's colour.
    private void AddGlyphs(VertexHelper vh, TextLayout layout, FontFace face, Texture2D atlas, float left, float blockTop,
        float scale, UiRect r, int pass, float rim)
    {
        IReadOnlyList<LaidGlyph> glyphs = layout.Glyphs;
        float dx = pass < 8 ? MathF.Round(MathF.Cos(pass * MathF.PI / 4) * rim) : 0;
        float dy = pass < 8 ? MathF.Round(MathF.Sin(pass * MathF.PI / 4) * rim) : 0;
        for (int l = 0; l < layout.Lines.Count; l++)
        {
            TextLine line = layout.Lines[l];
            float x = MathF.Round(Alignment switch
            {
                TextAlignment.Center => left + (r.Width * scale - line.Width) / 2,
                TextAlignment.Right => left + r.Width * scale - line.Width,
                _ => left,
            });
            float baseline = blockTop - line.Top - line.Ascent;
            for (int g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            {
                LaidGlyph laid = glyphs[g];
                FontFace run = laid.Size == face.EmPixels || laid.Size <= 0 ? face : face.Font.GetFace(laid.Size);
                Glyph glyph = run.GetGlyph(laid.Codepoint);
                if (glyph.Width == 0)
                    continue;
                Color color = laid.Tint is { } tint ? Multiply(tint, Color) : Color;
                if (pass < 8)
                    color = Outline is { } o ? new Color(o.R, o.G, o.B, (byte)(o.A * color.A / 255)) : color;
                float gx = x + laid.X + glyph.OffsetX + dx, gy = baseline + run.Ascent - glyph.OffsetY + dy;
                float slant = laid.Italic ? ITALIC_SLANT : 0;
                AddGlyph(vh, atlas, glyph, gx, gy, baseline, slant, scale, color);
                if (laid.Bold)
                    AddGlyph(vh, atlas, glyph, gx + Math.Max(1, run.EmPixels / 24), gy, baseline, slant, scale, color);
            }
        }
    }

    private static void ScaleAbout(VertexHelper vh, int first, Vector2 pivot, float factor)
    {
        UIVertex vertex = default;
        for (int i = first; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref vertex, i);
            vertex.Position = pivot + (vertex.Position - pivot) * factor;
            vh.SetUIVertex(vertex, i);
        }
    }

    // A glyph's quad in canvas units; a slant shears it about the baseline.
    private static void AddGlyph(VertexHelper vh, Texture2D atlas, Glyph glyph, float x, float top, float baseline,
        float slant, float scale, Color color)
    {
        float u0 = (float)glyph.AtlasX / atlas.Width, v0 = (float)glyph.AtlasY / atlas.Height;
        float u1 = (float)(glyph.AtlasX + glyph.Width) / atlas.Width, v1 = (float)(glyph.AtlasY + glyph.Height) / atlas.Height;
        float bottom = top - glyph.Height;
        float topShift = (top - baseline) * slant, bottomShift = (bottom - baseline) * slant;
        Span<UIVertex> quad =
        [
            new(new Vector2(x + bottomShift, bottom) / scale, new Vector2(u0, v1), color),
            new(new Vector2(x + topShift, top) / scale, new Vector2(u0, v0), color),
            new(new Vector2(x + glyph.Width + topShift, top) / scale, new Vector2(u1, v0), color),
            new(new Vector2(x + glyph.Width + bottomShift, bottom) / scale, new Vector2(u1, v1), color),
        ];
        vh.AddUIVertexQuad(quad);
    }

    private static Color Multiply(Color a, Color b)
        => new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}

/// <summary>A texture drawn over the rect through <see cref="UVRect"/> (0 to 1 across the texture; beyond it the
/// texture repeats), tinted by <see cref="Graphic.Color"/>.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    public UiRect UVRect { get; set; } = new(0, 0, 1, 1);

    public override Texture2D? MainTexture => Texture;

    protected override void OnPopulateMesh(VertexHelper vh, float scale)
    {
        UiRect r = RectTransform.Rect;
        UiRect uv = UVRect;
        ImageMesh.Quad(vh, r.Min, r.Max, new Vector2(uv.X, uv.Y), new Vector2(uv.X + uv.Width, uv.Y + uv.Height), Color);
    }
}
