namespace IM;

public enum DragInputType
{
    None = 0,
    /// <summary>The finger touched: the swipe's start point.</summary>
    Down = 1,
    /// <summary>The finger left: the swipe's end point.</summary>
    Up = 2,
}

/// <summary>One drag input of one player slot, in hundredths of an inch.</summary>
public struct ClientInput
{
    public DragInputType Dirs;
    public short X;
    public short Y;
    public uint ConctrlPlayerIndex;

    public ClientInput(DragInputType dir, short CurX, short CurY) : this(dir, CurX, CurY, 0)
    {
    }

    public ClientInput(DragInputType dir, short CurX, short CurY, uint player)
    {
        Dirs = dir;
        X = CurX;
        Y = CurY;
        ConctrlPlayerIndex = player;
    }

    public override readonly string ToString() => $"({Dirs}, {X}, {Y}, {ConctrlPlayerIndex})";
}

/// <summary>Swipe offset (Up minus Down) of a shot.</summary>
public readonly struct DragOffset
{
    public readonly short X;
    public readonly short Y;

    public DragOffset(short pox, short poy)
    {
        X = pox;
        Y = poy;
    }
}

/// <summary>One queued input; the slot is not kept, the dispatcher belongs to one player.</summary>
public struct Instruction
{
    public DragInputType DirType;
    public short X;
    public short Y;
    public Number Time;
}

public struct InstructionGroup
{
    public enum Stages
    {
        None = 0,
        Primary = 1,
        Cancel = 2,
        Secondary = 3,
    }

    public Instruction Primary;
    public Instruction Secondary;
}
