using System.Collections;
using System.Numerics;
using Platform;

namespace LuaScript;

/// <summary>How <see cref="UIUtil.DoRotate"/> reaches its angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest turn to the angles.</summary>
    Fast = 0,
    /// <summary>Through every degree between the current angles and these, more than a turn if they say so.</summary>
    FastBeyond360 = 1,
    /// <summary>The angles added about the world axes.</summary>
    WorldAxisAdd = 2,
    /// <summary>The angles added about the object's own axes.</summary>
    LocalAxisAdd = 3,
}

public static partial class UIUtil
{
    /// <summary>Turns the object to the Euler angles (degrees: x, then y, then z) over <paramref name="duration"/>
    /// seconds with the out-flash easing.</summary>
    public static Coroutine DoRotate(GameObject tran, Vector3 angles, float duration, RotateMode mode)
    {
        ArgumentNullException.ThrowIfNull(tran);
        Quaternion start = tran.LocalRotation;
        Vector3 startAngles = EulerOf(start);
        Func<float, Quaternion> at = mode switch
        {
            RotateMode.FastBeyond360 => t => FromEuler(Vector3.Lerp(startAngles, angles, t)),
            RotateMode.WorldAxisAdd => t => FromEuler(angles * t) * start,
            RotateMode.LocalAxisAdd => t => start * FromEuler(angles * t),
            _ => t => Quaternion.Slerp(start, FromEuler(angles), t),
        };
        // The turn runs on the object itself, so it ends with it.
        TweenRunner runner = tran.GetComponent<TweenRunner>() ?? tran.AddComponent<TweenRunner>();
        return runner.StartCoroutine(Rotate(tran, Math.Max(0, duration), at));
    }

    /// <summary>Runs an object's own tweens.</summary>
    public sealed class TweenRunner : Component;

    /// <summary>The out-flash easing with no flashes: fast at first, settling on the end.</summary>
    public static float OutFlash(float t) => t <= 0 ? 0 : t >= 1 ? 1 : 1 - (1 - t) * (1 - t);

    private static IEnumerator Rotate(GameObject tran, float duration, Func<float, Quaternion> at)
    {
        float elapsed = 0;
        while (elapsed < duration)
        {
            if (tran.IsDestroyed)
                yield break;
            tran.LocalRotation = at(OutFlash(elapsed / duration));
            yield return null;
            elapsed += tran.Scene.Time.DeltaTime;
        }
        if (!tran.IsDestroyed)
            tran.LocalRotation = at(1);
    }

    // Unity's order: z, then x, then y, about the fixed axes.
    private static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRadians = MathF.PI / 180;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRadians, degrees.X * toRadians, degrees.Z * toRadians);
    }

    private static Vector3 EulerOf(Quaternion q)
    {
        const float toDegrees = 180 / MathF.PI;
        float sinX = Math.Clamp(2 * (q.W * q.X - q.Y * q.Z), -1, 1);
        float x = MathF.Asin(sinX);
        float y = MathF.Atan2(2 * (q.W * q.Y + q.X * q.Z), 1 - 2 * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.X * q.X + q.Z * q.Z));
        return new Vector3(x, y, z) * toDegrees;
    }
}
