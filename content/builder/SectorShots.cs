using IM;
using SMath = System.Math;

namespace ContentBuilder;

/// <summary>
/// The flights from one shooting spot. A jump shot leaves the hands 2.4 m above the spot and arcs 1 to 2 m above
/// the rim, higher from further out so that a well-aimed ball still drops cleanly through the ring; where it meets
/// rim or board it bounces (<see cref="Hoop"/>). Each kind of flight is aimed at the point where it should meet
/// the hoop and tried with a few points, arc heights and bounce angles in a fixed order; the first one whose whole
/// path the model confirms is taken, so a kind that the geometry rules out from a spot fails the build. Close to
/// the basket a bank shot has to be flat, rising less than 1 m above the rim.
/// </summary>
internal sealed class SectorShots
{
    public const double RELEASE_HEIGHT = 2.4;

    // How far above the rim a shot tops out.
    public const double MIN_RISE = 1.0;
    public const double MAX_RISE = 2.0;
    // The fastest release the model uses: a hard line drive at the board.
    public const double MAX_SPEED = 9.0;

    public static readonly Shot[] MADE = [Shot.Swish, Shot.Bank, Shot.FrontRimIn, Shot.BoardRimIn, Shot.RollIn];
    public static readonly Shot[] MISSED =
        [Shot.FrontRimOut, Shot.BackRimOut, Shot.LeftRimOut, Shot.RightRimOut, Shot.BoardRimOut, Shot.RollOut];

    // A made flight ends once the whole ball is below the rim, in the net; the net keeps this share of its
    // horizontal speed as the ball drops on.
    private const double DEPTH = 0.15;
    private const double NET_DAMPING = 0.3;
    // A made ball comes down at least this far inside the ring.
    private const double INSIDE_MARGIN = 0.05;
    // A missed ball is followed until this far below the rim: it must touch nothing more on the way.
    private const double LEAVE_DEPTH = 1.0;
    // Contacts are searched from just after a bounce, and the aimed contact must be the first.
    private const double AFTER_BOUNCE = 0.003;
    private const double ON_TARGET = 0.003;
    // The shortest piece between two contacts, so that their events lie more than a step apart.
    private const double MIN_PIECE = 0.04;

    // A ball landing on top of the rim rolls round it, keeping a share of its speed along the rim; a ball rolling
    // out drops off the outside, keeping a share of its roll and leaving outwards and up at these speeds.
    // A roll out is short and slow: rolling on round the back, the ball would run into the board.
    private const double ROLL_KEEP = 0.6;
    private const double ROLL_MIN_SPEED = 1.0;
    private const double ROLL_IN_MAX_SPEED = 2.2;
    private const double ROLL_OUT_MAX_SPEED = 1.2;
    private const double ROLL_IN_TIME = 0.75;
    private const double ROLL_OUT_TIME = 0.3;
    private const double ROLL_OFF_KEEP = 0.5;
    private const double ROLL_OFF_SPEED = 1.1;
    private const double ROLL_OFF_LIFT = 0.3;
    private const double ROLL_SETTLE = 0.03;
    private const double ROLL_LEAVE_AFTER = 0.08;
    private const int ROLL_CHECKS = 40;

    // Tilts of the contact normal from vertical towards the ball's side of the ring (tangent of the angle).
    private static readonly double[] FRONT_OUT_TILTS = [1.3, 1.0, 1.7, 2.2];
    private static readonly double[] BACK_OUT_TILTS = [0.75, 1.0, 1.3, 0.6];
    private static readonly double[] SIDE_OUT_TILTS = [1.0, 0.7, 1.4, 2.0];
    // Heights above the rim at which a bank shot meets the board, in order of preference.
    private static readonly double[] BOARD_HEIGHTS = [0.35, 0.45, 0.25, 0.55, 0.65, 0.18];
    // How much faster upwards than a bank shot, how far to the side of its point and how much higher a ball meets
    // the board to come off it onto the rim.
    private static readonly double[] BOARD_PUSHES = [0.4, 0.7, 1.0, 1.3, 1.6, 2.0, -0.4, -0.8, -1.2];
    private static readonly double[] BOARD_ASIDE = [0, 0.12, -0.12, 0.24, -0.24, 0.35, -0.35, 0.45, -0.45];
    private static readonly double[] BOARD_RAISES = [0, 0.15, 0.3, -0.1, 0.45];
    // A bank shot a little to the side of the plain one, where the ball cannot fall in off board and rim.
    private static readonly double[] BANK_ASIDE = [0.08, -0.08, 0.05, -0.05, 0.03, -0.03];

