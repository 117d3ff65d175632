using System.Numerics;
using Platform.Render;
using Raylib_cs;

namespace Platform.UI;

/// <summary>
/// The meshes of images, in canvas units (y up). Texture coordinates run with v down from the top row, so a quad's
/// lower left corner takes (u min, v max).
/// </summary>
public static class ImageMesh
{
    /// <summary>The sprite's rect as texture coordinates: (left, top) and (right, bottom).</summary>
    public static (Vector2 Min, Vector2 Max) UVBounds(Sprite sprite)
    {
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        UiPixelRect r = sprite.Rect;
        return (new Vector2(r.X / w, r.Y / h), new Vector2((r.X + r.Width) / w, (r.Y + r.Height) / h));
    }

    /// <summary>An axis-aligned quad from <paramref name="min"/> (lower left) to <paramref name="max"/>.</summary>
    public static void Quad(VertexHelper vh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        Span<UIVertex> quad =
        [
            new(min, new Vector2(uvMin.X, uvMax.Y), color),
            new(new Vector2(min.X, max.Y), uvMin, color),
            new(max, new Vector2(uvMax.X, uvMin.Y), color),
            new(new Vector2(max.X, min.Y), uvMax, color),
        ];
        vh.AddUIVertexQuad(quad);
    }

    /// <summary>Nine pieces; borders larger than the rect shrink in proportion.</summary>
    public static void Sliced(VertexHelper vh, UiRect rect, Sprite sprite, Color color, bool fillCenter)
    {
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        Edges(rect, sprite, xs, ys);
        (Vector2 uvMin, Vector2 uvMax) = UVBounds(sprite);
        Vector4 b = sprite.Border;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        us[0] = uvMin.X;
        us[1] = uvMin.X + b.X / tw;
        us[2] = uvMax.X - b.Z / tw;
        us[3] = uvMax.X;
        // v runs down: the bottom row of the rect is the sprite's bottom.
        vs[0] = uvMax.Y;
        vs[1] = uvMax.Y - b.Y / th;
        vs[2] = uvMin.Y + b.W / th;
        vs[3] = uvMin.Y;
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter)
                    continue;
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j])
                    continue;
                Quad(vh, new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]),
                    new Vector2(us[i], vs[j + 1]), new Vector2(us[i + 1], vs[j]), color);
            }
    }

    /// <summary>
    /// The part of the rect a fill shows, as triangles. Linear fills cut the rect; radial fills are a fan about their
    /// pivot (a corner, an edge's middle or the centre) from the origin's edge through <paramref name="amount"/> of
    /// their sweep of 90, 180 or 360 degrees.
    /// </summary>
    public static void Filled(VertexHelper vh, UiRect rect, (Vector2 Min, Vector2 Max) uv, Color color, FillMethod method,
        int origin, float amount, bool clockwise)
    {
        amount = Math.Clamp(amount, 0, 1);
        if (amount <= 0 || rect.Width <= 0 || rect.Height <= 0)
            return;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float w = rect.Width * amount;
                float x = origin == 1 ? rect.X + rect.Width - w : rect.X;
                AddMapped(vh, rect, uv, color, new Vector2(x, rect.Y), new Vector2(x + w, rect.Y + rect.Height));
                return;
            }
            case FillMethod.Vertical:
            {
                float h = rect.Height * amount;
                float y = origin == 1 ? rect.Y + rect.Height - h : rect.Y;
                AddMapped(vh, rect, uv, color, new Vector2(rect.X, y), new Vector2(rect.X + rect.Width, y + h));
                return;
            }
        }
        (Vector2 pivot, float start, float sweep) = Radial(rect, method, origin & 3, clockwise);
        float turn = sweep * amount;
        float direction = clockwise ? -1 : 1;
        // Corners strictly inside the swept angle, in sweep order.
        Span<float> progress = stackalloc float[4];
        Span<Vector2> corners = stackalloc Vector2[4];
        int count = 0;
        for (int c = 0; c < 4; c++)
        {
            var corner = new Vector2(c is 1 or 2 ? rect.X + rect.Width : rect.X, c >= 2 ? rect.Y + rect.Height : rect.Y);
            Vector2 d = corner - pivot;
            if (d.LengthSquared() < 1e-8f)
                continue;
            float angle = MathF.Atan2(d.Y, d.X) * (180 / MathF.PI);
            float p = Wrap360((angle - start) * direction);
            if (p <= 1e-3f || p >= turn - 1e-3f)
                continue;
            int at = count++;
            while (at > 0 && progress[at - 1] > p)
            {
                progress[at] = progress[at - 1];
                corners[at] = corners[at - 1];
                at--;
            }
            progress[at] = p;
            corners[at] = corner;
        }
        int first = vh.currentVertCount;
        vh.AddVert(Mapped(rect, uv, color, pivot));
        vh.AddVert(Mapped(rect, uv, color, Hit(rect, pivot, start)));
        for (int i = 0; i < count; i++)
            vh.AddVert(Mapped(rect, uv, color, corners[i]));
        vh.AddVert(Mapped(rect, uv, color, Hit(rect, pivot, start + direction * turn)));
        for (int i = first + 1; i < vh.currentVertCount - 1; i++)
            vh.AddTriangle(first, i, i + 1);
    }

    /// <summary>
    /// Where a canvas point falls on the sprite as fractions of its rect ((0, 0) its lower left), or null outside
    /// the drawn rect. Sliced: the border bands map to the sprite's border pixels.
    /// </summary>
    public static Vector2? SpriteUV(Vector2 point, UiRect rect, Sprite sprite, bool sliced)
    {
        if (!rect.Contains(point) || rect.Width <= 0 || rect.Height <= 0)
            return null;
        if (!sliced || !sprite.HasBorder)
            return new Vector2((point.X - rect.X) / rect.Width, (point.Y - rect.Y) / rect.Height);
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Edges(rect, sprite, xs, ys);
        Vector4 b = sprite.Border;
        float w = sprite.Rect.Width, h = sprite.Rect.Height;
        return new Vector2(Piecewise(point.X, xs, 0, b.X / w, 1 - b.Z / w, 1),
            Piecewise(point.Y, ys, 0, b.Y / h, 1 - b.W / h, 1));
    }

    // The pivot, the start angle (degrees, anticlockwise from +x) and the sweep of a radial fill.
    private static (Vector2 Pivot, float Start, float Sweep) Radial(UiRect r, FillMethod method, int origin, bool clockwise)
    {
        float l = r.X, b = r.Y, rt = r.X + r.Width, t = r.Y + r.Height, cx = l + r.Width / 2, cy = b + r.Height / 2;
        (Vector2 pivot, float cwStart, float sweep) = method switch
        {
            // Clockwise starts from the edge met first when turning clockwise; anticlockwise from the other one.
            FillMethod.Radial90 => origin switch
            {
                0 => (new Vector2(l, b), 90f, 90f),
                1 => (new Vector2(l, t), 0f, 90f),
                2 => (new Vector2(rt, t), -90f, 90f),
                _ => (new Vector2(rt, b), 180f, 90f),
            },
            FillMethod.Radial180 => origin switch
            {
                0 => (new Vector2(cx, b), 180f, 180f),
                1 => (new Vector2(l, cy), 90f, 180f),
                2 => (new Vector2(cx, t), 0f, 180f),
                _ => (new Vector2(rt, cy), -90f, 180f),
            },
            _ => origin switch
            {
                0 => (new Vector2(cx, cy), -90f, 360f),
                1 => (new Vector2(cx, cy), 180f, 360f),
                2 => (new Vector2(cx, cy), 90f, 360f),
                _ => (new Vector2(cx, cy), 0f, 360f),
            },
        };
        float start = clockwise || method == FillMethod.Radial360 ? cwStart : cwStart - sweep;
        return (pivot, start, sweep);
    }

    // Where the ray from the pivot at the angle leaves the rect.
    private static Vector2 Hit(UiRect r, Vector2 from, float degrees)
    {
        float radians = degrees * (MathF.PI / 180);
        var d = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        if (MathF.Abs(d.X) < 1e-6f)
            d.X = 0;
        if (MathF.Abs(d.Y) < 1e-6f)
            d.Y = 0;
        float t = float.MaxValue;
        if (d.X > 0)
            t = MathF.Min(t, (r.X + r.Width - from.X) / d.X);
        else if (d.X < 0)
            t = MathF.Min(t, (r.X - from.X) / d.X);
        if (d.Y > 0)
            t = MathF.Min(t, (r.Y + r.Height - from.Y) / d.Y);
        else if (d.Y < 0)
            t = MathF.Min(t, (r.Y - from.Y) / d.Y);
        Vector2 hit = from + d * MathF.Max(0, t);
        return new Vector2(Math.Clamp(hit.X, r.X, r.X + r.Width), Math.Clamp(hit.Y, r.Y, r.Y + r.Height));
    }

    private static float Wrap360(float degrees)
    {
        degrees %= 360;
        return degrees < 0 ? degrees + 360 : degrees;
    }

    private static void AddMapped(VertexHelper vh, UiRect rect, (Vector2 Min, Vector2 Max) uv, Color color, Vector2 min, Vector2 max)
    {
        int first = vh.currentVertCount;
        vh.AddVert(Mapped(rect, uv, color, min));
        vh.AddVert(Mapped(rect, uv, color, new Vector2(min.X, max.Y)));
        vh.AddVert(Mapped(rect, uv, color, max));
        vh.AddVert(Mapped(rect, uv, color, new Vector2(max.X, min.Y)));
        vh.AddTriangle(first, first + 1, first + 2);
        vh.AddTriangle(first + 2, first + 3, first);
    }

    private static UIVertex Mapped(UiRect rect, (Vector2 Min, Vector2 Max) uv, Color color, Vector2 point)
    {
        float fx = (point.X - rect.X) / rect.Width, fy = (point.Y - rect.Y) / rect.Height;
        return new UIVertex(point, new Vector2(uv.Min.X + (uv.Max.X - uv.Min.X) * fx, uv.Max.Y - (uv.Max.Y - uv.Min.Y) * fy), color);
    }

    // Canvas positions of the slice lines: the border in pixels is one canvas unit each.
    private static void Edges(UiRect rect, Sprite sprite, Span<float> xs, Span<float> ys)
    {
        Vector4 b = sprite.Border;
        float sx = b.X + b.Z > rect.Width && b.X + b.Z > 0 ? rect.Width / (b.X + b.Z) : 1;
        float sy = b.Y + b.W > rect.Height && b.Y + b.W > 0 ? rect.Height / (b.Y + b.W) : 1;
        xs[0] = rect.X;
        xs[1] = rect.X + b.X * sx;
        xs[2] = rect.X + rect.Width - b.Z * sx;
        xs[3] = rect.X + rect.Width;
        ys[0] = rect.Y;
        ys[1] = rect.Y + b.Y * sy;
        ys[2] = rect.Y + rect.Height - b.W * sy;
        ys[3] = rect.Y + rect.Height;
    }

    private static float Piecewise(float value, ReadOnlySpan<float> edges, float f0, float f1, float f2, float f3)
    {
        ReadOnlySpan<float> fractions = [f0, f1, f2, f3];
        for (int i = 0; i < 3; i++)
            if (value <= edges[i + 1] || i == 2)
            {
                float span = edges[i + 1] - edges[i];
                float t = span > 0 ? (value - edges[i]) / span : 0;
                return fractions[i] + (fractions[i + 1] - fractions[i]) * Math.Clamp(t, 0, 1);
            }
        return f3;
    }
}
