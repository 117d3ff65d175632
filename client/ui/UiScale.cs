using System.Numerics;
using Platform;
using Platform.UI;

namespace Client.UI;

/// <summary>
/// The scale of a UI object, which the canvas itself does not have: the rect's size and the font of a text on the
/// object grow about the rect's pivot. The sizes the object has when the scale is first set count as scale 1.
/// </summary>
public sealed class UiScale : Component
{
    private Vector2? mBaseSize;
    private int mBaseFont;
    private float mScale = 1;

    public float Scale
    {
        get => mScale;
        set
        {
            RectTransform rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            Text? text = GameObject.GetComponent<Text>();
            if (mBaseSize == null)
            {
                mBaseSize = rect.SizeDelta;
                mBaseFont = text?.FontSize ?? 0;
            }
            mScale = value;
            rect.SizeDelta = mBaseSize.Value * value;
            if (text != null)
                text.FontSize = Math.Max(1, (int)MathF.Round(mBaseFont * value));
        }
    }

    /// <summary>The object's scale component, added when it has none.</summary>
    public static UiScale Of(GameObject target) => target.GetComponent<UiScale>() ?? target.AddComponent<UiScale>();

    protected override Component Clone()
    {
        var copy = (UiScale)base.Clone();
        copy.mBaseSize = null;
        copy.mScale = 1;
        return copy;
    }
}
