using System.Buffers.Binary;

namespace Platform.Render;

/// <summary>A picture's format and size read from its header, without decoding it: a small file may declare a
/// huge picture, and decoding first would spend the time and memory the size check is there to save.</summary>
public static class ImageHeader
{
    /// <summary>The extension the decoder is told (".png", ".jpg", ".bmp") and the declared size; false for bytes
    /// that are none of those formats or whose header is cut short.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out string extension, out int width, out int height)
    {
        extension = "";
        width = height = 0;
        if (data.Length >= 24 && data[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])
            && data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            extension = ".png";
            return Size(BinaryPrimitives.ReadUInt32BigEndian(data[16..]), BinaryPrimitives.ReadUInt32BigEndian(data[20..]), out width, out height);
        }
        if (data.Length >= 26 && data[0] == (byte)'B' && data[1] == (byte)'M')
        {
            extension = ".bmp";
            // Bottom-up pictures have a negative height.
            int h = BinaryPrimitives.ReadInt32LittleEndian(data[22..]);
            return Size((uint)BinaryPrimitives.ReadInt32LittleEndian(data[18..]), h == int.MinValue ? 0 : (uint)Math.Abs(h), out width, out height);
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            extension = ".jpg";
            return JpegSize(data, out width, out height);
        }
        return false;
    }

    // The frame header (a start-of-frame marker other than the DHT, JPG and DAC ones) holds the size.
    private static bool JpegSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        int at = 2;
        while (at + 4 <= data.Length)
        {
            if (data[at] != 0xFF)
                return false;
            byte marker = data[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }
            if (marker is 0xD8 or 0x01 or >= 0xD0 and <= 0xD7)
            {
                at += 2;
                continue;
            }
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 2)..]);
            if (length < 2)
                return false;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (at + 9 > data.Length)
                    return false;
                return Size(BinaryPrimitives.ReadUInt16BigEndian(data[(at + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(data[(at + 5)..]),
                    out width, out height);
            }
            at += 2 + length;
        }
        return false;
    }

    private static bool Size(uint w, uint h, out int width, out int height)
    {
        width = (int)Math.Min(w, int.MaxValue);
        height = (int)Math.Min(h, int.MaxValue);
        return w > 0 && h > 0;
    }
}
