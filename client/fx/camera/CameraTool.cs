/*
 * Jitters one object at a time around the position it had when the shake began. A call to shake
 * stores the target, its position and the fade in shared state, and each doUpdate call then moves
 * the object one step. Progress counts calls rather than seconds, so the caller's rate sets how
 * long a shake lasts.
 */
using System.Numerics;
using Platform;

namespace Client.Fx;

/// <summary>A one-at-a-time jitter of a transform around where it stood, fading as it is stepped.</summary>
public static class CameraTool
{
    /// <summary>
    /// Progress added per step; shake also scales the fade by it, so a change in mid-shake alters
    /// the step count but not the fade.
    /// </summary>
    private static readonly FlowStatic<float> DECAY = new(0.01f);

    public static float Decay
    {
        get => DECAY.Value;
        set => DECAY.Value = value;
    }
    private static readonly FlowStatic<float> TIME = new(default);

    public static float Time
    {
        get => TIME.Value;
        set => TIME.Value = value;
    }
    private static readonly FlowStatic<float> DCTIME = new(default);

    public static float Dctime
    {
        get => DCTIME.Value;
        set => DCTIME.Value = value;
    }
    private static readonly FlowStatic<float> INTENSITY = new(default);

    public static float Intensity
    {
        get => INTENSITY.Value;
        set => INTENSITY.Value = value;
    }
    private static readonly FlowStatic<float> NWINTENSITY = new(default);

    public static float Nwintensity
    {
        get => NWINTENSITY.Value;
        set => NWINTENSITY.Value = value;
    }
    private static readonly FlowStatic<Vector3> OLDPOS = new(default);

    public static Vector3 Oldpos
    {
        get => OLDPOS.Value;
        set => OLDPOS.Value = value;
    }
    private static readonly FlowStatic<GameObject?> TS = new(null);

    public static GameObject? Ts
    {
        get => TS.Value;
        set => TS.Value = value;
    }
    private static readonly FlowStatic<bool> LOCK = new(true);

    public static bool Lock
    {
        get => LOCK.Value;
        set => LOCK.Value = value;
    }

    // The jitter is looks only; it never touches the match's random generator.
    private static readonly Random RANDOM = new();

    public static void shake(GameObject target, float shakeIntensity, float shakeTime)
    {
        Lock = false;
        Ts = target;
        Time = shakeIntensity * shakeTime;
        Dctime = 0;
        // Over Time / Decay steps the strength drops by about 0.2 in total: intensity 0.5 and time
        // 2 give about 100 steps of 0.002, ending near 0.3.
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
        // Offsetting from the stored position, not the current one, keeps the jitter from
        // drifting.
        Ts.Position = Oldpos + InsideUnitSphere() * Intensity;
        Intensity -= Nwintensity;
        Dctime += Decay;
    }

    private static Vector3 InsideUnitSphere()
    {
        // Draws from the enclosing cube until a point falls inside the unit ball, about every
        // second try, which keeps the spread uniform.
        while (true)
        {
            var p = new Vector3(RANDOM.NextSingle() * 2 - 1, RANDOM.NextSingle() * 2 - 1, RANDOM.NextSingle() * 2 - 1);
            if (p.LengthSquared() <= 1)
                return p;
        }
    }
}