    private static readonly D3 BOARD_NORMAL = new(0, 0, -1);

    private readonly int mSector;
    private readonly D3 mRelease;
    private readonly D3 mAhead;
    private readonly D3 mLeft;
    private readonly double[] mApexes;

    public SectorShots(int sector, D3 spot)
    {
        mSector = sector;
        mRelease = new D3(spot.X, RELEASE_HEIGHT, spot.Z);
        D3 toRim = (Hoop.Rim - mRelease).Flat;
        double distance = toRim.Length;
        mAhead = toRim * (1 / distance);
        mLeft = new D3(-mAhead.Z, 0, mAhead.X);

        double rise = Clamp(0.9 + 0.14 * distance, MIN_RISE, MAX_RISE);
        var apexes = new List<double>();
        foreach (double offset in (double[])[0, 0.15, -0.15, 0.3, -0.3])
        {
            double apex = Hoop.Rim.Y + Clamp(rise + offset, MIN_RISE, MAX_RISE);
            if (!apexes.Contains(apex)) apexes.Add(apex);
        }
        mApexes = [.. apexes];
    }

    public ShootSolution Flight(Shot shot)
    {
        IEnumerable<ShootSolution?> candidates = shot switch
        {
            Shot.Swish => mApexes.Select(Swish),
            Shot.Bank => BankShots().Select(bank => Bank(bank, shot)),
            Shot.FrontRimIn => RimIn(shot, [Ring(-1, 0), Ring(-0.95, 0.31), Ring(-0.95, -0.31)]),
            // Straight out from the basket and far, a ball off the board comes off too fast to fall in off the
            // rim; there it is a bank shot to one side of the plain one.
            Shot.BoardRimIn => BoardThenRim(shot).Concat(
                from bank in BankShots()
                from aside in BANK_ASIDE
                select BoardHit(bank.Height, bank.ArrivalVy, aside) is Hit hit ? Bank(bank with { Hit = hit }, shot) : null),
            Shot.RollIn => Roll(shot, [Ring(-0.6, 0.8), Ring(-0.6, -0.8), Ring(-0.8, 0.6), Ring(-0.8, -0.6)]),
            Shot.FrontRimOut => RimOut(shot, [Ring(-1, 0)], outside: true, FRONT_OUT_TILTS),
            Shot.BackRimOut => RimOut(shot, [Ring(0.8, 0.6), Ring(0.8, -0.6), Ring(1, 0)], outside: false, BACK_OUT_TILTS),
            Shot.LeftRimOut => RimOut(shot, SidePoints(1), outside: true, SIDE_OUT_TILTS),
            Shot.RightRimOut => RimOut(shot, SidePoints(-1), outside: true, SIDE_OUT_TILTS),
            Shot.BoardRimOut => BoardThenRim(shot),
            Shot.RollOut => Roll(shot, [Ring(-0.8, -0.6), Ring(-0.95, -0.31), Ring(-0.8, 0.6), Ring(-0.95, 0.31)]),
            _ => throw new ArgumentOutOfRangeException(nameof(shot), shot, null),
        };
        foreach (ShootSolution? s in candidates)
        {
            if (s != null) return s;
        }
        throw new InvalidOperationException(string.Format("Sector {0}: the model finds no {1} flight.", mSector, shot));
    }

    /// <summary>A point of the ring by its direction from the rim centre: towards the basket and to the shooter's left.</summary>
    private D3 Ring(double ahead, double left) => (mAhead * ahead + mLeft * left).Normalized;

