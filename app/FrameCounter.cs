/*
 * Awake builds a canvas with one text label under this component's object, and Update rewrites
 * that label from the frame count.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using Raylib_cs;

namespace App;

/// <summary>Frame counter in the top-left corner: a text on a canvas of its own, in the UI font.</summary>
public sealed class FrameCounter : Component
{
    private Text? mText;

    protected override void Awake()
    {
        Canvas canvas = GameObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 1;
        canvas.SortingOrder = 100;
        GameObject label = GameObject.CreateChild("FrameText");
        mText = label.AddComponent<Text>();
        mText.FontSize = 24;
        mText.Color = Color.RayWhite;
        mText.VerticalAlignment = VerticalTextAlignment.Top;
        RectTransform rect = mText.RectTransform;
        // Anchors and pivot share the point (0, 1), the top-left corner, so the offset below puts
        // the label's own corner 16 units right of the canvas's and 12 below it.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(16, -12);
        rect.SizeDelta = new Vector2(300, 40);
    }

    protected override void Update()
    {
        if (mText != null)
            mText.Value = $"frame {Time.FrameCount}";
    }
}
