namespace IM;

public enum LoseBallEventType
{
    None = 0,
    CollGround = 1,
}

public struct LoseBallEvent
{
    public LoseBallEventType Type;
    /// <summary>Seconds since the ball was lost at which it touched the ground.</summary>
    public Number Time;
    /// <summary>The vertical speed at that contact, before attenuation.</summary>
    public Number Param;
}

public struct LoseBallSimResult
{
    public Vector3 Position;
    public Vector3 Velocity;
    public bool Stop;
    public LoseBallEvent Event;
}

/// <summary>
/// A loose ball in closed form: every call recomputes the flight from where and how the ball was lost, arc by
/// arc, so the result does not depend on the step lengths that led there.
/// </summary>
public static class LoseBallSimulator
{
    public static readonly Number G_FIX = new(0, 800000);
    public static readonly Number BOUNCE_ATTENUATION = -new Number(0, 640000);
    private static readonly Number STOP_SPEED = new(0, 1000);
    private static readonly Number HALF_METRE = new(0, 500000);

    public static LoseBallSimResult Simulate(Vector3 initPos, Vector3 initVel, Number prevTime, Number time)
    {
        Number r = Ball.RADIUS;
        Vector3 g = G_FIX * Vector3.Gravity;
        Vector3 p = initPos;
        Vector3 v = initVel;
        Number c = time;
        var evt = new LoseBallEvent();
        Vector3 pos;
        Vector3 vel;
        while (true)
        {
            pos = Number.Half * c * c * g + c * v + p;
            vel = c * g + v;
            if (pos.Y > r)
                break;
            MatchUtils.CalcSolutionQuadraticFunc(out Number x1, out Number x2, Number.Half * g.Y, v.Y, p.Y - r);
            Number t = x2 <= c ? x2 : x1;
            p = Number.Half * t * t * g + t * v + p;
            v = t * g + v;
            if (time - c + t > prevTime)
                evt = new LoseBallEvent { Type = LoseBallEventType.CollGround, Time = time - c + t, Param = Math.Abs(v.Y) };
            v.Y = BOUNCE_ATTENUATION * v.Y;
            c -= t;
            if (Math.Abs(v.Y) <= STOP_SPEED)
            {
                pos = new Vector3(p.X, r, p.Z);
                vel = Vector3.Zero;
                break;
            }
        }
        return new LoseBallSimResult { Position = pos, Velocity = vel, Stop = vel == Vector3.Zero && pos.Y < r + HALF_METRE, Event = evt };
    }
}
