using System.Numerics;
using Platform;
using Platform.UI;

namespace Client.UI;

/// <summary>
/// The scale of a UI object, which the canvas itself does not have, about the rect's pivot. A text on the object
/// draws its glyphs scaled (<see cref="Text.DrawScale"/>) in its unchanged rect, so it keeps its face and its
/// layout; any other object's rect grows. The size the rect has when the scale is first set counts as scale 1.
/// </summary>
public sealed class UiScale : Component
{
    private Vector2? mBaseSize;
    private float mScale = 1;

    public float Scale
    {
        get => mScale;
        set
        {
            mScale = value;
            if (GameObject.GetComponent<Text>() is { } text)
            {
                text.DrawScale = value;
                return;
            }
            RectTransform rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            mBaseSize ??= rect.SizeDelta;
            rect.SizeDelta = mBaseSize.Value * value;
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
