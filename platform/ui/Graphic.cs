using Raylib_cs;

namespace Platform.UI;

/// <summary>Something a canvas draws into its object's rect and that pointer hits can land on.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer hits land on it; when false they pass through to what lies below.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Asked after the rect test of a hit at <paramref name="screenPoint"/> (window pixels, y down); false
    /// lets the hit pass through to what lies below.</summary>
    public virtual bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint) => true;

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Draws into <paramref name="screenRect"/> (window pixels); <paramref name="scale"/> is pixels per
    /// canvas unit. Called only while a window is open.</summary>
    protected internal abstract void DrawGraphic(Rectangle screenRect, float scale);

    protected override void Awake() => _ = RectTransform;
}

/// <summary>A solid rectangle of <see cref="Graphic.Color"/>, or a texture stretched over the rect and tinted by it.</summary>
public sealed class Image : Graphic
{
    public Texture2D? Texture { get; set; }

    protected internal override void DrawGraphic(Rectangle screenRect, float scale)
    {
        if (Texture is { } texture)
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), screenRect,
                System.Numerics.Vector2.Zero, 0, Color);
        else
            Raylib.DrawRectangleRec(screenRect, Color);
    }
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>One line of text in Raylib's default font, centred vertically in the rect.</summary>
public sealed class Text : Graphic
{
    public string Value { get; set; } = "";

    /// <summary>In canvas units.</summary>
    public int FontSize { get; set; } = 20;

    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    protected internal override void DrawGraphic(Rectangle screenRect, float scale)
    {
        if (Value.Length == 0)
            return;
        int size = Math.Max(1, (int)MathF.Round(FontSize * scale));
        int width = Raylib.MeasureText(Value, size);
        float x = Alignment switch
        {
            TextAlignment.Center => screenRect.X + (screenRect.Width - width) / 2,
            TextAlignment.Right => screenRect.X + screenRect.Width - width,
            _ => screenRect.X,
        };
        float y = screenRect.Y + (screenRect.Height - size) / 2;
        Raylib.DrawText(Value, (int)x, (int)y, size, Color);
    }
}
