using Platform;
using Platform.UI;
using Vector2 = System.Numerics.Vector2;

namespace Client.UI;

/// <summary>
/// Keeps a meter that floats beside its player wholly on screen: its side pieces stand to the player's right, and
/// change to his left while the right side would run off the window's edge. Moved each time its follower has put the
/// meter over the player.
/// </summary>
public sealed class MeterSide : Component
{
    /// <summary>Pixels the meter must come back in from the edge before it returns to the right.</summary>
    public const float HYSTERESIS = 24;

    private UIFollowFloat? mFollow;
    private Action? mOnPlaced;

    private List<RectTransform> mPieces = [];

    /// <summary>The pieces beside the player, placed to his right in the layout.</summary>
    public List<RectTransform> Pieces => mPieces;

    public bool OnLeft { get; private set; }

    protected override void Awake()
    {
        mFollow = GameObject.GetComponent<UIFollowFloat>();
        mOnPlaced = Place;
        if (mFollow != null)
            mFollow.Placed += mOnPlaced;
    }

    protected override void OnDestroy()
    {
        if (mFollow != null && mOnPlaced != null)
            mFollow.Placed -= mOnPlaced;
    }

    // A copy starts without pieces: the original's belong to the original's tree, and the meter's builder gives a
    // built copy its own.
    protected override Component Clone()
    {
        var copy = (MeterSide)base.Clone();
        copy.mPieces = [];
        copy.mFollow = null;
        copy.mOnPlaced = null;
        return copy;
    }

    /// <summary>Puts the pieces on the side that keeps them on screen.</summary>
    public void Place()
    {
        if (GameObject.GetComponent<RectTransform>() is not { } rect || ScreenBox.CanvasOf(GameObject) is not { } canvas)
            return;
        float reach = 0;
        foreach (RectTransform piece in Pieces)
            reach = MathF.Max(reach, MathF.Abs(piece.AnchoredPosition.X) + piece.SizeDelta.X / 2);
        float right = rect.WorldPosition.X + reach * canvas.ScaleFactor, width = canvas.ResolveScreenSize().X;
        bool left = OnLeft ? right > width - HYSTERESIS : right > width;
        if (left == OnLeft)
            return;
        OnLeft = left;
        foreach (RectTransform piece in Pieces)
        {
            Vector2 at = piece.AnchoredPosition;
            piece.AnchoredPosition = new Vector2(left ? -MathF.Abs(at.X) : MathF.Abs(at.X), at.Y);
        }
    }
}
