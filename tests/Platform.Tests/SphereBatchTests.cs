/*
 * Checks the spheres used for batched drawing: the trimmed unit sphere against the primitive it
 * must match, and the choice of detail level by size on screen. Triangles yields corner positions
 * instead of indices, so two meshes compare equal even if their vertices are numbered differently,
 * and Area tells which triangles have collapsed.
 */
using System.Numerics;
using Platform.Render;
using Mesh = Platform.Render.Mesh;

namespace Platform.Tests;

public class SphereBatchTests
{
    [Theory]
    [InlineData(3, 6)]
    [InlineData(4, 8)]
    [InlineData(8, 16)]
    public void TheBatchSphereKeepsEveryTriangleWithAreaInItsOrderAndNoOther(int rings, int slices)
    {
        Mesh primitive = Shapes.Sphere(1, rings, slices);
        Mesh trimmed = MeshRenderer.SphereBatch.UnitSphere(rings, slices);

        // Compared as sequences, so a changed order or a turned winding fails as well as a lost
        // triangle.
        Assert.Equal(Triangles(primitive).Where(t => Area(t) > 1e-6f), Triangles(trimmed));
        Assert.All(Triangles(trimmed), t => Assert.True(Area(t) > 1e-6f));
        Assert.Equal(trimmed.Vertices.Length, trimmed.Normals.Length);
        Assert.True(trimmed.Vertices.Length < primitive.Vertices.Length);
    }

    [Fact]
    public void LargerSpheresOnScreenNeverGetACoarserLevel()
    {
        int last = 0;
        // Sizes grow by a tenth each time, and last ends as the level of the largest, which an
        // infinite size must also get.
        for (float pixels = 0.25f; pixels < 200; pixels *= 1.1f)
        {
            int level = MeshRenderer.SphereBatch.LevelFor(pixels);
            Assert.True(level >= last, $"{pixels} px: level {level} after {last}");
            last = level;
        }
        Assert.Equal(0, MeshRenderer.SphereBatch.LevelFor(1));
        Assert.Equal(last, MeshRenderer.SphereBatch.LevelFor(float.PositiveInfinity));
        Assert.True(last > 1);
    }

    private static IEnumerable<(Vector3, Vector3, Vector3)> Triangles(Mesh mesh)
    {
        int[] i = mesh.SubMeshes[0];
        for (int t = 0; t < i.Length; t += 3)
            yield return (mesh.Vertices[i[t]], mesh.Vertices[i[t + 1]], mesh.Vertices[i[t + 2]]);
    }

    private static float Area((Vector3 A, Vector3 B, Vector3 C) t) => Vector3.Cross(t.B - t.A, t.C - t.A).Length() / 2;
}
