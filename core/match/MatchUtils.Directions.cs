namespace IM;

/// <summary>Where a relative input direction is measured from.</summary>
public enum InputDirType
{
    /// <summary>Relative to the player's facing.</summary>
    Player = 0,
    /// <summary>Relative to the direction from the player to the basket.</summary>
    Basket = 1,
}

public enum OrientTarget
{
    Basket = 1,
    Target = 3,
    Ball = 5,
    Input = 7,
}

public static partial class MatchUtils
{
    // Properties, so that the public static Number fields of this class stay the match base file's tuning values.
    public static Number Cos45 { get; }
    public static Number Cos135 { get; }

    /// <summary>Snaps a direction to a main one; forward and back take five directions each, right and left three.</summary>
    public static readonly Dir[] Transfer2FourthDir =
    [
        Dir.None,
        Dir.Forward, Dir.Forward, Dir.Forward,
        Dir.Right, Dir.Right, Dir.Right,
        Dir.Back, Dir.Back, Dir.Back, Dir.Back, Dir.Back,
        Dir.Left, Dir.Left, Dir.Left,
        Dir.Forward, Dir.Forward,
    ];

    /// <summary>Unit vector of each direction; entry 0 (None) is zero.</summary>
    public static readonly Vector3[] Directions;

    private static readonly Number CROSS_EPSILON = new(0, 1000);

    static MatchUtils()
    {
        Cos45 = Math.Cos(Math.PI / 4);
        Cos135 = Math.Cos(Math.PI / 4 + Math.HALF_PI);
        Directions = new Vector3[(int)Dir.Count];
        Directions[0] = Vector3.Zero;
        for (int k = 1; k < (int)Dir.Count; k++)
            Directions[k] = Vector3.RotateAroundY(Vector3.Forward, Math.Deg2Rad(new Number(k - 1) * MatchConst.ANGLE_PER_DIR));
    }

    /// <summary>The nearest of the sixteen directions; angle in degrees, clockwise from forward.</summary>
    public static Dir Angle2Dir(Number angle) =>
        (Dir)((Math.Repeat(angle + MatchConst.ANGLE_PER_DIR / 2, Math.CIRCLE) / MatchConst.ANGLE_PER_DIR).floor + 1);

    /// <summary>The nearest main direction.</summary>
    public static Dir Angle2Dir4(Number angle) =>
        (Dir)((Math.Repeat(angle + 2 * MatchConst.ANGLE_PER_DIR, Math.CIRCLE) / (4 * MatchConst.ANGLE_PER_DIR)).floor * 4 + 1);

    public static Vector3 Dir2Direction(Dir dir) => Directions[(int)dir];

    /// <summary>Direction k owns the sector from (k - 1) x 22.5 up to k x 22.5 degrees; no half-sector offset.</summary>
    public static Dir Direction2Dir(Vector3 direction) =>
        (Dir)((int)(Vector3.FromToAngle(Vector3.Forward, direction) / MatchConst.ANGLE_PER_DIR) % MatchConst.DIR_NUM + 1);

    public static Vector3 TurnDirection(Vector3 direction, Dir dir) => dir switch
    {
        Dir.Forward => direction,
        Dir.Right => Vector3.RotateAroundY(direction, Math.PI / 2),
        Dir.Back => -direction,
        Dir.Left => Vector3.RotateAroundY(direction, -Math.PI / 2),
        _ => throw new ArgumentException(string.Format("Illegal dir:{0}", dir)),
    };

    public static Vector3 InverseTurnDirection(Vector3 direction, Dir dir) => dir switch
    {
        Dir.Forward => direction,
        Dir.Right => Vector3.RotateAroundY(direction, -Math.PI / 2),
        Dir.Back => -direction,
        Dir.Left => Vector3.RotateAroundY(direction, Math.PI / 2),
        _ => throw new ArgumentException(string.Format("Illegal dir:{0}", dir)),
    };

    /// <summary>The main direction of <paramref name="direction"/> seen from <paramref name="forward"/>; both unit vectors.</summary>
    public static Dir CalcDir(Vector3 forward, Vector3 direction)
    {
        Number d = Vector3.Dot(forward, direction);
        if (d < Cos135)
            return Dir.Back;
        if (d > Cos45)
            return Dir.Forward;
        Number c = Vector3.CrossY(forward, direction);
        if (Math.Abs(c) < CROSS_EPSILON)
            return Dir.None;
        return c < Number.Zero ? Dir.Left : Dir.Right;
    }

    public static Vector3 CalcDribbleLockTargetForward(Vector3 inputDirection, bool lockLeft)
    {
        Number s = lockLeft ? Number.One : Number.MinusOne;
        Vector3 v = s * Vector3.Cross(inputDirection, Vector3.Up);
        return Dir2Direction(Transfer2FourthDir[(int)Direction2Dir(v)]);
    }

    /// <summary>Degrees, 0 to 180.</summary>
    public static Number CalcDribbleLockTurnAngle(Vector3 forward, Vector3 inputDirection, bool lockLeft, out Number crossY)
    {
        Vector3 target = CalcDribbleLockTargetForward(inputDirection, lockLeft);
        crossY = Vector3.CrossY(target, forward);
        return Vector3.Angle(forward, target);
    }
}