    /// <summary>
    /// Points on one side of the ring (1 left, -1 right), from the side itself towards the front: from near the
    /// baseline one side of the ring lies next to the board, and a ball knocked off it must clear the board.
    /// </summary>
    private D3[] SidePoints(double side) =>
        [Ring(0, side), Ring(-0.5, 0.87 * side), Ring(-0.8, 0.6 * side), Ring(-0.95, 0.31 * side), Ring(-0.99, 0.15 * side)];

    // ---- the kinds ----

    private ShootSolution? Swish(double apex)
    {
        Arc arc = Arc.Launch(mRelease, Hoop.Rim, apex, out _);
        double end = arc.TimeDownTo(Hoop.Rim.Y - DEPTH);
        if (Hoop.FirstContact(arc, 0, end).Surface != Surface.None) return null;
        var f = new FlightBuilder(mRelease);
        f.Fly(arc.Velocity, end);
        return f.Finish(Shot.Swish, made: true, clean: true, bounceIn: false, hitBoard: false, IntoNet(f.EndVelocity));
    }

    private ShootSolution? Bank(BankShot bank, Shot shot)
    {
        var f = new FlightBuilder(mRelease);
        f.Fly(bank.Hit.Arc.Velocity, bank.Hit.Time);
        if (!DropIn(f, bank.Hit.Out)) return null;
        return f.Finish(shot, made: true, clean: false, bounceIn: false, hitBoard: true, IntoNet(f.EndVelocity));
    }

    /// <summary>Off the outside of the rim at its front, softly (a made ball seldom bounces high), and down through the ring.</summary>
    private IEnumerable<ShootSolution?> RimIn(Shot shot, D3[] points) =>
        from radial in points
        from apex in mApexes
        let tilt = SolveTilt(radial, apex)
        select tilt is double t && RimHit(radial, outside: true, t, apex, Hoop.SOFT_RIM_RESTITUTION) is Hit hit
            ? RimIn(shot, hit)
            : null;

    private ShootSolution? RimIn(Shot shot, Hit hit)
    {
        var f = new FlightBuilder(mRelease);
        f.Fly(hit.Arc.Velocity, hit.Time);
        if (!DropIn(f, hit.Out)) return null;
        return f.Finish(shot, made: true, clean: false, bounceIn: true, hitBoard: false, IntoNet(f.EndVelocity));
    }

    /// <summary>Onto the rim from outside (or, at the back, from inside), bouncing clear of the hoop.</summary>
    private IEnumerable<ShootSolution?> RimOut(Shot shot, D3[] points, bool outside, double[] tilts) =>
        from radial in points
        from apex in mApexes
        from tilt in tilts
        select RimHit(radial, outside, tilt, apex) is Hit hit ? Missed(shot, hit) : null;

    /// <summary>Off the board like a bank shot but higher, harder or to one side, then onto the rim, and in or out.</summary>
    private IEnumerable<ShootSolution?> BoardThenRim(Shot shot) =>
        from bank in BankShots()
        from raise in BOARD_RAISES
        from aside in BOARD_ASIDE
        from push in BOARD_PUSHES
        select BoardThenRim(shot, bank, bank.Height + raise, bank.ArrivalVy + push, aside);

