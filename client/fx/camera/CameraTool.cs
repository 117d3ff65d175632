using System.Numerics;
using Platform;

namespace Client.Fx;

/// <summary>A one-at-a-time jitter of a transform around where it stood, fading as it is stepped.</summary>
public static class CameraTool
{
    public static float decay = 0.01f;
    public static float time;
    public static float dctime;
    public static float intensity;
    public static float nwintensity;
    public static Vector3 oldpos;
    public static GameObject? ts;
    public static bool _lock = true;

    // The jitter is looks only; it never touches the match's random generator.
    private static readonly Random _random = new();

    public static void shake(GameObject target, float shakeIntensity, float shakeTime)
    {
        _lock = false;
        ts = target;
        time = shakeIntensity * shakeTime;
        dctime = 0;
        nwintensity = decay / shakeIntensity / shakeTime * 0.2f;
        intensity = shakeIntensity;
        oldpos = target.Position;
    }

    /// <summary>One shake step; the arguments are ignored.</summary>
    public static void doUpdate(params object?[] args)
    {
        if (ts == null || _lock)
            return;
        if (ts.IsDestroyed)
        {
            _lock = true;
            ts = null;
            return;
        }
        if (time < dctime)
        {
            _lock = true;
            ts.Position = oldpos;
            return;
        }
        ts.Position = oldpos + InsideUnitSphere() * intensity;
        intensity -= nwintensity;
        dctime += decay;
    }

    private static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(_random.NextSingle() * 2 - 1, _random.NextSingle() * 2 - 1, _random.NextSingle() * 2 - 1);
            if (p.LengthSquared() <= 1)
                return p;
        }
    }
}
