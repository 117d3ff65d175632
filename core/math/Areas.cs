namespace IM;

/// <summary>A region of the court floor.</summary>
public interface IArea
{
    bool In(Vector2 point);
}

/// <summary>Axis-aligned rectangle; Size holds the full width and depth. The border is inside.</summary>
public struct Rectangle : IArea
{
    public Vector2 Center;
    public Vector2 Size;

    public readonly bool In(Vector2 point)
    {
        if (Math.Abs(point.X - Center.X) > Size.X / Number.Two)
            return false;
        return Math.Abs(point.Y - Center.Y) <= Size.Y / Number.Two;
    }
}

/// <summary>Disc; the border is inside.</summary>
public struct Circle : IArea
{
    public Vector2 Center;
    public Number Radius;

    public readonly bool In(Vector2 point) => (point - Center).magnitude <= Radius;
}

/// <summary>Circular sector about the unit direction Normal; Angle is the full opening in radians. Arc and edges are inside.</summary>
public struct Fan : IArea
{
    public Vector2 Center;
    public Vector2 Normal;
    public Number Radius;
    public Number Angle;

    public readonly bool In(Vector2 point)
    {
        Vector2 v = point - Center;
        Number m = v.magnitude;
        if (m > Radius)
            return false;
        // At the centre itself u is zero, whose angle to anything is a right angle.
        Vector2 u = v / m;
        Number a = Vector2.AngleRad(u, Normal);
        return Angle / Number.Two >= a;
    }
}

/// <summary>Ellipse given by its foci and the sum of focal distances; the border is outside.</summary>
public struct Ellipse : IArea
{
    public Vector2 Focus0;
    public Vector2 Focus1;
    public Number DistanceSum;

    public readonly bool In(Vector2 point) =>
        Vector2.Distance(point, Focus0) + Vector2.Distance(point, Focus1) < DistanceSum;
}

/// <summary>Points inside both parts; Area1 is asked only when Area0 holds the point.</summary>
public struct IntersectionArea : IArea
{
    public IArea Area0;
    public IArea Area1;

    public readonly bool In(Vector2 point) => Area0.In(point) && Area1.In(point);
}

/// <summary>Points inside either part; Area1 is asked only when Area0 does not hold the point.</summary>
public struct UnionArea : IArea
{
    public IArea Area0;
    public IArea Area1;

    public readonly bool In(Vector2 point) => Area0.In(point) || Area1.In(point);
}
