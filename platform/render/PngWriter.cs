/*
 * Builds a complete PNG in memory and returns its bytes. The public methods check the dimensions
 * and the buffer length, then hand over to Write, which emits the signature, IHDR, any tEXt
 * chunks, a single IDAT and IEND, in that order. WriteChunk frames each chunk with its length and
 * checksum. Calls share nothing but the signature, which is only read.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Platform.Render;

/// <summary>Writes RGBA8 pixels (top row first) as a PNG: no filtering, zlib at its smallest, the same bytes every time.</summary>
public static class PngWriter
{
    private static readonly byte[] SIGNATURE = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>With <paramref name="text"/>, each (keyword, Latin-1 text) pair goes into a tEXt chunk before the pixels.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba,
        IReadOnlyList<KeyValuePair<string, string>>? text = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        return Write(width, height, rgba, 4, text);
    }

    /// <summary>One byte a pixel as a grey PNG, which <see cref="Texture2D.FromImageBytes"/> reads as a
    /// <see cref="Texture2D.Grey"/> texture.</summary>
    public static byte[] EncodeGrey(int width, int height, ReadOnlySpan<byte> grey)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (grey.Length != width * height)
            throw new ArgumentException($"{width}x{height} grey needs {width * height} bytes, got {grey.Length}", nameof(grey));
        return Write(width, height, grey, 1, null);
    }

    private static byte[] Write(int width, int height, ReadOnlySpan<byte> pixels, int channels,
        IReadOnlyList<KeyValuePair<string, string>>? text)
    {
        using var output = new MemoryStream();
        output.Write(SIGNATURE);
        // Bytes 10 to 12 are not set below and must be zero: deflate, the standard filter method,
        // no interlacing. This relies on stackalloc memory starting zeroed.
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = channels == 1 ? (byte)0 : (byte)6; // grey or RGBA
        WriteChunk(output, "IHDR"u8, header);
        if (text != null)
            foreach ((string keyword, string value) in text)
            {
                if (keyword.Length is 0 or > 79)
                    throw new ArgumentException($"PNG text keyword \"{keyword}\" needs 1 to 79 characters", nameof(text));
                // The zero byte marks where the keyword ends and the text begins. Characters
                // outside Latin-1 are encoded as '?'.
                WriteChunk(output, "tEXt"u8, [.. System.Text.Encoding.Latin1.GetBytes(keyword), 0,
                    .. System.Text.Encoding.Latin1.GetBytes(value)]);
            }

        using var raw = new MemoryStream();
        // Disposing the ZLibStream flushes the last compressed data and its checksum, so raw must
        // not be read until this block has ended.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            int stride = width * channels;
            for (int y = 0; y < height; y++)
            {
                // PNG expects a filter type before each row, so a 2x2 RGBA image feeds 2 * (1 + 8)
                // = 18 bytes to the compressor.
                z.WriteByte(0); // no filter
                z.Write(pixels.Slice(y * stride, stride));
            }
        }
        WriteChunk(output, "IDAT"u8, raw.ToArray());
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    public static byte[] Encode(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // Pixels must hold four bytes a pixel, or the length check in the called overload throws.
        return Encode(texture.Width, texture.Height, texture.Pixels);
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        // The length counts the data alone, without type or checksum, so IEND writes 0 here.
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        // The checksum covers type and data but not the length, and is stored big-endian like the
        // length.
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        output.Write(word);
    }
}