    private ShootSolution? BoardThenRim(Shot shot, BankShot bank, double height, double arrivalVy, double aside)
    {
        if (height > Hoop.BOARD_TOP - Hoop.BallRadius || BoardHit(height, arrivalVy, aside) is not Hit board) return null;
        // No flatter than the bank shot itself (flat only close by), no higher and no harder than a jump shot goes.
        double apex = board.Arc.ApexY;
        if (apex < SMath.Min(mApexes.Min(), bank.Hit.Arc.ApexY) || apex > Hoop.Rim.Y + MAX_RISE) return null;
        if (board.Arc.Velocity.Length > MAX_SPEED) return null;
        var f = new FlightBuilder(mRelease);
        f.Fly(board.Arc.Velocity, board.Time);
        var off = new Arc(f.End, board.Out);
        Contact rim = Hoop.FirstContact(off, AFTER_BOUNCE, off.TimeDownTo(Hoop.Rim.Y - LEAVE_DEPTH));
        if (rim.Surface != Surface.Rim || rim.Time < MIN_PIECE) return null;
        D3 velocity = off.VelocityAt(rim.Time);
        if (velocity.Dot(rim.Normal) >= 0) return null;
        f.Fly(board.Out, rim.Time);
        bool made = shot == Shot.BoardRimIn;
        D3 bounce = Hoop.Bounce(velocity, rim.Normal, made ? Hoop.SOFT_RIM_RESTITUTION : Hoop.RIM_RESTITUTION);
        if (made)
        {
            if (!DropIn(f, bounce)) return null;
            return f.Finish(shot, made: true, clean: false, bounceIn: true, hitBoard: true, IntoNet(f.EndVelocity));
        }
        if (!Leaves(new Arc(f.End, bounce), AFTER_BOUNCE)) return null;
        return f.Finish(shot, made: false, clean: false, bounceIn: false, hitBoard: true, bounce);
    }

    /// <summary>Onto the top of the rim, round it, then in (spiralling down) or off the outside.</summary>
    private IEnumerable<ShootSolution?> Roll(Shot shot, D3[] points) =>
        from radial in points
        from apex in mApexes
        select Roll(shot, radial, apex);

    private ShootSolution? Roll(Shot shot, D3 radial, double apex)
    {
        D3 onRim = Hoop.Rim + radial * Hoop.RimRadius + D3.Up * Hoop.BallRadius;
        Arc arc = Arc.Launch(mRelease, onRim, apex, out double time);
        // The ball settles onto the steel from just above it.
        Contact touch = Hoop.FirstContact(arc, 0, time);
        if (touch.Surface != Surface.Rim || touch.Time < time - ROLL_SETTLE) return null;

        var f = new FlightBuilder(mRelease);
        f.Fly(arc.Velocity, time);
        D3 offset = (f.End - Hoop.Rim).Flat;
        D3 tangent = new D3(offset.Z, 0, -offset.X).Normalized;
        double along = arc.VelocityAt(time).Dot(tangent);
        bool dropIn = shot == Shot.RollIn;
        double speed = Clamp(SMath.Abs(along) * ROLL_KEEP, ROLL_MIN_SPEED, dropIn ? ROLL_IN_MAX_SPEED : ROLL_OUT_MAX_SPEED);
        int dir = along >= 0 ? 1 : -1;
        CircleCurve roll = f.Roll(speed, dir, dropIn, dropIn ? ROLL_IN_TIME : ROLL_OUT_TIME);
        if (!ClearOfBoard(roll)) return null;
        if (dropIn)
        {
            if (!DropIn(f, f.EndVelocity)) return null;
            return f.Finish(shot, made: true, clean: false, bounceIn: true, hitBoard: false, IntoNet(f.EndVelocity));
        }
        D3 outward = (f.End - Hoop.Rim).Flat.Normalized;
        D3 finVel = f.EndVelocity * ROLL_OFF_KEEP + outward * ROLL_OFF_SPEED + D3.Up * ROLL_OFF_LIFT;
        if (!Leaves(new Arc(f.End, finVel), ROLL_LEAVE_AFTER)) return null;
        return f.Finish(shot, made: false, clean: false, bounceIn: false, hitBoard: false, finVel);
    }

    // ---- contacts ----

    /// <summary>An aimed first contact: the arc to it, when it is reached, and the velocity after the bounce.</summary>
    private readonly record struct Hit(Arc Arc, double Time, D3 Out);

    /// <summary>
    /// The ball meeting the ring at its point along radial, from outside or inside, with the contact normal tilted
    /// from vertical towards the ball's side by tilt; null when the path would touch something else first.
    /// </summary>
    private Hit? RimHit(D3 radial, bool outside, double tilt, double apex, double restitution = Hoop.RIM_RESTITUTION)
    {
        D3 ball = RimContact(radial, outside, tilt, out D3 normal);
        return Aimed(Arc.Launch(mRelease, ball, apex, out double time), time, Surface.Rim, normal, restitution);
    }

