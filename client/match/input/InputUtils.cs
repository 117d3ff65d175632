using System.Numerics;
using Platform;

namespace Client.Match.Input;

/// <summary>Pointer queries by touch index; on desktop the mouse's left button is touch 0.</summary>
public static class InputUtils
{
    /// <summary>Touch <paramref name="index"/> is held and was already down before this frame.</summary>
    public static bool OnHeld(TouchInput input, int index) =>
        TryGet(input, index, out Touch touch) && touch.Phase is TouchPhase.Moved or TouchPhase.Stationary;

    public static bool OnPressed(TouchInput input, int index) =>
        TryGet(input, index, out Touch touch) && touch.Phase == TouchPhase.Began;

    public static bool OnReleased(TouchInput input, int index) =>
        TryGet(input, index, out Touch touch) && touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;

    /// <summary>Window pixels, y down; (0, 0) when there is no such touch.</summary>
    public static Vector2 GetTouchPosition(TouchInput input, int index) =>
        TryGet(input, index, out Touch touch) ? touch.Position : Vector2.Zero;

    /// <summary>Movement since the last frame; (0, 0) when there is no such touch.</summary>
    public static Vector2 GetTouchDeltaPosition(TouchInput input, int index) =>
        TryGet(input, index, out Touch touch) ? touch.DeltaPosition : Vector2.Zero;

    private static bool TryGet(TouchInput input, int index, out Touch touch)
    {
        ArgumentNullException.ThrowIfNull(input);
        if ((uint)index < (uint)input.TouchCount)
        {
            touch = input.GetTouch(index);
            return true;
        }
        touch = default;
        return false;
    }
}
