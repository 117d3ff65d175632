using System.Numerics;

namespace Platform.Render;

/// <summary>Meshes of the primitive shapes: a sphere about the origin and a vertical capsule standing on it.</summary>
public static class Shapes
{
    public static Mesh Sphere(float radius, int rings, int slices) => Capsule(radius, 2 * radius, rings, slices, centred: true);

    /// <summary>The capsule's bottom touches the origin and its top lies <paramref name="height"/> above it.</summary>
    public static Mesh Capsule(float radius, float height, int rings, int slices) => Capsule(radius, height, rings, slices, centred: false);

    private static Mesh Capsule(float radius, float height, int rings, int slices, bool centred)
    {
        float spine = MathF.Max(0, height - 2 * radius);
        // Rings of the lower half sit on the bottom cap, those of the upper half are lifted by the spine.
        int rows = rings * 2 + 1;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        for (int r = 0; r <= rows; r++)
        {
            int ring = r <= rings ? r : r - 1;
            float phi = MathF.PI * ring / (rings * 2);
            float lift = (r <= rings ? 0 : spine) + (centred ? -radius : 0);
            for (int s = 0; s <= slices; s++)
            {
                float theta = MathF.Tau * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                vertices.Add(n * radius + new Vector3(0, radius + lift, 0));
                normals.Add(n);
            }
        }
        var indices = new List<int>();
        int row = slices + 1;
        for (int r = 0; r < rows; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                int a = r * row + s, b = a + row;
                indices.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        }
        return new Mesh { Vertices = [.. vertices], Normals = [.. normals], SubMeshes = [[.. indices]] };
    }
}
