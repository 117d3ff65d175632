using System.Numerics;

namespace Platform.UI;

/// <summary>An axis-aligned rectangle in canvas units: <see cref="X"/>, <see cref="Y"/> is its lower left corner
/// (the canvas's y axis points up).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>Edges count as inside, so neighbouring rects share their border.</summary>
    public bool Contains(Vector2 point)
        => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}
