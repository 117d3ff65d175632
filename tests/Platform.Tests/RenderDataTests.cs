/*
 * Checks the data side of rendering without a graphics device: PNG encoding and decoding, texture
 * resizing, and the mesh byte format with its validation and welding. The picture tests encode
 * pixels with PngWriter and read them back through a decoder or Texture2D. The mesh tests start
 * from SkinnedQuad, turn it into bytes and expect either an equal mesh or null with a reason.
 * Welding uses a larger mesh of its own, built so that some vertices differ in a single attribute.
 */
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
        // The cast keeps the low eight bits: i = 0 gives 7, i = 1 gives 36 and i = 23 gives 674 -
        // 512 = 162. The 24 values all differ, so a swapped channel, pixel or row would show.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 29 + 7);
        byte[] png = PngWriter.Encode(3, 2, pixels);
        PngImage image = PngDecoder.Decode(png);
        Assert.Equal((3, 2), (image.Width, image.Height));
        Assert.Equal(pixels, image.Pixels);
        // Encoding the same pixels twice must give identical bytes.
        Assert.Equal(png, PngWriter.Encode(3, 2, pixels));
    }

    [Fact]
    public void AGreyPngDecodesToAGreyTextureAndAColourOneDoesNot()
    {
        byte[] png = PngWriter.EncodeGrey(3, 1, [0, 128, 255]);
        Texture2D grey = Texture2D.FromImageBytes(png, out string? error)!;
        Assert.Null(error);
        Assert.True(grey.Grey);
        // Each grey byte is spread over red, green and blue, with alpha 255.
        Assert.Equal([0, 0, 0, 255, 128, 128, 128, 255, 255, 255, 255, 255], grey.Pixels);
        Assert.Equal(png, PngWriter.EncodeGrey(3, 1, [0, 128, 255]));
        // This pixel is grey to the eye, yet the flag stays false, because the picture was encoded
        // as colour: equal channels alone don't set it.
        Assert.False(Texture2D.FromImageBytes(PngWriter.Encode(1, 1, [9, 9, 9, 255]), out _)!.Grey);
    }

    // A row of two texels, 0 and 200, stretched to four: the texel centres fall a quarter texel either side of
    // the source's, so the outer ones blend with the opposite edge when the texture repeats and hold the edge when
    // it clamps.
    [Theory]
    [InlineData(false, new byte[] { 0, 50, 150, 200 })]
    [InlineData(true, new byte[] { 50, 50, 150, 150 })]
    public void AStretchedTextureClampsOrWrapsAtItsEdges(bool wrap, byte[] expected)
    {
        var source = new Texture2D(2, 1, [0, 0, 0, 255, 200, 200, 200, 255]) { Grey = true, Bilinear = false };
        Texture2D stretched = source.Resized(4, 1, wrap);
        // Target centre x lies at (x + 0.5) / 2 - 0.5 in the source: -0.25, 0.25, 0.75 and 1.25.
        // The inner two give 50 and 150 either way. At -0.25 clamping holds 0, while wrapping
        // takes a quarter of the 200 across the edge, which is 50; at 1.25 it is 200 against 150.
        Assert.Equal(expected, Enumerable.Range(0, 4).Select(x => stretched.GetPixel(x, 0).R));
        Assert.Equal((true, false), (stretched.Grey, stretched.Bilinear));
    }

    /// <summary>
    /// Builds a fresh mesh per call, so a test may change its arrays freely. Vertex 2 is shared
    /// half and half by both bones, which puts a blended weight into the data beside the single
    /// ones.
    /// </summary>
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
        // Comparing the bytes again also covers what isn't compared above but is written out.
        Assert.Equal(mesh.ToBytes(), back.ToBytes());
    }

    /// <summary>
    /// Each entry returns a new array and leaves its input alone. The huge count writes FF FF FF 7F
    /// at offsets 11 to 14, which as a little-endian int is 2,147,483,647, far more than the data
    /// can hold.
    /// </summary>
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
        // The case name serves only as the failure message.
        Assert.False(string.IsNullOrEmpty(error), what);
    }

    [Fact]
    public void MeshWithAnIndexOutOfRangeIsRefused()
    {
        Mesh mesh = SkinnedQuad();
        // The quad has vertices 0 to 3, so 9 points past the end. ToBytes still writes it; the
        // refusal comes when reading.
        mesh.SubMeshes[0][5] = 9;
        Assert.Null(Mesh.FromBytes(mesh.ToBytes(), out string? error));
        Assert.Contains("vertex 9", error);
    }

    [Fact]
    public void WeldingKeepsEachDistinctVertexOnceAndEveryTriangleAsItWas()
    {
        // A quad as two triangles of their own corners (six vertices, four places), and a seventh vertex on a
        // shared corner that differs from it in one attribute only: the sign of a zero, a weight, a colour.
        var corner = new Vector3(0, 0, 0);
        // Of the nine vertices, 3 repeats 0 and 4 repeats 2. Vertices 6, 7 and 8 sit on the corner
        // too, but differ by a negative zero, a bone and a colour, so 9 - 2 = 7 must remain.
        Vector3[] places = [corner, new(1, 0, 0), new(1, 1, 0), corner, new(1, 1, 0), new(0, 1, 0), new(-0f, 0, 0), corner, corner];
        int n = places.Length;
        var weights = Enumerable.Repeat(BoneWeight.Single(0), n).ToArray();
        weights[7] = BoneWeight.Single(1);
        var colors = Enumerable.Repeat(Vector4.One, n).ToArray();
        colors[8] = new Vector4(1, 0, 0, 1);
        var mesh = new Mesh
        {
            Name = "Quad",
            Vertices = places,
            Normals = Enumerable.Repeat(Vector3.UnitZ, n).ToArray(),
            Colors = colors,
            BoneWeights = weights,
            BoneNames = ["A", "B"],
            BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity],
            SubMeshes = [[0, 1, 2, 3, 4, 5], [6, 7, 8, 2, 1, 0]],
        };

        Mesh welded = mesh.Welded();

        Assert.Equal(7, welded.Vertices.Length);
        Assert.Null(welded.Validate());
        for (int s = 0; s < mesh.SubMeshes.Count; s++)
        {
            Assert.Equal(mesh.SubMeshes[s].Length, welded.SubMeshes[s].Length);
            for (int k = 0; k < mesh.SubMeshes[s].Length; k++)
            {
                // Welding may renumber a vertex, so the old and new index are compared through
                // what they point at.
                int was = mesh.SubMeshes[s][k], now = welded.SubMeshes[s][k];
                // 0f and -0f compare as equal, so only the bit pattern shows whether the sign of
                // the zero was kept.
                Assert.Equal(BitConverter.SingleToInt32Bits(mesh.Vertices[was].X), BitConverter.SingleToInt32Bits(welded.Vertices[now].X));
                Assert.Equal((mesh.Vertices[was], mesh.BoneWeights[was], mesh.Colors[was]),
                    (welded.Vertices[now], welded.BoneWeights[now], welded.Colors[now]));
            }
        }
        // Nothing to weld: the mesh itself.
        Assert.Same(welded, welded.Welded());
    }
}
