using Platform;
using Platform.UI;
using Sprite = Platform.Render.Sprite;
using Vector2 = System.Numerics.Vector2;

namespace Client.UI;

/// <summary>An icon over a player telling the situation of its play for a moment, then hiding itself.</summary>
public sealed class PlayerTip : Component
{
    public const string TEMPLATE_TYPE = "PlayerTip";
    public const float DEFAULT_DURATION = 2;

    public enum TipType
    {
        NicePass = 0,
        OpenShoot = 1,
        WeakDisturb = 2,
        MiddleDisturb = 3,
        StrongDisturb = 4,
    }

    private float mTimer;

    /// <summary>One sprite per <see cref="TipType"/>, by its value.</summary>
    public Sprite?[] Sprites { get; set; } = new Sprite?[5];

    public Image? Image { get; set; }

    public float Duration { get; set; } = DEFAULT_DURATION;

    /// <summary>Shows that type's sprite at its own size; the image is off for a type without one.</summary>
    public void Reset(TipType tipType)
    {
        int index = (int)tipType;
        Sprite? sprite = index >= 0 && index < Sprites.Length ? Sprites[index] : null;
        Image ??= GameObject.GetComponent<Image>();
        if (Image == null)
            return;
        Image.Sprite = sprite;
        Image.Enabled = sprite != null;
        if (sprite != null && GameObject.GetComponent<RectTransform>() is { } rect)
            rect.SizeDelta = new Vector2(sprite.Rect.Width, sprite.Rect.Height);
    }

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

/// <summary>A bar that shrinks towards its left edge as its ratio falls.</summary>
public sealed class ProcessBar : Component
{
    public const string TEMPLATE_TYPE = "ProcessBar";

    private Vector2 mSize;
    private bool mHasSize;

    protected override void Awake() => Remember();

    /// <summary>The bar at <paramref name="ratio"/> of its full width, its left edge kept.</summary>
    public void SetProcess(float ratio)
    {
        Remember();
        if (GameObject.GetComponent<RectTransform>() is not { } rect)
            return;
        rect.SizeDelta = new Vector2(mSize.X * ratio, mSize.Y);
        rect.AnchoredPosition = new Vector2(-mSize.X * 0.5f * (1 - ratio), 0);
    }

    private void Remember()
    {
        if (mHasSize || GameObject.GetComponent<RectTransform>() is not { } rect)
            return;
        mSize = rect.SizeDelta;
        mHasSize = true;
    }
}
