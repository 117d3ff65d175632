/*
 * Gathers coloured geometry in parallel lists and turns it into a Mesh for the art generators. The
 * shape methods append vertices through Vertex, which returns an index, and join those indices
 * with Triangle into the last sub-mesh. Vertex numbering runs on through the whole builder, so
 * shapes can follow one another and a new sub-mesh does not restart it. Bone is state that Vertex
 * reads, so a caller sets it before adding the vertices it applies to. Build comes last and copies
 * what has been gathered, without clearing it.
 */
using System.Numerics;
using Platform.Render;

namespace ContentBuilder.Art;

/// <summary>Low-poly geometry written into a <see cref="Mesh"/>: flat shapes, boxes, tubes and rings, each
/// vertex coloured; one open sub-mesh at a time.</summary>
internal sealed class MeshBuilder
{
    /// <summary>
    /// This list, the normals, UVs and colours grow together in Vertex, so one index addresses the
    /// same vertex in all four.
    /// </summary>
    private readonly List<Vector3> mVertices = [];
    private readonly List<Vector3> mNormals = [];
    private readonly List<Vector2> mUV = [];
    private readonly List<Vector4> mColors = [];
    /// <summary>
    /// Grows only while Bone is 0 or more. To keep weight i matched to vertex i, a skinned mesh
    /// needs Bone set before its first vertex and for every later one.
    /// </summary>
    private readonly List<BoneWeight> mWeights = [];
    /// <summary>
    /// Starts with one empty list so that Triangle has a target before any call to NextSubMesh.
    /// </summary>
    private readonly List<List<int>> mSubMeshes = [[]];

    /// <summary>
    /// Read before a shape adds vertices, this is the index its first vertex will get, which the
    /// shapes use as the base for their triangles.
    /// </summary>
    public int VertexCount => mVertices.Count;

    /// <summary>Bone of the vertices added from now on (skinned meshes); -1 for none.</summary>
    public int Bone { get; set; } = -1;

    /// <summary>Starts a new sub-mesh (the next material).</summary>
    public void NextSubMesh() => mSubMeshes.Add([]);

    /// <summary>
    /// Returns the new vertex's index for use in Triangle. Vertices are not merged, so faces that
    /// meet at an edge can keep different normals and texture coordinates.
    /// </summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Vector4 color)
    {
        mVertices.Add(position);
        mNormals.Add(normal);
        mUV.Add(uv);
        mColors.Add(color);
        if (Bone >= 0)
            mWeights.Add(BoneWeight.Single(Bone));
        return mVertices.Count - 1;
    }

    /// <summary>
    /// Corner order sets the facing: the shapes here list corners counter-clockwise as seen from
    /// the side their normals point to.
    /// </summary>
    public void Triangle(int a, int b, int c) => mSubMeshes[^1].AddRange([a, b, c]);

    /// <summary>A flat quad a, b, c, d (counter-clockwise seen from its front).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector4 color, bool twoSided = false)
    {
        // The normal comes from a, b and c alone, so d should lie in their plane, and the three
        // must not be in line or the normalised zero vector gives NaN. For a (0,0,0), b (1,0,0), c
        // (1,1,0) it is (0,0,1).
        Vector3 n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i = Vertex(a, n, new(0, 0), color), j = Vertex(b, n, new(1, 0), color);
        int k = Vertex(c, n, new(1, 1), color), l = Vertex(d, n, new(0, 1), color);
        Triangle(i, j, k);
        Triangle(i, k, l);
        // Reversed corners flip both winding and normal, and the back gets four vertices of its
        // own. The inner call leaves twoSided false, so the recursion stops after one step.
        if (twoSided)
            Quad(d, c, b, a, color);
    }

