using System.Collections;
using System.Numerics;
using Platform;
using Platform.Camera;

namespace Client.Fx.EffectsEditor;

/// <summary>
/// A shake for the camera object it sits on, called by animation events or template controls: full force for
/// the first half of the duration, fading to nothing over the second, then back to the rest placement. The noise
/// moves the camera about its rest position, so a shake never throws the view to the parent's origin.
/// </summary>
public sealed class ActionCameraShake : Component
{
    private const float SPEED = 20;
    public static readonly Vector3 REST_POSITION = Client.Match.MatchObjectNames.CAMERA_SHAKE_REST_POSITION;
    public static readonly Vector3 REST_ANGLES = Client.Match.MatchObjectNames.CAMERA_SHAKE_REST_ANGLES;

    private Coroutine? mShake;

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
        Rest();
        if (GameObject.ActiveInHierarchy)
            mShake = StartCoroutine(ShakeTask(duration, force));
    }

    private void Rest()
    {
        GameObject.LocalPosition = REST_POSITION;
        GameObject.LocalRotation = CameraMath.Euler(REST_ANGLES);
    }

    private IEnumerator ShakeTask(float duration, float force)
    {
        float timer = 0;
        float offset = NoiseSeed();
        while (timer < duration)
        {
            timer += Time.DeltaTime;
            float m = CameraShaker.Magnitude(timer, duration, force);
            float a = offset + SPEED * timer;
            GameObject.LocalPosition = REST_POSITION + new Vector3(m * (2 * Perlin.Noise(a, 0) - 1), m * (2 * Perlin.Noise(0, a) - 1), 0);
            yield return new WaitForEndOfFrame();
        }
        mShake = null;
        Rest();
    }
}
