namespace Platform.Camera;

/// <summary>Critically damped easing toward a moving goal, and the angle helpers it needs, for cameras.</summary>
public static class Damping
{
    /// <summary>One step of <paramref name="deltaTime"/> toward <paramref name="target"/>, reaching it in about
    /// <paramref name="smoothTime"/>; no speed limit, and never past the goal, where the velocity stops. A step of no
    /// time moves nothing and keeps the velocity.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        // Without time there is nothing to integrate, and the snap below would divide by it.
        if (deltaTime <= 0)
            return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2 / smoothTime;
        float x = omega * deltaTime;
        float exp = 1 / (1 + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }

    /// <summary>As <see cref="SmoothDamp"/>, the short way round, in degrees.</summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, current + DeltaAngle(current, target), ref velocity, smoothTime, deltaTime);

    /// <summary>The signed shorter difference from <paramref name="current"/> to <paramref name="target"/>, degrees.</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = (target - current) % 360;
        if (delta < 0) delta += 360;
        if (delta > 180) delta -= 360;
        return delta;
    }

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta)
            return target;
        return current + Math.Sign(delta) * maxDelta;
    }
}
