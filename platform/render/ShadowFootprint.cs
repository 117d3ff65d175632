using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Render;

/// <summary>A rectangle of texels, in GL's frame (rows from the bottom).</summary>
internal readonly record struct TexelRect(int X0, int Y0, int X1, int Y1)
{
    public int Width => X1 - X0;

    public int Height => Y1 - Y0;

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public static TexelRect Full(int size) => new(0, 0, size, size);

    public static TexelRect Full(int width, int height) => new(0, 0, width, height);

    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>The same rectangle in a target of that height whose rows run the other way.</summary>
    public TexelRect Turned(int height) => new(X0, height - Y1, X1, height - Y0);

    public bool Overlaps(TexelRect other) =>
        !IsEmpty && !other.IsEmpty && X0 < other.X1 && other.X0 < X1 && Y0 < other.Y1 && other.Y0 < Y1;

    public TexelRect Union(TexelRect other) =>
        IsEmpty ? other : other.IsEmpty ? this : new(Math.Min(X0, other.X0), Math.Min(Y0, other.Y0), Math.Max(X1, other.X1), Math.Max(Y1, other.Y1));
}

/// <summary>
/// Where the shadow casters land in the shadow map. The casters (players, balls, the basket) cover a small part of
/// the court, and filling the whole map and blurring it is a large share of a frame under software GL, so the map
/// is only drawn and blurred inside this rectangle; the rest stays cleared to "no caster".
/// </summary>
internal static class ShadowFootprint
{
    private sealed class Box(Vector3 min, Vector3 max)
    {
        public readonly Vector3 Min = min;
        public readonly Vector3 Max = max;
    }

    // By vertex array, so a mesh given new vertices is measured again: a mesh's box, and a skinned mesh's reach of
    // each bone (the farthest its vertices lie from the bone they follow).
    private static readonly ConditionalWeakTable<Vector3[], Box> BOXES = [];
    private static readonly ConditionalWeakTable<Vector3[], float[]> REACHES = [];

    /// <summary>The texels of a <paramref name="size"/>-square map that <paramref name="casters"/> cover seen
    /// through <paramref name="viewProjection"/> (row-vector form), grown by <paramref name="margin"/> texels; the
    /// whole map when a caster's extent cannot be told. <paramref name="groups"/> gets the same texels as up to
    /// <see cref="MAX_GROUPS"/> rectangles, each caster's own merged with those it overlaps: players apart and
    /// the basket cover a small part of their common rectangle.</summary>
    public static TexelRect Of(List<MeshRenderer> casters, in Matrix4x4 viewProjection, int size, int margin, List<TexelRect> groups)
    {
        groups.Clear();
        TexelRect all = default;
        for (int i = 0; i < casters.Count; i++)
        {
            if (!WorldBounds(casters[i], out Vector3 lo, out Vector3 hi))
            {
                groups.Clear();
                groups.Add(TexelRect.Full(size));
                return TexelRect.Full(size);
            }
            // The box's centre and half size in the map's frame: the projection is affine.
            Vector3 centre = (lo + hi) * 0.5f, half = (hi - lo) * 0.5f;
            Vector4 c = Vector4.Transform(new Vector4(centre, 1), viewProjection);
            var reach = new Vector2(
                MathF.Abs(viewProjection.M11) * half.X + MathF.Abs(viewProjection.M21) * half.Y + MathF.Abs(viewProjection.M31) * half.Z,
                MathF.Abs(viewProjection.M12) * half.X + MathF.Abs(viewProjection.M22) * half.Y + MathF.Abs(viewProjection.M32) * half.Z);
            Vector2 min = new Vector2(c.X, c.Y) - reach, max = new Vector2(c.X, c.Y) + reach;
            // Clip space -1..1 onto texels 0..size.
            int X(float clip) => (int)Math.Clamp(MathF.Floor((clip * 0.5f + 0.5f) * size), -1, size + 1);
            var rect = new TexelRect(Math.Max(0, X(min.X) - margin), Math.Max(0, X(min.Y) - margin),
                Math.Min(size, X(max.X) + 1 + margin), Math.Min(size, X(max.Y) + 1 + margin));
            if (rect.IsEmpty)
                continue;
            all = all.Union(rect);
            AddMerged(groups, rect);
        }
        while (groups.Count > MAX_GROUPS)
            MergeCheapestPair(groups);
        return all;
    }

    /// <summary>At most this many rectangles of casters: each costs a receiver one more draw.</summary>
    public const int MAX_GROUPS = 4;

    /// <summary>Adds <paramref name="rect"/> to rectangles that do not overlap one another, merging it with each it
    /// overlaps or whose common rectangle covers at most <paramref name="slack"/> texels more than the two (and the
    /// merged one with those it then meets so).</summary>
    public static void AddMerged(List<TexelRect> rects, TexelRect rect, long slack = 0)
    {
        for (int i = 0; i < rects.Count; i++)
        {
            if (rects[i].Overlaps(rect) || rects[i].Union(rect).Area - rects[i].Area - rect.Area <= slack)
            {
                rect = rect.Union(rects[i]);
                rects.RemoveAt(i);
                // The grown rectangle may now overlap ones already passed.
                i = -1;
            }
        }
        rects.Add(rect);
    }