    /// <summary>A horizontal rectangle at height y from (x0, z0) to (x1, z1), facing up, with texture coordinates
    /// of <paramref name="uvScale"/> repeats per metre.</summary>
    public void Floor(float x0, float z0, float x1, float z1, float y, Vector4 color, float uvScale = 0)
    {
        var n = Vector3.UnitY;
        // Needs x0 < x1 and z0 < z1: swapping one pair would turn the winding downwards while the
        // normal still points up. Texture coordinates come from the absolute position, so
        // neighbouring rectangles with the same scale continue one pattern; at 0.35, x = 10 gives
        // u = 3.5.
        int a = Vertex(new(x0, y, z0), n, new Vector2(x0, z0) * uvScale, color);
        int b = Vertex(new(x0, y, z1), n, new Vector2(x0, z1) * uvScale, color);
        int c = Vertex(new(x1, y, z1), n, new Vector2(x1, z1) * uvScale, color);
        int d = Vertex(new(x1, y, z0), n, new Vector2(x1, z0) * uvScale, color);
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A flat strip on the ground from one plan point (x, z) to another.</summary>
    public void Strip(Vector2 from, Vector2 to, float width, float y, Vector4 color)
    {
        // The two points must differ, since normalising a zero vector gives NaN. The side vector
        // is the direction turned a quarter turn, so the strip reaches half its width to each side
        // of the line.
        Vector2 along = Vector2.Normalize(to - from);
        Vector2 side = new Vector2(-along.Y, along.X) * (width / 2);
        Vector3 P(Vector2 p) => new(p.X, y, p.Y);
        var n = Vector3.UnitY;
        int a = Vertex(P(from - side), n, Vector2.Zero, color), b = Vertex(P(from + side), n, Vector2.Zero, color);
        int c = Vertex(P(to + side), n, Vector2.Zero, color), d = Vertex(P(to - side), n, Vector2.Zero, color);
        // Up-facing whichever way the strip runs.
        if (Vector3.Cross(P(from + side) - P(from - side), P(to + side) - P(from - side)).Y > 0)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }
        else
        {
            Triangle(a, c, b);
            Triangle(a, d, c);
        }
    }

    /// <summary>An arc of ground line about a plan centre, from one angle to another (radians, 0 along +x,
    /// turning towards +z).</summary>
    public void ArcStrip(Vector2 centre, float radius, float from, float to, float width, float y, Vector4 color, int segments = 48)
    {
        for (int i = 0; i < segments; i++)
        {
            // Each segment is a straight chord; half a circle in 48 segments makes steps of 3.75
            // degrees. With to below from, the arc simply runs the other way.
            float a0 = from + (to - from) * i / segments, a1 = from + (to - from) * (i + 1) / segments;
            // Overlap the joints a little so no gap shows.
            Vector2 p0 = centre + radius * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            Vector2 p1 = centre + radius * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            // Each end is pushed out by a quarter of the line width, for example 0.015 for a width
            // of 0.06.
            Vector2 dir = Vector2.Normalize(p1 - p0) * (width * 0.25f);
            Strip(p0 - dir, p1 + dir, width, y, color);
        }
    }

    /// <summary>An axis-aligned box turned by <paramref name="rotation"/> about its centre.</summary>
    public void Box(Vector3 centre, Vector3 size, Vector4 color, Quaternion? rotation = null)
    {
        Quaternion q = rotation ?? Quaternion.Identity;
        Vector3 h = size / 2;
        // Maps signs of -1 or 1 to a corner: scaled by the half size, rotated, then moved to the
        // centre. Each face below lists its corners counter-clockwise from outside, so positive
        // sizes give outward normals.
        Vector3 C(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Quad(C(-1, -1, 1), C(1, -1, 1), C(1, 1, 1), C(-1, 1, 1), color);
        Quad(C(1, -1, -1), C(-1, -1, -1), C(-1, 1, -1), C(1, 1, -1), color);
        Quad(C(1, -1, 1), C(1, -1, -1), C(1, 1, -1), C(1, 1, 1), color);
        Quad(C(-1, -1, -1), C(-1, -1, 1), C(-1, 1, 1), C(-1, 1, -1), color);
        Quad(C(-1, 1, 1), C(1, 1, 1), C(1, 1, -1), C(-1, 1, -1), color);
        Quad(C(-1, -1, -1), C(1, -1, -1), C(1, -1, 1), C(-1, -1, 1), color);
    }

    /// <summary>A closed tube from one point to another.</summary>
    public void Tube(Vector3 from, Vector3 to, float radius, Vector4 color, int sides = 10)
    {
        Vector3 axis = Vector3.Normalize(to - from);
        // The helper axis must not be nearly parallel to the tube, or the cross product shrinks
        // towards zero; steep tubes therefore use X instead of Y.
        Vector3 u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        Vector3 v = Vector3.Cross(axis, u);
        int start = VertexCount;
        // One column more than there are sides: the last repeats the first position but carries u
        // = 1, so the texture does not run backwards across the closing side.
        for (int i = 0; i <= sides; i++)
        {
            float a = MathF.Tau * i / sides;
            Vector3 n = u * MathF.Cos(a) + v * MathF.Sin(a);
            Vertex(from + n * radius, n, new(i / (float)sides, 0), color);
            Vertex(to + n * radius, n, new(i / (float)sides, 1), color);
        }
        for (int i = 0; i < sides; i++)
        {
            // Columns hold two vertices, the from end at even offsets and the to end at odd ones,
            // so a + 2 is the same end of the next column.
            int a = start + i * 2;
            Triangle(a, a + 2, a + 3);
            Triangle(a, a + 3, a + 1);
        }
        Cap(from, -axis, u, v, radius, color, sides);
        Cap(to, axis, u, v, radius, color, sides);
    }

    /// <summary>
    /// Closes one tube end with a fan about its centre. It adds its own rim vertices because the
    /// cap's normal runs along the axis, while the wall's normals point outwards.
    /// </summary>
    private void Cap(Vector3 centre, Vector3 normal, Vector3 u, Vector3 v, float radius, Vector4 color, int sides)
    {
        int c = Vertex(centre, normal, new(0.5f, 0.5f), color);
        int first = VertexCount;
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            Vertex(centre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius, normal, new(0.5f, 0.5f), color);
        }
        for (int i = 0; i < sides; i++)
        {
            // The modulo joins the last rim vertex to the first; no repeated vertex is needed
            // because the texture coordinate is constant here.
            int a = first + i, b = first + (i + 1) % sides;
            // The same u and v turn counter-clockwise seen from the to end but clockwise seen from
            // the from end, so the winding is chosen by testing against the normal.
            if (Vector3.Dot(Vector3.Cross(mVertices[a] - centre, mVertices[b] - centre), normal) > 0) Triangle(c, a, b);
            else Triangle(c, b, a);
        }
    }

