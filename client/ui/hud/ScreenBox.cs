using System.Numerics;
using Platform;
using Platform.Camera;
using Platform.UI;

namespace Client.UI;

/// <summary>A rectangle of the window in pixels, y up from the lower edge; <see cref="EMPTY"/> holds nothing.</summary>
public readonly record struct ScreenBox(float MinX, float MinY, float MaxX, float MaxY)
{
    public static readonly ScreenBox EMPTY = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);

    public bool IsEmpty => MinX > MaxX;

    public Vector2 Center => new((MinX + MaxX) / 2, (MinY + MaxY) / 2);

    public ScreenBox Add(float x, float y) =>
        new(MathF.Min(MinX, x), MathF.Min(MinY, y), MathF.Max(MaxX, x), MathF.Max(MaxY, y));

    public ScreenBox Offset(Vector2 by) => IsEmpty ? this : new(MinX + by.X, MinY + by.Y, MaxX + by.X, MaxY + by.Y);

    public ScreenBox Grow(float by) => IsEmpty ? this : new(MinX - by, MinY - by, MaxX + by, MaxY + by);

    /// <summary>Whether the two share more than <paramref name="slack"/> pixels each way.</summary>
    public bool Overlaps(ScreenBox other, float slack = 0) => !IsEmpty && !other.IsEmpty
        && MinX + slack < other.MaxX && other.MinX + slack < MaxX && MinY + slack < other.MaxY && other.MinY + slack < MaxY;

    /// <summary>The move that brings this box inside a window of <paramref name="screen"/> pixels, as small as can be;
    /// a box larger than the window keeps its lower left corner in.</summary>
    public Vector2 IntoScreen(Vector2 screen)
    {
        if (IsEmpty)
            return Vector2.Zero;
        float x = MaxX > screen.X ? screen.X - MaxX : 0, y = MaxY > screen.Y ? screen.Y - MaxY : 0;
        if (MinX + x < 0) x = -MinX;
        if (MinY + y < 0) y = -MinY;
        return new Vector2(x, y);
    }

    /// <summary>
    /// The window rectangle round every bone under <paramref name="root"/> (a player model's skeleton), projected
    /// through the pose the camera shows; <paramref name="walk"/> is scratch room. Empty when a bone stands behind the
    /// camera's near plane.
    /// </summary>
    public static ScreenBox OfBones(CameraBrain camera, GameObject root, Vector2 screen, List<GameObject> walk)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(walk);
        walk.Clear();
        walk.Add(root);
        ScreenBox box = EMPTY;
        float near = camera.ShownLens.NearClipPlane;
        for (int at = 0; at < walk.Count; at++)
        {
            GameObject bone = walk[at];
            IReadOnlyList<GameObject> children = bone.Children;
            for (int c = 0; c < children.Count; c++)
                walk.Add(children[c]);
            Vector3 p = UIFollowFloat.ScreenPoint(camera, bone.Position, screen.X, screen.Y);
            if (p.Z <= near)
            {
                walk.Clear();
                return EMPTY;
            }
            box = box.Add(p.X, p.Y);
        }
        walk.Clear();
        return box;
    }

    /// <summary>
    /// The window rectangle of the graphics shown under <paramref name="node"/> (active, enabled, not clear; a text by
    /// the size of its glyphs, centred in its rect as it draws), each on its own canvas or else on
    /// <paramref name="canvas"/>; <paramref name="walk"/> is scratch room.
    /// </summary>
    public static ScreenBox OfGraphics(GameObject node, Canvas canvas, Vector2 screen, List<GameObject> walk)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(walk);
        walk.Clear();
        walk.Add(node);
        ScreenBox box = EMPTY;
        for (int at = 0; at < walk.Count; at++)
        {
            GameObject o = walk[at];
            if (!o.ActiveInHierarchy)
                continue;
            IReadOnlyList<GameObject> children = o.Children;
            for (int c = 0; c < children.Count; c++)
                walk.Add(children[c]);
            if (o.GetComponent<Graphic>() is not { Enabled: true } graphic || graphic.Color.A == 0)
                continue;
            UiRect rect = graphic.RectTransform.Rect;
            Canvas on = CanvasOf(o) ?? canvas;
            if (graphic is Text text)
            {
                if (text.Value.Length == 0)
                    continue;
                // At the scale it draws at, so the face it was laid out with serves.
                if (text.PreferredSize(on.ScaleFactor) is { X: > 0 } size)
                {
                    size = Vector2.Min(size, rect.Size);
                    Vector2 centre = rect.Center;
                    rect = new UiRect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
                }
            }
            Rectangle r = on.CanvasToScreen(rect);
            box = box.Add(r.X, screen.Y - r.Y - r.Height).Add(r.X + r.Width, screen.Y - r.Y);
        }
        walk.Clear();
        return box;
    }

    /// <summary>The root canvas <paramref name="node"/> draws on, or null.</summary>
    public static Canvas? CanvasOf(GameObject node)
    {
        ArgumentNullException.ThrowIfNull(node);
        for (GameObject? at = node; at != null; at = at.Parent)
            if (at.GetComponent<Canvas>() is { Enabled: true } canvas)
                return canvas.RootCanvas;
        return null;
    }
}
