/*
 * Turns the bytes of a PNG into a plain pixel array, or throws InvalidDataException. Decode walks
 * the chunks, checking each one's bounds and Crc32 checksum before using it, takes size and
 * channels from ReadHeader and gathers the IDAT data. Only after IEND does it inflate that data as
 * one stream and let Unfilter rebuild the rows, since both steps need the header's sizes. PngImage
 * holds the result and can tell whether it is a single colour.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace PngCheck;

/// <summary>Decoded image: rows top to bottom, <see cref="Channels"/> bytes per pixel.</summary>
internal sealed record PngImage(int Width, int Height, int Channels, byte[] Pixels)
{
    /// <summary>True when every pixel equals the first one.</summary>
    public bool IsFlat()
    {
        // Needs at least one pixel, which holds for decoded images because ReadHeader rejects a
        // zero width or height. Alpha counts as part of the colour, and a 1x1 image is flat.
        ReadOnlySpan<byte> first = Pixels.AsSpan(0, Channels);
        for (int offset = Channels; offset < Pixels.Length; offset += Channels)
            if (!Pixels.AsSpan(offset, Channels).SequenceEqual(first))
                return false;
        return true;
    }
}

/// <summary>Decoder for the PNGs the game writes: 8-bit RGB or RGBA, not interlaced.</summary>
internal static class PngDecoder
{
    private static readonly byte[] SIGNATURE = [137, 80, 78, 71, 13, 10, 26, 10];
    private const int COLOUR_RGB = 2;
    private const int COLOUR_RGBA = 6;
    /// <summary>
    /// With 4 channels this allows 2^30 pixel bytes, and even one filter byte per row on top of
    /// that still fits an int length.
    /// </summary>
    private const long MAX_PIXELS = 1L << 28;

    /// <exception cref="InvalidDataException">Not a PNG, corrupt, or a kind this decoder does not read.</exception>
    public static PngImage Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < SIGNATURE.Length || !file[..SIGNATURE.Length].SequenceEqual(SIGNATURE))
            throw new InvalidDataException("not a PNG file (bad signature)");

        int width = 0, height = 0, channels = 0;
        bool seenHeader = false, seenEnd = false;
        var compressed = new MemoryStream();
        int position = SIGNATURE.Length;
        while (!seenEnd)
        {
            // 12 bytes is the smallest chunk: 4 for the length, 4 for the type and 4 for the
            // checksum, around empty data.
            if (file.Length - position < 12)
                throw new InvalidDataException("truncated PNG (chunk header missing)");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[position..]);
            // Compared before the cast to int, so the slices and offsets below stay inside the
            // file and cannot overflow.
            if (length > int.MaxValue || length > file.Length - position - 12)
                throw new InvalidDataException("truncated PNG (chunk runs past the end)");
            // Type and data are sliced together because the checksum covers both, but not the
            // length field.
            ReadOnlySpan<byte> typeAndData = file.Slice(position + 4, 4 + (int)length);
            string type = Encoding.ASCII.GetString(typeAndData[..4]);
            ReadOnlySpan<byte> data = typeAndData[4..];
            uint storedCrc = BinaryPrimitives.ReadUInt32BigEndian(file[(position + 8 + (int)length)..]);
            if (Crc32.Compute(typeAndData) != storedCrc)
                throw new InvalidDataException($"corrupt PNG (checksum of chunk {type} does not match)");
            position += 12 + (int)length;

            if (!seenHeader && type != "IHDR")
                throw new InvalidDataException("corrupt PNG (IHDR is not the first chunk)");
            // Chunks of other types are passed over once their checksum has matched. Bytes after
            // IEND are not looked at.
            switch (type)
            {
                case "IHDR":
                    if (seenHeader)
                        throw new InvalidDataException("corrupt PNG (second IHDR)");
                    (width, height, channels) = ReadHeader(data);
                    seenHeader = true;
                    break;
                case "IDAT":
                    // The image data may be split over several IDAT chunks at arbitrary points, so
                    // the pieces are joined before inflating.
                    compressed.Write(data);
                    break;
                case "IEND":
                    seenEnd = true;
                    break;
            }
        }

        int stride = checked(width * channels);
        // Each row is stored with one filter byte in front: a 10x2 RGB image has a stride of 30
        // and inflates to 31 * 2 = 62 bytes.
        byte[] filtered = Inflate(compressed, checked((stride + 1) * height));
        return new PngImage(width, height, channels, Unfilter(filtered, width, height, channels));
    }

    private static (int Width, int Height, int Channels) ReadHeader(ReadOnlySpan<byte> data)
    {
        if (data.Length != 13)
            throw new InvalidDataException("corrupt PNG (IHDR has the wrong length)");
        uint width = BinaryPrimitives.ReadUInt32BigEndian(data);
        uint height = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        byte bitDepth = data[8], colourType = data[9], compression = data[10], filter = data[11], interlace = data[12];
        if (width == 0 || height == 0 || width > int.MaxValue || height > int.MaxValue)
            throw new InvalidDataException($"corrupt PNG (size {width}x{height})");
        // The product is taken as a long because two valid int sizes can multiply past the int
        // range. Passing this check is what keeps the later buffer sizes within int.
        if ((long)width * height > MAX_PIXELS)
            throw new InvalidDataException($"unsupported PNG (size {width}x{height} is too large)");
        if (bitDepth != 8 || colourType is not (COLOUR_RGB or COLOUR_RGBA))
            throw new InvalidDataException(
                $"unsupported PNG (bit depth {bitDepth}, colour type {colourType}; only 8-bit RGB and RGBA are read)");
        if (compression != 0 || filter != 0)
            throw new InvalidDataException("corrupt PNG (unknown compression or filter method)");
        if (interlace != 0)
            throw new InvalidDataException("unsupported PNG (interlaced)");
        return ((int)width, (int)height, colourType == COLOUR_RGB ? 3 : 4);
    }

    private static byte[] Inflate(MemoryStream compressed, int expectedLength)
    {
        // The stream was just written to, so it stands at its end; without the rewind the inflater
        // would find no data.
        compressed.Position = 0;
        var result = new byte[expectedLength];
        try
        {
            using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
            // Reads just the bytes the image needs and ignores any surplus. With no IDAT at all
            // the stream is empty and this ends in the exception below.
            inflater.ReadExactly(result);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("corrupt PNG (image data is shorter than the image)");
        }
        return result;
    }

    private static byte[] Unfilter(byte[] filtered, int width, int height, int channels)
    {
        int stride = width * channels;
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = filtered[y * (stride + 1)];
            ReadOnlySpan<byte> source = filtered.AsSpan(y * (stride + 1) + 1, stride);
            Span<byte> row = pixels.AsSpan(y * stride, stride);
            // Points at the row already rebuilt in the output, not at its filtered form, so rows
            // must be handled from top to bottom.
            ReadOnlySpan<byte> above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : default;
            for (int x = 0; x < stride; x++)
            {
                // Neighbours are the same channel of the adjacent pixel, hence the step of
                // channels rather than 1. Those outside the image count as 0.
                int left = x >= channels ? row[x - channels] : 0;
                int up = y > 0 ? above[x] : 0;
                int upLeft = y > 0 && x >= channels ? above[x - channels] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) >> 1,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"corrupt PNG (row {y} has filter type {filter})"),
                };
                // The sum is meant to wrap at 256: a source byte of 100 with a predictor of 200
                // gives 300, stored as 44. The byte must be stored before x moves on, as later
                // pixels read it as their left neighbour.
                row[x] = (byte)(source[x] + predictor);
            }
        }
        return pixels;
    }

    private static int Paeth(int left, int up, int upLeft)
    {
        // Picks the neighbour closest to left + up - upLeft, with ties going to left, then up. For
        // 10, 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and up (20) is returned.
        int estimate = left + up - upLeft;
        int toLeft = Math.Abs(estimate - left), toUp = Math.Abs(estimate - up), toUpLeft = Math.Abs(estimate - upLeft);
        if (toLeft <= toUp && toLeft <= toUpLeft)
            return left;
        return toUp <= toUpLeft ? up : upLeft;
    }
}

/// <summary>
/// Computes the CRC-32 that PNG chunks carry, one byte at a time through a table built once from
/// the reflected polynomial 0xEDB88320.
/// </summary>
internal static class Crc32
{
    private static readonly uint[] TABLE = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
            crc = TABLE[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Shifts out the eight bits of the index, folding in the polynomial whenever a 1 drops
            // out. Index 128 reaches 1 after seven shifts, so its entry is the polynomial itself.
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