    /// <summary>Where the ball centre is when it touches the ring at that point with that normal.</summary>
    private static D3 RimContact(D3 radial, bool outside, double tilt, out D3 normal)
    {
        D3 away = outside ? radial : -radial;
        normal = (D3.Up + away * tilt).Normalized;
        return Hoop.Rim + radial * Hoop.RimRadius + normal * (Hoop.BallRadius + Hoop.RIM_TUBE);
    }

    /// <summary>The ball meeting the board face at the given height and vertical speed.</summary>
    private Hit? BoardHit(double height, double arrivalVy, double aside = 0) =>
        Aimed(Arc.Arriving(mRelease, BoardContact(height) + new D3(aside, 0, 0), arrivalVy, out double time), time,
            Surface.Board, BOARD_NORMAL, Hoop.BOARD_RESTITUTION);

    /// <summary>
    /// Where the ball centre touches the board at that height so that, in plan, the bounce heads for the rim
    /// centre: the bounce keeps FRICTION of the speed along the board and returns BOARD_RESTITUTION of the speed
    /// into it.
    /// </summary>
    private D3 BoardContact(double height)
    {
        double z = Hoop.BoardZ - Hoop.BallRadius;
        double toBoard = z - mRelease.Z;
        double rimToBoard = z - Hoop.Rim.Z;
        double q = Hoop.FRICTION / Hoop.BOARD_RESTITUTION;
        double x = (Hoop.Rim.X * toBoard + q * rimToBoard * mRelease.X) / (toBoard + q * rimToBoard);
        return new D3(x, height, z);
    }

    private static Hit? Aimed(Arc arc, double time, Surface surface, D3 normal, double restitution)
    {
        D3 velocity = arc.VelocityAt(time);
        if (velocity.Dot(normal) >= 0) return null;
        Contact first = Hoop.FirstContact(arc, 0, time + ON_TARGET);
        if (first.Surface != surface || first.Time < time - ON_TARGET) return null;
        return new Hit(arc, time, Hoop.Bounce(velocity, normal, restitution));
    }

    private readonly record struct BankShot(double Height, double ArrivalVy, Hit Hit);

    /// <summary>
    /// Shots that come off the board down through the rim centre, at a few board heights: those whose arc tops
    /// out 1 to 2 m above the rim first; close to the basket, where only a flat shot can bank, the flatter ones.
    /// </summary>
    private IEnumerable<BankShot> BankShots()
    {
        var shots = new List<BankShot>();
        foreach (double above in BOARD_HEIGHTS)
        {
            double height = Hoop.Rim.Y + above;
            if (SolveBank(height) is double vy && BoardHit(height, vy) is Hit hit)
                shots.Add(new BankShot(height, vy, hit));
        }
        double lowest = mApexes.Min();
        return shots.Where(s => s.Hit.Arc.ApexY >= lowest && s.Hit.Arc.ApexY <= Hoop.Rim.Y + MAX_RISE)
            .Concat(shots.Where(s => s.Hit.Arc.ApexY < lowest));
    }

    /// <summary>The vertical speed at the board from which the bounce comes down through the rim centre, or null.</summary>
    private double? SolveBank(double height) =>
        Bisect(-7, 3, 0, arrivalVy =>
        {
            D3 ball = BoardContact(height);
            Arc arc = Arc.Arriving(mRelease, ball, arrivalVy, out double time);
            D3 off = Hoop.Bounce(arc.VelocityAt(time), BOARD_NORMAL, Hoop.BOARD_RESTITUTION);
            double over = (Hoop.Rim.Z - ball.Z) / off.Z;
            return new Arc(ball, off).At(over).Y - Hoop.Rim.Y;
        });

