using System.Numerics;
using Client.Match.View;

namespace Client.Fx;

/// <summary>
/// What the match cameras keep in the picture: both players from their feet to the name tag floating over them, the
/// balls, the rim and the room above it where the shots peak, each within limits of the picture given in view
/// units (-1 to 1 across the picture's width and height). The feet stay above the band along the lower edge where
/// the HUD's tips stand, so a tip never covers a player. <see cref="Fit"/> moves a camera as little as it can
/// until every point lies inside its limits, without turning it.
/// </summary>
public static class PlayFraming
{
    /// <summary>A point to keep in the picture: its view x within ±<see cref="Side"/>, its view y between
    /// <see cref="Bottom"/> and <see cref="Top"/>.</summary>
    public readonly record struct Framed(Vector3 Point, float Side, float Bottom, float Top);

    /// <summary>Height of the tips' band along the picture's lower edge, in the HUD's 1280 by 720 layout units; the
    /// HUD lays its tips out inside it (the count-down's line reaches 209 units up).</summary>
    public const float TIP_BAND = 212;

    /// <summary>The HUD's layout size: its canvas scales by the smaller ratio, so the band's share of the picture's
    /// height depends on the window's shape.</summary>
    public static readonly Vector2 LAYOUT = new(1280, 720);

    /// <summary>Metres above a player's feet of the top of the name tag floating over him.</summary>
    public const float TAG_TOP = 3.45f;

    /// <summary>Metres above the feet that a shooter's raised hands and ball reach in a jump.</summary>
    public const float REACH = 2.6f;

    /// <summary>Metres either side of a player's middle his arms and the ball reach.</summary>
    public const float HALF_WIDTH = 0.45f;

    /// <summary>Where the shots peak: over the middle of the court in front of the rim, as high as the highest
    /// arc of the default shots.</summary>
    public static readonly Vector3 ARC_ROOM = new(0, 5.25f, 11.7f);

    /// <summary>How far inside the picture's edges a player's middle stays: his name tag and the energy bar are
    /// about a ninth of the layout's width either side of it.</summary>
    public const float PLAYER_SIDE = 0.84f;

    /// <summary>How far inside the edges the balls, the rim and the tops of the tags stay.</summary>
    public const float EDGE = 0.93f;

    /// <summary>How much further in a camera aims than it must stay, so its easing has room to lag.</summary>
    public const float CUSHION = 0.08f;

    /// <summary>The nearest a framed point may stand to the camera along its view, metres.</summary>
    public const float NEAR = 1;

    /// <summary>The view y of the tips' band's upper edge in a window of <paramref name="aspect"/> (width ÷ height).</summary>
    public static float BandTop(float aspect)
    {
        // The layout's units per pixel: the smaller of the width and height ratios.
        float share = aspect >= LAYOUT.X / LAYOUT.Y ? TIP_BAND / LAYOUT.Y : TIP_BAND * aspect / LAYOUT.X;
        return -1 + 2 * share;
    }