    // The two whose common rectangle adds the least area to theirs become that rectangle.
    private static void MergeCheapestPair(List<TexelRect> rects)
    {
        int bestA = 0, bestB = 1;
        long best = long.MaxValue;
        for (int a = 0; a < rects.Count; a++)
        {
            for (int b = a + 1; b < rects.Count; b++)
            {
                long growth = rects[a].Union(rects[b]).Area - rects[a].Area - rects[b].Area;
                if (growth < best)
                {
                    best = growth;
                    (bestA, bestB) = (a, b);
                }
            }
        }
        TexelRect merged = rects[bestA].Union(rects[bestB]);
        rects.RemoveAt(bestB);
        rects.RemoveAt(bestA);
        AddMerged(rects, merged);
    }

    /// <summary>
    /// The pixels of a <paramref name="width"/> by <paramref name="height"/> picture seen through
    /// <paramref name="cameraViewProjection"/> where a receiver inside the box from <paramref name="min"/> to
    /// <paramref name="max"/> can meet the casters' <paramref name="footprint"/> of the map: the box cut to the
    /// footprint's column along the light (between the box's lowest and highest heights), as the camera sees it.
    /// Empty when the box misses the column; the whole picture when part of it lies behind the camera.
    /// </summary>
    public static TexelRect OnScreen(Vector3 min, Vector3 max, in Matrix4x4 lightViewProjection, TexelRect footprint, int size,
        in Matrix4x4 cameraViewProjection, int width, int height)
    {
        if (footprint.IsEmpty)
            return default;
        if (size <= 0 || !Matrix4x4.Invert(lightViewProjection, out Matrix4x4 fromLight))
            return TexelRect.Full(width, height);
        // The column's edges between the box's lowest and highest heights: world height runs linearly along each
        // edge (the light's depth), so each meets those heights once unless the light is level.
        Vector4 Along(float x, float y, float z) => Vector4.Transform(new Vector4(x, y, z, 1), fromLight);
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        Span<Vector3> column = stackalloc Vector3[8];
        int corners = 0;
        float Clip(int texel) => texel * 2f / size - 1;
        for (int i = 0; i < 4; i++)
        {
            float x = Clip((i & 1) == 0 ? footprint.X0 : footprint.X1), y = Clip((i & 2) == 0 ? footprint.Y0 : footprint.Y1);
            Vector4 a = Along(x, y, 0), b = Along(x, y, 1);
            float rise = b.Y - a.Y;
            if (MathF.Abs(rise) < 1e-6f)
                return TexelRect.Full(width, height);
            foreach (float h in (ReadOnlySpan<float>)[min.Y, max.Y])
            {
                Vector4 p = Vector4.Lerp(a, b, (h - a.Y) / rise);
                column[corners++] = new Vector3(p.X, p.Y, p.Z);
                lo = Vector3.Min(lo, new Vector3(p.X, p.Y, p.Z));
                hi = Vector3.Max(hi, new Vector3(p.X, p.Y, p.Z));
            }
        }
        lo = Vector3.Max(lo, min);
        hi = Vector3.Min(hi, max);
        if (lo.X > hi.X || lo.Z > hi.Z)
            return default;
        Span<Vector3> box = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            box[i] = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
        if (!Seen(box, cameraViewProjection, width, height, out TexelRect rect))
            return TexelRect.Full(width, height);
        // The column's own corners as the camera sees them: the box round them in the scene's frame is far larger
        // where the light slants across the scene's axes, and every pixel of it would be shaded for the shadow.
        // What the receiver's box cuts off the column lies inside both, so the overlap holds all of it.
        if (Seen(column, cameraViewProjection, width, height, out TexelRect direct))
            rect = new TexelRect(Math.Max(rect.X0, direct.X0), Math.Max(rect.Y0, direct.Y0), Math.Min(rect.X1, direct.X1),
                Math.Min(rect.Y1, direct.Y1));
        return rect.IsEmpty ? default : rect;
    }

    // The picture rectangle round the points, with a pixel of slack round the rounding; false when one lies
    // behind the camera.
    private static bool Seen(ReadOnlySpan<Vector3> points, in Matrix4x4 cameraViewProjection, int width, int height, out TexelRect rect)
    {
        rect = default;
        var screenLo = new Vector2(float.MaxValue);
        var screenHi = new Vector2(float.MinValue);
        foreach (Vector3 point in points)
        {
            Vector4 c = Vector4.Transform(new Vector4(point, 1), cameraViewProjection);
            if (c.W < 1e-3f)
                return false;
            var ndc = new Vector2(c.X, c.Y) / c.W;
            screenLo = Vector2.Min(screenLo, ndc);
            screenHi = Vector2.Max(screenHi, ndc);
        }
        int X(float ndc) => (int)Math.Clamp(MathF.Floor((ndc * 0.5f + 0.5f) * width), -1, width + 1);
        int Y(float ndc) => (int)Math.Clamp(MathF.Floor((ndc * 0.5f + 0.5f) * height), -1, height + 1);
        rect = new TexelRect(Math.Max(0, X(screenLo.X) - 1), Math.Max(0, Y(screenLo.Y) - 1),
            Math.Min(width, X(screenHi.X) + 2), Math.Min(height, Y(screenHi.Y) + 2));
        return true;
    }

