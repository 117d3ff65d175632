using Duel;
using IM;
using Math = System.Math;

namespace Bench;

/// <summary>
/// The default duel's per-step work written plainly in doubles, as the yardstick the fixed-point step is measured
/// against: what one turn of the shooting duel computes, without the lockstep's fixed-point numbers, tables,
/// components, interfaces or events. Each step: the turn's inputs, the clock (countdown, play, end), the update order,
/// per player the input dispatch, the with-ball time and the double-score timer, its state machine (state time,
/// transition checks on parameters and exit times, enter/exit callbacks, key events at set points of a state), the
/// move speed from attribute sums (base, scale, match base, skill, buffs, record) three times a step, root motion
/// to the next spot, the dribble's bounce, the defence zone of the other player, the buffs' timers and the
/// triggers' cooldowns; the shot's release prediction (the meter's grade, the success chance from attributes and
/// distance, the launch solved for the aim point); per ball the flight under gravity with rim, board and floor
/// contacts and the goal test; the pair's distance and direction, each player's court area (ring by distance,
/// side and sector by angle). Seeded from the match seed with a generator of its own.
/// </summary>
internal sealed class DoubleDuel
{
    private const double DT = 1.0 / DuelMatch.TURN_RATE;
    private const double GRAVITY = 9.8;
    private const double BALL_RADIUS = 0.12;
    private const double RIM_RADIUS = 0.236;
    private const double RIM_TUBE = 0.01;
    private const double RIM_X = 0, RIM_Y = 3.05, RIM_Z = 12.17;
    private const double BOARD_Z = 12.47, BOARD_HALF_WIDTH = 0.9, BOARD_BOTTOM = 2.9, BOARD_TOP = 4.0;
    private const double BOUNCE = 0.64, RIM_BOUNCE = 0.55, BOARD_BOUNCE = 0.7;
    private const int ATTRS = 32;
    private const int SPEED = 1, ADD_SPEED = 2, ADD_SPEED_SCALE = 3, SHOOT = 4, GREEN_LOW = 5, GREEN_UP = 6, MOTION_SPEED = 7;
    private static readonly double[] RINGS = [1.9, 3.8, 5.7, 7.6, 9.5];
    private static readonly double[] SECTORS = [20, 40, 60, 80, 100, 120, 140, 160, 180];

    private enum State { Idle, Catch, Hold, Aim, Shoot, Move }

    private enum BallState { Possessed, Shooting, Losing }

    // Clip lengths by state, and whether a state ends by its exit time into the next.
    private static readonly double[] LENGTHS = [1.2, 0.4, 1.0, 0.65, 0.9, 0.8];
    private static readonly State[] EXITS = [State.Idle, State.Hold, State.Hold, State.Shoot, State.Idle, State.Catch];

    private struct Buff
    {
        public double Remaining;
        public double Add;
        public int Attr;
        public int Stacks;
    }

    private sealed class Player
    {
        public int Slot;
        public double X, Z, ForwardX, ForwardZ;
        public double SpotX, SpotZ;
        public State State = State.Catch;
        public double StateTime, Normalized, Speed = 1;
        public bool WithBall = true, Pressed, Released, KeyFired;
        public double WithBallTime, DoubleTime, Meter, MeterGrade;
        public readonly double[] Base = new double[ATTRS];
        public readonly double[] Added = new double[ATTRS];
        public readonly double[] Skill = new double[ATTRS];
        public readonly Buff[] Buffs = new Buff[4];
        public int BuffCount;
        public double TriggerCd;
        public double DribblePhase, DribbleHeight;
        public double DistToOther, DirX, DirZ, DistToBasket;
        public int Ring, Sector, Side, Zone, Score;
        public int Spot;
        public double AimDx, AimDy;
    }

    private sealed class Ball
    {
        public BallState State;
        public double X, Y, Z, Vx, Vy, Vz, Time;
        public int Bounces;
        public bool Success, Scored, HitRim, HitBoard;
        public double DistToOwner;
    }

