using System.Numerics;
using PngCheck;
using Platform.Render;

namespace Platform.Tests;

public class RenderDataTests
{
    [Fact]
    public void PngWriterOutputDecodesToTheSamePixels()
    {
        var pixels = new byte[3 * 2 * 4];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 29 + 7);
        byte[] png = PngWriter.Encode(3, 2, pixels);
        PngImage image = PngDecoder.Decode(png);
        Assert.Equal((3, 2), (image.Width, image.Height));
        Assert.Equal(pixels, image.Pixels);
        Assert.Equal(png, PngWriter.Encode(3, 2, pixels));
    }

    private static Mesh SkinnedQuad() => new()
    {
        Name = "quad",
        Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
        Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        UV = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        SubMeshes = [[0, 1, 2, 0, 2, 3]],
        BoneNames = ["Root", "Spine"],
        BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)],
        BoneWeights = [BoneWeight.Single(0), BoneWeight.Single(0), new(0, 1, 0, 0, 0.5f, 0.5f, 0, 0), BoneWeight.Single(1)],
    };

    [Fact]
    public void MeshRoundTripsThroughItsBytes()
    {
        Mesh mesh = SkinnedQuad();
        Mesh? back = Mesh.FromBytes(mesh.ToBytes(), out string? error);
        Assert.Null(error);
        Assert.NotNull(back);
        Assert.Equal(mesh.Vertices, back.Vertices);
        Assert.Equal(mesh.SubMeshes[0], back.SubMeshes[0]);
        Assert.Equal(mesh.BoneNames, back.BoneNames);
        Assert.Equal(mesh.BindPoses, back.BindPoses);
        Assert.Equal(mesh.BoneWeights, back.BoneWeights);
        Assert.Equal(mesh.ToBytes(), back.ToBytes());
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "truncated", b => b[..^5] },
        { "trailing byte", b => [.. b, 0] },
        { "huge vertex count", b => { var c = (byte[])b.Clone(); c[11] = 0xFF; c[12] = 0xFF; c[13] = 0xFF; c[14] = 0x7F; return c; } },
        { "not a mesh", b => [.. "XXXX"u8, .. b[4..]] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedMeshBytesAnswerNullWithAReason(string what, Func<byte[], byte[]> damage)
    {
        Assert.Null(Mesh.FromBytes(damage(SkinnedQuad().ToBytes()), out string? error));
        Assert.False(string.IsNullOrEmpty(error), what);
    }

    [Fact]
    public void MeshWithAnIndexOutOfRangeIsRefused()
    {
        Mesh mesh = SkinnedQuad();
        mesh.SubMeshes[0][5] = 9;
        Assert.Null(Mesh.FromBytes(mesh.ToBytes(), out string? error));
        Assert.Contains("vertex 9", error);
    }
}