    /// <summary>The renderer's box in the scene's frame as drawn this frame; false when it cannot be told.</summary>
    public static bool WorldBounds(MeshRenderer renderer, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        Mesh? mesh = renderer.Mesh;
        if (mesh == null)
        {
            GameObject owner = renderer.GameObject;
            for (int i = 0; i < renderer.Parts.Count; i++)
            {
                MeshPart part = renderer.Parts[i];
                Vector3 at = Vector3.Transform(part.Offset * renderer.Scale, owner.Rotation) + owner.Position;
                float reach = (part.Radius + part.Height) * renderer.Scale;
                min = Vector3.Min(min, at - new Vector3(reach));
                max = Vector3.Max(max, at + new Vector3(reach));
            }
            return true;
        }
        if (mesh.Vertices.Length == 0)
            return true;
        if (renderer is SkinnedMeshRenderer skinned && mesh.IsSkinned)
            return SkinnedBounds(skinned, mesh, ref min, ref max);
        Box box = BOXES.GetValue(mesh.Vertices, Measure);
        Matrix4x4 world = renderer.WorldMatrix();
        Vector3 centre = Vector3.Transform((box.Min + box.Max) * 0.5f, world);
        Vector3 half = (box.Max - box.Min) * 0.5f;
        var extent = new Vector3(
            MathF.Abs(world.M11) * half.X + MathF.Abs(world.M21) * half.Y + MathF.Abs(world.M31) * half.Z,
            MathF.Abs(world.M12) * half.X + MathF.Abs(world.M22) * half.Y + MathF.Abs(world.M32) * half.Z,
            MathF.Abs(world.M13) * half.X + MathF.Abs(world.M23) * half.Y + MathF.Abs(world.M33) * half.Z);
        min = centre - extent;
        max = centre + extent;
        return true;
    }

    // A skinned vertex is a weighted mean of its bones' placements of it, each no farther from its bone than that
    // bone's reach: the boxes round the bones hold the whole mesh, however it is posed.
    private static bool SkinnedBounds(SkinnedMeshRenderer renderer, Mesh mesh, ref Vector3 min, ref Vector3 max)
    {
        GameObject?[] bones = renderer.Bones;
        if (!REACHES.TryGetValue(mesh.Vertices, out float[]? reaches))
        {
            reaches = Reaches(mesh);
            REACHES.AddOrUpdate(mesh.Vertices, reaches);
        }
        if (reaches.Length == 0)
            return false;
        for (int b = 0; b < reaches.Length; b++)
        {
            if (reaches[b] < 0)
                continue;
            // Bones not yet bound or missing: the mesh's extent is not known.
            if (b >= bones.Length || bones[b] is not { } bone)
                return false;
            min = Vector3.Min(min, bone.Position - new Vector3(reaches[b]));
            max = Vector3.Max(max, bone.Position + new Vector3(reaches[b]));
        }
        return true;
    }

    private static Box Measure(Vector3[] vertices)
    {
        Vector3 min = vertices[0], max = vertices[0];
        foreach (Vector3 v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return new Box(min, max);
    }

    // Per bone, the farthest a vertex it moves lies from it in the bind pose; -1 for bones no vertex follows.
    private static float[] Reaches(Mesh mesh)
    {
        if (mesh.BoneWeights.Length != mesh.Vertices.Length)
            return [];
        var reach = new float[mesh.BindPoses.Length];
        Array.Fill(reach, -1f);
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            BoneWeight w = mesh.BoneWeights[i];
            if (!Reach(mesh, reach, w.Bone0, w.Weight0, i) || !Reach(mesh, reach, w.Bone1, w.Weight1, i)
                || !Reach(mesh, reach, w.Bone2, w.Weight2, i) || !Reach(mesh, reach, w.Bone3, w.Weight3, i))
                return [];
        }
        // A little over, for the rounding of the skinning's sums.
        for (int b = 0; b < reach.Length; b++)
            if (reach[b] >= 0)
                reach[b] = reach[b] * 1.01f + 0.01f;
        return reach;
    }

    private static bool Reach(Mesh mesh, float[] reach, int bone, float weight, int vertex)
    {
        if (weight <= 0)
            return true;
        if ((uint)bone >= (uint)reach.Length)
            return false;
        // The vertex in the bone's own frame: its distance from the bone whatever the bone's placement.
        float distance = Vector3.Transform(mesh.Vertices[vertex], mesh.BindPoses[bone]).Length();
        reach[bone] = Math.Max(reach[bone], distance);
        return true;
    }
}
