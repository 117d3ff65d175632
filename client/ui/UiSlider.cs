using Platform;

namespace Client.UI;

/// <summary>A slider's value in [0, 1]; its fill image, when set, is stretched horizontally to that share.</summary>
public sealed class UiSlider : Component
{
    private float mValue;

    public Platform.UI.Image? Fill { get; set; }

    public float Value
    {
        get => mValue;
        set
        {
            mValue = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
            if (Fill != null)
            {
                Platform.UI.RectTransform rect = Fill.RectTransform;
                rect.AnchorMax = new System.Numerics.Vector2(mValue, rect.AnchorMax.Y);
            }
        }
    }
}