    private readonly Player[] mPlayers = [new Player { Slot = 0 }, new Player { Slot = 1 }];
    private readonly Ball[] mBalls = [new Ball(), new Ball()];
    private readonly double[] mMatchBase = new double[ATTRS];
    private readonly int[] mOrder = new int[2];
    private ulong mRandom;
    private double mCountdown, mClock;
    private int mFrame;
    private bool mEnded;
    private static readonly (double X, double Z)[] SPOTS = [(-4.5, 8.5), (-2.5, 6.8), (0, 6.2), (2.5, 6.8), (4.5, 8.5), (0, 8.9)];

    public DoubleDuel(int seed, double seconds)
    {
        mRandom = (ulong)seed * 0x9E3779B97F4A7C15UL + 1;
        mCountdown = 3;
        mClock = seconds;
        mMatchBase[GREEN_LOW] = 0.6;
        mMatchBase[GREEN_UP] = 0.85;
        mMatchBase[MOTION_SPEED] = 0;
        foreach (Player p in mPlayers)
        {
            for (int a = 1; a < ATTRS; a++) p.Base[a] = 0.5 + 0.01 * a;
            p.Base[SPEED] = 0.7;
            p.Added[SHOOT] = 0.05;
            p.Spot = p.Slot * 3;
            (p.SpotX, p.SpotZ) = SPOTS[p.Spot];
            p.X = p.SpotX;
            p.Z = p.SpotZ;
            p.ForwardZ = 1;
        }
    }

    public int HomeScore => mPlayers[0].Score;

    public int AwayScore => mPlayers[1].Score;

    /// <summary>Shots released and goals scored so far, both players.</summary>
    public int Shots { get; private set; }

    public int Goals { get; private set; }

    public bool Ended => mEnded;

    /// <summary>One turn: its inputs, then the clock, the players, the balls and the pair's geometry.</summary>
    public void Step(IReadOnlyList<TurnInput> inputs)
    {
        mFrame++;
        for (int i = 0; i < inputs.Count; i++)
        {
            TurnInput input = inputs[i];
            if ((uint)input.Slot >= (uint)mPlayers.Length) continue;
            Player p = mPlayers[input.Slot];
            if (input.Type == DragInputType.Down) p.Pressed = true;
            else if (input.Type == DragInputType.Up)
            {
                p.Released = true;
                p.AimDx = input.X;
                p.AimDy = input.Y;
            }
        }
        bool playing = UpdateClock();
        // The order alternates with the frame, as the match's does.
        int start = mFrame % 4 / 2;
        mOrder[0] = mFrame % 2 == 0 ? start : 1 - start;
        mOrder[1] = 1 - mOrder[0];
        for (int k = 0; k < 2; k++) UpdatePlayer(mPlayers[mOrder[k]], playing);
        for (int b = 0; b < mBalls.Length; b++) UpdateBall(b);
        for (int k = 0; k < 2; k++) LateUpdatePlayer(mPlayers[mOrder[k]], playing);
        for (int b = 0; b < mBalls.Length; b++)
        {
            Ball ball = mBalls[b];
            if (ball.State == BallState.Losing)
            {
                Player owner = mPlayers[b];
                ball.DistToOwner = Math.Sqrt(Sq(ball.X - owner.X) + Sq(ball.Z - owner.Z));
            }
        }
        UpdateDirAndDist();
    }

    private bool UpdateClock()
    {
        if (mCountdown > 0)
        {
            mCountdown -= DT;
            return false;
        }
        if (mClock > 0)
        {
            mClock -= DT;
            return true;
        }
        mEnded = mBalls[0].State == BallState.Possessed && mBalls[1].State == BallState.Possessed;
        return false;
    }

    private void UpdatePlayer(Player p, bool playing)
    {
        // Input dispatch: a press starts the meter from the hold; a release shoots from the aim state.
        if (p.Pressed)
        {
            p.Pressed = false;
            if (playing && p.WithBall && p.State is State.Hold or State.Catch or State.Idle) Enter(p, State.Aim);
        }
        if (p.Released)
        {
            p.Released = false;
            if (p.State == State.Aim) p.MeterGrade = p.Meter;
        }
        if (mFrame % 6 == 0 && playing && p.WithBall) p.WithBallTime += DT;
        if (p.DoubleTime > 0) p.DoubleTime = Math.Max(p.DoubleTime - DT, 0);
    }

