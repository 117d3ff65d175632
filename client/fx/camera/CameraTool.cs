using System.Numerics;
using Platform;

namespace Client.Fx;

/// <summary>A one-at-a-time jitter of a transform around where it stood, fading as it is stepped.</summary>
public static class CameraTool
{
    public static float Decay = 0.01f;
    public static float Time;
    public static float Dctime;
    public static float Intensity;
    public static float Nwintensity;
    public static Vector3 Oldpos;
    public static GameObject? Ts;
    public static bool Lock = true;

    // The jitter is looks only; it never touches the match's random generator.
    private static readonly Random RANDOM = new();

    public static void shake(GameObject target, float shakeIntensity, float shakeTime)
    {
        Lock = false;
        Ts = target;
        Time = shakeIntensity * shakeTime;
        Dctime = 0;
        Nwintensity = Decay / shakeIntensity / shakeTime * 0.2f;
        Intensity = shakeIntensity;
        Oldpos = target.Position;
    }

    /// <summary>One shake step; the arguments are ignored.</summary>
    public static void doUpdate(params object?[] args)
    {
        if (Ts == null || Lock)
            return;
        if (Ts.IsDestroyed)
        {
            Lock = true;
            Ts = null;
            return;
        }
        if (Time < Dctime)
        {
            Lock = true;
            Ts.Position = Oldpos;
            return;
        }
        Ts.Position = Oldpos + InsideUnitSphere() * Intensity;
        Intensity -= Nwintensity;
        Dctime += Decay;
    }

    private static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(RANDOM.NextSingle() * 2 - 1, RANDOM.NextSingle() * 2 - 1, RANDOM.NextSingle() * 2 - 1);
            if (p.LengthSquared() <= 1)
                return p;
        }
    }
}
