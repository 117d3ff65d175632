using LuaScript;
using Platform;
using Platform.UI;
using Sprite = Platform.Render.Sprite;
using Vector2 = System.Numerics.Vector2;

namespace Client.UI;

/// <summary>
/// The HUD's row of the main player's coming balls: six icons on the chance-ball strip's node, the next ball at the
/// front (right), each sliding one place towards it after a shot, the front one going round to the back.
/// </summary>
public static class BallRow
{
    public const int LAST_PLACE = 5;
    public const float SLIDE_SECONDS = 1.5f;
    public const float BALL_SIZE = 26;
    public const float SPACING = 30;

    /// <summary>Builds the balls under the node, places 0 (back) to <see cref="LAST_PLACE"/> (front).</summary>
    public static IReadOnlyList<LuaBallMove> Build(GameObject node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var balls = new List<LuaBallMove>(LAST_PLACE + 1);
        for (int place = 0; place <= LAST_PLACE; place++)
        {
            GameObject ball = node.CreateChild("Ball" + place);
            RectTransform rect = ball.AddComponent<RectTransform>();
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0.5f);
            rect.SizeDelta = new Vector2(BALL_SIZE, BALL_SIZE);
            Image icon = ball.AddComponent<Image>();
            icon.RaycastTarget = false;
            var move = new LuaBallMove { mAniMax = LAST_PLACE, mAniIdx = place, mAniTime = SLIDE_SECONDS, mIconImg = icon };
            BallSlide slide = ball.AddComponent(new BallSlide { Length = SLIDE_SECONDS, Places = LAST_PLACE, Ball = move });
            move.mAni = slide;
            ball.AddComponent(move);
            balls.Add(move);
        }
        return balls;
    }

    /// <summary>The row's balls as the HUD's chance-ball strips.</summary>
    public static IReadOnlyList<IChanceBallStrip?> Strips(GameObject? node)
    {
        if (node == null)
            return [];
        var strips = new List<IChanceBallStrip?>();
        foreach (GameObject child in node.Children)
            if (child.GetComponent<LuaBallMove>() is { } move)
                strips.Add(new Strip(move));
        return strips;
    }

    private sealed class Strip(LuaBallMove move) : IChanceBallStrip
    {
        public void InitChanceList(List<uint> listInfo, string? pathSkin) => move.InitChanceList(listInfo, pathSkin);

        public void OnRePlayAni(int nCurPutNum) => move.OnRePlayAni((uint)Math.Max(0, nCurPutNum));
    }
}

/// <summary>
/// The slide clip of one ball of the row: time 0 is the back place, <see cref="Length"/> the front; an event at
/// every place stops it there (<see cref="LuaBallMove.OnStopAni"/>). Played from the front, the ball goes round
/// to the back and stops.
/// </summary>
public sealed class BallSlide : Component, IBallSlideAnimation
{
    private float mTime;

    public float Length { get; set; } = 1;

    public int Places { get; set; } = 5;

    public LuaBallMove? Ball { get; set; }

    public float ClipTime
    {
        get => mTime;
        set
        {
            mTime = Math.Clamp(value, 0, Length);
            Place();
        }
    }

    public float Speed { get; set; }

    public void Play()
    {
        Speed = 1;
        if (mTime >= Length - 1e-4f)
        {
            ClipTime = 0;
            Stop();
        }
    }

    protected override void Update()
    {
        if (Speed <= 0 || Places <= 0)
            return;
        float step = Length / Places;
        float next = MathF.Floor(mTime / step + 1e-3f) * step + step;
        ClipTime = Math.Min(mTime + Time.DeltaTime * Speed, next);
        if (mTime >= next - 1e-5f)
            Stop();
    }

    private void Stop()
    {
        if (Ball != null)
            Ball.OnStopAni();
        else
            Speed = 0;
    }

    private void Place()
    {
        if (GameObject.GetComponent<RectTransform>() is { } rect)
            rect.AnchoredPosition = new Vector2(BallRow.BALL_SIZE / 2 + (Length <= 0 ? 0 : mTime / Length) * Places * BallRow.SPACING, 0);
    }
}