    private void LateUpdatePlayer(Player p, bool playing)
    {
        // The state machine: time, exit-time transitions, parameter transitions, key events.
        p.Speed = 1 + Attr(p, MOTION_SPEED);
        p.StateTime += DT * p.Speed;
        double length = LENGTHS[(int)p.State];
        p.Normalized = p.StateTime / length;
        if (p.State == State.Aim)
        {
            p.Meter = Math.Min(p.Normalized, 1);
            if (p.MeterGrade > 0 || p.Normalized >= 1) Release(p);
        }
        else if (p.State == State.Shoot && !p.KeyFired && p.Normalized >= 0.3)
        {
            p.KeyFired = true;
        }
        else if (p.State == State.Idle && !p.WithBall && mBalls[p.Slot].State == BallState.Possessed)
        {
            Enter(p, State.Move);
        }
        else if (p.State == State.Move)
        {
            // Root motion toward the next spot at the attribute speed.
            double speed = (1.5 + Attr(p, SPEED) * 2) * (1 + Attr(p, ADD_SPEED_SCALE)) + Attr(p, ADD_SPEED);
            double dx = p.SpotX - p.X, dz = p.SpotZ - p.Z;
            double d = Math.Sqrt(dx * dx + dz * dz);
            double stepLength = speed * DT;
            if (d <= stepLength)
            {
                p.X = p.SpotX;
                p.Z = p.SpotZ;
                p.WithBall = true;
                Enter(p, State.Catch);
            }
            else
            {
                p.ForwardX = dx / d;
                p.ForwardZ = dz / d;
                p.X += p.ForwardX * stepLength;
                p.Z += p.ForwardZ * stepLength;
            }
        }
        if (p.Normalized >= 1 && p.State is not (State.Aim or State.Move) && (p.State != State.Idle || p.WithBall))
            Enter(p, EXITS[(int)p.State]);
        // The dribble's bounce while holding.
        if (p.WithBall && p.State is State.Hold or State.Catch)
        {
            p.DribblePhase += DT * 2.2;
            if (p.DribblePhase >= 1) p.DribblePhase -= 1;
            p.DribbleHeight = 0.9 * Math.Abs(Math.Cos(p.DribblePhase * Math.PI));
        }
        // The defence zone of the other player: in front within reach, to the side, or open.
        Player o = mPlayers[1 - p.Slot];
        double ox = o.X - p.X, oz = o.Z - p.Z;
        double od = Math.Sqrt(ox * ox + oz * oz);
        double cos = od > 1e-9 ? (ox * p.ForwardX + oz * p.ForwardZ) / od : 1;
        p.Zone = od > 3 ? 0 : cos > 0.7 ? 2 : 1;
        // Buffs count down; triggers cool down.
        for (int i = 0; i < p.BuffCount;)
        {
            ref Buff buff = ref p.Buffs[i];
            if (!playing) { i++; continue; }
            buff.Remaining = Math.Max(buff.Remaining - DT, 0);
            if (buff.Remaining == 0)
            {
                p.Buffs[i] = p.Buffs[--p.BuffCount];
                continue;
            }
            i++;
        }
        if (p.TriggerCd > 0) p.TriggerCd = Math.Max(p.TriggerCd - DT, 0);
    }

    /// <summary>Base times one plus the scale, the match base, the skill's, the buffs' (by stacks) and the record's.</summary>
    private double Attr(Player p, int id)
    {
        double value = p.Base[id] * (1 + ScaleOf(p, id)) + mMatchBase[id] + p.Skill[id];
        for (int i = 0; i < p.BuffCount; i++)
        {
            if (p.Buffs[i].Attr == id) value += p.Buffs[i].Add * (1 + 0.5 * (p.Buffs[i].Stacks - 1));
        }
        value += p.Added[id];
        return value < 0 ? 0 : value;
    }

    private static double ScaleOf(Player p, int id)
    {
        double scale = 0;
        for (int i = 0; i < p.BuffCount; i++)
        {
            if (p.Buffs[i].Attr == id + ATTRS / 2) scale += p.Buffs[i].Add;
        }
        return scale;
    }

    private static void Enter(Player p, State state)
    {
        p.State = state;
        p.StateTime = 0;
        p.Normalized = 0;
        p.KeyFired = false;
        if (state == State.Aim)
        {
            p.Meter = 0;
            p.MeterGrade = 0;
        }
    }

