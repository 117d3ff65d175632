using System.Numerics;
using Platform;
using Platform.UI;
using Color = Platform.Color;

namespace Client.UI;

/// <summary>
/// The default look of a HUD tip: a line of text (several, separated by "|", shown one after another over the
/// tip's time) that pops in, each line anew, and reports its end through the tip's <see cref="FinishEvent"/>. A tip
/// of time 0 stays until it is hidden. It builds its text and finish event on its own object when it wakes.
/// </summary>
public sealed class TimedTip : Component
{
    public const string TEMPLATE_TYPE = "TimedTip";

    /// <summary>A line pops in from this scale to 1, overshooting a little, in <see cref="POP_SECONDS"/>.</summary>
    public const float POP_FROM = 0.5f;
    public const float POP_SECONDS = 0.25f;

    private string[] mFrames = [""];
    private Text? mText;
    private FinishEvent? mFinish;
    private Tween? mPop;
    private float mElapsed;
    private bool mFinished;

    public string Caption { get; set; } = "";

    /// <summary>The localisation key of the caption; the caption itself stands where the current language lacks it.</summary>
    public string Key { get; set; } = "";

    public float Seconds { get; set; } = 1.2f;

    public int FontSize { get; set; } = 48;

    public Color Color { get; set; } = new(255, 255, 255, 255);

    /// <summary>Height above the middle of the 1280 by 720 layout, canvas units. The tip keeps its distance from the
    /// lower edge at any window shape: the tips stand in a band along that edge, which the match cameras keep clear
    /// of the players (<see cref="Client.Fx.PlayFraming.TIP_BAND"/>).</summary>
    public float Y { get; set; }

    protected override void Awake()
    {
        string caption = Key.Length > 0 && LocalizationTables.Get(Key) is var translated && translated != Key ? translated : Caption;
        mFrames = caption.Split('|');
        RectTransform rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0);
        rect.AnchoredPosition = new Vector2(0, MatchHudLayout.FromLowerEdge(Y));
        rect.SizeDelta = new Vector2(900, FontSize * 1.6f);
        mText = GameObject.GetComponent<Text>() ?? GameObject.AddComponent<Text>();
        mText.FontSize = FontSize;
        mText.Color = Color;
        mText.Alignment = TextAlignment.Center;
        mText.RaycastTarget = false;
        mText.Value = mFrames[0];
        mFinish = GameObject.GetComponent<FinishEvent>() ?? GameObject.AddComponent<FinishEvent>();
        UiScale scale = UiScale.Of(GameObject);
        mPop = new Tween(POP_SECONDS, t => scale.Scale = POP_FROM + (1 - POP_FROM) * t, Ease.OutBack);
        // The face is made while the HUD loads rather than in the frame the tip first shows: a large one takes
        // tens of milliseconds to rasterise.
        if (CanvasScale() is { } pixels)
            mText.Layout(pixels);
    }

    private float? CanvasScale()
    {
        for (GameObject? at = GameObject; at != null; at = at.Parent)
            if (at.GetComponent<Canvas>() is { Enabled: true } canvas)
                return canvas.RootCanvas.ScaleFactor;
        return null;
    }

    protected override void OnEnable()
    {
        mElapsed = 0;
        mFinished = false;
        if (mText != null && mFrames.Length > 1)
            mText.Value = mFrames[0];
        mPop?.Restart();
    }

    protected override void Update()
    {
        mPop?.Advance(Time.UnscaledDeltaTime);
        if (mFinished || Seconds <= 0 || mText == null)
            return;
        mElapsed += Time.UnscaledDeltaTime;
        if (mFrames.Length > 1)
        {
            int frame = Math.Min(mFrames.Length - 1, (int)(mElapsed / Seconds * mFrames.Length));
            if (!ReferenceEquals(mText.Value, mFrames[frame]))
            {
                mText.Value = mFrames[frame];
                mPop?.Restart();
            }
        }
        if (mElapsed >= Seconds)
        {
            mFinished = true;
            mFinish?.Finish();
        }
    }
}