    /// <summary>A horizontal ring (torus) about <paramref name="centre"/>.</summary>
    public void Ring(Vector3 centre, float radius, float tube, Vector4 color, int segments = 32, int sides = 8)
    {
        int start = VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int j = 0; j <= sides; j++)
            {
                float b = MathF.Tau * j / sides;
                Vector3 n = outward * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                Vertex(centre + outward * radius + n * tube, n, new(i / (float)segments, j / (float)sides), color);
            }
        }
        // Both directions repeat their first vertices at the end for the texture seam, so a row is
        // sides + 1 long. With 6 sides, a + 7 is the same point of the tube's section one segment
        // on.
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
        {
            for (int j = 0; j < sides; j++)
            {
                int a = start + i * row + j, b = a + row;
                Triangle(a, a + 1, b + 1);
                Triangle(a, b + 1, b);
            }
        }
    }

    /// <summary>A sphere with longitude-latitude texture coordinates (u round the equator, v from the top).</summary>
    public void Sphere(Vector3 centre, float radius, int rings, int slices, Vector4 color)
    {
        int start = VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= slices; s++)
            {
                // These angles match those BallArt.BallPixel derives from a texel, so changing one
                // mapping alone would move the painted seams on the ball.
                float theta = MathF.Tau * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                Vertex(centre + n * radius, n, new(s / (float)slices, r / (float)rings), color);
            }
        }
        int row = slices + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                // With 20 slices a row is 21 vertices, so b lies 21 after a, one ring lower. At
                // the poles a whole row falls on one point, leaving one triangle of each pair
                // there without area.
                int a = start + r * row + s, b = a + row;
                Triangle(a, a + 1, b + 1);
                Triangle(a, b + 1, b);
            }
        }
    }

    /// <summary>
    /// Weights and bind poses are taken over only when bone names are given; Bone values then index
    /// that array, and missing bind poses become identity matrices.
    /// </summary>
    public Mesh Build(string name, string[]? boneNames = null, Matrix4x4[]? bindPoses = null)
    {
        var mesh = new Mesh
        {
            Name = name,
            Vertices = [.. mVertices],
            Normals = [.. mNormals],
            UV = [.. mUV],
            Colors = [.. mColors],
            SubMeshes = [.. mSubMeshes.Select(s => s.ToArray())],
        };
        if (boneNames != null)
        {
            mesh.BoneNames = boneNames;
            mesh.BindPoses = bindPoses ?? [.. boneNames.Select(_ => Matrix4x4.Identity)];
            mesh.BoneWeights = [.. mWeights];
        }
        // A mesh that fails validation raises an exception here, so it is never returned to the
        // generator that would store it.
        string? error = mesh.Validate();
        return error == null ? mesh : throw new InvalidOperationException(error);
    }
}