    /// <summary>
    /// The release: the meter's grade and the swipe give the success chance with the shooting attribute and the
    /// distance; the launch is solved for a 50-degree arc through the aim point, on the rim or beside it.
    /// </summary>
    private void Release(Player p)
    {
        double grade = p.MeterGrade > 0 ? p.MeterGrade : 1;
        bool perfect = grade >= Attr(p, GREEN_LOW) && grade <= Attr(p, GREEN_UP);
        double dx = RIM_X - p.X, dz = RIM_Z - p.Z;
        double dist = Math.Sqrt(dx * dx + dz * dz);
        double swipeError = Math.Abs(p.AimDx) / 150 + Math.Abs(p.AimDy - 250) / 400;
        double chance = Math.Clamp(0.35 + Attr(p, SHOOT) * 0.4 - dist * 0.02 - swipeError + (perfect ? 0.2 : 0), 0.02, 0.95);
        bool success = NextDouble() < chance;
        double missX = success ? 0 : (NextDouble() - 0.5) * 0.6;
        double missZ = success ? 0 : (NextDouble() - 0.5) * 0.4;
        Ball ball = mBalls[p.Slot];
        ball.X = p.X;
        ball.Y = 2.3;
        ball.Z = p.Z;
        double tx = RIM_X + missX - ball.X, tz = RIM_Z + missZ - ball.Z, ty = RIM_Y - ball.Y;
        double horizontal = Math.Sqrt(tx * tx + tz * tz);
        double angle = 50 * Math.PI / 180;
        double tan = Math.Tan(angle);
        double denominator = 2 * Math.Cos(angle) * Math.Cos(angle) * (horizontal * tan - ty);
        double speed = denominator > 0 ? Math.Sqrt(GRAVITY * horizontal * horizontal / denominator) : 8;
        double vh = speed * Math.Cos(angle);
        ball.Vx = vh * tx / horizontal;
        ball.Vz = vh * tz / horizontal;
        ball.Vy = speed * Math.Sin(angle);
        ball.State = BallState.Shooting;
        ball.Time = 0;
        ball.Bounces = 0;
        ball.Success = success;
        ball.Scored = ball.HitRim = ball.HitBoard = false;
        p.WithBall = false;
        Shots++;
        Enter(p, State.Shoot);
    }

    private void UpdateBall(int index)
    {
        Ball ball = mBalls[index];
        if (ball.State == BallState.Possessed)
        {
            Player owner = mPlayers[index];
            ball.X = owner.X + owner.ForwardX * 0.3;
            ball.Y = owner.DribbleHeight + 0.2;
            ball.Z = owner.Z + owner.ForwardZ * 0.3;
            return;
        }
        ball.Time += DT;
        // Two half steps, so a fast ball does not pass through the rim's tube.
        for (int sub = 0; sub < 2; sub++)
        {
            double h = DT / 2;
            double prevY = ball.Y;
            ball.Vy -= GRAVITY * h;
            ball.X += ball.Vx * h;
            ball.Y += ball.Vy * h;
            ball.Z += ball.Vz * h;
            // The goal: falling through the rim's plane inside the ring.
            double rx = ball.X - RIM_X, rz = ball.Z - RIM_Z;
            double fromCentre = Math.Sqrt(rx * rx + rz * rz);
            if (!ball.Scored && prevY >= RIM_Y && ball.Y < RIM_Y && fromCentre < RIM_RADIUS - BALL_RADIUS * 0.5)
            {
                ball.Scored = true;
                Goal(index);
            }
            // The rim: the nearest point of its circle, and a bounce off the tube along the normal.
            if (fromCentre > 1e-9)
            {
                double cx = RIM_X + rx / fromCentre * RIM_RADIUS, cz = RIM_Z + rz / fromCentre * RIM_RADIUS;
                double nx = ball.X - cx, ny = ball.Y - RIM_Y, nz = ball.Z - cz;
                double nd = Math.Sqrt(nx * nx + ny * ny + nz * nz);
                if (nd < BALL_RADIUS + RIM_TUBE && nd > 1e-9)
                {
                    nx /= nd; ny /= nd; nz /= nd;
                    double vn = ball.Vx * nx + ball.Vy * ny + ball.Vz * nz;
                    if (vn < 0)
                    {
                        ball.Vx -= (1 + RIM_BOUNCE) * vn * nx;
                        ball.Vy -= (1 + RIM_BOUNCE) * vn * ny;
                        ball.Vz -= (1 + RIM_BOUNCE) * vn * nz;
                        ball.HitRim = true;
                    }
                }
            }
            // The board.
            if (ball.Z + BALL_RADIUS > BOARD_Z && ball.Vz > 0 && Math.Abs(ball.X) < BOARD_HALF_WIDTH && ball.Y > BOARD_BOTTOM && ball.Y < BOARD_TOP)
            {
                ball.Z = BOARD_Z - BALL_RADIUS;
                ball.Vz = -ball.Vz * BOARD_BOUNCE;
                ball.HitBoard = true;
            }
            // The floor.
            if (ball.Y < BALL_RADIUS && ball.Vy < 0)
            {
                ball.Y = BALL_RADIUS;
                ball.Vy = -ball.Vy * BOUNCE;
                ball.Vx *= 0.8;
                ball.Vz *= 0.8;
                ball.Bounces++;
                ball.State = BallState.Losing;
            }
        }
        if (ball.Bounces >= 3 || ball.Time > 4)
        {
            // Landed: the shooter takes the next spot and the ball comes back to it there.
            Player owner = mPlayers[index];
            owner.Spot = (owner.Spot + 1) % SPOTS.Length;
            (owner.SpotX, owner.SpotZ) = SPOTS[owner.Spot];
            ball.State = BallState.Possessed;
            if (owner.State != State.Move) Enter(owner, State.Move);
        }
    }

