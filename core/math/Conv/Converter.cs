using EngineQuaternion = System.Numerics.Quaternion;
using EngineVector2 = System.Numerics.Vector2;
using EngineVector3 = System.Numerics.Vector3;

namespace IM.Conv;

/// <summary>
/// The crossing between simulation values and the engine's single-precision ones. Values toward the engine are for
/// drawing only; values toward fixed point take their raw bits from the rounding below.
/// </summary>
public static class Converter
{
    private const float RAW_SCALE = 1048576f;

    public static EngineVector3 ToEngine(Vector3 vec) => new((float)vec.X, (float)vec.Y, (float)vec.Z);

    public static EngineVector2 ToEngine(Vector2 vec) => new((float)vec.X, (float)vec.Y);

    public static EngineQuaternion ToEngine(Quaternion quat) =>
        new((float)quat.X, (float)quat.Y, (float)quat.Z, (float)quat.W);

    /// <summary>Raw = f × 2^20 in single precision, rounded half to even and limited to the 32-bit range.</summary>
    public static Number ToFixed(float f)
    {
        float scaled = f * RAW_SCALE;
#pragma warning disable RS0030 // engine floats enter fixed point here only; the rounding is part of the raw result
        float rounded = MathF.Round(scaled, MidpointRounding.ToEven);
        bool nan = float.IsNaN(rounded);
#pragma warning restore RS0030
        int raw;
        if (nan)
            raw = 0;
        else if (rounded >= 2147483648f)
            raw = int.MaxValue;
        else if (rounded <= -2147483648f)
            raw = int.MinValue;
        else
            raw = (int)rounded;
        return Number.FromRaw((long)raw);
    }

    public static Vector2 ToFixed(EngineVector2 vec) => new(ToFixed(vec.X), ToFixed(vec.Y));

    public static Vector3 ToFixed(EngineVector3 vec) => new(ToFixed(vec.X), ToFixed(vec.Y), ToFixed(vec.Z));

    public static Quaternion ToFixed(EngineQuaternion quat) =>
        new(ToFixed(quat.X), ToFixed(quat.Y), ToFixed(quat.Z), ToFixed(quat.W));
}
