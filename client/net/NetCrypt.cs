using System.Buffers.Binary;

namespace Client.Net;

/// <summary>
/// The XOR scrambler of frame headers and bodies. Scrambling and unscrambling are the same operation; the two
/// steps below shape the key stream and must match the servers'.
/// </summary>
public static class NetCrypt
{
    /// <summary>Added to the key for every 32-bit word of a range.</summary>
    public const uint WORD_STEP = 0x9E37;

    /// <summary>Subtracted from the tail key for every byte after the last whole word.</summary>
    public const byte BYTE_STEP = 0x3B;

    /// <summary>Scrambles (or unscrambles) <paramref name="length"/> bytes at <paramref name="offset"/> in place; the range is clamped to the buffer.</summary>
    public static void Encrypt(byte[] src, int offset, int length, uint passwd)
    {
        ArgumentNullException.ThrowIfNull(src);
        int start = Math.Clamp(offset, 0, src.Length);
        int count = Math.Clamp(length, 0, src.Length - start);
        Apply(src.AsSpan(start, count), passwd);
    }

    public static void Decrypt(byte[] src, int offset, int length, uint passwd) => Encrypt(src, offset, length, passwd);

    /// <summary>
    /// Scrambles a frame whose length byte sits at <paramref name="offset"/>: the header and the body that follow
    /// it are two ranges, each starting its own key stream. The length byte stays plain.
    /// </summary>
    public static void Encrypt(byte[] buffer, int offset, int header_size, int body_size, uint passwd)
    {
        Encrypt(buffer, offset + 1, header_size, passwd);
        Encrypt(buffer, offset + 1 + header_size, body_size, passwd);
    }

    public static void Decrypt(byte[] src, int offset, int header_size, int body_size, uint passwd)
        => Encrypt(src, offset, header_size, body_size, passwd);

    /// <summary>Scrambles (or unscrambles) the whole span in place as one range.</summary>
    public static void Apply(Span<byte> data, uint passwd)
    {
        int words = data.Length / 4;
        for (int i = 0; i < words; i++)
        {
            var word = data.Slice(i * 4, 4);
            uint key = unchecked(passwd + (uint)i * WORD_STEP);
            BinaryPrimitives.WriteUInt32LittleEndian(word, BinaryPrimitives.ReadUInt32LittleEndian(word) ^ key);
        }

        byte tailKey = unchecked((byte)(passwd + (uint)words * WORD_STEP));
        var tail = data[(words * 4)..];
        for (int j = 0; j < tail.Length; j++)
            tail[j] ^= unchecked((byte)(tailKey - j * BYTE_STEP));
    }
}