    private void Goal(int index)
    {
        Player shooter = mPlayers[index];
        Goals++;
        shooter.Score += shooter.DistToBasket > 6.75 ? 3 : 2;
        // The hot hand: half the time, at most once in 10 s, 8 s on fire.
        if (shooter.TriggerCd == 0 && NextDouble() < 0.5 && shooter.BuffCount < shooter.Buffs.Length)
        {
            shooter.Buffs[shooter.BuffCount++] = new Buff { Remaining = 8, Add = 0.1, Attr = SHOOT, Stacks = 1 };
            shooter.TriggerCd = 10;
        }
    }

    private void UpdateDirAndDist()
    {
        Player a = mPlayers[0], b = mPlayers[1];
        double dx = b.X - a.X, dz = b.Z - a.Z;
        double d = Math.Sqrt(dx * dx + dz * dz);
        a.DistToOther = b.DistToOther = d;
        a.DirX = d > 0 ? dx / d : 0;
        a.DirZ = d > 0 ? dz / d : 0;
        b.DirX = -a.DirX;
        b.DirZ = -a.DirZ;
        foreach (Player p in mPlayers)
        {
            double rx = p.X - RIM_X, rz = p.Z - RIM_Z;
            p.DistToBasket = Math.Sqrt(rx * rx + rz * rz);
            p.Ring = RINGS.Length;
            for (int i = 0; i < RINGS.Length; i++)
            {
                if (p.DistToBasket <= RINGS[i]) { p.Ring = i; break; }
            }
            double angle = p.DistToBasket > 1e-9 ? Math.Acos(Math.Clamp(-rx / p.DistToBasket, -1, 1)) * (180 / Math.PI) : 0;
            p.Sector = SECTORS.Length - 1;
            for (int i = 0; i < SECTORS.Length; i++)
            {
                if (angle <= SECTORS[i]) { p.Sector = i; break; }
            }
            p.Side = p.X >= 0 ? 1 : 0;
        }
    }

    private static double Sq(double v) => v * v;

    // xorshift64*, the baseline's own generator.
    private double NextDouble()
    {
        mRandom ^= mRandom >> 12;
        mRandom ^= mRandom << 25;
        mRandom ^= mRandom >> 27;
        return ((mRandom * 0x2545F4914F6CDD1DUL) >> 11) * (1.0 / (1UL << 53));
    }

    /// <summary>What the steps left, so the work cannot be dropped as unused.</summary>
    public double Checksum()
    {
        double sum = 0;
        foreach (Player p in mPlayers) sum += p.X + p.Z + p.Score + p.WithBallTime + p.Ring + p.Sector + p.Zone;
        foreach (Ball b in mBalls) sum += b.X + b.Y + b.Z;
        return sum;
    }
}
