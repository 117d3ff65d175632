using System.Numerics;

namespace Client.Fx;

/// <summary>
/// Where a show's camera stands to frame its cast: level with their chests, from the basket's side so their faces
/// show and the basket stays behind the camera, far enough back that every one of them fits the picture.
/// </summary>
public static class ShowFraming
{
    /// <summary>Metres above the feet the camera aims at.</summary>
    public const float AIM_HEIGHT = 1.6f;

    /// <summary>Width in metres framed beyond the outermost players, and the height framed: room over a winner's
    /// raised ball and the confetti for the verdict and the score plate along the top of the picture.</summary>
    public const float MARGIN = 1.8f;
    public const float HEIGHT = 4.0f;

    public const float MIN_DISTANCE = 3f;

    /// <summary>Degrees the camera looks down at its target.</summary>
    public const float ELEVATION = 10f;

    /// <summary>Degrees the view turns off square to the cast, so a pair is not seen flat side by side.</summary>
    public const float QUARTER = 20f;

    /// <summary>Metres the camera keeps in front of the board's plane.</summary>
    public const float BASKET_GAP = 1f;

    private static readonly float[] SWINGS = [0, 30, -30, 60, -60, 90, -90, 120, -120, 180];

    /// <summary>The point looked at and the camera's position for a cast standing on <paramref name="feet"/>.</summary>
    public static (Vector3 Target, Vector3 Camera) Frame(IReadOnlyList<Vector3> feet, Vector3 basket, float fieldOfViewY, float aspect)
    {
        ArgumentNullException.ThrowIfNull(feet);
        if (feet.Count == 0) throw new ArgumentException("a shot needs someone to frame", nameof(feet));
        Vector3 centre = Vector3.Zero;
        foreach (Vector3 f in feet) centre += f;
        centre /= feet.Count;
        Vector3 target = centre with { Y = centre.Y + AIM_HEIGHT };

        Vector3 toBasket = Flat(basket - centre);
        if (toBasket == Vector3.Zero) toBasket = Vector3.UnitZ;
        Vector3 spread = (feet[^1] - feet[0]) with { Y = 0 };
        float width = spread.Length();
        Vector3 across = toBasket;
        if (width > 0.3f)
        {
            // Square to the line through the cast, on the basket's side, then a little round.
            across = Vector3.Normalize(new Vector3(-spread.Z, 0, spread.X));
            if (Vector3.Dot(across, toBasket) < 0) across = -across;
            across = Vector3.Transform(across, Quaternion.CreateFromAxisAngle(Vector3.UnitY, QUARTER * MathF.PI / 180));
        }
        float halfY = fieldOfViewY * MathF.PI / 360;
        float halfX = MathF.Atan(MathF.Tan(halfY) * Math.Max(aspect, 0.1f));
        float distance = Math.Max(MIN_DISTANCE, Math.Max((width + MARGIN) / 2 / MathF.Tan(halfX), HEIGHT / 2 / MathF.Tan(halfY)));
        float elevation = ELEVATION * MathF.PI / 180;
        // Never behind the board's plane, where the camera would look through the board: swung round the cast
        // instead, as little as will do.
        Vector3 intoCourt = basket.Z >= centre.Z ? -Vector3.UnitZ : Vector3.UnitZ;
        Vector3 camera = target;
        foreach (float swing in SWINGS)
        {
            Vector3 way = Vector3.Transform(across, Quaternion.CreateFromAxisAngle(Vector3.UnitY, swing * MathF.PI / 180));
            // Backed off until every player stands inside the picture, feet to head.
            float back = distance;
            for (int tries = 0; tries < 12; tries++, back *= 1.12f)
            {
                camera = target + way * (back * MathF.Cos(elevation)) + Vector3.UnitY * (back * MathF.Sin(elevation));
                if (Fits(feet, camera, target, MathF.Tan(halfX) * FILL, MathF.Tan(halfY) * FILL)) break;
            }
            if (Vector3.Dot(camera - basket, intoCourt) >= BASKET_GAP) break;
        }
        return (target, camera);
    }

    /// <summary>Share of the picture's half width and height the cast may fill.</summary>
    public const float FILL = 0.9f;

    /// <summary>Metres from the feet to the top of a head.</summary>
    public const float PLAYER_HEIGHT = 1.9f;

    private static bool Fits(IReadOnlyList<Vector3> feet, Vector3 camera, Vector3 target, float tanX, float tanY)
    {
        Vector3 forward = Vector3.Normalize(target - camera);
        Vector3 right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        Vector3 up = Vector3.Cross(forward, right);
        foreach (Vector3 foot in feet)
            for (int end = 0; end < 2; end++)
            {
                Vector3 d = foot + Vector3.UnitY * (end * PLAYER_HEIGHT) - camera;
                float depth = Vector3.Dot(d, forward);
                if (depth <= 0.5f || MathF.Abs(Vector3.Dot(d, right)) > depth * tanX || MathF.Abs(Vector3.Dot(d, up)) > depth * tanY)
                    return false;
            }
        return true;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(v);
    }
}
