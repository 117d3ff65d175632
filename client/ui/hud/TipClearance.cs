using Platform;
using Platform.UI;
using Vector2 = System.Numerics.Vector2;

namespace Client.UI;

/// <summary>
/// Keeps the tips clear of the swipe's ring, meter and guide, which stand wherever the finger went down: while they
/// would overlap, the tips make the smallest move that clears them and keeps them on screen, sideways before up or
/// down (over the tips' band stand the players), and go back once the swipe's graphics are gone.
/// </summary>
public sealed class TipClearance : Component
{
    /// <summary>Pixels kept between the tips and the swipe's graphics.</summary>
    public const float GAP = 8;

    private readonly List<GameObject> mWalk = new(32);

    /// <summary>The root of the tips, moved as one.</summary>
    public GameObject? Tips { get; set; }

    /// <summary>What the tips keep clear of, when shown.</summary>
    public IReadOnlyList<GameObject> Obstacles { get; set; } = [];

    /// <summary>Window pixels (y up) the tips stand moved now.</summary>
    public Vector2 Shift { get; private set; }

    protected override void LateUpdate() => Apply();

    /// <summary>Measures the tips as last laid out, less the move they carry, against the shown obstacles and moves
    /// them; the layout that follows draws them there.</summary>
    public void Apply()
    {
        if (Tips?.GetComponent<RectTransform>() is not { } rect || ScreenBox.CanvasOf(Tips) is not { } canvas)
            return;
        Vector2 screen = canvas.ResolveScreenSize();
        ScreenBox tips = ScreenBox.OfGraphics(Tips, canvas, screen, mWalk).Offset(-Shift);
        ScreenBox busy = ScreenBox.EMPTY;
        for (int i = 0; i < Obstacles.Count; i++)
        {
            if (!Obstacles[i].ActiveInHierarchy)
                continue;
            ScreenBox box = ScreenBox.OfGraphics(Obstacles[i], canvas, screen, mWalk);
            if (!box.IsEmpty)
                busy = busy.Add(box.MinX, box.MinY).Add(box.MaxX, box.MaxY);
        }
        Vector2 shift = tips.Grow(GAP).Overlaps(busy) ? Clearing(tips, busy, screen) : Vector2.Zero;
        if (shift == Shift)
            return;
        float scale = canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1;
        // Anchored positions run y up, as the boxes do.
        rect.AnchoredPosition += (shift - Shift) / scale;
        Shift = shift;
    }

    private static Vector2 Clearing(ScreenBox tips, ScreenBox busy, Vector2 screen)
    {
        Span<Vector2> moves =
        [
            new(busy.MaxX + GAP - tips.MinX, 0), new(busy.MinX - GAP - tips.MaxX, 0),
            new(0, busy.MaxY + GAP - tips.MinY), new(0, busy.MinY - GAP - tips.MaxY),
        ];
        Vector2 best = Vector2.Zero;
        float cost = float.MaxValue;
        foreach (Vector2 move in moves)
        {
            ScreenBox moved = tips.Offset(move);
            if (moved.MinX < 0 || moved.MaxX > screen.X || moved.MinY < 0 || moved.MaxY > screen.Y)
                continue;
            float c = MathF.Abs(move.X) + 1.5f * MathF.Abs(move.Y);
            if (c < cost)
                (best, cost) = (move, c);
        }
        return best;
    }
}