    /// <summary>
    /// The points of <paramref name="view"/>'s play with the limits a camera must keep them in, into
    /// <paramref name="into"/> (cleared first); <paramref name="cushion"/> narrows every limit.
    /// </summary>
    public static void Collect(MatchView view, float aspect, float cushion, List<Framed> into)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        float bottom = BandTop(aspect) + cushion;
        float side = PLAYER_SIDE - cushion, edge = EDGE - cushion;
        IM.PlayerManager players = view.Match.Players;
        for (int i = 0; i < players.Count; i++)
        {
            if (players[i] is not { } player || view.PlayerView(player.Index)?.Transform is not { IsDestroyed: false } body)
                continue;
            Vector3 feet = body.Position;
            // Not a span of constants: unoptimised builds make an object for its data at every call.
            for (int flank = -1; flank <= 1; flank += 2)
            {
                Vector3 at = feet + new Vector3(flank * HALF_WIDTH, 0, 0);
                into.Add(new Framed(at, side, bottom, edge));
                into.Add(new Framed(at + new Vector3(0, REACH, 0), side, bottom, edge));
            }
            into.Add(new Framed(feet + new Vector3(0, TAG_TOP, 0), side, bottom, edge));
        }
        for (int i = 0; i < view.Match.Balls.Count; i++)
            if (view.BallView(i)?.Model is { ActiveInHierarchy: true } ball)
                into.Add(new Framed(ball.Position, edge, bottom, edge));
        Vector3 rim = IM.Conv.Converter.ToEngine(view.Match.Court.RimCenter);
        float radius = (float)IM.Court.RIM_RADIUS;
        into.Add(new Framed(rim + new Vector3(radius, 0, 0), edge, bottom, edge));
        into.Add(new Framed(rim - new Vector3(radius, 0, 0), edge, bottom, edge));
        into.Add(new Framed(rim + new Vector3(0, 0, radius), edge, bottom, edge));
        into.Add(new Framed(rim - new Vector3(0, 0, radius), edge, bottom, edge));
        into.Add(new Framed(ARC_ROOM, edge, bottom, edge));
    }

    /// <summary>Whether a camera at <paramref name="position"/> turned by <paramref name="rotation"/> shows every
    /// point inside its limits.</summary>
    public static bool Shows(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, IReadOnlyList<Framed> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        for (int i = 0; i < points.Count; i++)
        {
            Vector3 p = Platform.Camera.CameraMath.ViewPoint(position, rotation, fieldOfView, aspect, points[i].Point);
            if (p.Z < NEAR || MathF.Abs(p.X) > points[i].Side || p.Y < points[i].Bottom || p.Y > points[i].Top)
                return false;
        }
        return true;
    }

    /// <summary>
    /// The position nearest <paramref name="position"/> from which a camera turned by <paramref name="rotation"/>,
    /// with a vertical field of view of <paramref name="fieldOfView"/> degrees in a picture of
    /// <paramref name="aspect"/>, shows every point inside its limits: it backs away along its view only as far as
    /// the points' spread needs, then slides across and up or down no further than that leaves room for. With
    /// <paramref name="centreUpright"/> it slides up or down to the middle of that room instead, so the play fills the
    /// picture between the tips' band and the top.
    /// </summary>
    public static Vector3 Fit(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, IReadOnlyList<Framed> points,
        bool centreUpright = false)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0)
            return position;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        Vector3 right = Vector3.Cross(forward, up);
        float tanY = MathF.Tan(fieldOfView * Platform.Camera.CameraMath.DEG2RAD / 2), tanX = tanY * aspect;

        // Backing away by k along the view leaves each point's offsets across and up as they are and adds k to its
        // depth; a pair of points fits side by side once the wider of them reaches no further than both limits
        // allow between them.
        float back = 0;
        for (int i = 0; i < points.Count; i++)
        {
            Framed a = points[i];
            Vector3 ra = a.Point - position;
            float xa = Vector3.Dot(ra, right), ya = Vector3.Dot(ra, up), da = Vector3.Dot(ra, forward);
            back = MathF.Max(back, NEAR - da);
            for (int j = 0; j < points.Count; j++)
            {
                Framed b = points[j];
                Vector3 rb = b.Point - position;
                float xb = Vector3.Dot(rb, right), yb = Vector3.Dot(rb, up), db = Vector3.Dot(rb, forward);
                float across = tanX * (a.Side + b.Side);
                if (across > 0)
                    back = MathF.Max(back, (xa - xb - tanX * (a.Side * da + b.Side * db)) / across);
                float height = tanY * (a.Top - b.Bottom);
                if (height > 0)
                    back = MathF.Max(back, (ya - yb - tanY * (a.Top * da - b.Bottom * db)) / height);
            }
        }

        // At that distance each point leaves the camera a range of slides across and up; the slide nearest zero
        // inside all of them.
        float leftmost = float.MinValue, rightmost = float.MaxValue, lowest = float.MinValue, highest = float.MaxValue;
        for (int i = 0; i < points.Count; i++)
        {
            Framed p = points[i];
            Vector3 r = p.Point - position;
            float depth = Vector3.Dot(r, forward) + back;
            float x = Vector3.Dot(r, right), y = Vector3.Dot(r, up);
            leftmost = MathF.Max(leftmost, x - p.Side * tanX * depth);
            rightmost = MathF.Min(rightmost, x + p.Side * tanX * depth);
            lowest = MathF.Max(lowest, y - p.Top * tanY * depth);
            highest = MathF.Min(highest, y - p.Bottom * tanY * depth);
        }
        float slideX = Math.Clamp(0, leftmost, MathF.Max(leftmost, rightmost));
        float slideY = centreUpright ? (lowest + MathF.Max(lowest, highest)) / 2 : Math.Clamp(0, lowest, MathF.Max(lowest, highest));
        return position + slideX * right + slideY * up - back * forward;
    }
}
