/*
 * Checks PngDecoder by round trip: Pattern makes pixels, Encode turns them into a PNG with a
 * chosen filter for each row, and the decoded image must match. The refusal tests start from the
 * same encoder, then damage the finished bytes or ask it for a bad filter or a missing row, and
 * look for the reason in the exception message. Header repairs the checksum after its edit,
 * whereas Flip leaves it stale on purpose.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using PngCheck;

namespace Platform.Tests;

public class PngDecoderTests
{
    /// <summary>
    /// Width and height differ, so swapping them would show. The filter arrays in the tests hold
    /// one entry for each of the four rows.
    /// </summary>
    private const int WIDTH = 5;
    private const int HEIGHT = 4;

    /// <summary>Pixels with steps in every direction, so each filter predicts something different.</summary>
    private static byte[] Pattern(int channels)
    {
        var pixels = new byte[WIDTH * HEIGHT * channels];
        // The cast wraps modulo 256. With 3 channels, index 15 starts row 1 and gives 555 + 91 + 0
        // = 646, stored as 134.
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = (byte)(i * 37 + (i / (WIDTH * channels)) * 91 + (i % channels) * 200);
        return pixels;
    }

    [Theory]
    [InlineData(3, new byte[] { 0, 0, 0, 0 })]
    [InlineData(3, new byte[] { 1, 1, 1, 1 })]
    [InlineData(3, new byte[] { 2, 2, 2, 2 })]
    [InlineData(4, new byte[] { 3, 3, 3, 3 })]
    [InlineData(4, new byte[] { 4, 4, 4, 4 })]
    [InlineData(4, new byte[] { 4, 3, 2, 1 })]
    [InlineData(3, new byte[] { 0, 4, 1, 3 })]
    public void DecodesEachFilterType(int channels, byte[] rowFilters)
    {
        byte[] pixels = Pattern(channels);
        PngImage image = PngDecoder.Decode(Encode(pixels, channels, rowFilters));
        Assert.Equal((WIDTH, HEIGHT, channels), (image.Width, image.Height, image.Channels));
        Assert.Equal(pixels, image.Pixels);
    }

    /// <summary>
    /// Encode stamps its chunks with this same Crc32, so a fixed value, the checksum of an empty
    /// IEND chunk, ties it to the standard independently of the encoder.
    /// </summary>
    [Fact]
    public void ChecksumMatchesTheStandardOne() =>
        Assert.Equal(0xAE426082u, Crc32.Compute(Encoding.ASCII.GetBytes("IEND")));

    [Fact]
    public void FlatMeansEveryPixelAlike()
    {
        var flat = new byte[WIDTH * HEIGHT * 4];
        for (int i = 0; i < flat.Length; i += 4)
            (flat[i], flat[i + 1], flat[i + 2], flat[i + 3]) = ((byte)10, (byte)20, (byte)30, (byte)255);
        Assert.True(PngDecoder.Decode(Encode(flat, 4, [1, 2, 3, 4])).IsFlat());

        // Only the last byte, the alpha of the final pixel, differs, so a check that skipped alpha
        // or stopped early would wrongly call this flat.
        byte[] alphaDiffers = (byte[])flat.Clone();
        alphaDiffers[^1] = 254;
        Assert.False(PngDecoder.Decode(Encode(alphaDiffers, 4, [0, 0, 0, 0])).IsFlat());
    }

    /// <summary>
    /// Each key is text the error message must contain, and each function does one kind of damage.
    /// Cutting 20 bytes removes the 12-byte IEND chunk, the second IDAT's checksum and its last 4
    /// data bytes. "IDAT" + 6 is the third data byte of the first IDAT chunk.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Broken => new()
    {
        { "bad signature", png => [0, .. png[1..]] },
        { "truncated", png => png[..^20] },
        { "checksum of chunk IDAT", png => Flip(png, Find(png, "IDAT") + 6) },
        { "bit depth 16", png => Header(png, depth: 16) },
        { "colour type 3", png => Header(png, colourType: 3) },
        { "interlaced", png => Header(png, interlace: 1) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void RefusesBrokenOrUnsupportedFiles(string expectedReason, Func<byte[], byte[]> breakIt)
    {
        byte[] png = breakIt(Encode(Pattern(3), 3, [0, 1, 2, 3]));
        var error = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png));
        Assert.Contains(expectedReason, error.Message);
    }

    [Fact]
    public void RefusesUnknownFilterAndShortImageData()
    {
        // Rows count from 0 in the message, so the 5 in second place is reported as row 1.
        var badFilter = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(Encode(Pattern(3), 3, [0, 5, 0, 0])));
        Assert.Contains("row 1 has filter type 5", badFilter.Message);
        // The compressed stream itself is valid here but unpacks to 3 rows of 16 bytes, 48 where
        // the header calls for 64.
        var shortData = Assert.Throws<InvalidDataException>(() =>
            PngDecoder.Decode(Encode(Pattern(3), 3, [0, 0, 0, 0], dropLastRow: true)));
        Assert.Contains("shorter than the image", shortData.Message);
    }

    // Test-side encoder: filters each row as asked and splits the image data over two IDAT chunks.
    private static byte[] Encode(byte[] pixels, int channels, byte[] rowFilters, bool dropLastRow = false)
    {
        int stride = WIDTH * channels;
        var raw = new MemoryStream();
        int rows = dropLastRow ? HEIGHT - 1 : HEIGHT;
        for (int y = 0; y < rows; y++)
        {
            byte filter = rowFilters[y];
            raw.WriteByte(filter);
            for (int x = 0; x < stride; x++)
            {
                // Neighbours come from the unfiltered pixels, one whole pixel back for left, and
                // count as 0 outside the image.
                int left = x >= channels ? pixels[y * stride + x - channels] : 0;
                int up = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int upLeft = y > 0 && x >= channels ? pixels[(y - 1) * stride + x - channels] : 0;
                // An unknown filter number predicts 0 and is still written to the row, which lets
                // a test produce filter type 5.
                int predictor = filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => PaethReference(left, up, upLeft),
                    _ => 0,
                };
                // The difference wraps modulo 256: pixel 3 with predictor 5 is stored as 254, and
                // 254 + 5 wraps back to 3.
                raw.WriteByte((byte)(pixels[y * stride + x] - predictor));
            }
        }

        var compressed = new MemoryStream();
        // Disposing the deflater writes the end of the zlib stream, so it must happen before
        // ToArray.
        using (var deflater = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            raw.WriteTo(deflater);
        byte[] data = compressed.ToArray();

        // IHDR layout: width at 0, height at 4, bit depth at 8, colour type at 9 (2 is RGB, 6 is
        // RGBA). Bytes 10 to 12 stay 0, the last meaning not interlaced.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, WIDTH);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), HEIGHT);
        header[8] = 8;
        header[9] = (byte)(channels == 3 ? 2 : 6);

        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        WriteChunk(png, "IHDR", header);
        // Neither half is a complete zlib stream, so the decoder has to join them before
        // unpacking.
        WriteChunk(png, "IDAT", data[..(data.Length / 2)]);
        WriteChunk(png, "IDAT", data[(data.Length / 2)..]);
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    // Written from the definition (nearest of left, up, up-left to left + up - upLeft; ties in that order).
    private static int PaethReference(int left, int up, int upLeft)
    {
        int p = left + up - upLeft;
        int[] candidates = [left, up, upLeft];
        // OrderBy is stable, so ties keep the array order. For left 2, up 14, upLeft 10, p is 6
        // and the distances are 4, 8, 4, which picks left.
        return candidates.OrderBy(c => Math.Abs(p - c)).First();
    }

    private static void WriteChunk(Stream into, string type, byte[] data)
    {
        // The checksum covers type and data but not the length, so those two are joined first.
        byte[] typeAndData = [.. Encoding.ASCII.GetBytes(type), .. data];
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(number, (uint)data.Length);
        into.Write(number);
        into.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32.Compute(typeAndData));
        into.Write(number);
    }

    /// <summary>
    /// Gives the start of the first match, which is the chunk's type field, 4 bytes past its
    /// length.
    /// </summary>
    private static int Find(byte[] png, string type) => png.AsSpan().IndexOf(Encoding.ASCII.GetBytes(type));

    private static byte[] Flip(byte[] png, int at)
    {
        byte[] copy = (byte[])png.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    // Rewrites IHDR fields and its checksum, so only the field itself is wrong.
    private static byte[] Header(byte[] png, byte? depth = null, byte? colourType = null, byte? interlace = null)
    {
        byte[] copy = (byte[])png.Clone();
        int type = Find(copy, "IHDR");
        int data = type + 4;
        if (depth is byte d) copy[data + 8] = d;
        if (colourType is byte c) copy[data + 9] = c;
        if (interlace is byte i) copy[data + 12] = i;
        // The checksum follows the 13 data bytes and covers 17: 4 of type and 13 of data.
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(data + 13), Crc32.Compute(copy.AsSpan(type, 17)));
        return copy;
    }
}
