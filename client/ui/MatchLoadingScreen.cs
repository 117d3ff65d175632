/*
 * Builds the loading view in code and keeps it in step with the scene loader. Awake creates the
 * nodes once and keeps the bar's rect and the percent text in fields; Update then passes the
 * loader's progress to Show, which writes both. Awake calls Show last, because Show skips any
 * field that is still null.
 */
using System.Globalization;
using System.Numerics;
using Client.App;
using Platform;
using Platform.UI;
using Color = Platform.Color;

namespace Client.UI;

/// <summary>
/// The match loading screen of bundle "ui/loading/match": a dark screen with the scene loader's overall progress as
/// a bar and a percent. It builds its own canvas when it wakes, so the template needs only this component.
/// </summary>
public sealed class MatchLoadingScreen : Component
{
    public const string TEMPLATE_TYPE = "MatchLoadingScreen";
    private const float BAR_WIDTH = 800;

    private Text? mPercent;
    /// <summary>
    /// Looked up on the first Show and then reused, so a later change of the localized text does
    /// not reach this instance.
    /// </summary>
    private string? mLoadingFormat;
    private RectTransform? mBar;

    public float Progress { get; private set; }

    protected override void Awake()
    {
        Canvas canvas = GameObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = MatchHudLayout.REFERENCE_RESOLUTION;
        canvas.ScaleMode = CanvasScaleMode.Expand;
        canvas.SortingOrder = 100;
        GameObject.AddComponent<GraphicRaycaster>();
        Rect(GameObject).Stretch();

        GameObject back = GameObject.CreateChild("Back");
        Rect(back).Stretch();
        back.AddComponent<Image>().Color = new Color(12, 14, 20, 255);

        GameObject frame = GameObject.CreateChild("BarFrame");
        // The 808 by 28 frame leaves a border of 4 around the 800 by 20 bar at full progress.
        Place(frame, new Vector2(0.5f, 0.3f), new Vector2(BAR_WIDTH + 8, 28));
        frame.AddComponent<Image>().Color = new Color(60, 64, 80, 255);
        GameObject bar = frame.CreateChild("Bar");
        mBar = Rect(bar);
        // Anchors and pivot sit on the frame's left edge, so widening the bar in Show extends it
        // only to the right.
        mBar.AnchorMin = new Vector2(0, 0.5f);
        mBar.AnchorMax = new Vector2(0, 0.5f);
        mBar.Pivot = new Vector2(0, 0.5f);
        mBar.AnchoredPosition = new Vector2(4, 0);
        mBar.SizeDelta = new Vector2(0, 20);
        bar.AddComponent<Image>().Color = new Color(64, 160, 255, 255);

        GameObject label = GameObject.CreateChild("Percent");
        Place(label, new Vector2(0.5f, 0.4f), new Vector2(400, 60));
        mPercent = label.AddComponent<Text>();
        mPercent.FontSize = 36;
        mPercent.Alignment = TextAlignment.Center;
        Show(0);
    }

    protected override void Update()
    {
        // Until a loader exists, the 0 set in Awake stays on screen.
        if (SceneLoader.HasInstance)
            Show(SceneLoader.Instance.Progress);
    }

    private void Show(float progress)
    {
        Progress = Math.Clamp(progress, 0, 1);
        if (mBar != null)
            mBar.SizeDelta = new Vector2(BAR_WIDTH * Progress, mBar.SizeDelta.Y);
        // The cast drops the fraction: 0.999 shows 99, and 100 appears only at full progress.
        if (mPercent != null)
            mPercent.Value = string.Format(CultureInfo.InvariantCulture, mLoadingFormat ??= LocalizationTables.Text("hud_loading", "LOADING {0}%"), (int)(Progress * 100));
    }

    private static RectTransform Rect(GameObject node) => node.GetComponent<RectTransform>() ?? node.AddComponent<RectTransform>();

    /// <summary>
    /// Equal anchors make the size absolute, independent of the parent's.
    /// </summary>
    private static void Place(GameObject node, Vector2 anchor, Vector2 size)
    {
        RectTransform rect = Rect(node);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.SizeDelta = size;
    }
}
