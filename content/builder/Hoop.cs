using IM;
using SMath = System.Math;

namespace ContentBuilder;

internal enum Surface
{
    None,
    Rim,
    Board,
}

/// <summary>The first touch of rim or board along an arc: when, and the surface normal towards the ball.</summary>
internal readonly record struct Contact(Surface Surface, double Time, D3 Normal);

/// <summary>A free flight under gravity from a start point and velocity.</summary>
internal readonly record struct Arc(D3 Start, D3 Velocity)
{
    public D3 At(double t) => new(
        Start.X + Velocity.X * t,
        Start.Y + Velocity.Y * t - 0.5 * Hoop.Gravity * t * t,
        Start.Z + Velocity.Z * t);

    public D3 VelocityAt(double t) => new(Velocity.X, Velocity.Y - Hoop.Gravity * t, Velocity.Z);

    /// <summary>When the arc comes down through height y (the later crossing); NaN when it never reaches it.</summary>
    public double TimeDownTo(double y)
    {
        double d = Velocity.Y * Velocity.Y + 2 * Hoop.Gravity * (Start.Y - y);
        return d < 0 ? double.NaN : (Velocity.Y + SMath.Sqrt(d)) / Hoop.Gravity;
    }

    /// <summary>The arc from one point that reaches the other with the given vertical velocity there.</summary>
    public static Arc Arriving(D3 from, D3 to, double arrivalVy, out double time)
    {
        double g = Hoop.Gravity;
        time = (SMath.Sqrt(arrivalVy * arrivalVy + 2 * g * (to.Y - from.Y)) - arrivalVy) / g;
        D3 flat = (to - from).Flat * (1 / time);
        return new Arc(from, new D3(flat.X, arrivalVy + g * time, flat.Z));
    }

    public double ApexY => Start.Y + (Velocity.Y > 0 ? Velocity.Y * Velocity.Y / (2 * Hoop.Gravity) : 0);

    /// <summary>The arc from one point that rises to apexY and passes the other on its way down.</summary>
    public static Arc Launch(D3 from, D3 to, double apexY, out double time)
    {
        double g = Hoop.Gravity;
        double up = SMath.Sqrt(2 * g * (apexY - from.Y));
        time = up / g + SMath.Sqrt(2 * (apexY - to.Y) / g);
        D3 flat = (to - from).Flat * (1 / time);
        return new Arc(from, new D3(flat.X, up, flat.Z));
    }
}

/// <summary>
/// What a shot meets: the rim (a steel ring of small cross-section round the rim centre) and the board's front
/// face, with the ball's radius and the flight's gravity taken from the match's own constants.
/// </summary>
internal static class Hoop
{
    /// <summary>
    /// The rim centre of the default court, which the art and the flights are built round. The area table's basket
    /// parses one raw unit off this; the generated content keeps the value it was made with.
    /// </summary>
    public static readonly Vector3 RIM_CENTER = new(Number.Zero, Court.RIM_HEIGHT, new Number(12, 170000));

    public static readonly D3 Rim = D3.Of(RIM_CENTER);
    public static readonly double RimRadius = (double)Court.RIM_RADIUS;
    public static readonly double BallRadius = (double)Ball.RADIUS;
    public static readonly double BoardZ = (double)Court.BOARD_Z;

    /// <summary>Flights fall with the solutions' gravity factor, as loose balls do, so a ball leaving a flight keeps its arc.</summary>
    public static readonly double Gravity = (double)(-Vector3.Gravity.Y * new InitParameters().GFixed);

    public const double RIM_TUBE = 0.01;
    public const double BOARD_HALF_WIDTH = 0.9;
    public const double BOARD_BOTTOM = 2.9;
    public const double BOARD_TOP = 3.95;

    // Shares of the normal speed returned by a bounce, and of the tangential speed kept.
    public const double RIM_RESTITUTION = 0.55;
    public const double SOFT_RIM_RESTITUTION = 0.35;
    public const double BOARD_RESTITUTION = 0.6;
    public const double FRICTION = 0.8;

    private const double SEARCH_STEP = 0.001;

    /// <summary>Clearance between ball and rim (negative when they overlap), and the normal from ring to ball centre.</summary>
    public static double RimGap(D3 ball, out D3 normal)
    {
        D3 flat = (ball - Rim).Flat;
        double rho = flat.Length;
        D3 ring = Rim + (rho > 0 ? flat * (RimRadius / rho) : new D3(RimRadius, 0, 0));
        D3 d = ball - ring;
        double dist = d.Length;
        normal = d * (1 / dist);
        return dist - (BallRadius + RIM_TUBE);
    }

    /// <summary>Clearance between ball and board face, and the normal from the board to the ball centre.</summary>
    public static double BoardGap(D3 ball, out D3 normal)
    {
        var nearest = new D3(
            SMath.Clamp(ball.X, -BOARD_HALF_WIDTH, BOARD_HALF_WIDTH),
            SMath.Clamp(ball.Y, BOARD_BOTTOM, BOARD_TOP),
            BoardZ);
        D3 d = ball - nearest;
        double dist = d.Length;
        normal = d * (1 / dist);
        return dist - BallRadius;
    }

    public static double Gap(D3 ball, out Surface surface, out D3 normal)
    {
        double rim = RimGap(ball, out D3 rimNormal);
        double board = BoardGap(ball, out D3 boardNormal);
        if (rim <= board)
        {
            surface = Surface.Rim;
            normal = rimNormal;
            return rim;
        }
        surface = Surface.Board;
        normal = boardNormal;
        return board;
    }

    /// <summary>
    /// The first touch in [from, to]: steps that never pass over a touch (at most the clearance divided by the
    /// fastest the ball moves on the arc, at least 1 ms, which no touch between surfaces this size can slip
    /// through), then bisection.
    /// </summary>
    public static Contact FirstContact(Arc arc, double from, double to)
    {
        double fastest = SMath.Sqrt(arc.Velocity.X * arc.Velocity.X + arc.Velocity.Z * arc.Velocity.Z)
            + SMath.Max(SMath.Abs(arc.Velocity.Y), SMath.Abs(arc.Velocity.Y - Gravity * to));
        double prev = from;
        double t = from;
        while (t < to)
        {
            double gap = Gap(arc.At(t), out _, out _);
            t = SMath.Min(to, t + SMath.Max(SEARCH_STEP, gap / fastest));
            if (Gap(arc.At(t), out _, out _) <= 0)
            {
                double lo = prev, hi = t;
                for (int k = 0; k < 40; k++)
                {
                    double mid = 0.5 * (lo + hi);
                    if (Gap(arc.At(mid), out _, out _) <= 0) hi = mid;
                    else lo = mid;
                }
                Gap(arc.At(hi), out Surface surface, out D3 normal);
                return new Contact(surface, hi, normal);
            }
            prev = t;
        }
        return new Contact(Surface.None, double.NaN, default);
    }

    /// <summary>The velocity after a bounce on a surface with the given outward normal.</summary>
    public static D3 Bounce(D3 velocity, D3 normal, double restitution)
    {
        D3 normalPart = normal * velocity.Dot(normal);
        return (velocity - normalPart) * FRICTION - normalPart * restitution;
    }

    /// <summary>Horizontal distance from the rim centre when the arc comes down through the rim plane.</summary>
    public static double RingCrossing(Arc arc) => (arc.At(arc.TimeDownTo(Rim.Y)) - Rim).Flat.Length;
}