    /// <summary>The tilt at which a soft bounce off the outside of the rim comes down level with the rim centre.</summary>
    private double? SolveTilt(D3 radial, double apex) =>
        Bisect(0, 3, 0, tilt =>
        {
            D3 ball = RimContact(radial, outside: true, tilt, out D3 normal);
            Arc arc = Arc.Launch(mRelease, ball, apex, out double time);
            var off = new Arc(ball, Hoop.Bounce(arc.VelocityAt(time), normal, Hoop.SOFT_RIM_RESTITUTION));
            return (off.At(off.TimeDownTo(Hoop.Rim.Y)) - Hoop.Rim).Dot(mAhead);
        });

    // ---- endings ----

    /// <summary>Ends a made flight: from the current end the ball comes down through the ring without a touch.</summary>
    private static bool DropIn(FlightBuilder f, D3 velocity)
    {
        var arc = new Arc(f.End, velocity);
        double end = arc.TimeDownTo(Hoop.Rim.Y - DEPTH);
        if (double.IsNaN(end) || end < MIN_PIECE) return false;
        if (Hoop.FirstContact(arc, AFTER_BOUNCE, end).Surface != Surface.None) return false;
        // From above the rim the ball comes down through the ring; from below it (a roll that spiralled in, a
        // touch low on the rim) it is inside the ring already.
        double inside = arc.Start.Y > Hoop.Rim.Y ? Hoop.RingCrossing(arc) : (arc.Start - Hoop.Rim).Flat.Length;
        if (!(inside < Hoop.RimRadius - INSIDE_MARGIN)) return false;
        f.Fly(velocity, end);
        return true;
    }

    /// <summary>A missed flight ending at its contact; the loose ball leaves with the bounce.</summary>
    private ShootSolution? Missed(Shot shot, Hit hit)
    {
        var f = new FlightBuilder(mRelease);
        f.Fly(hit.Arc.Velocity, hit.Time);
        if (!Leaves(new Arc(f.End, hit.Out), AFTER_BOUNCE)) return null;
        return f.Finish(shot, made: false, clean: false, bounceIn: false, hitBoard: false, hit.Out);
    }

    /// <summary>The ball falls clear: it touches nothing more and does not come down through the ring.</summary>
    private static bool Leaves(Arc arc, double after)
    {
        double end = arc.TimeDownTo(Hoop.Rim.Y - LEAVE_DEPTH);
        if (Hoop.FirstContact(arc, after, end).Surface != Surface.None) return false;
        return !(Hoop.RingCrossing(arc) < Hoop.RimRadius);
    }

    /// <summary>A roll along the rim keeps the ball off the board.</summary>
    private static bool ClearOfBoard(CircleCurve roll)
    {
        for (int i = 0; i <= ROLL_CHECKS; i++)
        {
            D3 ball = D3.Of(roll.GetPosition(roll.Time * i / ROLL_CHECKS));
            if (Hoop.BoardGap(ball, out _) <= 0) return false;
        }
        return true;
    }

    private static D3 IntoNet(D3 v) => new(v.X * NET_DAMPING, v.Y, v.Z * NET_DAMPING);

    /// <summary>The x in [low, high] where f(x) = target, when f crosses it there; a fixed number of halvings.</summary>
    private static double? Bisect(double low, double high, double target, Func<double, double> f)
    {
        if (!(low < high)) return null;
        double fLow = f(low) - target;
        double fHigh = f(high) - target;
        if (double.IsNaN(fLow) || double.IsNaN(fHigh) || (fLow > 0) == (fHigh > 0)) return null;
        for (int i = 0; i < 50; i++)
        {
            double mid = 0.5 * (low + high);
            double fMid = f(mid) - target;
            if (double.IsNaN(fMid)) return null;
            if ((fMid > 0) == (fLow > 0))
            {
                low = mid;
                fLow = fMid;
            }
            else
            {
                high = mid;
            }
        }
        return 0.5 * (low + high);
    }

    private static double Clamp(double v, double low, double high) => v < low ? low : v > high ? high : v;
}
