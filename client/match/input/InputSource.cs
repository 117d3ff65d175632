using Vector2 = System.Numerics.Vector2;
using IM;
using Platform;

namespace Client.Match.Input;

/// <summary>
/// Through which an input device reports drag inputs to the input reader: it holds the current drag type and
/// point, and setting a drag type other than None reports it at once.
/// </summary>
public abstract class InputSource : Component
{
    // Degrees of one of the sixteen move directions.
    private const float ANGLE_PER_DIR = 22.5f;

    private Action<DragInputType, short, short>? mOnInputChanged;
    private DragInputType mCurrentDrag;
    private short mCurrentXoffset;
    private short mCurrentYoffset;

    public Func<int, Command>? ActiveCommandGetter { get; set; }

    public Func<int, Command>? ViewCommandGetter { get; set; }

    /// <summary>The last drag input reported; setting one other than None reports it with the current point.</summary>
    public DragInputType CurrentDrag
    {
        get => mCurrentDrag;
        set
        {
            mCurrentDrag = value;
            if (value != DragInputType.None)
                mOnInputChanged?.Invoke(value, CurrentX, CurrentY);
        }
    }

    public short CurrentX
    {
        get => mCurrentXoffset;
        set => mCurrentXoffset = value;
    }

    public short CurrentY
    {
        get => mCurrentYoffset;
        set => mCurrentYoffset = value;
    }

    /// <summary>Called once by the input reader with its report handler and its command getters.</summary>
    public virtual void Init(Action<DragInputType, short, short> onInputChanged, Func<int, Command> activeCommandGetter,
        Func<int, Command> viewCommandGetter)
    {
        mOnInputChanged = onInputChanged;
        ActiveCommandGetter = activeCommandGetter;
        ViewCommandGetter = viewCommandGetter;
    }

    public virtual void SetCommandSetsAvailable(bool[] sets) { }

    public virtual void OnActiveCommandUpdated(int index) { }

    /// <summary>The drag meter's layout for the controlled player's court sector.</summary>
    public virtual void OnViewCommandUpdated(int t, float length, float lenght2, float length3, float length4,
        float anchor4) { }

    public virtual void OnSkillCast(SkillCastEvent evt) { }

    public virtual void OnSkillExit(SkillExitEvent evt) { }

    /// <summary>Forgets the drag type and point without reporting.</summary>
    public virtual void Reset()
    {
        mCurrentDrag = DragInputType.None;
        mCurrentXoffset = 0;
        mCurrentYoffset = 0;
    }

    /// <summary>The move direction of a stick or key vector: its yaw, clockwise from forward (+vert), in sixteen
    /// sectors of 22.5 degrees that each begin at their own direction's angle.</summary>
    public static Dir ConvertToDirection(float hori, float vert)
    {
        if (IsApproximatelyZero(hori) && IsApproximatelyZero(vert))
            return Dir.None;
        float yaw = MathF.Atan2(hori, vert) * (180f / MathF.PI);
        if (yaw < 0)
            yaw += 360f;
        // A hair below zero wraps to exactly 360 in float, which is forward again.
        if (yaw >= 360f)
            yaw -= 360f;
        return (Dir)((int)(yaw / ANGLE_PER_DIR) + 1);
    }

    public static Dir ConvertToDirection(Vector2 direction) => ConvertToDirection(direction.X, direction.Y);

    private static bool IsApproximatelyZero(float value) => MathF.Abs(value) < float.Epsilon * 8;
}

/// <summary>The input source the swipe surface reports through.</summary>
public sealed class DragInputSource : InputSource
{
    /// <summary>The swipe surface whose meter this source lays out.</summary>
    public DragInput? DragInput { get; set; }

    /// <summary>Sets the point and then reports <paramref name="drg"/> with it. Coordinates beyond the 16-bit range
    /// are held at its ends rather than wrapped to the other side.</summary>
    public void PutInput(int x, int y, DragInputType drg)
    {
        CurrentX = (short)System.Math.Clamp(x, short.MinValue, short.MaxValue);
        CurrentY = (short)System.Math.Clamp(y, short.MinValue, short.MaxValue);
        CurrentDrag = drg;
    }

    public override void OnViewCommandUpdated(int t, float length, float lenght2, float length3, float length4,
        float anchor4)
    {
        if (DragInput is not { } surface)
            return;
        surface.CurrentCenterDis = t;
        surface.PrefectDragLengh = length;
        surface.PrefectDragLengh2 = lenght2;
        surface.PrefectDragLengh3 = length3;
        surface.RimboardAreaLen = length4;
        surface.RimboardAreaPos = anchor4;
    }

    public override void OnSkillExit(SkillExitEvent evt) { }
}

/// <summary>A stick's input source; it adds nothing to the base.</summary>
public sealed class JoystickInputSource : InputSource;

/// <summary>A keyboard's input source; it adds nothing to the base.</summary>
public sealed class KeyboardInputSource : InputSource;
