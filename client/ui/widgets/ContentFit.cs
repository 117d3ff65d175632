using System.Numerics;
using Platform;
using Platform.UI;

namespace Client.UI;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its rect to the text on its object, no wider than <see cref="HorizontalMax"/>.</summary>
public sealed class ContentFitterExt : Component
{
    public float _horizontalMax { get; set; } = float.MaxValue;

    public float HorizontalMax => _horizontalMax;

    public FitMode HorizontalFit { get; set; } = FitMode.PreferredSize;

    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

    /// <summary>The smallest size the content accepts; text can wrap to nothing.</summary>
    public Vector2 MinLayoutSize => Vector2.Zero;

    /// <summary>The size the content wants: the text on one line and one line high.</summary>
    public Vector2 PreferredLayoutSize
        => GameObject.GetComponent<Text>() is { } text
            ? new Vector2(TextMetrics.Measurer.Width(text.Value, text.FontSize), text.FontSize)
            : Vector2.Zero;

    /// <summary>Applies the fit now.</summary>
    public void Rebuild()
    {
        if (GameObject.GetComponent<RectTransform>() is not { } rect)
            return;
        if (HorizontalFit != FitMode.Unconstrained)
        {
            float width = HorizontalFit == FitMode.MinSize ? MinLayoutSize.X : PreferredLayoutSize.X;
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, MathF.Min(width, _horizontalMax));
        }
        if (VerticalFit != FitMode.Unconstrained)
        {
            float height = VerticalFit == FitMode.MinSize ? MinLayoutSize.Y : PreferredLayoutSize.Y;
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
        }
    }

    protected override void LateUpdate() => Rebuild();
}

/// <summary>Tells the size a fitted object's content needs.</summary>
public sealed class ContentSizeGetter : Component
{
    public Vector2 GetContentSize()
    {
        if (GameObject.GetComponent<ContentFitterExt>() is not { } fitter)
            return GameObject.GetComponent<RectTransform>() is { } rect ? rect.WorldSize / rect.WorldScale : Vector2.Zero;
        fitter.Rebuild();
        Vector2 min = fitter.MinLayoutSize;
        Vector2 preferred = fitter.PreferredLayoutSize;
        return new Vector2(fitter.HorizontalFit == FitMode.MinSize ? min.X : preferred.X,
            fitter.VerticalFit == FitMode.MinSize ? min.Y : preferred.Y);
    }
}
