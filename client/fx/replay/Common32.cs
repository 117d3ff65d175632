using System.Runtime.InteropServices;

namespace Client.Fx;

/// <summary>A float and an int on the same four bytes: converts a float to its IEEE-754 bit pattern and back.</summary>
[StructLayout(LayoutKind.Explicit)]
public struct Common32
{
    public static readonly Common32 conversion = default;

    [FieldOffset(0)] public float single;
    [FieldOffset(0)] public int integer;

    public readonly int ToInteger(float value)
    {
        Common32 overlay = default;
        overlay.single = value;
        return overlay.integer;
    }

    public readonly float ToSingle(int value)
    {
        Common32 overlay = default;
        overlay.integer = value;
        return overlay.single;
    }
}
