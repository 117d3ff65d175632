using System.Collections;
using IM;
using Platform;

namespace Client.Match.AI;

/// <summary>
/// The hand of a computer-controlled player: turns a decided gesture into a swipe of its player slot, Down at once
/// and Up half a second of play later, through the same input route as a human swipe.
/// </summary>
public sealed class AIInputReader : Component
{
    public const float POINT_UP_DELAY = 0.5f;

    private readonly StepWaits mWaits = new();
    private Action? mPointUp;
    private uint mPlayerIndex;
    private DragIn mDragIn;
    private DragOffset mDragOffset;

    /// <summary>Makes the next shot a bank shot; set by the AI component.</summary>
    public bool AIWaitRimBall { get; set; }

    /// <summary>The shot sector of the player's position, copied from the AI component.</summary>
    public int PlayerAreaIndex { get; set; }

    /// <summary>The slot whose inputs it makes; setting it also looks the player up in the current match.</summary>
    public uint PlayerIndex
    {
        get => mPlayerIndex;
        set
        {
            mPlayerIndex = value;
            Player = AIMatchDriver.Current?.Match?.Players[unchecked((int)value)];
        }
    }

    public Player? Player { get; private set; }

    /// <summary>The swipe vector of the next Up input, in the units of a human swipe.</summary>
    public DragOffset DragOffset
    {
        get => mDragOffset;
        set => mDragOffset = value;
    }

    /// <summary>Setting a gesture sends it.</summary>
    public DragIn DragIn
    {
        get => mDragIn;
        set
        {
            mDragIn = value;
            SendInput();
        }
    }

    /// <summary>Down at (0, 0) now; the Up follows from <see cref="PointUp"/>.</summary>
    public void SendInput()
    {
        AIMatchDriver.Current?.AddInput(DragInputType.Down, 0, 0, PlayerIndex);
        mWaits.RunAfter(this, Player?.Match ?? AIMatchDriver.Current?.Match, POINT_UP_DELAY, mPointUp ??= PointUp);
    }

    /// <summary>Half a second of the match's steps (<see cref="AIClock"/>) after the Down: Up at the offset current then.</summary>
    public void PointUp() => AIMatchDriver.Current?.AddInput(DragInputType.Up, DragOffset.X, DragOffset.Y, PlayerIndex);

    public override string ToString() => $"AIInputReader({PlayerIndex})";
}
