using System.Numerics;
using Client.App;
using Platform;
using Platform.UI;

namespace Client.UI;

/// <summary>Hides its object once it has been shown for <see cref="Duration"/> seconds.</summary>
public sealed class ScoreTip : Component
{
    private float mTimer;

    public float Duration { get; set; } = 2;

    protected override void Update()
    {
        if (mTimer > Duration)
        {
            mTimer = 0;
            GameObject.Active = false;
        }
        mTimer += Time.DeltaTime;
    }
}

/// <summary>
/// Plays the animation on its object whenever it is shown, from the rect's place when it was created. With
/// <see cref="HideWhenDone"/> the object hides at the animation's end and its rect goes back to that place.
/// </summary>
public class RestartingTip : Component
{
    private Vector2 mHome;
    private UiAnimation? mAnimation;

    /// <summary>Whether the end of the animation hides the object.</summary>
    protected virtual bool HideWhenDone => false;

    public Vector2 HomePosition => mHome;

    protected override void Awake()
    {
        mAnimation = GameObject.GetComponent<UiAnimation>();
        mHome = Rect.AnchoredPosition;
        if (mAnimation != null)
            mAnimation.Completed += OnTweenComplete;
    }

    protected override void Start() => mAnimation?.Play();

    protected override void OnEnable()
    {
        if (!HideWhenDone)
            Rect.AnchoredPosition = mHome;
        mAnimation?.Play();
    }

    protected override void OnDestroy()
    {
        if (mAnimation != null)
            mAnimation.Completed -= OnTweenComplete;
    }

    private RectTransform Rect => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    private void OnTweenComplete(UiClip clip)
    {
        if (!HideWhenDone)
            return;
        GameObject.Active = false;
        Rect.AnchoredPosition = mHome;
    }
}

/// <summary>A tip that replays its animation each time it is shown, from where it first stood.</summary>
public sealed class CheckBall : RestartingTip;

/// <summary>A score tip that replays its animation each time it is shown and hides when it ends.</summary>
public sealed class ScoreTipPro : RestartingTip
{
    protected override bool HideWhenDone => true;
}

/// <summary>
/// Moves its object to the height of one of six slots with a pop: it grows to 1.2 in 0.2 s, moves in 0.6 s, shrinks
/// back in 0.2 s and then hides.
/// </summary>
public sealed class TweenMoveEx : Component
{
    public const int SLOT_COUNT = 6;

    private TweenSequence? mSequence;

    public RectTransform?[] Slots { get; set; } = new RectTransform?[SLOT_COUNT];

    public float TargetY { get; private set; }

    /// <summary>Starts the move to slot <paramref name="idx"/>, counted from 1.</summary>
    public void Play(int idx)
    {
        if (idx < 1 || idx > Slots.Length || Slots[idx - 1] is not { } slot)
        {
            Logs.MatchUI.Error("TweenMoveEx: no slot {0}", idx);
            return;
        }
        TargetY = slot.AnchoredPosition.Y;
        RectTransform rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        UiScale scale = UiScale.Of(GameObject);
        float fromY = rect.AnchoredPosition.Y;
        float toY = TargetY;
        mSequence = new TweenSequence(
            new Tween(0.2f, t => scale.Scale = 1 + 0.2f * t),
            new Tween(0.6f, t => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, fromY + (toY - fromY) * t)),
            new Tween(0.2f, t => scale.Scale = 1.2f - 0.2f * t))
        {
            Completed = () => GameObject.Active = false,
        };
        mSequence.Restart();
    }

    protected override void Update() => mSequence?.Advance(Time.DeltaTime);
}

/// <summary>
/// Punches its object's scale every few seconds, forever: after a 3 s wait a 2 s punch of <see cref="Punch"/>
/// (the canvas scales uniformly, so its x is the size of the punch), then again.
/// </summary>
public sealed class TweenDur : Component
{
    public const float DURATION = 2;
    public const float DELAY = 3;
    public const int VIBRATO = 10;
    public const float ELASTICITY = 0.5f;

    private Tween? mTween;

    public Vector3 Punch { get; set; } = new(0.5f, 0.5f, 0);

    /// <summary>The scale offset of a punch of size <paramref name="punch"/> at progress <paramref name="t"/>:
    /// <see cref="VIBRATO"/> swings that die out by the end, those the other way at <see cref="ELASTICITY"/>.</summary>
    public static float PunchAt(float punch, float t)
    {
        if (t <= 0 || t >= 1)
            return 0;
        float swing = MathF.Sin(MathF.PI * VIBRATO * t);
        return punch * (1 - t) * (swing < 0 ? swing * ELASTICITY : swing);
    }

    protected override void Start() => Begin();

    protected override void Update() => mTween?.Advance(Time.DeltaTime);

    private void Begin()
    {
        UiScale scale = UiScale.Of(GameObject);
        float punch = Punch.X;
        mTween = new Tween(DURATION, t => scale.Scale = 1 + PunchAt(punch, t), Ease.InOutBounce) { Delay = DELAY };
        mTween.Completed = Begin;
    }
}
