using System.Collections;
using System.Numerics;
using Platform;

namespace Client.Fx;

/// <summary>
/// Shakes a transform by its local position with two-dimensional noise: full force for the first half of the
/// shake, fading to rest over the second half.
/// </summary>
public sealed class CameraShaker : Component
{
    private float mSpeed = 20;
    private Coroutine? mShake;

    /// <summary>How fast the noise is walked.</summary>
    public float Speed
    {
        get => mSpeed;
        set => mSpeed = value;
    }

    /// <summary>The transform that is shaken.</summary>
    public GameObject? CameraParent { get; set; }

    /// <summary>Draws the noise offset; view-side, never the match's generator.</summary>
    public Func<float> NoiseSeed { get; set; } = () => Platform.GeneralRandom.Shared.Value * 200 - 100;

    public bool IsShaking => mShake is { IsRunning: true };

    public void Shake(float duration, float force)
    {
        if (mShake != null)
        {
            StopCoroutine(mShake);
            mShake = null;
        }
        if (CameraParent != null && !CameraParent.IsDestroyed)
            CameraParent.LocalPosition = Vector3.Zero;
        if (!GameObject.ActiveInHierarchy)
            return;
        mShake = StartCoroutine(ShakeTask(duration, force));
    }

    /// <summary>Magnitude of the shake after <paramref name="timer"/> seconds.</summary>
    public static float Magnitude(float timer, float duration, float force) =>
        force * (1 - Math.Clamp(2 * timer / duration - 1, 0, 1));

    private IEnumerator ShakeTask(float duration, float force)
    {
        float timer = 0;
        float offset = NoiseSeed();
        while (timer < duration)
        {
            timer += Time.DeltaTime;
            float m = Magnitude(timer, duration, force);
            float n = offset + mSpeed * timer;
            if (CameraParent != null && !CameraParent.IsDestroyed)
                CameraParent.LocalPosition = new Vector3(m * (2 * Perlin.Noise(n, 0) - 1), m * (2 * Perlin.Noise(0, n) - 1), 0);
            yield return new WaitForEndOfFrame();
        }
        mShake = null;
        if (CameraParent != null && !CameraParent.IsDestroyed)
            CameraParent.LocalPosition = Vector3.Zero;
    }
}

/// <summary>Two-dimensional gradient noise with values in [0, 1].</summary>
public static class Perlin
{
    private static readonly int[] PERM = BuildPermutation();

    public static float Noise(float x, float y)
    {
        int xi = (int)MathF.Floor(x) & 255;
        int yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x);
        float yf = y - MathF.Floor(y);
        float u = Fade(xf);
        float v = Fade(yf);
        int aa = PERM[PERM[xi] + yi];
        int ab = PERM[PERM[xi] + yi + 1];
        int ba = PERM[PERM[xi + 1] + yi];
        int bb = PERM[PERM[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        // The gradient sum lies within ±1 in two dimensions.
        return Math.Clamp((Lerp(x1, x2, v) + 1) * 0.5f, 0, 1);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Grad(int hash, float x, float y) => (hash & 3) switch
    {
        0 => (x + y) * 0.70710677f,
        1 => (-x + y) * 0.70710677f,
        2 => (x - y) * 0.70710677f,
        _ => (-x - y) * 0.70710677f,
    };

    private static int[] BuildPermutation()
    {
        // A fixed shuffle, so the noise field is the same on every run.
        var rng = new System.Random(1);
        int[] p = new int[256];
        for (int i = 0; i < 256; i++) p[i] = i;
        for (int i = 255; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }
        int[] perm = new int[512];
        for (int i = 0; i < 512; i++) perm[i] = p[i & 255];
        return perm;
    }
}
