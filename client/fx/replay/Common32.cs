using System.Runtime.InteropServices;

namespace Client.Fx;

/// <summary>A float and an int on the same four bytes: converts a float to its IEEE-754 bit pattern and back.</summary>
[StructLayout(LayoutKind.Explicit)]
public struct Common32
{
    public static readonly Common32 Conversion = default;

    [FieldOffset(0)] public float Single;
    [FieldOffset(0)] public int Integer;

    public readonly int ToInteger(float value)
    {
        Common32 overlay = default;
        overlay.Single = value;
        return overlay.Integer;
    }

    public readonly float ToSingle(int value)
    {
        Common32 overlay = default;
        overlay.Integer = value;
        return overlay.Single;
    }
}
