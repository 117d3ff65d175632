/*
 * Holds the small value types that game code uses for drawing: a colour, a rectangle and a 3D
 * camera, with the camera's projection kind. Each struct converts implicitly to and from its
 * Raylib_cs counterpart, so game code can pass it straight to a renderer call and take a result
 * back. A conversion copies the fields, so a later change on one side does not reach the other.
 * Colour and rectangle also compare by value, and their Equals, hash and operators must keep
 * reading the same fields.
 */
using System.Numerics;

namespace Platform;

/// <summary>An 8-bit RGBA colour, the one colour type of the game's code; the layer hands it to the renderer.</summary>
public struct Color : IEquatable<Color>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    /// <summary>
    /// The other constructors all end here, after their components have been brought into byte
    /// range.
    /// </summary>
    public Color(byte r, byte g, byte b, byte a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>
    /// The cast is needed: with a plain 255 the call would be ambiguous between the byte and int
    /// overloads.
    /// </summary>
    public Color(byte r, byte g, byte b) : this(r, g, b, (byte)255) { }

    /// <summary>Components outside 0 to 255 throw, so a wrong value shows instead of wrapping.</summary>
    public Color(int r, int g, int b, int a)
        : this(Convert.ToByte(r), Convert.ToByte(g), Convert.ToByte(b), Convert.ToByte(a)) { }

    /// <summary>
    /// Whole-number literals pick the int overloads, not the float one: new Color(1, 0, 0, 1) is
    /// red 1 of 255 with alpha 1 of 255, not opaque red.
    /// </summary>
    public Color(int r, int g, int b) : this(r, g, b, 255) { }

    /// <summary>Components from 0 to 1.</summary>
    public Color(float r, float g, float b, float a)
        : this(Convert.ToByte(r * 255), Convert.ToByte(g * 255), Convert.ToByte(b * 255), Convert.ToByte(a * 255)) { }

    public static readonly Color LightGray = new(200, 200, 200, 255);
    public static readonly Color Gray = new(130, 130, 130, 255);
    public static readonly Color DarkGray = new(80, 80, 80, 255);
    public static readonly Color Yellow = new(253, 249, 0, 255);
    public static readonly Color Gold = new(255, 203, 0, 255);
    public static readonly Color Orange = new(255, 161, 0, 255);
    public static readonly Color Pink = new(255, 109, 194, 255);
    public static readonly Color Red = new(230, 41, 55, 255);
    public static readonly Color Maroon = new(190, 33, 55, 255);
    public static readonly Color Green = new(0, 228, 48, 255);
    public static readonly Color Lime = new(0, 158, 47, 255);
    public static readonly Color DarkGreen = new(0, 117, 44, 255);
    public static readonly Color SkyBlue = new(102, 191, 255, 255);
    public static readonly Color Blue = new(0, 121, 241, 255);
    public static readonly Color DarkBlue = new(0, 82, 172, 255);
    public static readonly Color Purple = new(200, 122, 255, 255);
    public static readonly Color Violet = new(135, 60, 190, 255);
    public static readonly Color DarkPurple = new(112, 31, 126, 255);
    public static readonly Color Beige = new(211, 176, 131, 255);
    public static readonly Color Brown = new(127, 106, 79, 255);
    public static readonly Color DarkBrown = new(76, 63, 47, 255);
    public static readonly Color White = new(255, 255, 255, 255);
    public static readonly Color Black = new(0, 0, 0, 255);
    /// <summary>
    /// Alpha 0 as well as black, so it equals default(Color) and differs from Black.
    /// </summary>
    public static readonly Color Blank = new(0, 0, 0, 0);
    public static readonly Color Magenta = new(255, 0, 255, 255);
    public static readonly Color RayWhite = new(245, 245, 245, 255);

    /// <summary>The components from 0 to 1.</summary>
    public readonly Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public static implicit operator Raylib_cs.Color(Color c) => new(c.R, c.G, c.B, c.A);

    public static implicit operator Color(Raylib_cs.Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Alpha and hidden channels count: (255, 255, 255, 0) is not equal to Blank, though both are
    /// fully transparent.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;

    /// <summary>
    /// A boxed Raylib_cs.Color gives false, since a type pattern does not apply the implicit
    /// conversions.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    /// <summary>
    /// Packs one channel into each byte, R lowest, so different colours never share a hash: (1, 2,
    /// 3, 4) gives 0x04030201. An alpha of 128 or more sets the sign bit and makes the result
    /// negative.
    /// </summary>
    public override readonly int GetHashCode() => R | G << 8 | B << 16 | A << 24;

    public static bool operator ==(Color a, Color b) => a.Equals(b);

    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Doubled braces print as single ones: Gold gives {R:255 G:203 B:0 A:255}.
    /// </summary>
    public override readonly string ToString() => $"{{R:{R} G:{G} B:{B} A:{A}}}";
}

/// <summary>A rectangle in window pixels, <see cref="X"/>, <see cref="Y"/> its top left corner (y down).</summary>
public struct Rectangle : IEquatable<Rectangle>
{
    public float X;
    public float Y;
    /// <summary>
    /// Sizes are not checked. With X 10 and Width -5, Contains would need a point at 10 or more and
    /// at 5 or less, so nothing is inside.
    /// </summary>
    public float Width;
    public float Height;

    public Rectangle(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public Rectangle(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    /// <summary>
    /// Setting it moves the rectangle and keeps its size.
    /// </summary>
    public Vector2 Position
    {
        readonly get => new(X, Y);
        set => (X, Y) = (value.X, value.Y);
    }

    /// <summary>
    /// Setting it keeps the top left corner, so the right and bottom edges move.
    /// </summary>
    public Vector2 Size
    {
        readonly get => new(Width, Height);
        set => (Width, Height) = (value.X, value.Y);
    }

    /// <summary>Edges count as inside.</summary>
    public readonly bool Contains(Vector2 point)
        => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    public static implicit operator Raylib_cs.Rectangle(Rectangle r) => new(r.X, r.Y, r.Width, r.Height);

    public static implicit operator Rectangle(Raylib_cs.Rectangle r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Exact float comparison with no tolerance; a NaN in any field makes a rectangle unequal even
    /// to itself.
    /// </summary>
    public readonly bool Equals(Rectangle other)
        => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;

    public override readonly bool Equals(object? obj) => obj is Rectangle other && Equals(other);

    /// <summary>
    /// HashCode.Combine is seeded per process, so the value must not be stored or compared between
    /// runs.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public static bool operator ==(Rectangle a, Rectangle b) => a.Equals(b);

    public static bool operator !=(Rectangle a, Rectangle b) => !a.Equals(b);

    /// <summary>
    /// Numbers follow the current culture, so 1.5 may print as 1,5.
    /// </summary>
    public override readonly string ToString() => $"{{X:{X} Y:{Y} Width:{Width} Height:{Height}}}";
}

/// <summary>
/// The camera conversions cast these through int, so the numbers must match those of
/// Raylib_cs.CameraProjection.
/// </summary>
public enum CameraProjection
{
    Perspective = 0,
    Orthographic = 1,
}

/// <summary>A 3D view: where the eye is, what it looks at, which way is up, the vertical field of view in degrees
/// (the height of the view in world units for an orthographic one).</summary>
public struct Camera3D
{
    public Vector3 Position;
    public Vector3 Target;
    public Vector3 Up;
    public float FovY;
    public CameraProjection Projection;

    /// <summary>
    /// Stores the values as given; Up is not normalised here.
    /// </summary>
    public Camera3D(Vector3 position, Vector3 target, Vector3 up, float fovY, CameraProjection projection)
    {
        Position = position;
        Target = target;
        Up = up;
        FovY = fovY;
        Projection = projection;
    }

    public static implicit operator Raylib_cs.Camera3D(Camera3D c)
        => new(c.Position, c.Target, c.Up, c.FovY, (Raylib_cs.CameraProjection)(int)c.Projection);

    public static implicit operator Camera3D(Raylib_cs.Camera3D c)
        => new(c.Position, c.Target, c.Up, c.FovY, (CameraProjection)(int)c.Projection);
}
